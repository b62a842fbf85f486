/*
 * Validates the question and player JSON files without starting a server. Each file is loaded on
 * first use through a lazy field and a strict deserializer, so a missing or unknown property fails
 * the load instead of passing as a default. The two well-formedness tests collect their findings
 * in a list and assert at the end, so that one run reports them together with each entry's index.
 * The files are tied together by position: a question names its author by index into the player
 * list.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quiz.Server.Tests;

// Checks the seeded content that players read: the question bank and the computer players.
public class ContentTests
{
    // The answer screen's topic box holds about three lines and an answer button one line
    // at the screen's font size; the slogan limit is the one the slogan editor enforces.
    const int MaxQuestionText = 40;
    /// <summary>
    /// Limits on text are compared with string.Length, so they count UTF-16 units: a character
    /// outside the basic plane, such as most emoji, takes two.
    /// </summary>
    const int MaxOptionText = 14;
    const int MaxPlayerName = 8;
    const int MaxSlogan = 50;
    /// <summary>
    /// Applies to each of the six categories, so the whole bank holds at least 6 × 62 = 372
    /// questions.
    /// </summary>
    const int MinQuestionsPerCategory = 62;

    /// <summary>
    /// Correct is a zero-based index into Options, and Author a zero-based index into the players
    /// file. Reordering either list without changing these numbers silently changes the meaning, as
    /// the checks only see whether an index is in range.
    /// </summary>
    sealed record Question(
        [property: JsonRequired] int Category,
        [property: JsonRequired] string Text,
        [property: JsonRequired] string[] Options,
        [property: JsonRequired] int Correct,
        [property: JsonRequired] int Author,
        [property: JsonRequired] int Like,
        [property: JsonRequired] int Unlike);

    /// <summary>
    /// A player has no id of its own: its position in the file is what a question's Author refers
    /// to. Icon is a number kept as a string, and HitRate is a fraction, not a percentage.
    /// </summary>
    sealed record Player(
        [property: JsonRequired] string Name,
        [property: JsonRequired] string Icon,
        [property: JsonRequired] int Sex,
        [property: JsonRequired] int Level,
        [property: JsonRequired] string Slogan,
        [property: JsonRequired] double HitRate);

    /// <summary>
    /// Property names must match in camel case exactly. A misspelt or extra key is an error here,
    /// where the serializer's default would be to ignore it.
    /// </summary>
    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Loading lazily lets a broken file fail the tests that use it with its own message, rather
    /// than as a type initializer error. The outcome is kept, failure included, so later tests do
    /// not read the file again.
    /// </summary>
    static readonly Lazy<IReadOnlyList<Question>> Questions = new(() => Load<Question>("questions.json"));
    static readonly Lazy<IReadOnlyList<Player>> Players = new(() => Load<Player>("players.json"));

    [Fact]
    public void EveryQuestionIsWellFormed()
    {
        var problems = new List<string>();
        var players = Players.Value;
        var seen = new Dictionary<string, int>();
        for (var i = 0; i < Questions.Value.Count; i++)
        {
            var q = Questions.Value[i];
            // Captures the current index and question, so each problem names its entry; it only
            // records, and the remaining checks still run.
            void Fail(string what) => problems.Add($"question {i} \"{q.Text}\": {what}");

            if (q.Category is < 1 or > 6)
                Fail($"category {q.Category} is not 1..6");
            if (string.IsNullOrWhiteSpace(q.Text))
                Fail("empty text");
            else if (q.Text.Length > MaxQuestionText)
                Fail($"text has {q.Text.Length} units, at most {MaxQuestionText}");
            // A wrong number is reported and the checks go on, which is why those below compare
            // with q.Options.Length and not with 4.
            if (q.Options.Length != 4)
                Fail($"{q.Options.Length} options, expected 4");
            foreach (var option in q.Options)
            {
                if (string.IsNullOrWhiteSpace(option) || option != option.Trim())
                    Fail($"option \"{option}\" is blank or padded");
                else if (option.Length > MaxOptionText)
                    Fail($"option \"{option}\" has {option.Length} units, at most {MaxOptionText}");
            }
            // The client judges an answer by its text, so two equal options would both count as right.
            if (q.Options.Distinct(StringComparer.Ordinal).Count() != q.Options.Length)
                Fail("options repeat");
            if (q.Correct < 0 || q.Correct >= q.Options.Length)
                Fail($"correct index {q.Correct} is outside the options");
            // With 40 players the valid authors are 0 to 39.
            if (q.Author < 0 || q.Author >= players.Count)
                Fail($"author {q.Author} is not a seeded player");
            if (q.Like < 0 || q.Unlike < 0)
                Fail("negative like or unlike count");

            // The first index stays in the dictionary: if questions 3, 7 and 9 share a text, 7 and
            // 9 are both reported against 3.
            var key = Normalise(q.Text);
            if (seen.TryGetValue(key, out var first))
                Fail($"same text as question {first}");
            else
                seen[key] = i;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1)] // Entertainment
    [InlineData(2)] // History
    [InlineData(3)] // Geography
    [InlineData(4)] // Sports
    [InlineData(5)] // Science
    [InlineData(6)] // Art
    public void EachCategoryHasEnoughQuestionsWithTheAnswerSpreadOverAllButtons(int category)
    {
        // The count is asserted before the shares are worked out, so an empty category fails here
        // and never reaches a division by zero.
        var inCategory = Questions.Value.Where(q => q.Category == category).ToList();
        Assert.True(inCategory.Count >= MinQuestionsPerCategory,
            $"category {category} has {inCategory.Count} questions, needs {MinQuestionsPerCategory}");

        // A player must not learn that one button is usually right.
        for (var position = 0; position < 4; position++)
        {
            // The cast keeps the division from being a whole-number one. With 62 questions, each
            // button must be right in 13 to 18 of them, since 12.4 and 18.6 are the bounds.
            var share = inCategory.Count(q => q.Correct == position) / (double)inCategory.Count;
            Assert.True(share is >= 0.2 and <= 0.3,
                $"category {category}: answer {position} is right in {share:P0} of the questions");
        }
    }

    [Fact]
    public void EveryPlayerIsWellFormed()
    {
        var problems = new List<string>();
        var players = Players.Value;
        if (players.Count != 40)
            problems.Add($"{players.Count} players, expected 40");
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            void Fail(string what) => problems.Add($"player {i} \"{p.Name}\": {what}");

            if (string.IsNullOrWhiteSpace(p.Name) || p.Name.Length > MaxPlayerName)
                Fail($"name must have 1..{MaxPlayerName} units");
            // NumberStyles.None accepts digits alone, with no sign or spaces. Comparing with the
            // number written back also rejects leading zeros: "07" parses as 7 but is not "7".
            if (!int.TryParse(p.Icon, NumberStyles.None, CultureInfo.InvariantCulture, out var icon) || icon is < 1 or > 20
                || p.Icon != icon.ToString(CultureInfo.InvariantCulture))
            {
                Fail($"icon \"{p.Icon}\" is not a built-in avatar 1..20");
            }

            if (p.Sex is not (1 or 2))
                Fail($"sex {p.Sex} is not 1 or 2");
            if (p.Level is < 1 or > 60)
                Fail($"level {p.Level} is not 1..60");
            if (p.Slogan.Length is < 1 or > MaxSlogan)
                Fail($"slogan has {p.Slogan.Length} units, must have 1..{MaxSlogan}");
            if (p.HitRate is < 0.45 or > 0.9)
                Fail($"hit rate {p.HitRate} is not 0.45..0.9");
        }
        // Names are compared exactly, without the folding that question texts get, and a repeated
        // name gives one problem however many players share it.
        foreach (var name in players.GroupBy(p => p.Name).Where(g => g.Count() > 1).Select(g => g.Key))
            problems.Add($"name \"{name}\" is used twice");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Letters and digits only, so that punctuation or spacing does not hide a repeated question.
    static string Normalise(string text)
    {
        var sb = new StringBuilder(text.Length);
        // FormKC first folds compatibility forms, so a full-width letter equals its plain one.
        // "Who am I?" and "who am i" both become "whoami".
        foreach (var c in text.Normalize(NormalizationForm.FormKC))
        {
            if (char.IsLetterOrDigit(c))
                sb.Append(char.ToLowerInvariant(c));
        }

        return sb.ToString();
    }

    static IReadOnlyList<T> Load<T>(string file)
    {
        var path = FindDataFile(file);
        using var stream = File.OpenRead(path);
        try
        {
            // A file holding only the JSON word null deserializes to null without an exception, so
            // that case is turned into an error here.
            return JsonSerializer.Deserialize<List<T>>(stream, Json)
                ?? throw new InvalidDataException($"{path} holds null instead of an array");
        }
        catch (JsonException e)
        {
            // The serializer's message does not say which file was being read, so the path is put
            // in front and the cause kept.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    // The files are copied beside the server, and so beside this assembly; fall back to the source tree.
    static string FindDataFile(string file)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Data", file);
        if (File.Exists(beside))
            return beside;
        // Climbs from the output folder to the drive's root, where Parent is null, and takes the
        // nearest ancestor holding the file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Server", "Data", file);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException($"{file} found neither beside the tests nor under src/Server/Data", file);
    }
}
