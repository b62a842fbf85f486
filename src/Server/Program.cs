namespace Quiz.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quiz servers");
        return 0;
    }
}
