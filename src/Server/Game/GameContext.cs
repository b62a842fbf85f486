namespace Quiz.Server.Game;

/// <summary>What every rules class works with: the store, the bank, the prices, the clock and chance.</summary>
public sealed class GameContext(IGameStore store, QuestionBank bank, ItemPrices prices, IGameClock clock, IGameRandom random,
    ComputerPace? pace = null)
{
    public IGameStore Store { get; } = store;
    public QuestionBank Bank { get; } = bank;
    public ItemPrices Prices { get; } = prices;
    public IGameClock Clock { get; } = clock;
    public IGameRandom Random { get; } = random;
    public ComputerPace Pace { get; } = pace ?? ComputerPace.Human;
    public GameViews Views { get; } = new(store, bank);

    /// <summary>Held around every rules call and timer pass, so each runs on a consistent state.</summary>
    public object Gate { get; } = new();

    /// <summary>
    /// Runs a call as one unit of the store, turning a refusal into its code. Calls refuse before they
    /// save anything, so what a refused call did save (a challenge found past its end time and closed)
    /// is kept; any other failure undoes the whole call.
    /// </summary>
    public GameResult<T> Run<T>(Func<T> call) where T : class, Google.Protobuf.IMessage
    {
        // The store's unit first, then the gate: a call whose reply is recorded in the same transaction
        // comes in holding the database already, and the timer takes the two in the same order.
        return Store.Atomically(() =>
        {
            lock (Gate)
            {
                try
                {
                    return GameResult<T>.Ok(call());
                }
                catch (GameRefusal refusal)
                {
                    return GameResult<T>.Fail(refusal.Code);
                }
            }
        });
    }

    /// <summary>Runs a timer pass or a read as one unit of the store.</summary>
    public T Read<T>(Func<T> work) =>
        Store.Atomically(() =>
        {
            lock (Gate)
                return work();
        });

    /// <summary>
    /// A timer pass over many games: each game runs as its own unit, so one that fails does not hold
    /// back the others; the failures are thrown together at the end.
    /// </summary>
    public void EachDue<TGame, TKey>(Func<IEnumerable<TGame>> games, Func<TGame, TKey> key, Action<TKey> work)
    {
        var keys = Read(() => games().Select(key).ToList());
        List<Exception>? failures = null;
        foreach (var k in keys)
        {
            try
            {
                Read(() =>
                {
                    work(k);
                    return true;
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                (failures ??= []).Add(new InvalidOperationException($"timer pass failed for game {k}: {e.Message}", e));
            }
        }
        if (failures is not null)
            throw new AggregateException(failures);
    }

    public RoleAccount RequireRole(uint roleId, int code = GameErrors.RoleNotExist) =>
        (roleId != 0 ? Store.Role(roleId) : null) ?? throw new GameRefusal(code);

    /// <summary>Takes the life a new game costs, or refuses with the code the client expects.</summary>
    public void ConsumeLife(RoleAccount role)
    {
        if (!role.TryConsumeLife(Clock.Now))
            throw new GameRefusal(role.CanShareForLife ? GameErrors.NotLifeAndShare : GameErrors.NotLife);
    }

    /// <summary>Charges one use of a power-up at the item table's price.</summary>
    public void Charge(RoleAccount role, ItemPrice item)
    {
        var count = (long)item.Count;
        switch (item.Currency)
        {
            case Com.Quibolet.Message.EGameType.CurrencyGold:
                GameRefusal.Unless(role.Gold >= count, GameErrors.NotGold);
                role.Gold -= count;
                break;
            case Com.Quibolet.Message.EGameType.CurrencyDiamond:
                GameRefusal.Unless(role.Diamond >= count, GameErrors.NotDiamond);
                role.Diamond -= count;
                break;
            default:
                GameRefusal.Unless(role.TryConsumeLife(Clock.Now), GameErrors.NotLife);
                break;
        }
    }

    /// <summary>A computer player other than the given roles, or 0 when there is none.</summary>
    public uint PickComputer(ICollection<uint> exclude)
    {
        var pool = Store.ComputerRoleIds().Where(id => !exclude.Contains(id)).ToList();
        return pool.Count == 0 ? 0 : pool[Random.Next(pool.Count)];
    }
}
