using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>The window's wheel reaches the scroll view under the pointer.</summary>
public sealed class WindowWheelTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly EngineWindowScene m_window;

    public WindowWheelTests()
    {
        m_window = new EngineWindowScene(m_host.Scene);
        m_window.Resize(new Letterbox(750, 1334, 750, 1334));
    }

    public void Dispose()
    {
        m_window.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        // A list in the top half of the design area (window y 0..600 from the top).
        var list = new GameObject("List", m_host.Canvas);
        list.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        list.RectTransform.SizeDelta = new Vector2(0, 600);
        list.AddComponent<Image>();
        list.AddComponent<RectMask>();
        var view = list.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = new GameObject("Content", list);
        content.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.RectTransform.SizeDelta = new Vector2(0, 3000);
        view.Content = content.RectTransform;
        m_window.Step(1 / 60f);

        m_window.Wheel(375, 1000, 0, -1); // below the list: nothing
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y);
        m_window.Wheel(375, 300, 0, -2);  // two notches toward the player: further down the list
        Assert.Equal(2 * view.ScrollSensitivity, content.RectTransform.AnchoredPosition.Y);
    }
}
