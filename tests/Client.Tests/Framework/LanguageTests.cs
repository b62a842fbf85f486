/*
 * Checks how the Chinese text file is parsed and how its entries are looked up and formatted,
 * through XIl8NManager and directly through XIl8N. Most tests obtain a manager from the host with
 * chosen file content, ask for a key, and compare both the returned text and the errors the host
 * logged. Lookups read the file lazily and keep it only if it parsed, so several tests replace the
 * resource between two lookups to see which content answers. A failed lookup yields "<Error>" and
 * never throws to the caller here.
 */
namespace Quiz.Client.Tests.Framework;

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// One parsing case per line: a byte order mark before the first key, a comment that contains a
    /// comma, an empty line, a # that is no comment because a space precedes it, all three kinds of
    /// line ending, values with further commas or a leading space, a written-out \n, and good and
    /// bad format braces.
    /// </summary>
    private const string File =
        "\uFEFFGreeting,你好\n" +
        "# Comment,with a comma\n" +
        "\n" +
        " #Spaced,entry\r\n" +
        "Commas,a,b,c\r" +
        "Spaced, value\n" +
        "Lines,one\\ntwo\n" +
        "Count,{0} 秒\n" +
        "Padded,{0:D2}\n" +
        "Brace,a { b\n" +
        "Literal,{{x}}\n";

    private readonly ClientHost m_host = new();
    private LogCapture m_log => m_host.Log;

    public void Dispose() => m_host.Dispose();

    private XIl8NManager Manager(string content = File) => m_host.Language(content);

    /// <summary>
    /// Only the first comma splits, so Commas gives "a,b,c". Values are always formatted, even
    /// without arguments: "{{x}}" becomes "{x}", while Count with no argument for {0} and Brace
    /// with its lone brace give the error text. Surplus arguments are ignored, {0:D2} turns 7 into
    /// "07", and keys are case sensitive.
    /// </summary>
    public static TheoryData<string, object?[], string> Lookups => new()
    {
        { "Greeting", Array.Empty<object?>(), "你好" },
        { "Commas", Array.Empty<object?>(), "a,b,c" },
        { " #Spaced", Array.Empty<object?>(), "entry" },
        { "Spaced", Array.Empty<object?>(), " value" },
        { "Lines", Array.Empty<object?>(), "one\ntwo" },
        { "Count", new object?[] { 5 }, "5 秒" },
        { "Padded", new object?[] { 7 }, "07" },
        { "Greeting", new object?[] { 1, 2 }, "你好" },
        { "Literal", Array.Empty<object?>(), "{x}" },
        { "Count", Array.Empty<object?>(), "<Error>" },
        { "Brace", Array.Empty<object?>(), "<Error>" },
        { "Missing", Array.Empty<object?>(), "<Error>" },
        { "# Comment", Array.Empty<object?>(), "<Error>" },
        { "greeting", Array.Empty<object?>(), "<Error>" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void LookupFormatsTheValueOrGivesError(string key, object?[] args, string expected)
    {
        var manager = Manager();
        Assert.Equal(expected, manager.GetValueByKey(key, args));
        // A failed lookup logs exactly one error naming the key, and a good one logs none.
        Assert.Equal(expected == "<Error>" ? 1 : 0, m_log.Errors.Count(line => line.Contains($":Value By Key ({key}) Error : ")));
    }

    // The buffer path the lobby rows use gives the same texts and errors, and keeps what the buffer held before.
    [Theory]
    [MemberData(nameof(Lookups))]
    public void WritingIntoABufferGivesTheSameTextAsTheLookup(string key, object?[] args, string expected)
    {
        var manager = Manager();
        var into = new XTextWriter().Append("»");
        // Converts a boxed test argument to XTextArg. Any kind besides int and string throws, so a
        // new row in Lookups can't go through unconverted.
        XTextArg Arg(int i) => args[i] switch { int n => n, string text => text, _ => throw new ArgumentException("unused kind") };
        // WriteByKey takes its arguments one by one, so the array is spread by length; the rows
        // have two at most.
        _ = args.Length switch
        {
            0 => manager.WriteByKey(into, key),
            1 => manager.WriteByKey(into, key, Arg(0)),
            _ => manager.WriteByKey(into, key, Arg(0), Arg(1)),
        };
        // The mark written beforehand must still be in front, even when the lookup fails and the
        // error text is appended.
        Assert.Equal("»" + expected, into.ToString());
        Assert.Equal(expected == "<Error>" ? 1 : 0, m_log.Errors.Count(line => line.Contains($":Value By Key ({key}) Error : ")));
    }

    /// <summary>
    /// One file has a line without a comma, the other a repeated key. In both, the first line alone
    /// would be fine, yet it is rejected with the rest.
    /// </summary>
    [Theory]
    [InlineData("Good,1\nNo comma here\n")]
    [InlineData("Good,1\nGood,2\n")]
    public void BrokenFileRejectsEveryLookupAndIsReadAgain(string content)
    {
        var manager = Manager(content);
        Assert.Equal("<Error>", manager.GetValueByKey("Good"));
        // Not kept: once mended, the file is read again.
        m_host.AddResource("il8n/Chinese.txt", "Good,mended\n");
        Assert.Equal("mended", manager.GetValueByKey("Good"));
    }

    [Fact]
    public void RejectionNamesTheRepeatedKey()
    {
        // The last line needs no line break after it to count as an entry.
        Assert.Equal("Parse Il8N dump key : K", Assert.Throws<XAssertException>(() => new XIl8N("K,1\nK,2")).Message);
        Assert.Equal("Parse Il8N error", Assert.Throws<XAssertException>(() => new XIl8N("K")).Message);
        Assert.Equal("1", new XIl8N("\uFEFFK,1").ValueByKey("K"));
    }

    [Fact]
    public void GoodFileIsReadOnce()
    {
        var manager = Manager();
        // The first lookup makes the manager read the file; the result itself is not needed.
        manager.GetValueByKey("Greeting");
        // The replaced content must not show, because a file that parsed is kept.
        m_host.AddResource("il8n/Chinese.txt", "Greeting,changed\n");
        Assert.Equal("你好", manager.GetValueByKey("Greeting"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Chinese", false)]
    [InlineData("English", false)]
    [InlineData("Klingon", true)]
    [InlineData("7", true)]
    public void UnsupportedOrUnknownPreferenceFallsBackToChinese(string preference, bool logsError)
    {
        // Stored before the manager is made, so its choice of language can see it.
        m_host.Engine.Scene.Preferences.SetString("language", preference);
        var manager = Manager();
        Assert.Equal(ELanguage.Chinese, manager.Language);
        Assert.Equal("你好", manager.GetValueByKey("Greeting"));
        // English falls back quietly, as do an empty and a supported preference. Klingon and 7
        // fall back too, but log that the stored name was not understood.
        Assert.Equal(logsError, m_log.Errors.Any(line => line.Contains(":language by string : ")));
    }

    [Fact]
    public void MissingFileLogsTwiceAndGivesError()
    {
        // Registered directly, not through the host's Language helper, so no language file is
        // supplied and the default language has to be set by hand.
        var manager = XGame.Facade.RegisterManager<XIl8NManager>();
        manager.DefaultLanguage = ELanguage.Chinese;
        manager.AddSupport(ELanguage.Chinese);
        Assert.Equal("<Error>", manager.GetValueByKey("Greeting"));
        Assert.True(m_log.HasError("Load il8n Chinese Error"));
        // Two errors in all, the failed load among them.
        Assert.Equal(2, m_log.Errors.Count);
    }
}
