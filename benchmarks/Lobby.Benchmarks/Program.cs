using System.Diagnostics;
using Com.Quibolet.Message;
using Quiz.Engine;
using Quiz.Engine.Testing;

// The lobby's own list (its layout, rows, heads, bank row and refresh header) over 10, 100, 1,000 and 10,000 games,
// scrolled 30 units a frame back and forth. Every list ends with the same eight games on the player's turn,
// which arrived last (so every model lookup of a row walks the whole list), holds games on the other side's
// turn and finished ones before them, and the scroll covers the same stretch of every list: the start row,
// those eight rows and the bank, so that the rows drawn are the same and only the number of games differs. The time per frame should not depend on it. The lists are measured
// in turns, round after round, on one lobby whose game list is replaced between them, so that a busy moment
// of the shared machine falls on all of them. A second figure scrolls the whole length of each list.

const int Warmup = 300;
const int Frames = 500;
const int Rounds = 12;
int[] counts = [10, 100, 1000, 10000];

XLog.CloseLog(XLog.LogType.All);
using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "Resources"));
XGame.Scene = host.Scene;
Lobby.Build();
var scroll = host.Scene.Find("Canvas/MainPanel/List")!.GetComponent<XScrollRect>()!;
var content = scroll.Content!;
var lists = counts.ToDictionary(n => n, Lobby.Games);
const float Start = 132 + XMainTableData.Separator;
const float Mine = XMainTableData.HeadHeight + Lobby.Mine * XMainTableData.RowHeight + XMainTableData.Separator;
const float Bank = XMainTableData.HeadHeight + 160 + XMainTableData.Separator;
float stretch = Start + Mine + Bank - scroll.RectTransform.Size.Y;
Measure("same stretch", _ => stretch);
Measure("whole length", hidden => hidden);
host.AssertNoErrors();
XGame.ResetForTests();

void Measure(string pattern, Func<float, float> travelOf)
{
    var times = counts.ToDictionary(n => n, _ => new List<double>());
    var bytes = counts.ToDictionary(n => n, _ => 0L);
    var draws = counts.ToDictionary(n => n, _ => 0L);
    for (int round = 0; round < Rounds; round++)
    {
        foreach (var n in counts)
        {
            XGame.GetModel<XGameListModel>().Init(lists[n]);
            var frame = 0;
            float hidden = content.Size.Y - scroll.RectTransform.Size.Y;
            float reach = Math.Min(hidden, travelOf(hidden));
            void Step()
            {
                // Back and forth over the stretch at a steady 30 units a frame.
                float travel = frame++ * 30f % (2 * reach);
                float offset = travel <= reach ? travel : 2 * reach - travel;
                scroll.VerticalNormalizedPosition = 1f - offset / hidden;
                host.Step();
                Walk.Tree(host.Scene);
            }
            // At least one pass back and forth (up to 1,000 frames), so that every section has made the cells it
            // needs before the count: a cell is made once, the first time its section comes into view.
            int warmup = Math.Max(Warmup, Math.Min(1000, (int)MathF.Ceiling(2 * reach / 30f) + 1));
            for (int i = 0; i < warmup; i++)
                Step();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Frames; i++)
                Step();
            long end = Stopwatch.GetTimestamp();
            bytes[n] += GC.GetAllocatedBytesForCurrentThread() - before;
            times[n].Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds * 1000 / Frames);
            // Rows drawn again per frame, counted apart from the timing.
            var shown = Lobby.ShownGames(host.Scene);
            for (int i = 0; i < 200; i++)
            {
                Step();
                var now = Lobby.ShownGames(host.Scene);
                draws[n] += now.Except(shown).Count();
                shown = now;
            }
        }
    }

    foreach (var n in counts)
    {
        var sorted = times[n].OrderBy(t => t).ToList();
        Console.WriteLine($"Lobby list of {n,4} games, {pattern}: best {sorted[0]:0.0} us/frame, median {sorted[sorted.Count / 2]:0.0} "
            + $"({Rounds} rounds of {Frames} frames), {(double)bytes[n] / (Rounds * Frames):0} bytes/frame allocated, "
            + $"{(double)draws[n] / (Rounds * 200):0.00} rows drawn/frame");
    }
    double min = counts.Min(n => times[n].Min()), max = counts.Max(n => times[n].Min());
    double mostBytes = counts.Max(n => (double)bytes[n] / (Rounds * Frames));
    Console.WriteLine($"Lobby list, {pattern}, {counts[0]} to {counts[^1]} games: slowest / fastest (best rounds) = {max / min:0.00}"
        + (pattern == "same stretch" ? $" (goal: at most 1.20: {(max / min <= 1.20 ? "met" : "NOT met")})" : ""));
    Console.WriteLine($"Lobby list, {pattern}: at most {mostBytes:0} bytes/frame allocated (goal: 0: {(mostBytes < 0.5 ? "met" : "NOT met")})");
}

static class Lobby
{
    public const uint MyId = 1001;
    public const uint Now = 1_700_000_000;

