/*
 * Turns choices into hook markers, panel-stack moves and, for a classic game, a start command. The
 * new-game view keeps its choice in two flags; InitUI sets them through the same methods as later
 * picks, so flags, labels and hooks agree before OnStarGame reads the flags. The duel view stores
 * no choice of its own: the active hooks are the only record of it. The second-chance view just
 * pops itself.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// A new game by mode (classic or challenge) and opponents (friends or random). Registered but opened by
/// nothing; it starts as a classic game against a random player.
/// </summary>
public class XNewGamePanel : XView
{
    public const string PanelName = "NewGamePanel";

    public GameObject? m_hook1;
    public GameObject? m_hook2;
    public GameObject? m_hook3;
    public GameObject? m_hook4;
    public Text? m_text1;
    public Text? m_text2;

    private bool m_isClassic;
    private bool m_isFriend;

    public override void InitUI()
    {
        OnClassic();
        OnRandom();
    }

    public void OnClassic() => PickMode(true);

    public void OnChallenge() => PickMode(false);

    public void OnFriends() => PickOpponents(true);

    public void OnRandom() => PickOpponents(false);

    public void OnStarGame()
    {
        // The two flags span all four cases; the defaults set by InitUI, classic and not friend,
        // give GameClassicRandom.
        var type = (m_isClassic, m_isFriend) switch
        {
            (true, true) => EGameType.GameClassicFrined,
            (true, false) => EGameType.GameClassicRandom,
            (false, true) => EGameType.GameChallengeFriend,
            (false, false) => EGameType.GameChallengeRandom,
        };
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.GameType, type);
        XLog.Debug("Game Type : {0}", type);
        // A challenge replaces this panel with the naming panel, which gets the type in the
        // bundle; a classic game is requested at once with the same bundle, and no panel is
        // changed here.
        if (XTypeUtils.IsGameChallenge(type))
            XGame.UIManager.PopAndPush(XNameChallengePanel.PanelName, bundle);
        else
            XGame.SendCommand<XStartGameClassicNetCommand>(bundle);
    }

    public void OnBack() => XGame.UIManager.PopAndPush(XMainPanel.PanelName);

    private void PickMode(bool classic)
    {
        m_isClassic = classic;
        if (m_text1 != null)
            m_text1.Content = XGame.Il18Manager.GetValueByKey(classic ? "Classic" : "Challenge");
        // Both hooks follow one flag in opposite senses, so picking one mode also unmarks the
        // other.
        m_hook1?.SetActive(classic);
        m_hook2?.SetActive(!classic);
    }

    private void PickOpponents(bool friend)
    {
        m_isFriend = friend;
        if (m_text2 != null)
            m_text2.Content = XGame.Il18Manager.GetValueByKey(friend ? "Friends" : "Random");
        m_hook3?.SetActive(friend);
        m_hook4?.SetActive(!friend);
    }
}

/// <summary>Two groups of choices, each marking the picked button's hooks. Registered but opened by nothing.</summary>
public class XDuelPanel : XView
{
    public const string PanelName = "DuelPanel";
    public const string HookName = "Hook";

    public Text? m_title;
    public Button[] m_buttons1 = Array.Empty<Button>();
    public Button[] m_buttons2 = Array.Empty<Button>();

    public void OnSelect1(Button button) => Select(m_buttons1, button);

    public void OnSelect2(Button button) => Select(m_buttons2, button);

    public void OnBack() => XGame.UIManager.Pop();

    public void OnChat()
    {
    }

    public void OnStartGame()
    {
    }

    private static void Select(Button[] group, Button picked)
    {
        // The whole group is cleared before the picked button is marked, so an earlier pick in it
        // cannot stay marked. The other group is not touched, which keeps the two choices
        // independent.
        foreach (var button in group)
        {
            foreach (var hook in Hooks(button))
                hook.SetActive(false);
        }

        foreach (var hook in Hooks(picked))
            hook.SetActive(true);
    }

    private static IEnumerable<GameObject> Hooks(Button button)
    {
        var images = new List<Image>();
        // Clearing deactivates the hooks, so inactive children must be included or a cleared hook
        // could not be found and shown again.
        button.GameObject.GetComponentsInChildren(images, includeInactive: true);
        return images.Select(i => i.GameObject).Where(o => o.Name == HookName);
    }
}

/// <summary>The second-chance offer: closing is all it does. Registered but opened by nothing.</summary>
public class XSecondChance : XView
{
    public const string PanelName = "SecondChancePanel";

    public void OnClose() => XGame.UIManager.Pop();

    public void OnWatchVideo()
    {
    }
}
