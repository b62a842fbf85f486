namespace Quiz.App.PhoneSide;

/// <summary>The phone side's own command-line option, taken out before the App reads the rest.</summary>
public static class PhoneSideArgs
{
    public const string LinkOption = "--link";

    /// <summary>Removes "--link URL" (an invitation link the player opened) and returns the URL, or null.</summary>
    public static string? TakeLink(ref string[] args)
    {
        var i = Array.IndexOf(args, LinkOption);
        if (i < 0)
            return null;
        if (i + 1 >= args.Length)
            throw new ArgumentException($"{LinkOption} needs an invitation link");
        var link = args[i + 1];
        args = args.Take(i).Concat(args.Skip(i + 2)).ToArray();
        return link;
    }
}
