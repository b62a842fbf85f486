/*
 * Runs a broad mix of rule calls and timer ticks against a store wrapper that fails when it is
 * used outside Atomically. GameRules gets the wrapper in place of the fixture's store; Atomically
 * raises a depth counter around the work, and the other members go through In, which checks that
 * counter before passing the access on. A new IGameStore member must be routed through In as well,
 * or its accesses go unchecked.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;
using static Quiz.Server.Tests.Game.GameFixture;

namespace Quiz.Server.Tests.Game;

/// <summary>
/// A database store makes one transaction of each unit; a store access outside a unit would commit on
/// its own and could leave half a call behind after a crash. This store fails any such access.
/// </summary>
public class StoreUseTests
{
    [Fact]
    public void EveryStoreAccessOfCallsAndTimersIsInsideOneUnit()
    {
        var f = new GameFixture();
        var store = new UnitCheckingStore(f.Store);
        // Uses the fixture's bank and clock but its own random source with a fixed seed, so each
        // run takes the same path through the rules.
        var rules = new GameRules(store, f.Bank, ItemPrices.Default, f.Clock, new SeededGameRandom(5));

        var classic = rules.Classic.StartGameClassic(Alice, new() { GameType = EGameType.GameClassicRandom }).Body!.GameListInfo;
        var wrong = ClassicPlay.Request(classic, Move.Wrong);
        Assert.True(rules.Classic.AnswerGameClassic(Alice, wrong).IsOk);
        var challenge = rules.Challenges.StartChallengeWithRole(Alice, new() { ChallengeTitle = "Units", Icon = "21", RoleId = Bot2 })
            .Body!.GameListInfo.ChallengeInfo;
        rules.Challenges.CreateChallenge(Bob, new() { ChallengeTitle = "More", Icon = "22" });
        // Moves the clock and ticks in small steps, so that work falling due at different times is
        // run by the timer path, which has to open units of its own.
        for (var i = 0; i < 30; i++)
        {
            f.Clock.Advance(1);
            rules.Tick();
        }
        // The results of these calls are not looked at; they are here for the store accesses they
        // cause.
        rules.Challenges.AnswerGameChallenge(Alice, ChallengeScenarioTests.Run(challenge, 4, 80));
        rules.Challenges.GetChallenge(Carol, new() { ChallengeId = challenge.ChallengeId });
        rules.Classic.GiveupGame(Alice, new() { GameId = classic.GameId });
        rules.GamesOf(Alice);
        rules.SetHitRate(Bot1, 0.5);

        // Guards against an empty success: if the rules hardly touched the wrapper, no access
        // could have failed. The depth of 0 shows that each unit opened was also closed.
        Assert.True(store.Accesses > 50);
        Assert.Equal(0, store.Depth);
    }

    /// <summary>
    /// Forwards to the inner store, so the rules see real data and behave as they would without the
    /// check.
    /// </summary>
    private sealed class UnitCheckingStore(IGameStore inner) : IGameStore
    {
        public int Depth { get; private set; }
        public int Accesses { get; private set; }

        public T Atomically<T>(Func<T> work)
        {
            // A counter rather than a flag, so a unit opened inside another does not end the outer
            // one. The finally block lowers it even when the work throws.
            Depth++;
            try
            {
                return inner.Atomically(work);
            }
            finally
            {
                Depth--;
            }
        }

        private T In<T>(Func<T> access)
        {
            Assert.True(Depth > 0, "a store access ran outside a unit");
            Accesses++;
            return access();
        }

        /// <summary>
        /// Wraps an action as a function with a dummy result, so that saves share the same check
        /// and count.
        /// </summary>
        private void In(Action access) => In(() => { access(); return true; });

        public uint NewGameId() => In(inner.NewGameId);
        public ClassicGame? Classic(uint gameId) => In(() => inner.Classic(gameId));
        public void Save(ClassicGame game) => In(() => inner.Save(game));
        /// <summary>
        /// ToList runs the query inside the checked access. A lazy sequence would be read later by
        /// the caller, perhaps after the unit had ended, and the check would miss it.
        /// </summary>
        public IEnumerable<ClassicGame> RunningClassics() => In(() => inner.RunningClassics().ToList());
        public IEnumerable<ClassicGame> ClassicsOf(uint roleId) => In(() => inner.ClassicsOf(roleId).ToList());
        public ChallengeGame? Challenge(string challengeId) => In(() => inner.Challenge(challengeId));
        public void Save(ChallengeGame game) => In(() => inner.Save(game));
        public IEnumerable<ChallengeGame> OpenChallenges() => In(() => inner.OpenChallenges().ToList());
        public IEnumerable<ChallengeGame> ChallengesOf(uint roleId) => In(() => inner.ChallengesOf(roleId).ToList());
        public RoleAccount? Role(uint roleId) => In(() => inner.Role(roleId));
        public void Save(RoleAccount role) => In(() => inner.Save(role));
        public IReadOnlyList<uint> ComputerRoleIds() => In(inner.ComputerRoleIds);
        public RoleInfo RoleInfo(uint roleId) => In(() => inner.RoleInfo(roleId));
        public RoleBriefInfo? Brief(uint roleId) => In(() => inner.Brief(roleId));
        public uint AuthorRoleId(int playerIndex) => In(() => inner.AuthorRoleId(playerIndex));
        public (uint Like, uint Unlike) Comments(uint questionId) => In(() => inner.Comments(questionId));
        public void AddComment(uint questionId, bool like) => In(() => inner.AddComment(questionId, like));
    }
}
