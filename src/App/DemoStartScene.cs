using System.Numerics;
using Quiz.Engine;

namespace Quiz.App;

/// <summary>
/// The start scene until the game's own start screen takes over, built from engine objects: a title in
/// Chinese, a card with the category colours, a turning star and a button that plays the click sound.
/// </summary>
public static class DemoStartScene
{
    /// <summary>The title's language key: it names the game by its one name.</summary>
    public const string TitleKey = "Label_LoginTitle";
    public const string Subtitle = "六大题类 · 好友对战 · 挑战赛";
    public const string ButtonLabel = "开始答题";

    /// <summary>The title's rect in layout units (bottom-left corner, y up), for tests that look for it on screen.</summary>
    public static readonly Rect TitleRect = new(75, 1334 - 250, 600, 110);

    private static readonly Color[] Categories =
    [
        Color.Parse("#E84E8A"), Color.Parse("#F2B33D"), Color.Parse("#3D8FE0"),
        Color.Parse("#F07A2E"), Color.Parse("#4CB860"), Color.Parse("#D9433B"),
    ];

    /// <summary>Builds "Canvas" (with the demo under it) and "EventSystem" in <paramref name="scene"/>,
    /// from the client's sprites and sounds.</summary>
    public static GameObject Build(Scene scene)
    {
        var res = scene.Resources;
        var canvas = new GameObject(scene, "Canvas");
        canvas.RectTransform.Stretch();
        new GameObject(scene, "EventSystem").AddComponent<EventSystem>();

        var background = Stretched(canvas, "Background").AddComponent<Image>();
        background.Sprite = res.LoadSprite("ui/bg");
        background.Color = background.Sprite == null ? Color.Parse("#1E3A8A") : Color.White;

        Label(canvas, "Title", TitleRect, StartScene.LanguageValue(scene, TitleKey), 64, Color.White, FontStyle.Bold);
        Label(canvas, "Subtitle", FromTop(75, 250, 600, 60), Subtitle, 34, Color.Parse("#F2B33D"), FontStyle.Bold);

        var logo = Placed(canvas, "Logo", FromTop(195, 330, 360, 300)).AddComponent<Image>();
        logo.Sprite = res.LoadSprite("ui/logo");
        for (int i = 0; i < 2; i++)
        {
            var star = Placed(canvas, "Star" + i, FromTop(i == 0 ? 120 : 570, i == 0 ? 360 : 560, 64, 64));
            star.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            star.RectTransform.AnchoredPosition += new Vector2(32, 32);
            star.AddComponent<Image>().Sprite = res.LoadSprite("ui/star");
            star.AddComponent<Spinner>().DegreesPerSecond = i == 0 ? -60 : 45;
        }

        var card = Placed(canvas, "Card", FromTop(60, 690, 630, 220));
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = res.LoadSprite("ui/card");
        cardImage.Type = ImageType.Sliced;
        for (int i = 0; i < 6; i++)
        {
            var icon = Placed(card, "Category" + (i + 1), new Rect(27 + i * 98, 92, 84, 84)).AddComponent<Image>();
            icon.Sprite = res.LoadSprite("cat/" + (i + 1));
            icon.Color = icon.Sprite == null ? Categories[i] : Color.White;
        }
        Label(card, "Tagline", new Rect(0, 24, 630, 56), "答题 · 挑战 · 排行", 30, Color.Parse("#334466"), FontStyle.Bold);

        var button = Placed(canvas, "StartButton", FromTop(195, 1000, 360, 120));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = res.LoadSprite("ui/btn_green");
        buttonImage.Color = buttonImage.Sprite == null ? Categories[4] : Color.White;
        buttonImage.Type = ImageType.Sliced;
        canvas.AddComponent<DemoStartView>();
        var click = button.AddComponent<Button>();
        click.OnClick.Add(new ButtonAction { Target = canvas, Method = nameof(DemoStartView.OnStartClick) });
        Label(button, "Label", new Rect(0, 8, 360, 112), ButtonLabel, 40, Color.White, FontStyle.Bold).RaycastTarget = false;
        return canvas;
    }

    /// <summary>A rect given from the screen's top-left corner (x, y down to its top edge) as layout units, y up.</summary>
    private static Rect FromTop(float x, float top, float w, float h) => new(x, 1334 - top - h, w, h);

    private static GameObject Stretched(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.RectTransform.Stretch();
        return go;
    }

    private static GameObject Placed(GameObject parent, string name, Rect r)
    {
        var go = new GameObject(name, parent);
        go.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.RectTransform.AnchoredPosition = new Vector2(r.X, r.Y);
        go.RectTransform.SizeDelta = new Vector2(r.Width, r.Height);
        return go;
    }

    private static Text Label(GameObject parent, string name, Rect r, string content, int size, Color color, FontStyle style)
    {
        var text = Placed(parent, name, r).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Style = style;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }
}

/// <summary>The demo's handlers: the start button plays the click sound, the Back key closes the program.</summary>
public sealed class DemoStartView : Component
{
    protected override void Update()
    {
        if (Scene.Input.GetKeyDown(Key.Back))
            Scene.Application.Quit();
    }

    /// <summary>How often the start button was clicked.</summary>
    public int Clicks { get; private set; }

    public void OnStartClick()
    {
        Clicks++;
        // One line per click: the window tests wait for it.
        Console.WriteLine($"Start button clicked ({Clicks})");
        var sound = Scene.Resources.LoadSound("ButtonClick");
        if (sound != null)
            Scene.Application.Sound.Play(sound, 1f, false);
    }
}

/// <summary>Turns its object slowly, to show that the window draws rotation frame by frame.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = -60f;

    protected override void Update() => RectTransform.LocalRotation += DegreesPerSecond * Scene.Time.DeltaTime;
}
