using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>
/// Where the game rules keep games and read roles. Each rules call loads what it needs, changes it and
/// saves it back; the rules hold a lock around every call, so a store needs no locking of its own for them.
/// </summary>
public interface IGameStore
{
    /// <summary>Runs one rules call or timer pass as a unit: all its saves land, or none when it fails.</summary>
    T Atomically<T>(Func<T> work);

    uint NewGameId();

    ClassicGame? Classic(uint gameId);
    void Save(ClassicGame game);
    /// <summary>Classic games not yet over.</summary>
    IEnumerable<ClassicGame> RunningClassics();
    /// <summary>Every classic game a role plays or played, oldest first.</summary>
    IEnumerable<ClassicGame> ClassicsOf(uint roleId);

    ChallengeGame? Challenge(string challengeId);
    void Save(ChallengeGame game);
    /// <summary>Challenges not yet over.</summary>
    IEnumerable<ChallengeGame> OpenChallenges();
    /// <summary>Every challenge a role created or takes part in, oldest first.</summary>
    IEnumerable<ChallengeGame> ChallengesOf(uint roleId);

    RoleAccount? Role(uint roleId);
    void Save(RoleAccount role);
    IReadOnlyList<uint> ComputerRoleIds();

    /// <summary>The role as replies show it, after the rules' changes were saved.</summary>
    RoleInfo RoleInfo(uint roleId);
    RoleBriefInfo? Brief(uint roleId);

    /// <summary>The role id of the seeded player at <paramref name="playerIndex"/> of the players file; 0 for none.</summary>
    uint AuthorRoleId(int playerIndex);

    /// <summary>Likes and unlikes players gave a question, beyond the counts of the bank file.</summary>
    (uint Like, uint Unlike) Comments(uint questionId);
    void AddComment(uint questionId, bool like);
}
