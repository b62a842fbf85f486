/*
 * Draws a demo picture and counts the clicks on its one button. Load must run before Draw, as it
 * creates the texture cache and the fonts that Draw uses; Dispose releases them. The pointer
 * methods keep _buttonHeld, which decides both whether a release counts as a click and how the
 * button is tinted, and Step adds up the time that turns the star. The layout is in design units,
 * which Draw maps to the window through the letterbox. A sprite that comes back null is skipped
 * and the rest is still drawn.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quiz.Engine.Desktop;
using RectangleF = System.Drawing.RectangleF;

namespace Quiz.App;

/// <summary>
/// The start scene until the game's own start screen takes over: a title in Chinese, a card with the
/// category colours, a turning star and a button that plays the click sound. Design units, y down.
/// </summary>
public sealed class DemoScene : IWindowScene, IDisposable
{
    public const string Title = "欢迎来到答题王";
    public const string Subtitle = "Quiz King";
    public const string ButtonLabel = "开始答题";

    /// <summary>Where the title is drawn, for tests that look for it on screen.</summary>
    public static readonly RectangleF TitleArea = new(75, 160, 600, 110);
    /// <summary>
    /// Serves for drawing and for hit tests alike; x counts from 195 up to but not including 555.
    /// </summary>
    public static readonly RectangleF ButtonArea = new(195, 1000, 360, 120);
    private static readonly RectangleF CardArea = new(75, 330, 600, 560);
    private static readonly Color Background = new(0x1E, 0x3A, 0x8A);
    private static readonly Color[] Categories =
    [
        new(0xE8, 0x4E, 0x8A), new(0xF2, 0xB3, 0x3D), new(0x3D, 0x8F, 0xE0),
        new(0xF0, 0x7A, 0x2E), new(0x4C, 0xB8, 0x60), new(0xD9, 0x43, 0x3B),
    ];

    private readonly string _resourceRoot;
    private readonly SoundPlayer _sounds;
    private TextureCache? _textures;
    private FontChain? _fonts;
    private float _time;
    private bool _buttonHeld;

    public DemoScene(string resourceRoot, SoundPlayer sounds)
    {
        _resourceRoot = resourceRoot;
        _sounds = sounds;
    }

    /// <summary>How often the button was clicked.</summary>
    public int Clicks { get; private set; }

    public void Load(GraphicsDevice device, Letterbox letterbox)
    {
        _textures = new TextureCache(device);
        _fonts = new FontChain(FontChain.SystemFaces(bold: true));
    }

    /// <summary>
    /// Nothing to redo, as Draw gets the letterbox with each call.
    /// </summary>
    public void Resize(Letterbox letterbox) { }

    /// <summary>
    /// The point is compared with ButtonArea directly, so it must come in design units. A press
    /// that starts elsewhere and slides onto the button is no click.
    /// </summary>
    public void PointerDown(float x, float y) => _buttonHeld = ButtonArea.Contains(x, y);

    public void PointerMove(float x, float y)
    {
        // Leaving the button drops the press for good; coming back without a new press doesn't
        // click.
        if (_buttonHeld && !ButtonArea.Contains(x, y)) _buttonHeld = false;
    }

    public void PointerUp(float x, float y)
    {
        if (_buttonHeld && ButtonArea.Contains(x, y))
        {
            Clicks++;
            _sounds.Play("ButtonClick");
        }
        _buttonHeld = false;
    }

    public void Key(Microsoft.Xna.Framework.Input.Keys key, bool down) { }
    public void TextInput(char character) { }
    public void Focus(bool focused) { }
    public void Pause(bool paused) { }

    public void Step(float dt) => _time += dt;

    public void Draw(QuadBatcher batch, Letterbox box)
    {
        var textures = _textures!;
        var view = new Affine2(box.Scale, 0, 0, box.Scale, box.OffsetX, box.OffsetY);
        // Design units are y down here; the sliced helpers take y up, so flip inside each rectangle.
        Fill(batch, textures.White, view, new RectangleF(0, 0, box.DesignWidth, box.DesignHeight), Background);

        DrawText(batch, box, Title, TitleArea, 72, Color.White);
        DrawText(batch, box, Subtitle, new RectangleF(75, 260, 600, 60), 36, new Color(0xF2, 0xB3, 0x3D));

        var card = Sprite("card");
        if (card != null) Sliced(batch, card, view, CardArea, 32, Color.White);
        var circle = Sprite("circle");
        for (int i = 0; i < Categories.Length && circle != null; i++)
        {
            // The dots stand 92 apart from x = 145 to 605, so the last one ends at 641, inside the
            // card's right edge at 675.
            float cx = CardArea.X + 70 + i * 92, cy = CardArea.Y + 110;
            Fill(batch, circle, view, new RectangleF(cx - 36, cy - 36, 72, 72), Categories[i]);
        }
        var star = Sprite("star");
        if (star != null)
        {
            var centre = new Vector2(375, CardArea.Y + 330);
            // Read from the right: turn about the origin, move to the centre, then map to the
            // window. The quad is centred on the origin, so the star spins in place.
            var turn = view * Affine2.Translation(centre.X, centre.Y) * Affine2.Rotation(_time * 1.5f);
            SlicedQuads.DrawSimple(batch, star, turn, -110, -110, 110, 110, 0, 1, 1, 0, Color.White);
        }
        DrawText(batch, box, "答题 · 挑战 · 排行", new RectangleF(75, CardArea.Y + 470, 600, 60), 34, new Color(0x33, 0x44, 0x66));

        var button = Sprite("button");
        var tint = _buttonHeld ? new Color(200, 200, 200) : Color.White;
        if (button != null) Sliced(batch, button, view, ButtonArea, 32, tint);
        // Raised by 6 units, as the dark rim at the picture's foot puts the middle of the green
        // face above that of the whole button.
        DrawText(batch, box, ButtonLabel, new RectangleF(ButtonArea.X, ButtonArea.Y - 6, ButtonArea.Width, ButtonArea.Height), 44, Color.White);
    }

    private Texture2D? Sprite(string name) => _textures!.Get(Path.Combine(_resourceRoot, "Sprites", "demo", name + ".png"));

    private static void Fill(QuadBatcher batch, Texture2D texture, in Affine2 view, RectangleF r, Color color) =>
        batch.Draw(texture, view, r.X, r.Y, r.X + r.Width, r.Y + r.Height, 0, 0, 1, 1, color);

    /// <summary>
    /// For the button, with y from 1000 to 1120, the flip is 2120 - y: the two edges change places
    /// and the rectangle stays where it was.
    /// </summary>
    private static void Sliced(QuadBatcher batch, Texture2D texture, in Affine2 view, RectangleF r, float border, Color color)
    {
        // Flip y so that the rectangle's top edge is its local maximum.
        var flipped = view * new Affine2(1, 0, 0, -1, 0, r.Y + r.Y + r.Height);
        SlicedQuads.DrawSliced(batch, texture, flipped, r.X, r.Y, r.X + r.Width, r.Y + r.Height, border, border, border, border, color);
    }

    private void DrawText(QuadBatcher batch, Letterbox box, string text, RectangleF area, float size, Color color)
    {
        // The font is made at its size in window pixels and placed in window coordinates, so the
        // glyph transform has to be the identity or the scale would count twice.
        var font = _fonts!.Get(size * box.Scale);
        var measured = font.MeasureString(text);
        var at = box.ToWindow(area.X + area.Width / 2, area.Y + area.Height / 2);
        batch.GlyphTransform = Affine2.Identity;
        // Rounded to whole pixels to keep the glyphs sharp. A text wider than its area runs over
        // evenly on both sides.
        font.DrawText(batch, text, new Vector2(MathF.Round(at.X - measured.X / 2), MathF.Round(at.Y - font.LineHeight / 2f)), color);
    }

    /// <summary>
    /// Both are null when Load has not run. The sound player was handed in and is left to its
    /// owner.
    /// </summary>
    public void Dispose()
    {
        _textures?.Dispose();
        _fonts?.Dispose();
    }
}
