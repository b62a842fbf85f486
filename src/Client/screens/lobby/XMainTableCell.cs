/*
 * Draws one row of the lobby list and turns gestures on it into navigation. OnDraw takes a game
 * id, fills the shared parts and hands over to DrawClassic or DrawChallenge; Update then rewrites
 * only the texts that depend on server time. Gestures act on the game, section and row remembered
 * from the last draw. Which row is swiped open is recorded in the parent XMainTableData, so the
 * strip and that record must change together. The start row's buttons use OnPlayNewGame and
 * OnPlayDuel, which need no game.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// A row of the lobby list: a game (opponent or challenge icon, title, status line, time line, score or
/// countdown), or, drawn without data, the start row with the new-game and duel buttons and the empty-list row.
/// </summary>
public class XMainTableCell : XTableCell
{
    public const string SpriteFolder = "zy/ty";
    public const string RowSprite = "13";
    public const string LastRowSprite = "8";
    public const string TapTarget = "BackImage";

    public static readonly Color TurnMeColor = Rgb(114, 191, 67);
    public static readonly Color TurnTheyColor = Rgb(255, 132, 0);
    public static readonly Color OverColor = Rgb(238, 62, 54);

    public int m_section;
    public int m_row;
    public uint m_gameId;
    public Text? m_name;
    public Text? m_gameMessage;
    public Text? m_gameTime;
    public Text? m_score;
    public XHeadControls? m_headControl;
    public GameObject? m_levelBack;
    public Text? m_level;
    public Image? m_finght;
    public Image? m_finght1;
    public GameObject? m_line;
    public Image? m_backImage;
    public XSwipeView? m_swipeView;

    // The running challenge whose countdown the row keeps up to date, and the seconds it shows now.
    private GameListInfo? m_countdownGame;
    /// <summary>
    /// -1 equals no real countdown, since Update never goes below 0, so the first Update after a
    /// draw writes the text.
    /// </summary>
    private long m_shownSeconds = -1;
    // A classic row's time line ("…前结束", "剩余…") is written again whenever the server second moves on.
    private bool m_timeTicks;
    /// <summary>
    /// The server timestamp at which the time line was last written; Update compares against it to
    /// write at most once per server second.
    /// </summary>
    private uint m_timeShownAt;

    public override void OnDraw(int section, int row, object? cellData)
    {
        // The table gives null for the start, empty-list and bank sections, so a row drawn only
        // there keeps m_gameId at 0, which makes Update and the gesture handlers return early.
        if (cellData is not uint gameId)
            return;
        var list = XGame.GetModel<XGameListModel>();
        if (!list.ContainsGame(gameId))
            return;
        m_section = section;
        m_row = row;
        m_gameId = gameId;
        // A row can be drawn again for another game. Without this reset, Update would write the
        // previous challenge's countdown over a classic score.
        m_countdownGame = null;
        SetText(m_name, list.GetTitle(gameId));
        m_gameMessage?.SetContent(list.WriteDesc(XTextWriter.Shared.Clear(), gameId).Span);
        m_gameTime?.SetContent(list.WriteDesc2(XTextWriter.Shared.Clear(), gameId).Span);
        m_timeShownAt = XGame.GetModel<XConfigModel>().ServerTimestamp;

        var data = GetComponentInParent<XMainTableData>();
        // A row outside a table counts as last, so it gets no dividing line. In a table the test
        // is per section: with 3 games, row 2 is last because 2 + 1 equals the count.
        bool last = data == null || data.IsLastRow(section, row);
        m_line?.SetActive(!last);
        var back = XResourcesUtils.LoadSpriteWithPath(last ? LastRowSprite : RowSprite, SpriteFolder);
        if (m_backImage != null)
            m_backImage.Sprite = back;
        m_swipeView?.SetBackSprite(back);

        var info = list.GetGameListInfoByGameId(gameId);
        // A challenge's time line is written only here at the draw; its running part is the
        // countdown in m_score.
        m_timeTicks = !XTypeUtils.IsGameChallenge(info.GameType);
        if (XTypeUtils.IsGameChallenge(info.GameType))
            DrawChallenge(list, info);
        else
            DrawClassic(list, gameId, section, row);

        if (m_gameMessage != null && ListColor(info.GameListType) is { } color)
            m_gameMessage.Color = color;
    }

    /// <summary>The colour of the status line for a list type; null leaves it unchanged.</summary>
    public static Color? ListColor(EGameType listType) => listType switch
    {
        EGameType.GameListTurnMe => TurnMeColor,
        EGameType.GameListTurnThey => TurnTheyColor,
        EGameType.GameListOver => OverColor,
        _ => null,
    };

    protected override void Update()
    {
        if (m_gameId == 0)
            return;
        var now = XGame.GetModel<XConfigModel>().ServerTimestamp;
        if (m_timeTicks && now != m_timeShownAt)
        {
            m_timeShownAt = now;
            var list = XGame.GetModel<XGameListModel>();
            if (list.ContainsGame(m_gameId))
                m_gameTime?.SetContent(list.WriteDesc2(XTextWriter.Shared.Clear(), m_gameId).Span);
        }
        if (m_countdownGame == null || m_score == null)
            return;
        var end = m_countdownGame.EndTimestamp;
        // The end is tested before subtracting, so the result cannot fall below zero: with an end
        // of 1000, a time of 940 gives 60, and 1000 or 1005 gives 0.
        long seconds = now >= end ? 0 : end - now;
        if (seconds == m_shownSeconds)
            return;
        m_shownSeconds = seconds;
        if (seconds == 0)
            m_score.Content = XGameListModel.ZeroCountdown;
        else
            m_score.SetContent(XUtils.WriteTime(XTextWriter.Shared.Clear(), (uint)seconds, XUtils.EFormatTimeType.HourMinSecond).Span);
    }

    protected override void Awake()
    {
        // OnDestroy removes the handler under the same condition, so m_swipeView must not be set
        // or cleared in between, or the registration and removal no longer match.
        if (m_swipeView != null)
            XGame.RegisterEvent("CellSwipeToRight", OnCellSwipeToLeft);
    }

    protected override void OnDestroy()
    {
        if (m_swipeView != null)
            XGame.RemoveEvent("CellSwipeToRight", OnCellSwipeToLeft);
    }

    /// <summary>Closes this row's strip when the event names its section and row.</summary>
    public void OnCellSwipeToLeft(XEventParams args)
    {
        // ClearAllCellsSwipe sends the event with a section and a row, and every registered row
        // receives it; comparing both keeps the other strips as they are.
        if (m_swipeView != null && args.GetArgv<int>(0) == m_section && args.GetArgv<int>(1) == m_row)
            m_swipeView.OnSwipeRight();
    }

    public void On_HorizontailSwipe(Gesture gesture)
    {
        if (gesture.PickedObjectName != TapTarget || m_swipeView == null || m_gameId == 0)
            return;
        var list = XGame.GetModel<XGameListModel>();
        // Only a classic game whose opponent has a role id can be swiped; challenges and games
        // with opponent id 0 ignore it.
        if (!list.ContainsGame(m_gameId) || list.IsGameChallengeType(m_gameId)
            || XGame.GetModel<XGameModel>().GetClassicOpponentRoleId(m_gameId) == 0)
        {
            return;
        }

        var data = GetComponentInParent<XMainTableData>();
        if (data == null)
            return;
        if (gesture.Swipe == SwipeDirection.Right)
        {
            // The record holds one row per section, so it is removed only when it names this row;
            // otherwise a right swipe here would erase another row's entry.
            if (data.SwipeStatus(m_section, m_row))
                data.m_swipeLeftCell.Remove(m_section);
            m_swipeView.OnSwipeRight();
        }
        else if (gesture.Swipe == SwipeDirection.Left)
        {
            // The record follows the strip: an open row stays open, and a swipe during a slide is dropped,
            // so a row is never recorded open (and deaf to taps) while its strip is closed.
            if (data.SwipeStatus(m_section, m_row) || m_swipeView.m_isSwipePlaying)
                return;
            // Must run before this row is recorded: it sends a close event for each recorded row
            // and then empties the record, which would otherwise close and forget this one too.
            data.ClearAllCellsSwipe();
            data.m_swipeLeftCell[m_section] = m_row;
            m_swipeView.OnSwipeLeft();
        }
    }

    public void On_VerticalSwipe(Gesture gesture) => m_swipeView?.VerticalSwipe();

    public void On_TapClick(Gesture gesture)
    {
        var data = GetComponentInParent<XMainTableData>();
        // While its strip is open, the row does not open its game.
        if (data != null && data.SwipeStatus(m_section, m_row))
            return;
        if (gesture.PickedObjectName != TapTarget || m_gameId == 0)
            return;
        var list = XGame.GetModel<XGameListModel>();
        if (!list.ContainsGame(m_gameId))
            return;
        XUtil.OnPlaySound("ButtonClick");
        var ui = XGame.UIManager;
        if (list.IsGameChallengeType(m_gameId))
        {
            var games = XGame.GetModel<XGameModel>();
            var challengeId = list.GetChallengeId(m_gameId);
            var bundle = XBundle.Create();
            bundle.SetString(XBundleKeys.ChallengeId, challengeId);
            // The order decides: a challenge this player has finished opens the ranking, one
            // waiting for the player opens the accept-or-refuse panel, and any other opens for
            // answering only if it has questions. If none applies, the lobby stays.
            if (games.IsChallengeDoneByRole(challengeId, XGame.GetModel<XRoleModel>().Id))
                ui.PopAndPush(XChallengeRankPanel.PanelName, bundle);
            else if (games.IsMeChallengeWait(challengeId))
                ui.Push(XReceiveOrRefuseChallengePanel.PanelName, bundle);
            else if (list.GetChallengeInfo(m_gameId).Questions.Count > 0)
                ui.PopAndPush(XChallengeAnswerPanel.PanelName, XMainPanel.GameBundle(m_gameId));
            return;
        }
        ui.PopAndPush(XGamePlayPanel.PanelName, XMainPanel.GameBundle(m_gameId));
    }

    public void OnPlayNewGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.GameType, EGameType.GameClassicRandom);
        XGame.SendCommand<XStartGameClassicNetCommand>(bundle);
        XGame.SendEvent("OnStopRefreshing");
    }

    public void OnPlayDuel()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.GameType, EGameType.GameChallengeRandom);
        XGame.UIManager.PopAndPush(XNameChallengePanel.PanelName, bundle);
    }

    private void DrawClassic(XGameListModel list, uint gameId, int section, int row)
    {
        var opponent = list.GetRoleBriefInfo(gameId);
        // Without brief opponent info the id comes from the list, and the level falls back to 0,
        // which hides the badge.
        var roleId = opponent?.Id ?? list.GetRoleId(gameId);
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(roleId);
            m_headControl.LoadHead(opponent?.Icon);
        }
        var level = opponent?.Level ?? 0;
        m_levelBack?.SetActive(level != 0);
        if (level != 0)
            m_level?.SetContent(XTextWriter.Shared.Clear().Append(level).Span);
        // Switched on again because a finished challenge drawn earlier in this row hides the
        // score.
        m_score?.GameObject.SetActive(true);
        m_score?.SetContent(list.WriteGameClassicScore(XTextWriter.Shared.Clear(), gameId).Span);
        m_finght?.GameObject.SetActive(false);
        m_finght1?.GameObject.SetActive(false);
        m_swipeView?.SetGame(gameId, roleId, section, row);
    }

    private void DrawChallenge(XGameListModel list, GameListInfo info)
    {
        m_levelBack?.SetActive(false);
        if (m_headControl != null)
        {
            m_headControl.SetRoleId(0);
            m_headControl.LoadHead(XGame.GetModel<XGameModel>().GetChallengeIcon(list.GetChallengeId(info.GameId)));
        }
        bool finished = info.GameListType == EGameType.GameListOver;
        m_finght?.GameObject.SetActive(!finished);
        m_finght1?.GameObject.SetActive(finished);
        m_score?.GameObject.SetActive(!finished);
        // Returning here leaves m_countdownGame null from OnDraw, so Update does not touch the
        // hidden score.
        if (finished)
            return;
        m_countdownGame = info;
        // Forgets the seconds of the previous draw, so the next Update writes the countdown even
        // if the number happens to be the same.
        m_shownSeconds = -1;
        m_score?.SetContent(list.WriteCountdown(XTextWriter.Shared.Clear(), info.GameId).Span);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Content = value;
    }

    /// <summary>
    /// Scales 0–255 channels to 0–1, so 255 becomes 1 and 114 about 0.447; the float divisor avoids
    /// integer division, which would give 0 for anything below 255.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
