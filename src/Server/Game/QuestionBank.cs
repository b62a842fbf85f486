/*
 * Turns a JSON array of questions into an in-memory bank and draws random questions per category
 * from it. Load reads the file and hands the text to Parse, which checks and numbers each entry;
 * the constructor then groups the result by category. I/O errors, malformed JSON and rejected
 * entries surface as InvalidDataException naming the source. The collections are filled during
 * construction and not changed by the code here afterwards, while the record of used questions
 * belongs to the caller of Draw.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>One question of the bank; its id is its 1-based place in the file.</summary>
public sealed record BankQuestion(uint Id, int Category, string Text, IReadOnlyList<string> Options, int Correct, int Author,
    uint Like, uint Unlike)
{
    /// <summary>Judges a chosen option the way the client does: by its text, so equal texts are equally right.</summary>
    public bool IsCorrect(uint answerIndex) =>
        answerIndex < Options.Count && string.Equals(Options[(int)answerIndex], Options[Correct], StringComparison.Ordinal);
}

/// <summary>
/// The questions the server asks, loaded from the bank file. Draws avoid questions a game has already used
/// until a category runs dry, and only then repeat.
/// </summary>
public sealed class QuestionBank
{
    public const string DefaultFile = "Data/questions.json";
    public const int Categories = 6;

    private readonly List<BankQuestion> m_questions;
    /// <summary>
    /// Indexed directly by category number, hence Categories + 1 lists; slot 0 stays empty for
    /// parsed questions, whose categories start at 1.
    /// </summary>
    private readonly List<BankQuestion>[] m_byCategory;

    public QuestionBank(IEnumerable<BankQuestion> questions)
    {
        m_questions = questions.ToList();
        m_byCategory = Enumerable.Range(0, Categories + 1).Select(_ => new List<BankQuestion>()).ToArray();
        foreach (var q in m_questions)
            m_byCategory[q.Category].Add(q);
        for (var c = 1; c <= Categories; c++)
        {
            if (m_byCategory[c].Count < 2)
                throw new InvalidDataException($"the question bank holds {m_byCategory[c].Count} questions of category {c}, expected at least 2");
        }
    }

    public int Count => m_questions.Count;

    public IReadOnlyList<BankQuestion> Questions => m_questions;

    /// <summary>
    /// Relies on an id being the list position plus one, as Parse numbers them: id 1 reads index 0,
    /// while id 0 or one past Count gives null.
    /// </summary>
    public BankQuestion? Find(uint id) => id >= 1 && id <= m_questions.Count ? m_questions[(int)id - 1] : null;

    public static QuestionBank Load(string path)
    {
        // InvalidDataException is not an IOException, so Parse's own errors pass through here
        // without a second wrapping.
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"Question bank {path} cannot be read: {e.Message}", e);
        }
    }

    public static QuestionBank Parse(string json, string source = "questions")
    {
        List<Entry>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<Entry>>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Question bank {source} is not an array of questions: {e.Message}", e);
        }
        // The JSON literal null deserializes without an exception, so it needs its own check.
        if (entries is null)
            throw new InvalidDataException($"Question bank {source} holds no array");
        var questions = new List<BankQuestion>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i] ?? throw new InvalidDataException($"Question bank {source}: entry {i} is null");
            // Messages count entries from 0 but ids start at 1: "entry 4" is the question with id
            // 5.
            string Where() => $"Question bank {source}: entry {i}";
            if (e.Category is < 1 or > Categories)
                throw new InvalidDataException($"{Where()} has category {e.Category}, expected 1 to {Categories}");
            if (string.IsNullOrWhiteSpace(e.Text))
                throw new InvalidDataException($"{Where()} has no text");
            // Also rejects missing options. Exactly four of them is what makes the 0 to 3 check on
            // Correct enough for IsCorrect to index safely within the list.
            if (e.Options is not { Count: 4 } || e.Options.Any(string.IsNullOrEmpty))
                throw new InvalidDataException($"{Where()} needs exactly 4 non-empty options");
            if (e.Correct is < 0 or > 3)
                throw new InvalidDataException($"{Where()} has correct {e.Correct}, expected 0 to 3");
            // Negative ratings become 0 before the cast, since -1 would otherwise turn into
            // 4294967295.
            questions.Add(new BankQuestion((uint)i + 1, e.Category, e.Text, e.Options, e.Correct, e.Author,
                (uint)Math.Max(0, e.Like), (uint)Math.Max(0, e.Unlike)));
        }
        try
        {
            return new QuestionBank(questions);
        }
        catch (InvalidDataException e)
        {
            // The constructor does not know where the questions came from, so its message is
            // wrapped to add the source.
            throw new InvalidDataException($"Question bank {source}: {e.Message}", e);
        }
    }

    /// <summary>Up to <paramref name="count"/> distinct questions of a category, unused ones first.</summary>
    public List<BankQuestion> Draw(int category, int count, ICollection<uint> used, IGameRandom random)
    {
        var pool = m_byCategory[category];
        var fresh = pool.Where(q => !used.Contains(q.Id)).ToList();
        random.Shuffle(fresh);
        var picked = fresh.Take(count).ToList();
        if (picked.Count < count)
        {
            // Tops up from used questions, leaving out those just picked so that none appears
            // twice. With count 3 and 2 fresh questions, both are taken plus one used one; a pool
            // smaller than count gives a shorter list.
            var again = pool.Where(q => !picked.Contains(q)).ToList();
            random.Shuffle(again);
            picked.AddRange(again.Take(count - picked.Count));
        }
        return picked;
    }

    /// <summary>The correct-answer code: upper-case hex MD5 of "id-position-id".</summary>
    public static string CorrectCode(uint id, int position) => XAnswerCode.For(id, position);

    private sealed class Entry
    {
        [JsonPropertyName("category")] public int Category { get; set; }
        [JsonPropertyName("text")] public string? Text { get; set; }
        [JsonPropertyName("options")] public List<string>? Options { get; set; }
        [JsonPropertyName("correct")] public int Correct { get; set; }
        /// <summary>
        /// An entry without an author keeps -1, a negative index that SqliteGameStore.AuthorRoleId
        /// answers with role id 0.
        /// </summary>
        [JsonPropertyName("author")] public int Author { get; set; } = -1;
        [JsonPropertyName("like")] public int Like { get; set; }
        [JsonPropertyName("unlike")] public int Unlike { get; set; }
    }
}
