using System.Reflection;
using Google.Protobuf;
using Quiz.Client.Framework;
using Quiz.Client.Screens;
using Quiz.Engine;

namespace Quiz.Client.App;

/// <summary>
/// Makes the process's first login as quick as a later one: while the login panel waits for the player, the
/// code and data the login and the lobby use are made ready off the frames that count. In the background:
/// every message type's parser and writer, the XML serialisers of the saved records, the ciphers and
/// the client's own methods; on a frame of the
/// still login panel: the layouts of the lobby and its first guide, parsed and checked once.
/// </summary>
public sealed class XWarmUp : Component
{
    // The frame on which the layouts are loaded (when the start scene has not read them already): after the
    // login panel's first frames are drawn.
    private const int LayoutFrame = 3;

    private static Task? s_background;
    private int m_frames;

    /// <summary>The background part (null until a warm-up starts); done once per process.</summary>
    public static Task? Background => s_background;

    /// <summary>Done once the background part has finished and the layouts are loaded.</summary>
    public bool IsDone { get; private set; }

    protected override void Start() => s_background ??= Task.Run(WarmInBackground);

    protected override void Update()
    {
        if (IsDone || ++m_frames < LayoutFrame)
            return;
        if (m_frames == LayoutFrame)
        {
            foreach (var name in XLogin.NextPanels)
                Scene.Resources.LoadLayout(XStartCommand.PanelFolder + name);
        }

        if (s_background is { IsCompleted: true })
            IsDone = true;
    }

    private static void WarmInBackground()
    {
        try
        {
            WarmMessages();
            WarmRecords();
            XUtil.Decrypt(XUtil.Encrypt(new byte[64]));
            using (var aes = System.Security.Cryptography.Aes.Create())
                aes.DecryptEcb(aes.EncryptEcb(new byte[16], System.Security.Cryptography.PaddingMode.PKCS7), System.Security.Cryptography.PaddingMode.PKCS7);
            Quiz.Warm.CodeWarmUp.Prepare(typeof(XWarmUp).Assembly, typeof(Scene).Assembly, typeof(Com.Quibolet.Message.GuestLoginRequest).Assembly);
        }
        catch (Exception e)
        {
            // Only speed is lost: the same work then happens on first use.
            XLog.Warn("warm-up stopped: {0}", e.Message);
        }
    }

    // The records saved at the login: their XML serialisers are generated on first use, which is slow.
    private static void WarmRecords()
    {
        foreach (var type in typeof(XWarmUp).Assembly.GetTypes())
        {
            if (!typeof(XStorageData).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                continue;
            var serializer = new System.Xml.Serialization.XmlSerializer(type);
            using var sink = new MemoryStream();
            serializer.Serialize(sink, Activator.CreateInstance(type));
        }
    }

    // Each message type's descriptor, parser and writer: an empty message written and read back.
    private static void WarmMessages()
    {
        foreach (var type in typeof(Com.Quibolet.Message.GuestLoginRequest).Assembly.GetTypes())
        {
            if (!typeof(Google.Protobuf.IMessage).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
                continue;
            if (type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is not MessageParser parser)
                continue;
            var message = (Google.Protobuf.IMessage)Activator.CreateInstance(type)!;
            parser.ParseFrom(message.ToByteArray());
        }
    }
}
