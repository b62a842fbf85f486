/*
 * Turns error codes into what the player meets: a prompt, a panel, or a way back to the login or
 * the lobby. Each handler acts on its own set of codes and returns true, or returns false for a
 * code outside the set without having done anything. The sets do not overlap, so the result does
 * not depend on which handler is asked first; a new code should keep to that. The handlers keep no
 * state between errors and reach the screens and the link through XErrorActions and XGame.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Screens;

namespace Quiz.Client.Net;

/// <summary>Shared actions of the error handlers.</summary>
internal static class XErrorActions
{
    public static void Prompt(XErrorInfo info) => XPromptBoxPanel.OpenKey(info.ErrorKey);

    public static void Prompt(XErrorInfo info, Callback onOk) => XPromptBoxPanel.OpenKey(info.ErrorKey, onOk);

    public static void BackToLogin() => XGame.Controller.SendCommand("XBackToLoginCommand", []);

    public static void BackToLobby() => XGame.UIManager.Back(XPanelNames.MainPanel);

    public static void CloseNet() => XGame.NetManager.Close();
}

/// <summary>Time-out, server, version, session and request errors.</summary>
public class XErrorBaseHandler : XErrorHandler
{
    public bool OnError(XErrorInfo info)
    {
        switch (info.ErrorCode)
        {
            case -4:
                // The resend waits for the player's OK. The overlay event goes out before it, and
                // only when the error info asks for one, so a request without an overlay is
                // retried without one.
                XErrorActions.Prompt(info, () =>
                {
                    if (info.OpenLoading)
                        XGame.SendEvent("OpenLoading");
                    XGame.NetManager.ReworkSendMessage();
                });
                return true;
            case 1:
            case 7:
            case 9:
            case 110:
                XErrorActions.Prompt(info);
                return true;
            case 2:
                XErrorActions.CloseNet();
                XGame.UIManager.Push(XPanelNames.UpgradeVersionPanel);
                return true;
            case 5:
            case 6:
                // The link is closed before the prompt opens, so it is already down while the
                // player reads. Code 8 also ends at the login but leaves the link alone.
                XErrorActions.CloseNet();
                XErrorActions.Prompt(info, XErrorActions.BackToLogin);
                return true;
            case 8:
                XErrorActions.Prompt(info, XErrorActions.BackToLogin);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Social login codes that are no longer valid.</summary>
public class XErrorLoginHandler : XErrorHandler
{
    /// <summary>
    /// Forgets the stored social login so that the next one asks for a new authorisation. The identity
    /// record lives with the configuration model; the start-up command installs this.
    /// </summary>
    public static Action? ClearStoredWechat { get; set; }

    public bool OnError(XErrorInfo info)
    {
        if (info.ErrorCode is not (601 or 605))
            return false;
        // With no action installed this step is skipped and the prompt still opens.
        ClearStoredWechat?.Invoke();
        XErrorActions.Prompt(info);
        return true;
    }
}

/// <summary>Challenge and classic game errors.</summary>
public class XErrorGameHandler : XErrorHandler
{
    public bool OnError(XErrorInfo info)
    {
        switch (info.ErrorCode)
        {
            case 701:
            case >= 703 and <= 707:
                XErrorActions.Prompt(info);
                return true;
            // 702 is cut out of the run from 701 to 707: its neighbours leave the player in place,
            // while 702 and 801 go to the lobby on OK.
            case 702:
            case 801:
                XErrorActions.Prompt(info, XErrorActions.BackToLobby);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Follow errors.</summary>
public class XErrorFriendHandler : XErrorHandler
{
    public bool OnError(XErrorInfo info)
    {
        // Both ends belong to the range: 901 and 903 are taken, 900 and 904 are not.
        if (info.ErrorCode is < 901 or > 903)
            return false;
        XErrorActions.Prompt(info);
        return true;
    }
}

/// <summary>Currency, life and binding errors.</summary>
public class XErrorRoleHandler : XErrorHandler
{
    public bool OnError(XErrorInfo info)
    {
        switch (info.ErrorCode)
        {
            case >= 500 and <= 502:
            case 505:
            case 1100:
            case 1101:
                XErrorActions.Prompt(info);
                return true;
            // 504 opens a panel instead of a prompt; its neighbour 503 falls to the default and
            // returns false.
            case 504:
                var bundle = XBundle.Create();
                // The lives page of the currency panel.
                bundle.SetInt(XBundleKeys.PanelType, 0);
                XGame.UIManager.Push(XPanelNames.GetDiamonds, bundle);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Feedback errors.</summary>
public class XErrorSystemHandler : XErrorHandler
{
    public bool OnError(XErrorInfo info)
    {
        if (info.ErrorCode is not (1000 or 1001))
            return false;
        XErrorActions.Prompt(info);
        return true;
    }
}
