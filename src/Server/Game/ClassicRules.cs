/*
 * Plays a classic game from start to finish, driven by player calls and a timer pass. A start call
 * opens a game or joins a waiting one. Each answer, from a player or a computer, then goes through
 * Apply, which scores it and either draws again for the same side, passes the turn or finishes the
 * game. The game object carries the state between calls: whose turn it is, what was drawn and
 * offered, and the times Tick compares with the clock. The helpers change games in memory and
 * leave saving the game to the public method that called them.
 */
using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>
/// The classic game: two sides take turns; each turn draws a category (or the crown), a correct answer
/// fills the crown bar and keeps the turn, a correct crown answer collects a category, anything else
/// passes the turn. All six categories win at once; after the last round the count decides.
/// </summary>
public sealed class ClassicRules(GameContext context)
{
    /// <summary>
    /// A round is one turn of each side, counted up when side 1 loses its turn. The round with this
    /// number is still played.
    /// </summary>
    public const int MaxRound = 25;
    public const int CrownMax = 3;
    /// <summary>
    /// Sits just above the category numbers 1 to 6, so Drawn can hold either a category or the
    /// crown.
    /// </summary>
    public const int Crown = 7;
    /// <summary>How long a side may take over its move before it loses by time-out.</summary>
    public const long MoveSeconds = 2 * 24 * 3600;
    /// <summary>How long a random game waits for a human opponent before a computer player takes the seat.</summary>
    public const long MatchSeconds = 5;
    /// <summary>
    /// Seconds, both ends included: a computer moves 2 to 6 seconds after its turn is set up.
    /// </summary>
    public const int ComputerThinkMin = 2, ComputerThinkMax = 6;
    /// <summary>How often a computer player chosen as the opponent takes the game up rather than refusing it.</summary>
    public const double ComputerAcceptRate = ChallengeRules.ComputerAcceptRate;

    private IGameStore Store => context.Store;
    private long Now => context.Clock.Now;

    public GameResult<StartGameClassicResponse> StartGameClassic(uint roleId, StartGameClassicRequest request) =>
        context.Run(() =>
        {
            var role = context.RequireRole(roleId);
            GameRefusal.Unless(request.GameType is EGameType.GameClassicRandom or EGameType.GameClassicFrined, GameErrors.RequestParam);
            ClassicGame game;
            if (request.GameType == EGameType.GameClassicFrined)
            {
                // Opponent runs before NewGame takes the life, so a bad friend id is refused at no
                // cost.
                game = NewGame(role, Opponent(roleId, request.FriendId), EGameType.GameClassicFrined);
            }
            else
            {
                // The life is paid before a seat is taken, whether the player joins a game or
                // opens one. NewGame charges friend games only, so a random game is not charged
                // twice.
                context.ConsumeLife(role);
                game = JoinWaiting(roleId) ?? NewGame(role, 0, EGameType.GameClassicRandom);
            }
            Store.Save(role);
            Store.Save(game);
            return new StartGameClassicResponse { GameListInfo = context.Views.Classic(game, roleId) };
        });

    public GameResult<StartClassicWithRoleResponse> StartClassicWithRole(uint roleId, StartClassicWithRoleRequest request) =>
        context.Run(() =>
        {
            var role = context.RequireRole(roleId);
            var game = NewGame(role, Opponent(roleId, request.RoleId), EGameType.GameClassicFrined);
            Store.Save(role);
            Store.Save(game);
            return new StartClassicWithRoleResponse { GameListInfo = context.Views.Classic(game, roleId) };
        });

