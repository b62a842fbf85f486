using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Widgets;

/// <summary>
/// A fresh client over the shipped resources with the two picture managers registered and downloads that
/// end only when a test finishes them.
/// </summary>
public sealed class ShippedClient : IDisposable
{
    public static readonly string ResourceRoot = ClientHost.Shipped;

    public ShippedClient()
    {
        m_client = new ClientHost(ResourceRoot);
        Resources = XGame.Facade.RegisterManager<XResourcesUtils>();
        Queue = XGame.Facade.RegisterManager<XResourcesQueue>();
        Queue.RequestFactory = url =>
        {
            var request = XWebRequest.Manual(url);
            Downloads.Add(request);
            return request;
        };
    }

    private readonly ClientHost m_client;

    public HeadlessHost Engine => m_client.Engine;
    public LogCapture Log => m_client.Log;
    public XResourcesUtils Resources { get; }
    public XResourcesQueue Queue { get; }

    /// <summary>Every download started, in order.</summary>
    public List<XWebRequest> Downloads { get; } = new();

    public XWebRequest Download(string url) => Downloads.Last(d => d.Url == url);

    /// <summary>A tiny JPEG header, enough for the headless decoder; width and height from the arguments.</summary>
    public static byte[] Jpeg(int width = 32, int height = 16) =>
        [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 0, 0, 0, 0, 0, 0];

    public void Dispose() => m_client.Dispose();
}
