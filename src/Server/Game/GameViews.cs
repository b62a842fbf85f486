/*
 * Turns stored games into the protobuf messages a given viewer receives. Classic and Challenge
 * build game list entries: they work out the viewer's state, fill in the game's details, then
 * attach the briefs of the roles shown. Question is shared by both kinds, and its author ids feed
 * the brief list, so questions have to be filled in before briefs are gathered. The store is only
 * read here, never saved to.
 */
using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>Games as one player sees them in replies.</summary>
public sealed class GameViews(IGameStore store, QuestionBank bank)
{
    /// <summary>
    /// An id missing from the bank throws, which fails the whole view instead of leaving the
    /// question out.
    /// </summary>
    public QuestionInfo Question(uint id)
    {
        var q = bank.Find(id) ?? throw new InvalidOperationException($"question {id} is not in the bank");
        var (like, unlike) = store.Comments(id);
        // Like counts add the players' votes in the store to the bank's own numbers. A negative
        // author index gives role id 0, which AddBriefs later skips.
        var info = new QuestionInfo
        {
            Id = q.Id,
            QuestionType = (EGameType)q.Category,
            Title = q.Text,
            CorrectCode = QuestionBank.CorrectCode(q.Id, q.Correct),
            CreateRoleId = q.Author >= 0 ? store.AuthorRoleId(q.Author) : 0,
            LikeCount = q.Like + like,
            UnlikeCount = q.Unlike + unlike,
        };
        info.Option.AddRange(q.Options);
        return info;
    }

    public GameListInfo Classic(ClassicGame game, uint viewerId)
    {
        var me = game.IndexOf(viewerId);
        // Over is tested first, so a finished game never shows as somebody's turn, whatever Turn
        // still holds.
        var state = game.Over ? EGameType.GameListOver
            : me == game.Turn ? EGameType.GameListTurnMe
            : EGameType.GameListTurnThey;
        // A viewer on neither side has a negative index and sees the award and crowns of side 0.
        var mine = me >= 0 ? game.Sides[me] : game.Sides[0];
        var classic = new GameClassicInfo
        {
            Info1 = Side(game.Sides[0]),
            Info2 = Side(game.Sides[1]),
            AwardGold = (uint)mine.AwardGold,
            CrownCount = (uint)mine.Crowns,
            RoundCount = (uint)Math.Clamp(game.Round, 1, ClassicRules.MaxRound),
        };
        // The drawn category and offered questions go only to the player whose turn it is; for
        // others QuestionInfo stays null, which AuthorsOf treats as no authors.
        if (state == EGameType.GameListTurnMe)
        {
            var set = new ClassicQuestionInfo { QuestionType = (EGameType)game.Drawn };
            set.Questions.AddRange(game.Offered.Select(Question));
            classic.QuestionInfo = set;
        }
        var info = new GameListInfo
        {
            GameId = game.Id,
            GameListType = state,
            GameType = game.Kind,
            CreateRoleName = store.Brief(game.Sides[0].RoleId)?.Name ?? "",
            WinRoleId = game.WinnerId,
            CreateTimestamp = (uint)game.CreatedAt,
            EndTimestamp = (uint)Math.Max(game.Over ? game.EndedAt : game.MoveDeadline, game.CreatedAt + 1),
            ClassicInfo = classic,
        };
        AddBriefs(info.BriefInfos, game.Sides.Select(s => s.RoleId).Concat(AuthorsOf(classic.QuestionInfo?.Questions)));
        return info;
    }

    public GameChallengeInfo ChallengeInfo(ChallengeGame game, uint viewerId)
    {
        var info = new GameChallengeInfo
        {
            ChallengeId = game.ChallengeId,
            ChallengeTitle = game.Title,
            ChallengeIcon = game.Icon,
            AwardGold = (uint)(game.EntrantOf(viewerId)?.AwardGold ?? 0),
            IsOver = game.Over,
            EndTimestamp = (uint)EndOf(game),
            CreateRoleId = game.CreatorId,
        };
        // Entrants are added in the order Ranked yields them, so that order carries the standing
        // to the client.
        foreach (var e in game.Ranked())
        {
            info.Infos.Add(new GameChallengeItemInfo
            {
                RoleId = e.RoleId,
                CorrectQuestionCount = e.Correct,
                CostSeconds = e.CostSeconds,
                IsOver = e.Finished,
                GameStatus = e.Status,
            });
        }
        info.Questions.AddRange(game.QuestionIds.Select(Question));
        return info;
    }