    public GameResult<AnswerGameClassicResponse> AnswerGameClassic(uint roleId, AnswerGameClassicRequest request) =>
        context.Run(() =>
        {
            // Every check comes before the first save, because Run turns a refusal into a reply
            // code without undoing what was already saved.
            var game = Store.Classic(request.GameId);
            GameRefusal.Unless(game is not null && game.HasRole(roleId), GameErrors.RequestParam);
            GameRefusal.Unless(!game!.Over, GameErrors.ClassicOver);
            GameRefusal.Unless(game.Mover.RoleId == roleId, GameErrors.RequestParam);
            // Item id 0 means no power-up; any other id must be in the price table.
            var item = request.ItemId == 0 ? null : context.Prices.Find(request.ItemId);
            GameRefusal.Unless(request.ItemId == 0 || item is not null, GameErrors.RequestParam);
            var skip = item?.Kind == EGameType.ItemSkip;
            if (game.Drawn == Crown)
            {
                // On a crown the player picks one of several offered questions, one per missing
                // category, so any offered id is accepted and a skip is refused.
                GameRefusal.Unless(!skip && game.Offered.Contains(request.QuestionId), GameErrors.RequestParam);
            }
            else
            {
                // A normal draw offers two questions: the first is the one to answer, the second
                // the replacement for a skip. With a skip the request must name Offered[1],
                // without one Offered[0].
                GameRefusal.Unless(game.Offered.Count > (skip ? 1 : 0) && game.Offered[skip ? 1 : 0] == request.QuestionId,
                    GameErrors.RequestParam);
            }

            // A timed-out answer counts as wrong whatever its index, so the index is checked only
            // for real answers.
            GameRefusal.Unless(request.IsTimeOut || request.AnswerIndex < 4, GameErrors.RequestParam);
            GameRefusal.Unless(request.CommentType is EGameType.None or EGameType.CommentTypeLike or EGameType.CommentTypeUnlike,
                GameErrors.RequestParam);

            var role = context.RequireRole(roleId);
            // Charge refuses when the role cannot pay, so it has to come before the comment is
            // stored.
            if (item is not null)
                context.Charge(role, item);
            if (request.CommentType != EGameType.None)
            {
                var like = request.CommentType == EGameType.CommentTypeLike;
                Store.AddComment(request.QuestionId, like);
                if (like)
                    role.LikeCount++;
                else
                    role.UnlikeCount++;
            }
            // Apply marks just the answered question as used; the skipped one is added here so
            // that later draws are told of it too.
            if (skip)
                game.Used.Add(game.Offered[0]);
            var question = context.Bank.Find(request.QuestionId)!;
            var correct = !request.IsTimeOut && question.IsCorrect(request.AnswerIndex);
            // Apply may also finish the game and pay this role its win. It changes the role object
            // passed in without saving it, so the saves must follow.
            var collected = Apply(game, role, question, correct);
            Store.Save(role);
            Store.Save(game);
            // The role info is read from the store, so it shows the new totals only because the
            // role was saved above.
            return new AnswerGameClassicResponse
            {
                GameListInfo = context.Views.Classic(game, roleId),
                QuestionResult = request.IsTimeOut ? EGameType.QuestionResultTimeout
                    : correct ? EGameType.QuestionResultCorrect : EGameType.QuestionResultWrong,
                CollectQuestionType = (EGameType)collected,
                RoleInfo = Store.RoleInfo(roleId),
            };
        });

    /// <summary>A give-up: the other side wins.</summary>
    public GameResult<GiveupGameResponse> GiveupGame(uint roleId, GiveupGameRequest request) =>
        context.Run(() =>
        {
            var game = Store.Classic(request.GameId);
            GameRefusal.Unless(game is not null && game.HasRole(roleId), GameErrors.RequestParam);
            GameRefusal.Unless(!game!.Over, GameErrors.ClassicOver);
            // Either side may give up, also when it is not its turn. If the other seat is still
            // empty, the winner id is 0 and no award is paid, but the loss still counts.
            Finish(game, 1 - game.IndexOf(roleId), EGameType.RoomStatusCloseGiveup);
            Store.Save(game);
            return new GiveupGameResponse();
        });

    /// <summary>The game as one of its players sees it; null when the game is not that player's.</summary>
    public GameListInfo? View(uint gameId, uint roleId)
    {
        return context.Read(() =>
        {
            var game = Store.Classic(gameId);
            return game is not null && game.HasRole(roleId) ? context.Views.Classic(game, roleId) : null;
        });
    }

