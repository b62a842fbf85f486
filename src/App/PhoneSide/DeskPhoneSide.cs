using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Quiz.Engine;

namespace Quiz.App.PhoneSide;

/// <summary>
/// The desktop's stand-in of the phone side. It answers the client's named calls as the phone would: the
/// WeChat authorisation through a window-drawn prompt, shares saved under the data folder's "shares" folder,
/// the exit dialog, and the push object's calls recorded; its answers reach the "GameManager" object as engine
/// messages on the main thread, one text each.
/// </summary>
public sealed class DeskPhoneSide : IAndroidSide
{
    public const string PushClassName = "com.quibolet.util.XJPush";
    public const string SharesFolderName = "shares";
    public const string LoginPromptName = "DeskLoginPrompt";
    public const string ExitDialogName = "DeskExitDialog";
    public const string ShareToastName = "DeskShareToast";

    private readonly Scene m_scene;
    private readonly ConcurrentQueue<(string Entry, string Text)> m_answers = new();
    // Notes naming a saved share, shown on the main thread.
    private readonly ConcurrentQueue<string> m_toasts = new();
    private readonly XServiceLog m_push;
    private string? m_waitingLink;
    private DeskPrompt? m_login;
    private DeskPrompt? m_exit;
    private int m_shareCount;

    public DeskPhoneSide(Scene scene, string? userId = null)
    {
        m_scene = scene;
        var data = scene.Application.PersistentDataPath;
        UserId = userId ?? DeskLogin.UserId(data);
        SharesFolder = Path.Combine(data, SharesFolderName);
        m_push = new XServiceLog(Path.Combine(data, XServiceLog.FolderName, "push.jsonl"), () => scene.Time.UtcNow);
        var runner = new GameObject(scene, "DeskPhoneSide") { KeepOnSceneChange = true };
        runner.AddComponent<Runner>().Owner = this;
    }

    /// <summary>The stand-in WeChat user of this desktop.</summary>
    public string UserId { get; }

    public string SharesFolder { get; }

    /// <summary>The push object's calls, one JSON line each.</summary>
    public string PushRecordPath => m_push.FilePath;

    /// <summary>Answers delivered so far, in order (entry, text).</summary>
    public List<(string Entry, string Text)> Delivered { get; } = new();

    /// <summary>The last share saved, or null.</summary>
    public string? LastSharePath { get; private set; }

    /// <summary>The window's phone side, attached to its scene (share cards are drawn by the scene's off-screen renderer).</summary>
    public static DeskPhoneSide Attach(Quiz.Engine.Desktop.EngineWindowScene window, string? inviteLink) =>
        Attach(window.Scene, inviteLink);

    /// <summary>Attaches a stand-in to the scene as the client's phone side; a link from the command line waits for the lobby.</summary>
    public static DeskPhoneSide Attach(Scene scene, string? inviteLink = null)
    {
        var phone = new DeskPhoneSide(scene);
        XUtil.AndroidSide = phone;
        if (inviteLink != null)
            phone.OpenLinkWhenLoggedIn(inviteLink);
        return phone;
    }

