/*
 * Builds a complete game world in memory for one test: a question bank, a store with people and
 * computer players, a clock that moves only when told to, and rules with a seeded random source.
 * The rules are given the same store, bank and clock that the fixture exposes, so a test can
 * change a role or the time and the next call works with it. CorrectIndex and WrongIndex let a
 * test choose an answer from nothing more than the question sent to the client.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Com.Quibolet.Message;
using Quiz.Server.Game;

namespace Quiz.Server.Tests.Game;

public sealed class ManualClock(long now) : IGameClock
{
    public long Now { get; set; } = now;

    public void Advance(long seconds) => Now += seconds;
}

/// <summary>A small world: a bank of a few questions per category, two people and three computer players.</summary>
public sealed class GameFixture
{
    /// <summary>
    /// The ids must stay const, because attributes such as InlineData take only constant arguments.
    /// </summary>
    public const uint Alice = 1001, Bob = 1002, Carol = 1003;
    public const uint Bot1 = 2001, Bot2 = 2002, Bot3 = 2003;
    public const long Start = 1_700_000_000;

    public GameFixture(int seed = 7, int perCategory = 12, ComputerPace? pace = null)
    {
        Pace = pace ?? ComputerPace.Quick;
        Bank = QuestionBank.Parse(BankJson(perCategory), "fixture");
        Clock = new ManualClock(Start);
        Store = new MemoryGameStore();
        foreach (var (id, name) in new[] { (Alice, "Alice"), (Bob, "Bob"), (Carol, "Carol") })
            Store.AddRole(new RoleAccount { Id = id, Name = name, Gold = 500, Diamond = 5 });
        foreach (var (id, name) in new[] { (Bot1, "Bot one"), (Bot2, "Bot two"), (Bot3, "Bot three") })
            Store.AddRole(new RoleAccount { Id = id, Name = name, IsComputer = true, MaxLife = 0, HitRate = 0.6, Level = 10 });
        Store.SetAuthors([Bot1, Bot2, Bot3]);
        Rules = new GameRules(Store, Bank, ItemPrices.Default, Clock, new SeededGameRandom(seed), Pace);
    }

    public ComputerPace Pace { get; }

    public QuestionBank Bank { get; }
    public ManualClock Clock { get; }
    public MemoryGameStore Store { get; }
    public GameRules Rules { get; }

    public RoleAccount Role(uint id) => Store.Role(id)!;

    /// <summary>
    /// The role must exist, as change would otherwise be handed null. Saving afterwards puts the
    /// changed role back in the store.
    /// </summary>
    public void Change(uint id, Action<RoleAccount> change)
    {
        var role = Store.Role(id)!;
        change(role);
        Store.Save(role);
    }

    /// <summary>Lets time pass second by second, running the timers as the server would.</summary>
    public void Pass(long seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            Clock.Advance(1);
            Rules.Tick();
        }
    }

    /// <summary>The correct option found the way the client finds it: by matching the code to each position.</summary>
    public static uint CorrectIndex(QuestionInfo q)
    {
        for (var i = 0u; i < 4; i++)
        {
            // For question 12 at position 2 the hashed text is 12-2-12. ToHexString gives capitals
            // and the comparison is exact, so a code in small letters would match nothing.
            var code = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes($"{q.Id}-{i}-{q.Id}")));
            if (code == q.CorrectCode)
                return i;
        }
        throw new InvalidOperationException($"question {q.Id} has a code that matches no option");
    }

    /// <summary>
    /// Compares option texts and not just positions, so an option that repeats the correct text is
    /// not picked. With four different texts a correct index of 0 gives 1, and any other gives 0.
    /// </summary>
    public static uint WrongIndex(QuestionInfo q)
    {
        var correct = CorrectIndex(q);
        return (uint)Enumerable.Range(0, 4).First(i => q.Option[i] != q.Option[(int)correct]);
    }

    public static string BankJson(int perCategory)
    {
        var list = new List<object>();
        for (var c = 1; c <= 6; c++)
        {
            for (var n = 0; n < perCategory; n++)
            {
                // The correct position moves with both numbers: question 6 of category 3 has (3 +
                // 6) % 4 = 1, so its right option is B36. The leading letters keep the four
                // options of a question different, which WrongIndex relies on.
                list.Add(new
                {
                    category = c,
                    text = $"Question {n} of category {c}?",
                    options = new[] { $"A{c}{n}", $"B{c}{n}", $"C{c}{n}", $"D{c}{n}" },
                    correct = (c + n) % 4,
                    author = n % 4 == 0 ? -1 : n % 3,
                    like = n,
                    unlike = 1,
                });
            }
        }
        return JsonSerializer.Serialize(list);
    }
}