    /// <summary>Runs what is due: lost move deadlines, computer opponents for waiting games, computer turns.</summary>
    public void Tick() => context.EachDue(Store.RunningClassics, g => g.Id, id =>
    {
        // Loaded again by id, since the list of ids was taken in an earlier unit and the game may
        // have ended since. A pass does at most one of the steps below per game.
        var game = Store.Classic(id);
        if (game is null || game.Over)
            return;
        var now = Now;
        // Checked first, so a side past its deadline loses even if a computer move is due as well.
        if (now >= game.MoveDeadline)
        {
            Finish(game, 1 - game.Turn, EGameType.RoomStatusCloseTimeout);
        }
        else if (game.IsWaitingForOpponent && game.Turn == 1 && game.WaitingSince != 0 && now >= game.WaitingSince + MatchSeconds)
        {
            // With no computer to pick, nothing changes and the next pass tries again. Example:
            // waiting since 1000, a computer sits down from 1005 on and plays 2 to 6 seconds after
            // that.
            var computer = context.PickComputer([game.Sides[0].RoleId]);
            if (computer == 0)
                return;
            game.Sides[1].RoleId = computer;
            game.WaitingSince = 0;
            game.ComputerDueAt = now + context.Random.Between(ComputerThinkMin, ComputerThinkMax);
        }
        else if (game.ComputerDueAt != 0 && now >= game.ComputerDueAt)
        {
            // Cleared before the turn is played, because PassTurn may set a new time when the
            // other side is a computer too.
            game.ComputerDueAt = 0;
            PlayComputerTurn(game);
        }
        else
        {
            return;
        }
        Store.Save(game);
    });

    /// <summary>
    /// Checks a chosen opponent: id 0, the caller's own id and an unknown role are refused.
    /// </summary>
    private uint Opponent(uint roleId, uint opponentId)
    {
        GameRefusal.Unless(opponentId != 0 && opponentId != roleId, GameErrors.RequestParam);
        context.RequireRole(opponentId);
        return opponentId;
    }

    /// <summary>
    /// Builds a game with the creator in side 0 and the opponent in side 1; opponent id 0 leaves
    /// that seat open. The caller saves both the game and the creator, whose life may have been
    /// taken here.
    /// </summary>
    private ClassicGame NewGame(RoleAccount creator, uint opponentId, EGameType kind)
    {
        if (kind == EGameType.GameClassicFrined)
            context.ConsumeLife(creator);
        var game = new ClassicGame
        {
            Id = Store.NewGameId(),
            Kind = kind,
            CreatedAt = Now,
            Sides = [new ClassicSide { RoleId = creator.Id }, new ClassicSide { RoleId = opponentId }],
            MoveDeadline = Now + MoveSeconds,
        };
        // Comes after the sides are set, since Draw reads the mover's crown bar and collected
        // categories.
        Draw(game);
        return game;
    }

    /// <summary>Another player's random game whose first move is made and that still waits for an opponent.</summary>
    private ClassicGame? JoinWaiting(uint roleId)
    {
        // The longest-waiting game goes first, and a player never joins a game of their own.
        var game = Store.RunningClassics()
            .Where(g => g.IsWaitingForOpponent && g.Turn == 1 && g.Sides[0].RoleId != roleId)
            .OrderBy(g => g.WaitingSince)
            .FirstOrDefault();
        if (game is null)
            return null;
        // Clearing WaitingSince keeps Tick from seating a computer, and the newcomer gets the full
        // move time instead of what was left while the seat was empty.
        game.Sides[1].RoleId = roleId;
        game.WaitingSince = 0;
        game.MoveDeadline = Now + MoveSeconds;
        return game;
    }

