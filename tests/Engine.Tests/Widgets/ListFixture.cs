/*
 * Builds a scene with a scrolling vertical list for the gesture and scroll tests, which reach its
 * rows by paths such as "Canvas/List/Content/Row2". The constructor sets up everything and steps
 * one frame; disposing the fixture disposes the host.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests.Widgets;

/// <summary>A vertical list 400 x 1000 at the screen's centre, clipped by a rect mask, with rows of 100.</summary>
internal sealed class ListFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScrollView View;
    public readonly RectTransform Content;

    public ListFixture(int rows = 30, Func<GameObject, ScrollView>? makeView = null)
    {
        var list = new GameObject("List", Host.Canvas);
        list.RectTransform.Size = new Vector2(400, 1000);
        list.AddComponent<Image>();
        list.AddComponent<RectMask>();
        // makeView lets a test add a derived view to the list object instead of the plain
        // ScrollView.
        View = makeView?.Invoke(list) ?? list.AddComponent<ScrollView>();
        View.Horizontal = false;
        var content = new GameObject("Content", list);
        Content = content.RectTransform;
        // Anchored along the view's top edge, so an offset of 0 shows the first row and scrolling
        // down raises Y up to rows * 100 - 1000: 2000 for the default 30 rows.
        Content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        Content.SizeDelta = new Vector2(0, rows * 100);
        for (int i = 0; i < rows; i++)
        {
            var row = new GameObject("Row" + i, content);
            row.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            row.RectTransform.SizeDelta = new Vector2(0, 100);
            row.RectTransform.AnchoredPosition = new Vector2(0, -100 * i);
            row.AddComponent<Image>();
        }
        View.Content = Content;
        Host.Step();
    }

    public Vector2 Centre => View.RectTransform.WorldRect.Center;

    public void Dispose() => Host.Dispose();
}
