/*
 * Creates, plays and closes challenges held as ChallengeGame records. Player calls run inside
 * context.Run: they load roles through one RoleSet, fetch an existing game through Open, which
 * first closes it if its end time has passed, and make their checks before changing anything.
 * Calls that return the changed game end in Finish, which saves roles and game before the reply is
 * built. Tick is the timed counterpart: it closes expired games and moves computer participants on
 * by their ComputerDueAt. Every ending goes through Close, which acts once per game, so statistics
 * and the award are given a single time.
 */
using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>
/// Challenges: twelve questions under a title, answered once by each participant and ranked by correct
/// answers, then by less time. A challenge is over when everyone who joined has answered, when its end
/// time passes, or when its creator ends it; the winner then takes the award.
/// </summary>
public sealed class ChallengeRules(GameContext context)
{
    /// <summary>
    /// NewChallenge divides this by the number of question categories in whole numbers, so a value
    /// that is not a multiple of it would give fewer questions than stated here.
    /// </summary>
    public const int QuestionCount = 12;
    /// <summary>
    /// Also limits the time a run can be recorded with: 12 * 15 = 180 seconds.
    /// </summary>
    public const int AnswerSeconds = 15;
    public const int TitleMaxLength = 30;
    public const long ChallengeSeconds = 24 * 3600;
    /// <summary>
    /// Capacities include the creator. A random challenge starts with up to 1 + 3 seats taken,
    /// leaving at least 4 of 8 for players joining by link.
    /// </summary>
    public const int RandomCapacity = 8;
    public const int FriendCapacity = 5;
    /// <summary>Computer players a random challenge is sent to.</summary>
    public const int RandomComputers = 3;
    /// <summary>A run started this long ago still counts as in play when the creator wants to end the challenge.</summary>
    public const long RunSeconds = QuestionCount * AnswerSeconds + 60;
    /// <summary>
    /// Range in seconds of the wait before an invited computer player decides.
    /// </summary>
    public const int ComputerDecideMin = 2, ComputerDecideMax = 6;
    public const double ComputerAcceptRate = 0.85;

    private static readonly string[] s_icons = ["21", "22", "23"];

    private IGameStore Store => context.Store;
    /// <summary>
    /// Read afresh from the clock at each use, so two reads in one call can differ; Tick takes one
    /// copy for its comparisons.
    /// </summary>
    private long Now => context.Clock.Now;