    // The client as the start-up makes it, without the network, logged in and in the lobby.
    public static void Build()
    {
        XGame.InitManager();
        foreach (var manager in XStartCommand.ResourceManagers)
            manager.Register();
        XGame.Il18Manager.DefaultLanguage = ELanguage.Chinese;
        XGame.Il18Manager.AddSupport(ELanguage.Chinese);
        foreach (var model in XStartCommand.Models)
            model.Register();
        foreach (var name in XStartCommand.Panels)
            XUIInfo.RegisterInfo(XStartCommand.PanelFolder + name);
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = Now });
        XGame.GetModel<XRoleModel>().Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = MyId, Name = "小明", Level = 8, Icon = "3" },
            Currency = new CurrencyInfo
            {
                Gold = 1280,
                Diamond = 36,
                Life = new LifeInfo { MaxLife = 5, RestoreLifeTimestamp = Now + 125 },
                GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60, RestoreGoldTimestamp = Now + 1800 },
            },
            Game = new RoleGameInfo(),
        });
        var bundle = XBundle.Create();
        bundle.SetBool(XBundleKeys.Refresh, true);
        XGame.UIManager.Push(XMainPanel.PanelName, bundle);
    }

    public const int Mine = 8;

    // Before the last eight: their turn, finished and running challenges in turn; the last eight on my turn,
    // two of them running challenges. Fifty opponents.
    public static List<GameListInfo> Games(int count)
    {
        var games = new List<GameListInfo>(count);
        for (uint id = 1; id <= count; id++)
        {
            var opponent = 2000 + id % 50;
            bool mine = id > count - Mine;
            games.Add((id % 5, mine) switch
            {
                (2, _) => Challenge(id, opponent, mine ? EGameType.GameListTurnMe : EGameType.GameListTurnThey),
                (_, true) => Classic(id, EGameType.GameListTurnMe, opponent),
                (1 or 3, false) => Classic(id, EGameType.GameListTurnThey, opponent),
                _ => Classic(id, EGameType.GameListOver, opponent),
            });
        }
        return games;
    }

    /// <summary>The games the rows on screen show now.</summary>
    public static HashSet<uint> ShownGames(Scene scene)
    {
        var shown = new HashSet<uint>();
        foreach (var section in scene.Find("Canvas/MainPanel/List/Content")!.Children)
        {
            foreach (var row in section.Children)
            {
                if (row.ActiveSelf && row.GetComponent<XMainTableCell>() is { m_gameId: not 0 } cell)
                    shown.Add(cell.m_gameId);
            }
        }

        return shown;
    }

    private static GameListInfo Classic(uint id, EGameType list, uint opponent)
    {
        var status = list == EGameType.GameListOver ? EGameType.RoomStatusClose : EGameType.RoomStatusGaming;
        return new GameListInfo
        {
            GameId = id,
            GameListType = list,
            GameType = EGameType.GameClassicFrined,
            CreateRoleName = "小明",
            CreateTimestamp = Now - 7200,
            EndTimestamp = list == EGameType.GameListOver ? Now - 3600 : Now + 7200,
            WinRoleId = list == EGameType.GameListOver ? MyId : 0,
            ClassicInfo = new GameClassicInfo
            {
                Info1 = new GameClassicItemInfo { RoleId = MyId, GameStatus = status },
                Info2 = new GameClassicItemInfo { RoleId = opponent, GameStatus = status },
                RoundCount = 1 + id % 9,
                QuestionInfo = new ClassicQuestionInfo
                {
                    QuestionType = EGameType.QuestionTypeArt,
                    Questions = { new QuestionInfo { Id = id * 10, QuestionType = EGameType.QuestionTypeArt, Title = "题目", Option = { "甲", "乙", "丙", "丁" }, CorrectCode = XAnswerCode.For(id * 10, 0) } },
                },
            },
            BriefInfos = { new RoleBriefInfo { Id = opponent, Name = "对手" + opponent, Icon = (opponent % 20).ToString(System.Globalization.CultureInfo.InvariantCulture), Level = 1 + opponent % 30 } },
        };
    }

    private static GameListInfo Challenge(uint id, uint creator, EGameType list) => new()
    {
        GameId = id,
        GameListType = list,
        GameType = EGameType.GameChallengeFriend,
        CreateRoleName = "对手" + creator,
        CreateTimestamp = Now - 7200,
        EndTimestamp = Now + 86000,
        ChallengeInfo = new GameChallengeInfo
        {
            ChallengeId = "c" + id,
            ChallengeTitle = "挑战" + id,
            ChallengeIcon = "22",
            EndTimestamp = Now + 86000,
            CreateRoleId = creator,
            Infos = { new GameChallengeItemInfo { RoleId = creator, GameStatus = EGameType.RoomStatusGaming }, new GameChallengeItemInfo { RoleId = MyId, GameStatus = EGameType.RoomStatusGaming } },
        },
        BriefInfos = { new RoleBriefInfo { Id = creator, Name = "对手" + creator, Icon = "5", Level = 3 } },
    };
}

static class Walk
{
    public static float Sink;

    // What a drawing host reads each frame: the active tree in sibling order, world rects, tints and text glyphs.
    public static void Tree(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i]);
    }

    private static void Visit(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img:
                    Sink += go.RectTransform.WorldRect.Width * img.EffectiveAlpha;
                    break;
                case Text t:
                    var glyphs = t.Layout.Glyphs;
                    for (int g = 0; g < glyphs.Count; g++)
                        Sink += glyphs[g].X;
                    break;
            }
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
            Visit(kids[i]);
    }
}