    public object? CallActivity(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "login":
                Expect(methodName, args, 0);
                ShowLogin();
                return null;
            case "shareLink":
            case "shareLinkInTimeline":
                Expect(methodName, args, 3);
                SaveLink(Text(args, 0), Text(args, 1), Text(args, 2), methodName == "shareLinkInTimeline");
                return null;
            case "shareImage":
            case "shareImageInTimeline":
                Expect(methodName, args, 1);
                SaveImage(args[0] as byte[] ?? throw new ArgumentException($"{methodName}: the picture must be bytes"),
                    methodName == "shareImageInTimeline");
                return null;
            case "showExitDialog":
                Expect(methodName, args, 0);
                ShowExitDialog();
                return null;
            default:
                throw new MissingMethodException($"The activity has no method {methodName}.");
        }
    }

    public object? CallInstance(string className, string methodName, object?[] args)
    {
        if (className != PushClassName)
            throw new TypeLoadException($"No phone-side class {className}.");
        switch (methodName)
        {
            case "initPush":
                Expect(methodName, args, 0);
                m_push.Write("initPush");
                return null;
            case "setTags":
                Expect(methodName, args, 1);
                m_push.Write("setTags", new JsonObject { ["tags"] = Text(args, 0) });
                return null;
            case "setAlias":
                Expect(methodName, args, 1);
                m_push.Write("setAlias", new JsonObject { ["alias"] = Text(args, 0) });
                return null;
            case "setTagsAndAlias":
                Expect(methodName, args, 2);
                m_push.Write("setTagsAndAlias", new JsonObject { ["tags"] = Text(args, 0), ["alias"] = Text(args, 1) });
                return null;
            default:
                throw new MissingMethodException($"{className} has no method {methodName}.");
        }
    }

    /// <summary>
    /// The player opened an invitation link: its challenge id goes to the client at once. A link that is not
    /// one of ours, or names no challenge, is ignored; returns whether it was taken.
    /// </summary>
    public bool OpenLink(string link)
    {
        var id = InviteLink.ChallengeId(link);
        if (id == null)
        {
            Console.Error.WriteLine("Not an invitation link: " + link);
            return false;
        }
        m_answers.Enqueue(("OnReceiveLink", id));
        return true;
    }

    /// <summary>A link the App was started with: opened once the lobby is on screen, so the player is logged in.</summary>
    public void OpenLinkWhenLoggedIn(string link) => m_waitingLink = link;

    private void ShowLogin()
    {
        // A new authorisation replaces one still open; the old one is refused so each call gets one answer.
        m_login?.Cancel();
        DeskPrompt? prompt = null;
        prompt = DeskPrompt.Show(m_scene, LoginPromptName, "微信授权登录",
            StartScene.LanguageValue(m_scene, "WechatLoginAsk", UserId), "拒绝", "允许",
            allowed =>
            {
                if (ReferenceEquals(m_login, prompt))
                    m_login = null;
                m_answers.Enqueue(("OnReceiveLogin", allowed ? "0;" + DeskLogin.CodeFor(UserId) : "-4;"));
            });
        m_login = prompt;
    }

    private void ShowExitDialog()
    {
        // Back again while the dialog is up dismisses it, as on the phone.
        if (m_exit is { IsOpen: true })
        {
            m_exit.Cancel();
            return;
        }
        m_exit = DeskPrompt.Show(m_scene, ExitDialogName, "退出游戏", "确定要退出游戏吗？", "取消", "退出",
            confirmed =>
            {
                m_exit = null;
                if (confirmed)
                    m_scene.Application.Quit();
            });
    }

    private void SaveLink(string url, string title, string desc, bool timeline)
    {
        var record = new JsonObject { ["url"] = url, ["title"] = title, ["desc"] = desc, ["timeline"] = timeline };
        Save("link.json", System.Text.Encoding.UTF8.GetBytes(record.ToJsonString() + "\n"));
    }

    private void SaveImage(byte[] jpeg, bool timeline)
    {
        if (!ImageHeaders.TryReadJpegSize(jpeg, out _, out _))
        {
            m_answers.Enqueue(("OnReceiveShare", "-1;not a JPEG picture"));
            return;
        }
        Save(timeline ? "timeline.jpg" : "friend.jpg", jpeg);
    }

    private void Save(string suffix, byte[] content)
    {
        var stamp = m_scene.Time.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(SharesFolder, $"share-{stamp}-{++m_shareCount}-{suffix}");
        try
        {
            DataFiles.CreateFolder(SharesFolder);
            DataFiles.WriteAllBytes(path, content);
            LastSharePath = path;
            m_answers.Enqueue(("OnReceiveShare", "0;" + Path.GetFileName(path)));
            m_toasts.Enqueue("分享已保存：" + SharesFolderName + "/" + Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_answers.Enqueue(("OnReceiveShare", "-1;" + e.Message));
        }
    }

    /// <summary>Runs each frame on the main thread: delivers what waits to "GameManager".</summary>
    private void Deliver()
    {
        if (m_waitingLink != null && m_scene.Find(XMainPanel.PanelName) != null)
        {
            var link = m_waitingLink;
            m_waitingLink = null;
            OpenLink(link);
        }
        while (m_toasts.TryDequeue(out var note))
            DeskToast.Show(m_scene, ShareToastName, note);
        // Most frames have nothing to deliver: the look-up (which cuts the path into new strings) waits for an answer.
        if (m_answers.IsEmpty)
            return;
        var manager = m_scene.Find("/GameManager", includeInactive: true);
        if (manager == null)
            return;
        while (m_answers.TryDequeue(out var answer))
        {
            Delivered.Add(answer);
            manager.SendMessage(answer.Entry, answer.Text);
        }
    }

    private static void Expect(string method, object?[] args, int count)
    {
        if (args.Length != count)
            throw new ArgumentException($"{method} takes {count} argument(s), got {args.Length}");
    }

    private static string Text(object?[] args, int index) => args[index] as string ?? "";

    private sealed class Runner : Component
    {
        public DeskPhoneSide? Owner;

        protected override void Update() => Owner?.Deliver();
    }
}
