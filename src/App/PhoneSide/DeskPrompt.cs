using System.Numerics;
using Quiz.Engine;

namespace Quiz.App.PhoneSide;

/// <summary>
/// A window-drawn question of the desktop (the authorisation prompt, the exit dialog): a dimmed screen that
/// swallows taps, a white card with a title, a message and two buttons, in the game's kit. It belongs to the
/// desktop, not to the game's view stack, and removes itself once answered.
/// </summary>
public sealed class DeskPrompt
{
    private static readonly Color Ink = Color.Parse("#27344F");
    private readonly GameObject m_root;
    private readonly Action<bool> m_answer;
    private bool m_answered;

    private DeskPrompt(GameObject root, Action<bool> answer)
    {
        m_root = root;
        m_answer = answer;
    }

    /// <summary>The prompt's root object; its buttons are "Card/Cancel" and "Card/Confirm" beneath it.</summary>
    public GameObject Root => m_root;

    public bool IsOpen => !m_answered;

    /// <summary>Puts the prompt on top of everything; <paramref name="answer"/> gets true for the confirm button.</summary>
    public static DeskPrompt Show(Scene scene, string name, string title, string message, string cancel, string confirm, Action<bool> answer)
    {
        var prompt = Build(scene, name, title, message, new Vector2(600, 420), new Vector2(0, 20), new Vector2(560, 140), answer, out var card);
        prompt.AddButton(card, scene, "Cancel", cancel, "ui/btn_grey", new Vector2(-140, -140), false);
        prompt.AddButton(card, scene, "Confirm", confirm, "ui/btn_green", new Vector2(140, -140), true);
        return prompt;
    }

    /// <summary>
    /// A message with one button ("Card/Confirm"), on a taller card for a longer message; <paramref name="closed"/>
    /// runs once it is pressed.
    /// </summary>
    public static DeskPrompt ShowNotice(Scene scene, string name, string title, string message, string button, Action closed)
    {
        var prompt = Build(scene, name, title, message, new Vector2(660, 560), new Vector2(0, 10), new Vector2(620, 280), _ => closed(), out var card);
        prompt.AddButton(card, scene, "Confirm", button, "ui/btn_green", new Vector2(0, -200), true);
        return prompt;
    }

    private static DeskPrompt Build(Scene scene, string name, string title, string message, Vector2 size, Vector2 messageAt,
        Vector2 messageBox, Action<bool> answer, out GameObject card)
    {
        var root = new GameObject(scene, name) { KeepOnSceneChange = true };
        root.RectTransform.Stretch();
        var prompt = new DeskPrompt(root, answer);

        var shade = Child(root, "Shade");
        shade.RectTransform.Stretch();
        shade.AddComponent<Image>().Color = new Color(0.03f, 0.06f, 0.2f, 0.6f);

        card = Child(root, "Card");
        card.RectTransform.SizeDelta = size;
        Sliced(card, scene, "ui/card");

        Label(Child(card, "Title"), title, 38, FontStyle.Bold, Ink, new Vector2(0, size.Y / 2 - 80), new Vector2(size.X - 60, 60));
        Label(Child(card, "Message"), message, 28, FontStyle.Normal, Ink, messageAt, messageBox);
        return prompt;
    }

    /// <summary>Closes the prompt as if the cancel button had been pressed.</summary>
    public void Cancel() => Answer(false);

    private void AddButton(GameObject card, Scene scene, string name, string label, string sprite, Vector2 position, bool value)
    {
        var go = Child(card, name);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = new Vector2(240, 88);
        var image = Sliced(go, scene, sprite);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.AddListener(() => Answer(value));
        var text = Label(Child(go, "Label"), label, 32, FontStyle.Bold, Color.White, Vector2.Zero, Vector2.Zero);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
    }

    private void Answer(bool value)
    {
        if (m_answered)
            return;
        m_answered = true;
        m_root.Destroy();
        m_answer(value);
    }

    private static GameObject Child(GameObject parent, string name) => new(name, parent);

    private static Image Sliced(GameObject go, Scene scene, string sprite)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = scene.Resources.LoadSprite(sprite);
        image.Type = image.Sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        return image;
    }

    private static Text Label(GameObject go, string content, int size, FontStyle style, Color color, Vector2 position, Vector2 box)
    {
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = box;
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Style = style;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
