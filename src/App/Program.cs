namespace Quiz.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quiz");
        return 0;
    }
}
