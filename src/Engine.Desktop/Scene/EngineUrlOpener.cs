namespace Quiz.Engine.Desktop;

/// <summary>The engine's URL opener on the desktop's browser.</summary>
public sealed class EngineUrlOpener : IUrlOpener
{
    public void Open(Uri address) => UrlOpener.Open(address);
}
