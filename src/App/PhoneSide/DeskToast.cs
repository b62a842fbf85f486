using System.Numerics;
using Quiz.Engine;

namespace Quiz.App.PhoneSide;

/// <summary>
/// A short window-drawn note of the desktop, as a phone's share sheet answers a share: a dark card near the
/// bottom with one line of text. It takes no taps, a new note replaces the one showing, and it goes by
/// itself after <see cref="Seconds"/>.
/// </summary>
public static class DeskToast
{
    public const float Seconds = 2.5f;

    public static GameObject Show(Scene scene, string name, string message)
    {
        scene.Find("/" + name, includeInactive: true)?.Destroy();
        var root = new GameObject(scene, name) { KeepOnSceneChange = true };
        root.RectTransform.Stretch();
        root.AddComponent<Lifetime>();

        var card = new GameObject("Card", root);
        var rect = card.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 220);
        rect.SizeDelta = new Vector2(660, 100);
        var back = card.AddComponent<Image>();
        back.Sprite = scene.Resources.LoadSprite("ui/panel");
        back.Type = back.Sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        back.Color = Color.Parse("#1B2A55E6");
        back.RaycastTarget = false;

        var label = new GameObject("Message", card);
        label.RectTransform.Stretch();
        label.RectTransform.SizeDelta = new Vector2(-48, 0);
        var text = label.AddComponent<Text>();
        text.Content = message;
        text.FontSize = 28;
        text.FitMinSize = 18;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return root;
    }

    private sealed class Lifetime : Component
    {
        private float m_left = Seconds;

        protected override void Update()
        {
            m_left -= Scene.Time.DeltaTime;
            if (m_left <= 0)
                GameObject.Destroy();
        }
    }
}
