/*
 * Checks the item price table, the question bank and the way an answer is judged. Tables and banks
 * are parsed from text together with a file name, so an error can say both where and what is
 * wrong. Tests that need the repository's own files find them by walking up from the test binaries
 * to the folder that holds Quiz.slnx.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;

namespace Quiz.Server.Tests.Game;

public class TableTests
{
    [Fact]
    public void BuiltInPricesAreTheClientsItemTable()
    {
        var file = RepoFile("data/Table/sys_item.txt");
        var fromFile = ItemPrices.Parse(File.ReadAllText(file), file);
        // Sorted by id on both sides, so only the rows count and not their order.
        Assert.Equal(fromFile.Rows.OrderBy(r => r.Id), ItemPrices.Default.Rows.OrderBy(r => r.Id));
        Assert.Equal(50u, fromFile.OfKind(EGameType.ItemSkip)!.Count);
        // A missing file gives the shared built-in table itself, not an error.
        Assert.Same(ItemPrices.Default, ItemPrices.LoadOrDefault(Path.Combine(AppContext.BaseDirectory, "no-such-table.txt")));
    }

    [Theory]
    [InlineData("id@type@consume_count\n1@41@60\n", "no column \"consume_type\"")]
    [InlineData("id@type@consume_type@consume_count\n1@41@11@x\n", "line 2: column consume_count is not a number")]
    [InlineData("id@type@consume_type@consume_count\n1@41@14@60\n", "consume_type 14 is no currency")]
    public void BrokenItemTablesSayWhereTheyAreWrong(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ItemPrices.Parse(text, "t.txt"));
        Assert.Contains(message, e.Message);
        Assert.Contains("t.txt", e.Message);
    }

    /// <summary>
    /// Entries are counted from 0, and so are the options, which makes 4 the first invalid value of
    /// correct. The fifth bank has a valid entry but too few questions in its category.
    /// </summary>
    [Theory]
    [InlineData("""[{"category": 7, "text": "q", "options": ["a","b","c","d"], "correct": 0}]""", "entry 0 has category 7")]
    [InlineData("""[{"category": 1, "text": " ", "options": ["a","b","c","d"], "correct": 0}]""", "entry 0 has no text")]
    [InlineData("""[{"category": 1, "text": "q", "options": ["a","b","c"], "correct": 0}]""", "entry 0 needs exactly 4 non-empty options")]
    [InlineData("""[{"category": 1, "text": "q", "options": ["a","b","c","d"], "correct": 4}]""", "entry 0 has correct 4")]
    [InlineData("""[{"category": 1, "text": "q", "options": ["a","b","c","d"], "correct": 1}]""", "holds 1 questions of category 1, expected at least 2")]
    [InlineData("""{"category": 1}""", "is not an array of questions")]
    public void BrokenBanksSayWhatIsWrong(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => QuestionBank.Parse(json, "bank.json"));
        Assert.Contains(message, e.Message);
        Assert.Contains("bank.json", e.Message);
    }

    [Fact]
    public void DrawsAvoidUsedQuestionsUntilTheCategoryRunsDry()
    {
        // With three questions in the category, the first draw uses two and leaves one, so the
        // second draw of two cannot avoid a repeat.
        var bank = QuestionBank.Parse(GameFixture.BankJson(perCategory: 3));
        var random = new SeededGameRandom(3);
        var used = new List<uint>();
        var first = bank.Draw(2, 2, used, random);
        used.AddRange(first.Select(q => q.Id));
        var second = bank.Draw(2, 2, used, random);
        Assert.Equal(2, second.Count);
        Assert.Equal(2, second.Select(q => q.Id).Distinct().Count());
        // The one question left unused comes first; the second has to repeat.
        Assert.DoesNotContain(second[0].Id, used);
        Assert.All(first.Concat(second), q => Assert.Equal(2, q.Category));
    }

    [Fact]
    public void AnswersAreJudgedByOptionText()
    {
        // Options 0 and 2 share the text of the correct one, so both are right. Index 4 lies past
        // the last option and is simply wrong; it does not throw.
        var q = new BankQuestion(5, 1, "q", ["same", "other", "same", "x"], 2, -1, 0, 0);
        Assert.True(q.IsCorrect(2));
        Assert.True(q.IsCorrect(0));
        Assert.False(q.IsCorrect(1));
        Assert.False(q.IsCorrect(4));
    }

    [Fact]
    public void RealBankLoadsWhenPresent()
    {
        // The bank file is optional: without it the test ends here and checks nothing.
        var file = Path.Combine(RepoRoot(), "src/Server/Data/questions.json");
        if (!File.Exists(file))
            return;
        var bank = QuestionBank.Load(file);
        Assert.True(bank.Count >= 12);
    }

    internal static string RepoFile(string relative) => Path.Combine(RepoRoot(), relative);

    /// <summary>
    /// Parent is null above the file system's root, which ends the walk and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Quiz.slnx) is not above " + AppContext.BaseDirectory);
    }
}
