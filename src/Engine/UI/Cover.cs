using System.Numerics;

namespace Quiz.Engine;

/// <summary>
/// Finds screens hidden by an opaque screen above them: a later sibling whose own picture covers the whole
/// layout with no transparent pixel hides every earlier sibling, which is then neither drawn nor hit.
/// </summary>
public static class Cover
{
    /// <summary>The index of the first of <paramref name="children"/> that can show: the last one that covers the
    /// whole layout opaquely, or 0 when none does.</summary>
    public static int FirstShown(IReadOnlyList<GameObject> children, Vector2 layoutSize)
    {
        for (int i = children.Count - 1; i > 0; i--)
        {
            if (Covers(children[i], layoutSize))
                return i;
        }

        return 0;
    }

    /// <summary>Whether <paramref name="go"/> alone hides everything drawn before it.</summary>
    public static bool Covers(GameObject go, Vector2 layoutSize)
    {
        if (!go.ActiveInHierarchy)
            return false;
        Image? picture = null;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
                continue;
            switch (c)
            {
                case CanvasGroup group when group.Alpha < 1f:
                    return false;
                case Mask { ShowMaskGraphic: false }:
                    return false;
                case Button:
                    return false; // its tint may fade the picture
                case Image image when picture == null:
                    picture = image;
                    break;
            }
        }
        if (picture == null || picture.Color.A < 1f || picture.PreserveAspect)
            return false;
        if (picture.Type == ImageType.Filled && picture.FillAmount < 1f)
            return false;
        if (picture.Sprite is { Opaque: false })
            return false;
        if (CanvasGroup.GroupAlpha(go) < 1f)
            return false;
        // Unturned, and spanning the layout on both axes.
        var m = go.RectTransform.LocalToWorld;
        if (m.M12 != 0 || m.M21 != 0 || m.M11 <= 0 || m.M22 <= 0)
            return false;
        var r = go.RectTransform.LocalRect;
        float left = r.X * m.M11 + m.M31, right = (r.X + r.Width) * m.M11 + m.M31;
        float bottom = r.Y * m.M22 + m.M32, top = (r.Y + r.Height) * m.M22 + m.M32;
        const float Slack = 0.5f;
        return left <= Slack && bottom <= Slack && right >= layoutSize.X - Slack && top >= layoutSize.Y - Slack;
    }
}
