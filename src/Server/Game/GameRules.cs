namespace Quiz.Server.Game;

/// <summary>
/// The game calls of the server in one place: classic games and challenges over one store, bank, price
/// table, clock and source of chance. The server's call table routes each game call here with the
/// caller's role id; a timer calls <see cref="Tick"/> about once a second.
/// </summary>
public sealed class GameRules
{
    public GameRules(IGameStore store, QuestionBank bank, ItemPrices prices, IGameClock clock, IGameRandom random,
        ComputerPace? pace = null)
    {
        Context = new GameContext(store, bank, prices, clock, random, pace);
        Classic = new ClassicRules(Context);
        Challenges = new ChallengeRules(Context);
    }

    public GameContext Context { get; }
    public ClassicRules Classic { get; }
    public ChallengeRules Challenges { get; }

    /// <summary>One timer pass over both kinds of game; failures of single games are thrown together at the end.</summary>
    public void Tick()
    {
        var failures = new List<Exception>();
        foreach (var pass in new Action[] { Classic.Tick, Challenges.Tick })
        {
            try
            {
                pass();
            }
            catch (AggregateException e)
            {
                failures.AddRange(e.InnerExceptions);
            }
        }
        if (failures.Count > 0)
            throw new AggregateException(failures);
    }

    /// <summary>A role's games as its game list shows them, oldest first.</summary>
    public List<Com.Quibolet.Message.GameListInfo> GamesOf(uint roleId)
    {
        return Context.Read(() =>
        {
            var classics = Context.Store.ClassicsOf(roleId).Select(g => (g.Id, View: Context.Views.Classic(g, roleId)));
            var challenges = Context.Store.ChallengesOf(roleId).Select(g => (Id: g.GameId, View: Context.Views.Challenge(g, roleId)));
            return classics.Concat(challenges).OrderBy(p => p.Id).Select(p => p.View).ToList();
        });
    }

    /// <summary>Test hook: how often a computer player answers correctly from now on.</summary>
    public bool SetHitRate(uint roleId, double hitRate)
    {
        return Context.Read(() =>
        {
            var role = Context.Store.Role(roleId);
            if (role is not { IsComputer: true })
                return false;
            role.HitRate = Math.Clamp(hitRate, 0, 1);
            Context.Store.Save(role);
            return true;
        });
    }
}