    public GameResult<CreateChallengeResponse> CreateChallenge(uint roleId, CreateChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            var creator = roles.Require(roleId);
            CheckTitle(request.ChallengeTitle, request.Icon);
            // The title check comes first, so a refused title or icon costs no life.
            context.ConsumeLife(creator);
            var game = NewChallenge(creator, EGameType.GameChallengeRandom, request.ChallengeTitle, request.Icon);
            // Starts with the creator and grows with each pick, so that PickComputer is told who
            // is already in.
            var taken = new List<uint> { roleId };
            for (var i = 0; i < RandomComputers; i++)
            {
                // A result of 0 means no computer is available; the challenge then goes ahead with
                // fewer opponents.
                var computer = context.PickComputer(taken);
                if (computer == 0)
                    break;
                taken.Add(computer);
                // These computers skip the invitation: they enter as playing, so their first due
                // moment in Tick is the run itself.
                game.Entrants.Add(new ChallengeEntrant
                {
                    RoleId = computer,
                    Status = EGameType.RoomStatusGaming,
                    JoinedAt = Now,
                    ComputerDueAt = Now + ComputerRunTime(),
                });
            }
            return Finish(game, roles, () => new CreateChallengeResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    public GameResult<StartChallengeWithRoleResponse> StartChallengeWithRole(uint roleId, StartChallengeWithRoleRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            var creator = roles.Require(roleId);
            GameRefusal.Unless(request.RoleId != 0 && request.RoleId != roleId, GameErrors.RequestParam);
            // An unknown invitee is refused here, before the creator's life is consumed.
            var invitee = roles.Require(request.RoleId);
            CheckTitle(request.ChallengeTitle, request.Icon);
            context.ConsumeLife(creator);
            var game = NewChallenge(creator, EGameType.GameChallengeFriend, request.ChallengeTitle, request.Icon);
            game.Entrants.Add(Invite(invitee));
            return Finish(game, roles, () => new StartChallengeWithRoleResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    public GameResult<PlayAgainChallengeResponse> PlayAgainChallenge(uint roleId, PlayAgainChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            // Open may close an expired challenge at this point, so it can be played again without
            // waiting for a Tick.
            var old = Open(request.ChallengeId, roles, mayBeOver: true);
            // With a single entrant there would be nobody to invite again.
            GameRefusal.Unless(old.CreatorId == roleId && old.Over && old.Entrants.Count != 1, GameErrors.ChallengeCantPlayAgain);
            CheckTitle(request.ChallengeTitle, request.ChallengeIcon);
            var creator = roles.Require(roleId);
            var game = NewChallenge(creator, old.Kind, request.ChallengeTitle, request.ChallengeIcon);
            game.PlayedAgainFrom = old.ChallengeId;
            // Everyone from the old challenge is invited afresh, including those who refused or
            // missed it; roles that no longer exist are left out. Computers wait as invitees here,
            // even in a random challenge, and may decline.
            foreach (var other in old.Entrants.Where(e => e.RoleId != roleId))
            {
                if (roles.Get(other.RoleId) is { } role)
                    game.Entrants.Add(Invite(role));
            }
            return Finish(game, roles, () => new PlayAgainChallengeResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    /// <summary>Joins a challenge the player was not part of (from an invitation link).</summary>
    public GameResult<StartChallengeResponse> StartChallenge(uint roleId, StartChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            roles.Require(roleId);
            var game = Open(request.ChallengeId, roles);
            var entrant = game.EntrantOf(roleId);
            // Only a newcomer needs a free seat, as a waiting entrant is already counted in Taken.
            // An entrant who is playing, has finished or has refused is left unchanged and just
            // gets the current view.
            if (entrant is null)
            {
                GameRefusal.Unless(game.Taken < game.Capacity, GameErrors.ChallengeIsFull);
                game.Entrants.Add(new ChallengeEntrant { RoleId = roleId, Status = EGameType.RoomStatusGaming, JoinedAt = Now });
            }
            else if (entrant.Status == EGameType.RoomStatusWait)
            {
                Accept(entrant);
            }
            return Finish(game, roles, () => new StartChallengeResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    /// <summary>An invited player agrees to play.</summary>
    public GameResult<AgreeChallengeResponse> AgreeChallenge(uint roleId, AgreeChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            var game = Open(request.ChallengeId, roles);
            var entrant = game.EntrantOf(roleId);
            // A player already in play passes too, so agreeing twice succeeds without effect. A
            // missing entrant fails the pattern, which is why the null-forgiving use below holds.
            GameRefusal.Unless(entrant is { Status: EGameType.RoomStatusWait or EGameType.RoomStatusGaming, Finished: false },
                GameErrors.RequestParam);
            Accept(entrant!);
            // No role has been changed on this path, so saving the game alone is enough.
            Store.Save(game);
            return new AgreeChallengeResponse();
        });

    public GameResult<RefuseChallengeResponse> RefuseChallenge(uint roleId, RefuseChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            var game = Open(request.ChallengeId, roles);
            var entrant = game.EntrantOf(roleId);
            // Turning down, from its link, a challenge one never joined leaves it as it is: nothing to list.
            if (entrant is null)
                return new RefuseChallengeResponse();
            // Only a pending invitation can be refused; after accepting, the player can no longer
            // back out this way.
            GameRefusal.Unless(entrant is { Status: EGameType.RoomStatusWait }, GameErrors.RequestParam);
            entrant!.Status = EGameType.RoomStatusCloseReject;
            // The refusal may have been the last thing awaited: if the creator has finished and
            // the only invitee refuses, the challenge closes now. The status must be set first for
            // this to be seen.
            CloseWhenAllAnswered(game, roles);
            return Finish(game, roles, () => new RefuseChallengeResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    public GameResult<GetChallengeResponse> GetChallenge(uint roleId, GetChallengeRequest request) =>
        context.Run(() =>
        {
            // The RoleSet serves only a possible closing inside Open, which saves its own changes,
            // so this call needs no Finish.
            var game = Open(request.ChallengeId, new RoleSet(Store), mayBeOver: true);
            var reply = new GetChallengeResponse { ChallengeInfo = context.Views.ChallengeInfo(game, roleId) };
            reply.BriefInfos.AddRange(context.Views.Briefs(GameViews.RolesOf(game, reply.ChallengeInfo)));
            return reply;
        });

    public GameResult<AnswerGameChallengeResponse> AnswerGameChallenge(uint roleId, AnswerGameChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            var game = Open(request.ChallengeId, roles);
            var entrant = game.EntrantOf(roleId);
            // An invited player reaches the questions straight from the link, never accepting first: the
            // run is the acceptance.
            GameRefusal.Unless(entrant is { Status: EGameType.RoomStatusGaming or EGameType.RoomStatusWait, Finished: false },
                GameErrors.RequestParam);
            var answers = request.AnswerInfos;
            // There must be one answer per question, in the stored order; a skipped question is
            // sent as timed out.
            GameRefusal.Unless(answers.Count == game.QuestionIds.Count, GameErrors.RequestParam);
            // Item prices are gathered while all answers are checked and charged only afterwards,
            // so a bad last answer does not leave earlier items paid for.
            var items = new List<ItemPrice>();
            for (var i = 0; i < answers.Count; i++)
            {
                var a = answers[i];
                // An answer index runs from 0 to 3 and is ignored on a timeout. A question may be
                // liked or disliked, not both.
                GameRefusal.Unless(a.QuestionId == game.QuestionIds[i] && (a.IsTimeout || a.AnswerIndex < 4) && !(a.IsLike && a.IsUnlike),
                    GameErrors.RequestParam);
                if (a.ItemId != 0)
                    items.Add(context.Prices.Find(a.ItemId) ?? throw new GameRefusal(GameErrors.RequestParam));
            }
            var role = roles.Require(roleId);
            foreach (var item in items)
                context.Charge(role, item);
            // FinishRun leaves the status alone, so without this an invited player's finished run
            // would still be shown as waiting.
            Accept(entrant!);

            var correct = 0;
            foreach (var a in answers)
            {
                // The id was matched against the game's own questions above. Correctness is
                // decided from the question bank, and a timeout counts as wrong.
                var question = context.Bank.Find(a.QuestionId)!;
                var right = !a.IsTimeout && question.IsCorrect(a.AnswerIndex);
                if (right)
                    correct++;
                GameRewards.Answered(role, game.Kind, question.Category, right);
                if (a.IsLike || a.IsUnlike)
                {
                    Store.AddComment(a.QuestionId, a.IsLike);
                    if (a.IsLike)
                        role.LikeCount++;
                    else
                        role.UnlikeCount++;
                }
            }
            // The reported time is capped, so 500 seconds is recorded as 180.
            FinishRun(entrant!, correct, Math.Min(request.CostTime, (uint)(QuestionCount * AnswerSeconds)));
            GameRewards.RunFinished(role, game.Kind, correct);
            CloseWhenAllAnswered(game, roles);
            // RoleInfo is read from the store after Finish has saved, so it includes the charges,
            // the rewards and any award from closing.
            return Finish(game, roles, () => new AnswerGameChallengeResponse
            {
                GameListInfo = context.Views.Challenge(game, roleId),
                RoleInfo = Store.RoleInfo(roleId),
            });
        });

    public GameResult<RefreshChallengeResponse> RefreshChallenge(uint roleId, RefreshChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            // An expired challenge is closed by Open first, so a refresh after the end time shows
            // the final result.
            var game = Open(request.ChallengeId, roles, mayBeOver: true);
            GameRefusal.Unless(game.CreatorId == roleId || game.EntrantOf(roleId) is not null, GameErrors.RequestParam);
            return Finish(game, roles, () => new RefreshChallengeResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    /// <summary>The creator closes the challenge early; it is refused while someone is in the middle of a run.</summary>
    public GameResult<EndChallengeResponse> EndChallenge(uint roleId, EndChallengeRequest request) =>
        context.Run(() =>
        {
            var roles = new RoleSet(Store);
            var game = Open(request.ChallengeId, roles);
            GameRefusal.Unless(game.CreatorId == roleId, GameErrors.RequestParam);
            // The creator's own unfinished run does not block the ending, but other entrants do,
            // computers included, until their run window has passed.
            GameRefusal.Unless(!game.Entrants.Any(e => e.RoleId != roleId && InRun(e)), GameErrors.ChallengeSomeoneGaming);
            Close(game, roles);
            return Finish(game, roles, () => new EndChallengeResponse { GameListInfo = context.Views.Challenge(game, roleId) });
        });

    /// <summary>The challenge as one player sees it in the game list; null when it is not that player's.</summary>
    public GameListInfo? View(string challengeId, uint roleId)
    {
        return context.Read(() =>
        {
            // This only reads: an expired challenge appears as stored until Tick or a call through
            // Open closes it.
            var game = Store.Challenge(challengeId);
            return game is not null && (game.CreatorId == roleId || game.EntrantOf(roleId) is not null)
                ? context.Views.Challenge(game, roleId)
                : null;
        });
    }

    /// <summary>Runs what is due: end times, and computer players deciding on invitations and sending runs.</summary>
    public void Tick() => context.EachDue(Store.OpenChallenges, g => g.ChallengeId, id =>
    {
        // Loaded again by id, because the challenge may have ended since the list of open ones was
        // taken.
        var game = Store.Challenge(id);
        if (game is null || game.Over)
            return;
        var now = Now;
        var roles = new RoleSet(Store);
        // The end time takes precedence over computers that are due, so their unsent runs count as
        // missed.
        if (now >= game.EndsAt)
        {
            Close(game, roles);
        }
        else
        {
            var due = game.Entrants.Where(e => e.ComputerDueAt != 0 && now >= e.ComputerDueAt).ToList();
            // Nothing has changed, so the saves below are skipped.
            if (due.Count == 0)
                return;
            foreach (var e in due)
            {
                // Cleared before acting so that each due moment is handled once; only an
                // acceptance sets a new one. An entrant whose role is gone is therefore not tried
                // again.
                e.ComputerDueAt = 0;
                if (roles.Get(e.RoleId) is not { } role)
                    continue;
                if (e.Status == EGameType.RoomStatusWait)
                {
                    if (context.Random.NextDouble() < ComputerAcceptRate)
                    {
                        // Accepting only schedules the run; a later Tick finds the entrant playing
                        // and due, and plays it.
                        Accept(e);
                        e.ComputerDueAt = now + ComputerRunTime();
                    }
                    else
                    {
                        e.Status = EGameType.RoomStatusCloseReject;
                    }
                }
                else if (e.Status == EGameType.RoomStatusGaming && !e.Finished)
                {
                    PlayComputerRun(game, e, role);
                }
            }
            CloseWhenAllAnswered(game, roles);
        }
        roles.SaveAll();
        Store.Save(game);
    });

    private static void CheckTitle(string title, string icon)
    {
        // This check must stay first, as it also catches a null title before its length is read.
        GameRefusal.Unless(!string.IsNullOrWhiteSpace(title), GameErrors.ChallengeTitleInvalid);
        GameRefusal.Unless(title.Length <= TitleMaxLength, GameErrors.ChallengeTitleTooMax);
        GameRefusal.Unless(s_icons.Contains(icon), GameErrors.RequestParam);
    }

    /// <summary>The named challenge, closed first when its end time has passed; refused when missing or (unless allowed) over.</summary>
    private ChallengeGame Open(string challengeId, RoleSet roles, bool mayBeOver = false)
    {
        var game = string.IsNullOrEmpty(challengeId) ? null : Store.Challenge(challengeId);
        GameRefusal.Unless(game is not null, GameErrors.ChallengeNotFind);
        if (!game!.Over && Now >= game.EndsAt)
        {
            // Closing on the way in keeps every call consistent with the end time, even between timer passes.
            Close(game, roles);
            // Saved here because the refusal below can end the call before the caller reaches its
            // own save.
            roles.SaveAll();
            Store.Save(game);
        }
        GameRefusal.Unless(mayBeOver || !game.Over, GameErrors.ChallengeOver);
        return game;
    }

    /// <summary>
    /// Builds the challenge with its creator already playing, but does not save it; callers add the
    /// other entrants and then go through Finish.
    /// </summary>
    private ChallengeGame NewChallenge(RoleAccount creator, EGameType kind, string title, string icon)
    {
        // The number also forms the text id, followed by six random hexadecimal digits: game 42
        // with a draw of 255 becomes "C42-0000ff".
        var gameId = Store.NewGameId();
        var game = new ChallengeGame
        {
            GameId = gameId,
            ChallengeId = $"C{gameId}-{context.Random.Next(1 << 24):x6}",
            Kind = kind,
            Title = title,
            Icon = icon,
            CreatorId = creator.Id,
            CreatorName = creator.Name,
            CreatedAt = Now,
            EndsAt = Now + ChallengeSeconds,
            Capacity = kind == EGameType.GameChallengeFriend ? FriendCapacity : RandomCapacity,
        };
        // Holds the result and also tells each draw which questions are already chosen, so that
        // categories do not repeat one.
        var used = new List<uint>();
        for (var c = 1; c <= QuestionBank.Categories; c++)
            used.AddRange(context.Bank.Draw(c, QuestionCount / QuestionBank.Categories, used, context.Random).Select(q => q.Id));
        // Mixes the categories, which were drawn one after another. The order is then fixed, since
        // submitted answers are compared with it position by position.
        context.Random.Shuffle(used);
        game.QuestionIds = used;
        game.Entrants.Add(new ChallengeEntrant { RoleId = creator.Id, Status = EGameType.RoomStatusGaming, JoinedAt = Now });
        return game;
    }

    /// <summary>
    /// Seconds until a computer's run is sent. This is separate from the run's recorded time, which
    /// PlayComputerRun draws by itself.
    /// </summary>
    private long ComputerRunTime() => context.Random.Between(context.Pace.RunMinSeconds, context.Pace.RunMaxSeconds);

    /// <summary>
    /// JoinedAt stays 0 until Accept sets it. A human invitee gets a ComputerDueAt of 0, so Tick
    /// leaves the decision to the player.
    /// </summary>
    private ChallengeEntrant Invite(RoleAccount role) => new()
    {
        RoleId = role.Id,
        Status = EGameType.RoomStatusWait,
        ComputerDueAt = role.IsComputer ? Now + context.Random.Between(ComputerDecideMin, ComputerDecideMax) : 0,
    };

    /// <summary>
    /// Callers must have checked the status, since anything but playing is turned into playing. The
    /// early return keeps the first JoinedAt; renewing it would restart the window InRun measures.
    /// </summary>
    private void Accept(ChallengeEntrant entrant)
    {
        if (entrant.Status == EGameType.RoomStatusGaming)
            return;
        entrant.Status = EGameType.RoomStatusGaming;
        entrant.JoinedAt = Now;
    }

    /// <summary>
    /// The window is 12 * 15 + 60 = 240 seconds: someone who joined at 1000 counts as in a run up
    /// to 1239 and no longer at 1240.
    /// </summary>
    private bool InRun(ChallengeEntrant e) =>
        e is { Status: EGameType.RoomStatusGaming, Finished: false } && Now < e.JoinedAt + RunSeconds;

    /// <summary>
    /// The status stays at playing; Finished is what sets a completed run apart, in the ranking and
    /// when Close marks the missed ones.
    /// </summary>
    private void FinishRun(ChallengeEntrant entrant, int correct, uint costSeconds)
    {
        entrant.Finished = true;
        entrant.Correct = correct;
        entrant.CostSeconds = costSeconds;
        entrant.FinishedAt = Now;
        entrant.ComputerDueAt = 0;
    }

    /// <summary>
    /// Each question is right with the role's HitRate as its probability, and its time is drawn
    /// independently of that. The role is changed in memory only; Tick saves it.
    /// </summary>
    private void PlayComputerRun(ChallengeGame game, ChallengeEntrant entrant, RoleAccount role)
    {
        var correct = 0;
        uint cost = 0;
        foreach (var id in game.QuestionIds)
        {
            var right = context.Random.NextDouble() < role.HitRate;
            if (right)
                correct++;
            cost += (uint)context.Random.Between(3, AnswerSeconds);
            GameRewards.Answered(role, game.Kind, context.Bank.Find(id)!.Category, right);
        }
        FinishRun(entrant, correct, cost);
    }

    /// <summary>
    /// An unanswered invitation keeps the challenge open, as does a creator who has not played.
    /// Free seats do not: if all four entrants of a random challenge finish, it closes with four of
    /// eight seats empty.
    /// </summary>
    private void CloseWhenAllAnswered(ChallengeGame game, RoleSet roles)
    {
        if (!game.Over && game.Entrants.All(e => e.Finished || e.Status == EGameType.RoomStatusCloseReject))
            Close(game, roles);
    }

    /// <summary>
    /// Ends the challenge: whoever had not sent a run is marked as run out of time (the rank screen shows
    /// them as missed, not as still waiting), and the winner takes the award.
    /// </summary>
    private void Close(ChallengeGame game, RoleSet roles)
    {
        // Several paths can lead here; this guard keeps the award and the counters from being
        // applied twice. The caller has to save the game and roles.
        if (game.Over)
            return;
        game.Over = true;
        // Keeps the end later than the creation even within the same second: created and closed at
        // 500 gives 501.
        game.EndedAt = Math.Max(Now, game.CreatedAt + 1);
        foreach (var e in game.Entrants)
        {
            e.ComputerDueAt = 0;
            // The negation covers both statuses, as "or" joins them into one pattern. Finished
            // runs and refusals keep their status.
            if (!e.Finished && e.Status is EGameType.RoomStatusGaming or EGameType.RoomStatusWait)
                e.Status = EGameType.RoomStatusCloseTimeout;
        }
        var finishers = game.Entrants.Where(e => e.Finished).ToList();
        foreach (var e in finishers)
        {
            if (roles.Get(e.RoleId) is { } role)
                role.TotalChallenges++;
        }
        // Finished runs rank before all others, so an unfinished first place means nobody played
        // and WinnerId stays 0. Ten correct in 90 seconds beats ten in 100, and both beat nine in
        // 40.
        var first = game.Ranked().FirstOrDefault();
        if (first is { Finished: true })
        {
            game.WinnerId = first.RoleId;
            // The award depends on how many finished, the winner included, and is recorded on the
            // entrant even if the role no longer exists.
            first.AwardGold = GameRewards.ChallengeWinAward(finishers.Count);
            if (roles.Get(first.RoleId) is { } winner)
            {
                winner.WinChallenges++;
                winner.Gold += first.AwardGold;
                GameRewards.AddExp(winner, GameRewards.ExpPerWin);
            }
        }
    }

    /// <summary>
    /// The reply is a delegate so that it is built after the saves and can read the stored state.
    /// </summary>
    private T Finish<T>(ChallengeGame game, RoleSet roles, Func<T> reply)
    {
        roles.SaveAll();
        Store.Save(game);
        return reply();
    }

    /// <summary>The roles one call touches, each loaded once and saved together at the end.</summary>
    private sealed class RoleSet(IGameStore store)
    {
        /// <summary>
        /// One instance per role matters: in AnswerGameChallenge the charges, run rewards and win
        /// award all land on the same object, where separate copies could overwrite each other on
        /// saving.
        /// </summary>
        private readonly Dictionary<uint, RoleAccount?> m_roles = [];

        public RoleAccount? Get(uint id)
        {
            // A missing role is remembered as null, so it is looked up once; id 0 gives null
            // without asking the store.
            if (!m_roles.TryGetValue(id, out var role))
                m_roles[id] = role = id == 0 ? null : store.Role(id);
            return role;
        }

        public RoleAccount Require(uint id) => Get(id) ?? throw new GameRefusal(GameErrors.RoleNotExist);

        /// <summary>
        /// Saves every role that was loaded, changed or not.
        /// </summary>
        public void SaveAll()
        {
            foreach (var role in m_roles.Values)
            {
                if (role is not null)
                    store.Save(role);
            }
        }
    }
}
