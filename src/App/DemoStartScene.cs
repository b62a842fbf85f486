using System.Numerics;
using Quiz.Engine;

namespace Quiz.App;

/// <summary>
/// The start scene until the game's own start screen takes over, built from engine objects: a title in
/// Chinese, a card with the category colours, a turning star and a button that plays the click sound.
/// </summary>
public static class DemoStartScene
{
    public const string Title = "欢迎来到答题王";
    public const string Subtitle = "Quiz King";
    public const string ButtonLabel = "开始答题";

    /// <summary>The title's rect in layout units (bottom-left corner, y up), for tests that look for it on screen.</summary>
    public static readonly Rect TitleRect = new(75, 1334 - 270, 600, 110);

    private static readonly Color[] Categories =
    [
        Color.Parse("#E84E8A"), Color.Parse("#F2B33D"), Color.Parse("#3D8FE0"),
        Color.Parse("#F07A2E"), Color.Parse("#4CB860"), Color.Parse("#D9433B"),
    ];

    /// <summary>Builds "Canvas" (with the demo under it) and "EventSystem" in <paramref name="scene"/>.</summary>
    public static GameObject Build(Scene scene)
    {
        var canvas = new GameObject(scene, "Canvas");
        canvas.RectTransform.Stretch();
        new GameObject(scene, "EventSystem").AddComponent<EventSystem>();

        var background = Stretched(canvas, "Background").AddComponent<Image>();
        background.Color = Color.Parse("#1E3A8A");

        Label(canvas, "Title", TitleRect, Title, 64, Color.White, FontStyle.Bold);
        Label(canvas, "Subtitle", new Rect(75, 1334 - 320, 600, 60), Subtitle, 34, Color.Parse("#F2B33D"), FontStyle.Bold);

        var card = Placed(canvas, "Card", new Rect(75, 1334 - 890, 600, 560));
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = scene.Resources.LoadSprite("demo/card");
        cardImage.Type = ImageType.Sliced;
        for (int i = 0; i < Categories.Length; i++)
        {
            var dot = Placed(card, "Category" + i, new Rect(34 + i * 92, 560 - 146, 72, 72)).AddComponent<Image>();
            dot.Sprite = scene.Resources.LoadSprite("demo/circle");
            dot.Color = Categories[i];
        }
        var star = Placed(card, "Star", new Rect(190, 120, 220, 220));
        // Turn around the middle.
        star.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        star.RectTransform.AnchoredPosition = new Vector2(300, 230);
        star.AddComponent<Image>().Sprite = scene.Resources.LoadSprite("demo/star");
        star.AddComponent<Spinner>();
        Label(card, "Tagline", new Rect(0, 30, 600, 60), "答题 · 挑战 · 排行", 30, Color.Parse("#334466"), FontStyle.Bold);

        var button = Placed(canvas, "StartButton", new Rect(195, 1334 - 1120, 360, 120));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = scene.Resources.LoadSprite("demo/button");
        buttonImage.Type = ImageType.Sliced;
        var view = canvas.AddComponent<DemoStartView>();
        var click = button.AddComponent<Button>();
        click.OnClick.Add(new ButtonAction { Target = canvas, Method = nameof(DemoStartView.OnStartClick) });
        var label = Label(button, "Label", new Rect(0, 6, 360, 120), ButtonLabel, 40, Color.White, FontStyle.Bold);
        label.RaycastTarget = false;
        _ = view;
        return canvas;
    }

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

/// <summary>The demo's click handler: plays the button sound.</summary>
public sealed class DemoStartView : Component
{
    /// <summary>How often the start button was clicked.</summary>
    public int Clicks { get; private set; }

    public void OnStartClick()
    {
        Clicks++;
        var sound = Scene.Resources.LoadSound("ButtonClick");
        if (sound != null) Scene.Application.Sound.Play(sound, 1f, false);
    }
}

/// <summary>Turns its object slowly, to show that the window draws rotation frame by frame.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = -60f;

    protected override void Update() => RectTransform.LocalRotation += DegreesPerSecond * Scene.Time.DeltaTime;
}
