/*
 * Holds games, role accounts and question ratings in dictionaries of the running process, with
 * nothing written to disk. Games and accounts go through Copy, so a caller has to pass a changed
 * object to Save before another read can see the change. What a role looks like to others is put
 * together from two tables: name and level from its account, icon and slogan from the faces that
 * AddRole fills. Nothing here takes a lock, so calls from several threads have to be serialised by
 * the caller.
 */
using System.Text.Json;
using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>
/// A store in memory. Every read hands out a copy and every save stores one, so a refused call that
/// changed what it read leaves the store as it was, as a database would.
/// </summary>
public sealed class MemoryGameStore : IGameStore
{
    private readonly Dictionary<uint, ClassicGame> m_classics = [];
    /// <summary>
    /// Ids are compared ordinally, so two ids that differ only in letter case are two challenges.
    /// </summary>
    private readonly Dictionary<string, ChallengeGame> m_challenges = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, RoleAccount> m_roles = [];
    private readonly Dictionary<uint, (string Icon, string Slogan)> m_faces = [];
    private readonly Dictionary<uint, (uint Like, uint Unlike)> m_comments = [];
    /// <summary>
    /// A role's position in this list is the author index that AuthorRoleId looks up, so the order
    /// of insertion matters.
    /// </summary>
    private readonly List<uint> m_authors = [];
    private uint m_lastGameId;

    public RoleAccount AddRole(RoleAccount role, string icon = "1", string slogan = "")
    {
        // The table gets its own copy while the caller gets back the instance it passed, so later
        // changes to that instance need a Save. Adding an id again replaces both the account and
        // the face.
        m_roles[role.Id] = Copy(role);
        m_faces[role.Id] = (icon, slogan);
        return role;
    }

    /// <summary>Seeded players in the order of the players file; the bank's author indices point here.</summary>
    public void SetAuthors(IEnumerable<uint> roleIds) => m_authors.AddRange(roleIds);

    /// <summary>
    /// Runs the work directly with no rollback: saves made before an exception stay in the
    /// dictionaries.
    /// </summary>
    public T Atomically<T>(Func<T> work) => work();

    /// <summary>
    /// Increments before returning, so the first id is 1 and 0 is not handed out.
    /// </summary>
    public uint NewGameId() => ++m_lastGameId;

    public ClassicGame? Classic(uint gameId) => m_classics.TryGetValue(gameId, out var g) ? Copy(g) : null;

    public void Save(ClassicGame game) => m_classics[game.Id] = Copy(game);

    /// <summary>
    /// ToList finishes the query before the caller sees a game, so the caller can save games while
    /// looping over the result.
    /// </summary>
    public IEnumerable<ClassicGame> RunningClassics() => m_classics.Values.Where(g => !g.Over).OrderBy(g => g.Id).Select(Copy).ToList();

    public IEnumerable<ClassicGame> ClassicsOf(uint roleId) =>
        m_classics.Values.Where(g => g.HasRole(roleId)).OrderBy(g => g.Id).Select(Copy).ToList();

    public IEnumerable<ClassicGame> AllClassics() => m_classics.Values.OrderBy(g => g.Id).Select(Copy).ToList();

    public ChallengeGame? Challenge(string challengeId) => m_challenges.TryGetValue(challengeId, out var g) ? Copy(g) : null;

    public void Save(ChallengeGame game) => m_challenges[game.ChallengeId] = Copy(game);

    public IEnumerable<ChallengeGame> OpenChallenges() =>
        m_challenges.Values.Where(g => !g.Over).OrderBy(g => g.GameId).Select(Copy).ToList();

    /// <summary>
    /// A creator who did not enter the challenge still gets it, as does each entrant.
    /// </summary>
    public IEnumerable<ChallengeGame> ChallengesOf(uint roleId) =>
        m_challenges.Values.Where(g => g.CreatorId == roleId || g.EntrantOf(roleId) is not null).OrderBy(g => g.GameId).Select(Copy).ToList();

    public RoleAccount? Role(uint roleId) => m_roles.TryGetValue(roleId, out var r) ? Copy(r) : null;

    public void Save(RoleAccount role) => m_roles[role.Id] = Copy(role);

    public IReadOnlyList<uint> ComputerRoleIds() => m_roles.Values.Where(r => r.IsComputer).Select(r => r.Id).Order().ToList();

    public RoleBriefInfo? Brief(uint roleId)
    {
        if (!m_roles.TryGetValue(roleId, out var role))
            return null;
        // A role stored through Save alone has no face, so it gets the same defaults that AddRole
        // uses.
        var (icon, slogan) = m_faces.GetValueOrDefault(roleId, ("1", ""));
        return new RoleBriefInfo { Id = role.Id, Name = role.Name, Level = (uint)role.Level, Icon = icon, Slogan = slogan };
    }

    public RoleInfo RoleInfo(uint roleId)
    {
        // An unknown id throws KeyNotFoundException here, whereas Brief answers null.
        var role = m_roles[roleId];
        // The give-up share is a whole percentage of won and lost games, rounded down: 3 wins, 3
        // losses and 1 give-up make 100 / 6 = 16. With no finished games it is 0, which avoids
        // dividing by zero.
        var game = new RoleGameInfo
        {
            CorrectQuestionCount = (uint)role.CorrectTotal,
            WinChallengeCount = (uint)role.WinChallenges,
            TotalChallengeCount = (uint)role.TotalChallenges,
            WinGameCount = (uint)role.WinGames,
            LoseGameCount = (uint)role.LoseGames,
            GiveupGamePercent = role.WinGames + role.LoseGames == 0 ? 0 : (uint)(role.GiveupGames * 100 / (role.WinGames + role.LoseGames)),
            AwardDiamondStep = (uint)role.DiamondStep,
            LikeQuestionCount = (uint)role.LikeCount,
            UnlikeQuestionCount = (uint)role.UnlikeCount,
        };
        // A category with no questions asked gets no entry at all, so the division has a non-zero
        // divisor; 2 correct of 3 gives 66.
        for (var c = 1; c <= 6; c++)
        {
            if (role.CategoryTotal[c] > 0)
                game.GameData[(uint)c] = role.CategoryCorrect[c] * 100 / role.CategoryTotal[c];
        }
        return new RoleInfo
        {
            Brief = Brief(roleId),
            Currency = new CurrencyInfo
            {
                Gold = (uint)role.Gold,
                Diamond = (uint)role.Diamond,
                Life = new LifeInfo { MaxLife = (uint)role.MaxLife, RestoreLifeTimestamp = (uint)role.LifeRestoreTs, OverflowLife = (uint)role.OverflowLife },
                GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 36 },
            },
            Game = game,
        };
    }

    public uint AuthorRoleId(int playerIndex) => playerIndex >= 0 && playerIndex < m_authors.Count ? m_authors[playerIndex] : 0;

    public (uint Like, uint Unlike) Comments(uint questionId) => m_comments.GetValueOrDefault(questionId);

    public void AddComment(uint questionId, bool like)
    {
        // A question without ratings yields (0, 0), so its first rating needs no separate branch.
        var (l, u) = m_comments.GetValueOrDefault(questionId);
        m_comments[questionId] = like ? (l + 1, u) : (l, u + 1);
    }

    /// <summary>
    /// The JSON round trip makes a deep copy, nested lists included, but carries only what the
    /// serializer writes and can read back. State held outside serialized properties would be lost
    /// on every save and read.
    /// </summary>
    private static T Copy<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(value))!;
}
