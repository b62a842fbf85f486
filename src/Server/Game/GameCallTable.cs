/*
 * Binds each classic and challenge request type to the rules method that handles it. When a call
 * comes in, its handler passes the session's role id and the request to ClassicRules or
 * ChallengeRules, and Reply turns the GameResult that comes back into an RPC reply. The caller's
 * identity is taken from the call context, not from the request.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Rpc;

namespace Quiz.Server.Game;

/// <summary>The game calls in the server's call table: each runs the rules for the session's role.</summary>
public static class GameCallTable
{
    public static CallTable AddGameCalls(this CallTable table, GameRules rules)
    {
        // Both rules objects are captured by the handlers below and were built on one GameContext,
        // so classic and challenge calls share its store and its lock.
        var classic = rules.Classic;
        var challenges = rules.Challenges;
        return table
            .Add<StartGameClassicRequest>(CallAccess.Session, (c, r) => Reply(classic.StartGameClassic(c.RoleId, r)))
            .Add<StartClassicWithRoleRequest>(CallAccess.Session, (c, r) => Reply(classic.StartClassicWithRole(c.RoleId, r)))
            .Add<AnswerGameClassicRequest>(CallAccess.Session, (c, r) => Reply(classic.AnswerGameClassic(c.RoleId, r)))
            .Add<GetChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.GetChallenge(c.RoleId, r)))
            .Add<CreateChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.CreateChallenge(c.RoleId, r)))
            .Add<StartChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.StartChallenge(c.RoleId, r)))
            .Add<StartChallengeWithRoleRequest>(CallAccess.Session, (c, r) => Reply(challenges.StartChallengeWithRole(c.RoleId, r)))
            .Add<RefreshChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.RefreshChallenge(c.RoleId, r)))
            .Add<AnswerGameChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.AnswerGameChallenge(c.RoleId, r)))
            .Add<EndChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.EndChallenge(c.RoleId, r)))
            .Add<PlayAgainChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.PlayAgainChallenge(c.RoleId, r)))
            .Add<RefuseChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.RefuseChallenge(c.RoleId, r)))
            .Add<AgreeChallengeRequest>(CallAccess.Session, (c, r) => Reply(challenges.AgreeChallenge(c.RoleId, r)));
    }

    /// <summary>
    /// Ok pairs code 0 with a body, which is why the body is taken as non-null here; a refusal with
    /// code 703 becomes Error(703) without a body. The Rpc prefix is needed because this method's
    /// own name hides the type.
    /// </summary>
    private static Reply Reply<T>(GameResult<T> result) where T : class, IMessage =>
        result.IsOk ? Rpc.Reply.Ok(result.Body!) : Rpc.Reply.Error(result.Code);
}
