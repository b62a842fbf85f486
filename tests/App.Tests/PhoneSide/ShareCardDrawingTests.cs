/*
 * Sends a share event for one question through a headless host and checks the JPEG that the phone
 * side saves. The host draws with the window scene's own off-screen renderer, so all drawing
 * happens inside the callback given to the shared drawing window. That callback returns the path
 * of a temporary copy, and the assertions run on the copy once the host is gone. Quality is judged
 * from the file's quantisation table, and the picture itself from sampled pixels.
 */
using Quiz.App.PhoneSide;
using Quiz.Engine.Desktop;
using Quiz.Tests.Shared;
using StbImageSharp;

namespace Quiz.App.Tests.PhoneSide;

/// <summary>A question card drawn by the window's off-screen drawing and saved by the phone side, under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class ShareCardDrawingTests
{
    [Fact]
    public void A_question_card_is_drawn_saved_as_a_jpeg_of_its_size_at_quality_75_and_shows_the_card()
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        var graphics = DrawingWindow.Shared;
        string saved = graphics.Run(device =>
        {
            // XGame is static, so it is reset before the host is built and again in the finally
            // block, keeping one test's state out of the next.
            XGame.ResetForTests();
            XLog.Console = new QuietConsole();
            // The program's own off-screen path: the window scene's renderer and picture codec on this device.
            var offscreen = new WindowOffscreenRenderer();
            // The host takes the renderer before the renderer has a window, because the window
            // scene needs the host's scene first. Attach closes that circle, and only after the
            // window has loaded on the device.
            using var host = new HeadlessHost(resources, offscreen: offscreen, pictureCodec: new DesktopPictureCodec());
            using var window = new EngineWindowScene(host.Scene);
            window.Load(device, new Letterbox(750, 1334, 750, 1334));
            offscreen.Attach(window);
            try
            {
                XGame.Scene = host.Scene;
                SetUpClient(host);
                var phone = DeskPhoneSide.Attach(host.Scene);
                host.Step();

                // 11 is the number SetUpClient gives to the stored question, so the two change
                // together.
                XGame.SendEvent("ShareContent", ShareType.ShareQuestion, 11u);
                host.Step();

                var path = phone.LastSharePath ?? throw new InvalidOperationException("nothing was saved");
                // The GUID keeps runs from colliding, and the saved file name stays at the end so
                // the EndsWith check still sees it.
                var copy = Path.Combine(Path.GetTempPath(), "quiz-card-" + Guid.NewGuid().ToString("N") + "-" + Path.GetFileName(path));
                File.Copy(path, copy);
                return copy;
            }
            finally
            {
                // Runs before the window and host are disposed, since their using declarations sit
                // outside this try.
                XGame.ResetForTests();
            }
        });
        try
        {
            Assert.EndsWith("timeline.jpg", saved);
            var bytes = File.ReadAllBytes(saved);
            Assert.Equal(75, EstimateQuality(bytes));
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            Assert.Equal((640, 900), (image.Width, image.Height));
            // The blue background around, the white card in the middle, and dark ink of the question on it.
            var corner = Pixel(image, 10, 890);
            Assert.True(corner.B > 80 && corner.B > corner.R + 30, $"background {corner}");
            var card = Pixel(image, 70, 360);
            Assert.True(card.R > 230 && card.G > 230 && card.B > 230, $"card {card}");
            int ink = 0;
            for (int y = 350; y < 760; y++)
            {
                for (int x = 70; x < 570; x++)
                {
                    var p = Pixel(image, x, y);
                    // Blue is not tested, so navy ink counts as well as black. The area holds 500
                    // x 410 = 205,000 pixels, of which more than 500 must be dark.
                    if (p.R < 110 && p.G < 110)
                        ink++;
                }
            }

            Assert.True(ink > 500, $"only {ink} dark pixels of text on the card");
        }
        finally
        {
            File.Delete(saved);
        }
    }

    private static void SetUpClient(HeadlessHost host)
    {
        PanelShots.SetUpClient(PanelShots.Role(gold: 0));
        XGame.GetModel<XGameModel>().AddQuestion(ArtGames.MonaLisa(11));
        var hub = XGame.Facade.RegisterManager<XPluginSDK>();
        hub.Add(new XWechatAndroidSocial());
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows are packed at three bytes a pixel, which holds only for an image decoded as
        // RedGreenBlue. At width 640, pixel (10, 890) starts at byte 1,708,830.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>The quality the first luminance table was scaled for.</summary>
    private static int EstimateQuality(byte[] jpeg)
    {
        // Starts after the two-byte start marker and hops from segment to segment, stopping at the
        // first byte that is not a marker prefix.
        for (int i = 2; i + 4 < jpeg.Length && jpeg[i] == 0xFF;)
        {
            // The length is big-endian and counts its own two bytes but not the marker, hence the
            // extra 2 in the hop below.
            int length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            // 0xDB marks a quantisation table segment, and a zero high nibble means 8-bit entries.
            if (jpeg[i + 1] == 0xDB && (jpeg[i + 4] & 0xF0) == 0)
            {
                var table = new int[64];
                for (int k = 0; k < 64; k++)
                    table[ZigZag[k]] = jpeg[i + 5 + k];
                // The quality with the smallest total difference wins, and a tie goes to the lower
                // one.
                return Enumerable.Range(1, 100).MinBy(q => ScaledTable(q).Select((v, n) => Math.Abs(v - table[n])).Sum());
            }
            i += 2 + length;
        }
        throw new InvalidDataException("no luminance table in the JPEG");
    }

    /// <summary>The usual luminance quantisation table at quality 50, in natural order.</summary>
    private static readonly int[] LuminanceTable =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>Zigzag position k holds natural index ZigZag[k].</summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>The luminance table scaled for a quality, the usual way.</summary>
    private static int[] ScaledTable(int quality)
    {
        // Quality 75 gives scale 50, turning the first entry 16 into (800 + 50) / 100 = 8. Quality
        // 100 gives scale 0, where the clamp lifts each entry to 1.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return LuminanceTable.Select(v => Math.Clamp((v * scale + 50) / 100, 1, 255)).ToArray();
    }

    private sealed class QuietConsole : ILogConsole
    {
        public void Log(string line, object? context) { }
        public void LogWarning(string line, object? context) { }
        public void LogError(string line, object? context) { }
    }
}