    /// <summary>Draws the move for the side to move: the crown when its bar is full or by a 1 in 7 chance.</summary>
    private void Draw(ClassicGame game)
    {
        var side = game.Mover;
        // One roll decides both things: 0 is the crown, 1 to 6 is the category itself. It is taken
        // even when the bar is full, and a seeded game replays the same only if the order of
        // random calls stays the same.
        var roll = context.Random.Next(7);
        game.Offered.Clear();
        if (side.Crowns >= CrownMax || roll == 0)
        {
            game.Drawn = Crown;
            // Offers one question from each category this side still lacks, so a correct crown
            // answer brings a new one.
            for (var c = 1; c <= QuestionBank.Categories; c++)
            {
                if (!side.Collected.Contains(c))
                    game.Offered.AddRange(context.Bank.Draw(c, 1, game.Used, context.Random).Select(q => q.Id));
            }
        }
        else
        {
            game.Drawn = roll;
            // Two questions, the second held back for a skip.
            game.Offered.AddRange(context.Bank.Draw(roll, 2, game.Used, context.Random).Select(q => q.Id));
        }
    }

    /// <summary>Applies one judged answer of the side to move; gives the category it collected, 0 for none.</summary>
    private int Apply(ClassicGame game, RoleAccount role, BankQuestion question, bool correct)
    {
        var side = game.Mover;
        // Must happen before the next Draw, which hands the used questions to the bank.
        game.Used.Add(question.Id);
        side.CategoryTotal[question.Category]++;
        if (correct)
        {
            side.Correct++;
            side.CategoryCorrect[question.Category]++;
        }
        else
        {
            side.Wrong++;
        }
        GameRewards.Answered(role, game.Kind, question.Category, correct);

        var collected = 0;
        if (game.Drawn == Crown)
        {
            // A crown question empties the bar whether answered right or wrong, also when it came
            // by chance: a side with 2 crowns that rolls 0 goes back to 0.
            side.Crowns = 0;
            if (correct && !side.Collected.Contains(question.Category))
            {
                side.Collected.Add(question.Category);
                side.CrownsWon++;
                collected = question.Category;
            }
        }
        else if (correct)
        {
            side.Crowns = Math.Min(CrownMax, side.Crowns + 1);
        }

        // Tested before drawing again, because a side with all six categories would get a crown
        // draw with no questions.
        if (side.Collected.Count == QuestionBank.Categories)
        {
            Finish(game, game.Turn, EGameType.RoomStatusClose, role);
        }
        else if (correct)
        {
            // Draws after the bar was updated, so a third crown leads straight to a crown
            // question. Each correct answer also restarts the move time.
            Draw(game);
            game.MoveDeadline = Now + MoveSeconds;
        }
        else
        {
            PassTurn(game, role);
        }
        return collected;
    }

    /// <summary>
    /// Ends the mover's turn: counts the round, then either closes the game or hands it to the
    /// other side with a new draw and deadline.
    /// </summary>
    private void PassTurn(ClassicGame game, RoleAccount mover)
    {
        // Example: side 1 misses in round 25, the count becomes 26 and the game is decided by
        // count.
        if (game.Turn == 1)
            game.Round++;
        if (game.Round > MaxRound)
        {
            FinishByCount(game, mover);
            return;
        }
        game.Turn = 1 - game.Turn;
        game.MoveDeadline = Now + MoveSeconds;
        Draw(game);
        var next = game.Mover.RoleId;
        // Starts the wait that JoinWaiting and Tick look for; a computer opponent gets its move
        // time instead.
        if (next == 0)
            game.WaitingSince = Now;
        else if ((next == mover.Id ? mover : Store.Role(next))?.IsComputer == true)
            game.ComputerDueAt = Now + context.Random.Between(ComputerThinkMin, ComputerThinkMax);
    }

    /// <summary>After the last round: more categories win, then more correct answers, then the second player.</summary>
    private void FinishByCount(ClassicGame game, RoleAccount mover)
    {
        var (a, b) = (game.Sides[0], game.Sides[1]);
        var winner = a.Collected.Count != b.Collected.Count ? (a.Collected.Count > b.Collected.Count ? 0 : 1)
            : a.Correct != b.Correct ? (a.Correct > b.Correct ? 0 : 1)
            : 1;
        // Takes back the step past the last round, so the finished game shows 25 and not 26.
        game.Round = MaxRound;
        Finish(game, winner, EGameType.RoomStatusClose, mover);
    }

