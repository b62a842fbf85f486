namespace Quiz.Engine;

/// <summary>Off-screen drawing as the rest of the code reaches it.</summary>
public static class Offscreen
{
    /// <summary>
    /// Draws <paramref name="root"/> and what lies beneath into a new picture of the given size with the
    /// host's renderer (see <see cref="IOffscreenRenderer.Render"/>).
    /// </summary>
    public static Picture? RenderToPicture(this GameObject root, int width, int height)
    {
        BlankOffscreenRenderer.CheckSize(width, height);
        return root.Scene.Services.OffscreenRenderer.Render(root, width, height);
    }

    /// <summary>Draws the subtree and encodes it as JPEG at <paramref name="quality"/> (1 to 100); null when either step cannot be done.</summary>
    public static byte[]? RenderToJpeg(this GameObject root, int width, int height, int quality)
    {
        var picture = root.RenderToPicture(width, height);
        if (picture == null)
            return null;
        try
        {
            return root.Scene.Services.PictureCodec.EncodeJpeg(picture, Math.Clamp(quality, 1, 100));
        }
        finally
        {
            // The picture lives only for the encoding.
            (picture.HostTexture as IDisposable)?.Dispose();
            picture.HostTexture = null;
        }
    }
}