    public GameListInfo Challenge(ChallengeGame game, uint viewerId)
    {
        var mine = game.EntrantOf(viewerId);
        // The pattern fails on null, so a viewer who is no entrant gets GameListTurnThey, as does
        // one who has finished.
        var state = game.Over ? EGameType.GameListOver
            : mine is { Finished: false, Status: EGameType.RoomStatusGaming or EGameType.RoomStatusWait } ? EGameType.GameListTurnMe
            : EGameType.GameListTurnThey;
        var info = new GameListInfo
        {
            GameId = game.GameId,
            GameListType = state,
            GameType = game.Kind,
            CreateRoleName = string.IsNullOrEmpty(game.CreatorName) ? "?" : game.CreatorName,
            WinRoleId = game.WinnerId,
            CreateTimestamp = (uint)game.CreatedAt,
            EndTimestamp = (uint)EndOf(game),
            ChallengeInfo = ChallengeInfo(game, viewerId),
        };
        // Reuses the challenge info built above, so its questions are not looked up a second time
        // for their authors.
        AddBriefs(info.BriefInfos, RolesOf(game, info.ChallengeInfo));
        return info;
    }

    /// <summary>
    /// The result can be shorter than the input: zeros, repeats and roles without a brief are
    /// dropped.
    /// </summary>
    public List<RoleBriefInfo> Briefs(IEnumerable<uint> roleIds)
    {
        var list = new List<RoleBriefInfo>();
        AddBriefs(list, roleIds);
        return list;
    }

    /// <summary>Everybody a challenge shows: its creator, its entrants and the authors of its questions.</summary>
    public static IEnumerable<uint> RolesOf(ChallengeGame game, GameChallengeInfo info) =>
        game.Entrants.Select(e => e.RoleId).Prepend(game.CreatorId).Concat(AuthorsOf(info.Questions));

    // The after-answer screens show a question's author, so the author's brief travels with the question.
    private static IEnumerable<uint> AuthorsOf(IEnumerable<QuestionInfo>? questions) =>
        questions?.Select(q => q.CreateRoleId) ?? [];

    /// <summary>
    /// Keeps the end at least one second after creation: a game created and ended at 1000 reports
    /// 1001.
    /// </summary>
    private static long EndOf(ChallengeGame game) => Math.Max(game.Over ? game.EndedAt : game.EndsAt, game.CreatedAt + 1);

    private void AddBriefs(ICollection<RoleBriefInfo> into, IEnumerable<uint> roleIds)
    {
        // Distinct matters because a creator is often an entrant too, and one author may have
        // written several questions.
        foreach (var id in roleIds.Where(id => id != 0).Distinct())
        {
            if (store.Brief(id) is { } brief)
                into.Add(brief);
        }
    }

    private static GameClassicItemInfo Side(ClassicSide side)
    {
        var info = new GameClassicItemInfo { RoleId = side.RoleId, GameStatus = side.Status };
        info.CollectQuestionTypes.AddRange(side.Collected.Select(c => (EGameType)c));
        // Categories run from 1 to 6, and index 0 is unused. One with no answers gets no entry,
        // which also avoids dividing by zero. The percentage is cut, not rounded: 2 right of 3
        // gives 66.
        for (var c = 1; c <= 6; c++)
        {
            if (side.CategoryTotal[c] > 0)
                info.GameData[(uint)c] = side.CategoryCorrect[c] * 100 / side.CategoryTotal[c];
        }
        // These totals share one map with the category percentages above, so their keys must
        // differ from 1 to 6 or they would overwrite them.
        info.GameData[(uint)EGameType.StatisticsTypeCorrect] = side.Correct;
        info.GameData[(uint)EGameType.StatisticsTypeWrong] = side.Wrong;
        info.GameData[(uint)EGameType.StatisticsTypeTotalQuestion] = side.Correct + side.Wrong;
        info.GameData[(uint)EGameType.StatisticsTypeCrown] = side.CrownsWon;
        return info;
    }
}