    /// <summary>Ends the game with a winner; the loser leaves with <paramref name="loserStatus"/>.</summary>
    private void Finish(ClassicGame game, int winner, EGameType loserStatus, RoleAccount? loaded = null)
    {
        game.Over = true;
        // Keeps the end at least one second after the start: a game created and given up at 1000
        // ends at 1001.
        game.EndedAt = Math.Max(Now, game.CreatedAt + 1);
        game.Offered.Clear();
        game.ComputerDueAt = 0;
        game.WaitingSince = 0;
        var win = game.Sides[winner];
        var lose = game.Sides[1 - winner];
        win.Status = EGameType.RoomStatusClose;
        lose.Status = loserStatus;
        game.WinnerId = win.RoleId;
        if (win.RoleId != 0)
        {
            // A role the caller already holds is changed in place and saved by the caller. Working
            // on a second copy could let the caller's later save overwrite the award.
            var role = loaded?.Id == win.RoleId ? loaded : Store.Role(win.RoleId);
            if (role is not null)
            {
                // 30 gold plus 5 for each collected category, so a win with all six gives 60.
                win.AwardGold = GameRewards.ClassicWinAward(win.Collected.Count);
                role.Gold += win.AwardGold;
                role.WinGames++;
                GameRewards.AddExp(role, GameRewards.ExpPerWin);
                if (!ReferenceEquals(role, loaded))
                    Store.Save(role);
            }
        }
        // An empty seat or a missing role is passed over. A time-out counts as a plain loss, while
        // a give-up is counted a second time on its own.
        if (lose.RoleId != 0 && (loaded?.Id == lose.RoleId ? loaded : Store.Role(lose.RoleId)) is { } loser)
        {
            loser.LoseGames++;
            if (loserStatus == EGameType.RoomStatusCloseGiveup)
                loser.GiveupGames++;
            if (!ReferenceEquals(loser, loaded))
                Store.Save(loser);
        }
    }

    /// <summary>The chosen opponent refuses the game before its first move: the game ends without a winner.</summary>
    private void Refuse(ClassicGame game)
    {
        // Leaves the roles untouched: no win, loss or gold is booked, and the starter's life is
        // not given back.
        game.Over = true;
        game.EndedAt = Math.Max(Now, game.CreatedAt + 1);
        game.Offered.Clear();
        game.ComputerDueAt = 0;
        game.WinnerId = 0;
        game.Sides[0].Status = EGameType.RoomStatusClose;
        game.Sides[1].Status = EGameType.RoomStatusCloseReject;
    }

    /// <summary>
    /// Plays a computer's whole turn in one go through the same Apply as a player's answers. Tick
    /// saves the game afterwards.
    /// </summary>
    private void PlayComputerTurn(ClassicGame game)
    {
        var role = Store.Role(game.Mover.RoleId);
        if (role is null)
            return;
        var start = game.Turn;
        // True just for a side invited by choice that has not answered yet, so random games and
        // later turns are never refused.
        var invited = game.Kind == EGameType.GameClassicFrined && start == 1 && game.Mover.Correct + game.Mover.Wrong == 0;
        if (invited && context.Random.NextDouble() >= ComputerAcceptRate)
        {
            Refuse(game);
            return;
        }
        // A correct answer keeps the turn, so this runs until a miss or the end of the game.
        // Without a miss, three answers fill the bar and a fourth takes a category, so 24 are
        // enough for all six; the cap of 200 stops a loop that would not end.
        for (var guard = 0; guard < 200 && !game.Over && game.Turn == start; guard++)
        {
            // Picks at random among the crown questions, otherwise takes the first; computers use
            // no skip.
            var id = game.Drawn == Crown ? game.Offered[context.Random.Next(game.Offered.Count)] : game.Offered[0];
            var question = context.Bank.Find(id)!;
            // NextDouble stays below 1, so a hit rate of 1 is always right and 0 never.
            var correct = context.Random.NextDouble() < role.HitRate;
            Apply(game, role, question, correct);
        }
        // Saved once after the loop, since Apply and Finish leave a role passed to them unsaved.
        Store.Save(role);
    }
}
