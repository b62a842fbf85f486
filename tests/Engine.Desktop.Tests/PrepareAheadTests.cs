/*
 * Checks that sprites named by a layout get their textures before, or at the latest in, the first
 * preparation of a screen made from it. Each test loads the layout from a temporary content
 * folder, collects its sprites without instantiating it, and hands them over by one of three
 * routes: to a renderer well ahead, to a renderer just before the screen appears, or to the scene
 * before a window exists. Decoding finishes in the background while uploads happen in Prepare or
 * PrepareIdle on the graphics thread, so the tests keep calling these until nothing is pending.
 */
using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>The next screen's sprites, named by its layout, are decoded by the window's preparation before the
/// screen exists, so its first frame only looks them up.</summary>
[Collection(GraphicsCollection.Name)]
public sealed class PrepareAheadTests : IDisposable
{
    private readonly GraphicsThread m_graphics;
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-ahead-").FullName;
    private readonly HeadlessHost m_host;

    public PrepareAheadTests(GraphicsThread graphics)
    {
        m_graphics = graphics;
        var sprites = Directory.CreateDirectory(Path.Combine(m_root, "Sprites", "next")).FullName;
        var pixels = new XnaColor[8 * 8];
        Array.Fill(pixels, new XnaColor(10, 20, 30));
        foreach (var name in new[] { "bg", "card", "unused" })
            File.WriteAllBytes(Path.Combine(sprites, name + ".png"), PictureCodec.EncodePng(pixels, 8, 8));
        Directory.CreateDirectory(Path.Combine(m_root, "Panels"));
        // The layout uses next/bg twice and never mentions next/unused, so the tests can tell both
        // a repeated sprite and one that nobody asked for.
        File.WriteAllText(Path.Combine(m_root, "Panels", "Next.json"), """
            { "name": "Next", "components": [ { "type": "Image", "sprite": "next/bg" } ],
              "children": [ { "name": "Card", "components": [ { "type": "Image", "sprite": "next/card" } ] },
                            { "name": "Again", "components": [ { "type": "Image", "sprite": "next/bg" } ] } ] }
            """);
        m_host = new HeadlessHost(m_root);
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void The_layouts_sprites_are_decoded_before_the_screen_is_made()
    {
        var scene = m_host.Scene;
        var layout = scene.Resources.LoadLayout("Panels/Next")!;
        var named = layout.Sprites(scene);
        // Three Image components give two sprites, since the repeated next/bg is listed once.
        // Sorting the paths keeps the check independent of the order in which the layout is
        // walked.
        Assert.Equal(new[] { "next/bg", "next/card" }, named.Select(s => s.Path).Order());

        // Run rethrows on the calling thread whatever the delegate throws, so a failed assertion
        // in here still fails the test.
        m_graphics.Run(device =>
        {
            using var renderer = new SceneRenderer(device);
            renderer.Ask(named);
            Assert.Equal(2, renderer.PendingAhead);
            // Decoded in the background; a few uploaded a frame, within the frame's budget.
            for (int frame = 0; frame < 2000 && renderer.PendingAhead > 0; frame++)
            {
                // Each call stands for one frame. The sleep gives the background decode time, and
                // the cap of 2000 rounds turns a decode that never ends into a failed assertion
                // below instead of a hang.
                renderer.Prepare(scene);
                if (renderer.PendingAhead > 0)
                    Thread.Sleep(1);
            }
            Assert.All(named, s => Assert.IsType<TextureRegion>(s.HostTexture));
            // Loading a sprite does not by itself give it a texture, so null here shows that only
            // the sprites asked for were prepared.
            Assert.Null(scene.Resources.LoadSprite("next/unused")!.HostTexture);
            Assert.Equal(0, renderer.PendingAhead);
            // The screen made afterwards finds its sprites decoded: the same regions.
            var made = layout.Instantiate(scene);
            var region = named.First(s => s.Path == "next/bg").HostTexture;
            renderer.Prepare(scene);
            // Compared by reference: a second upload that made an equal but new region would fail.
            Assert.Same(region, made.GetComponent<Image>()!.Sprite!.HostTexture);
        });
    }

    [Fact]
    public void A_screen_shown_while_its_sprites_are_still_decoding_ahead_has_them_in_its_first_frame()
    {
        var scene = m_host.Scene;
        var layout = scene.Resources.LoadLayout("Panels/Next")!;
        m_graphics.Run(device =>
        {
            using var renderer = new SceneRenderer(device);
            renderer.PrepareAhead(layout.Sprites(scene));
            // Shown at once: the first frame's preparation takes (or waits for) the decode itself.
            var made = layout.Instantiate(scene);
            // A single call with no waiting loop, unlike the test above: both sprites must have
            // their regions when it returns, however far the background decode had got.
            renderer.Prepare(scene);
            var bg = Assert.IsType<TextureRegion>(made.GetComponent<Image>()!.Sprite!.HostTexture);
            Assert.IsType<TextureRegion>(made.Find("Card")!.GetComponent<Image>()!.Sprite!.HostTexture);
            Assert.Equal((8, 8), (bg.Width, bg.Height));
            // Taking the sprites for the frame must also clear them from the work ahead, or they
            // would still count as pending.
            Assert.Equal(0, renderer.PendingAhead);
            // Placed once: a later upload of the same picture does not place it again.
            int pages = renderer.Textures.Atlas.PageCount, count = renderer.Textures.Count;
            renderer.Prepare(scene);
            Assert.Equal((pages, count), (renderer.Textures.Atlas.PageCount, renderer.Textures.Count));
        });
    }

    [Fact]
    public void Sprites_asked_for_before_the_window_took_the_scene_are_decoded_by_its_renderer()
    {
        var scene = m_host.Scene;
        var layout = scene.Resources.LoadLayout("Panels/Next")!;
        var named = layout.Sprites(scene);
        scene.PrepareAhead(named);
        // With no window yet, the host's Frames holds the request, in the order given.
        Assert.Equal(named, m_host.Frames.AskedAhead);
        m_graphics.Run(device =>
        {
            using var window = new EngineWindowScene(scene);
            // Constructing the window takes the waiting list over: it is emptied here and shows up
            // as the window's own work, even before Load supplies a device.
            Assert.Empty(m_host.Frames.AskedAhead);
            Assert.True(window.HasWorkAhead);
            window.Load(device, new Letterbox(750, 1334, 750, 1334));
            for (int frame = 0; frame < 2000 && window.HasWorkAhead; frame++)
            {
                // No frame is drawn and no screen is instantiated here, so idle preparation alone
                // has to finish the work.
                window.PrepareIdle();
                if (window.HasWorkAhead)
                    Thread.Sleep(1);
            }
            Assert.False(window.HasWorkAhead);
            Assert.All(named, s => Assert.IsType<TextureRegion>(s.HostTexture));
        });
    }
}
