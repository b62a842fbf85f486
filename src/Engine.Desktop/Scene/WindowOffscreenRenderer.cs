namespace Quiz.Engine.Desktop;

/// <summary>
/// The engine's off-screen renderer for the window: draws with the window scene's renderer once the window
/// has a graphics device. The scene's services are made before the window, so the window scene is attached later.
/// </summary>
public sealed class WindowOffscreenRenderer : IOffscreenRenderer
{
    private EngineWindowScene? m_window;

    /// <summary>Draws through <paramref name="window"/> from now on.</summary>
    public void Attach(EngineWindowScene window) => m_window = window;

    public Picture? Render(GameObject root, int width, int height)
    {
        BlankOffscreenRenderer.CheckSize(width, height);
        if (m_window?.Renderer == null)
            return null; // no device yet: nothing can be drawn
        return m_window.RenderToPicture(root, width, height);
    }
}
