using System.Numerics;

namespace Quiz.Engine;

/// <summary>
/// What the host gives the engine: folders, clocks and the platform pieces the engine cannot do itself.
/// The data folder and the reference size are the game's and must be given; unset platform members fall
/// back to silent defaults.
/// </summary>
public sealed class EngineServices
{
    /// <summary>The Resources folder (panels, sprites, sounds, tables, texts).</summary>
    public string ResourceRoot { get; init; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The persistent data folder; created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// The screen the layouts are designed for, in layout units: <see cref="Scene.LayoutScale"/> fits it into the
    /// screen with its aspect kept.
    /// </summary>
    public required Vector2 ReferenceSize { get; init; }

    /// <summary>Real time since start-up.</summary>
    public IRealtimeClock RealtimeClock { get; init; } = new SystemClock();

    /// <summary>Date and time of day.</summary>
    public IWallClock WallClock { get; init; } = new SystemClock();

    /// <summary>Plays sounds. Default: silence.</summary>
    public ISoundPlayer SoundPlayer { get; init; } = new SilentSoundPlayer();

    /// <summary>Opens web pages. Default: does nothing.</summary>
    public IUrlOpener UrlOpener { get; init; } = new NullUrlOpener();

    /// <summary>Decodes and encodes pictures. Default: reads sizes only.</summary>
    public IPictureCodec PictureCodec { get; init; } = new HeaderOnlyPictureCodec();

    /// <summary>Switches the host's text entry on and off (an input field has focus). Default: nothing to switch.</summary>
    public ITextInput TextInput { get; init; } = new NullTextInput();

    /// <summary>Draws parts of the scene into pictures off screen. Default: blank pictures of the asked size.</summary>
    public IOffscreenRenderer OffscreenRenderer { get; init; } = new BlankOffscreenRenderer();

    /// <summary>Downloads pictures from web addresses. Default: over HTTP, decoded by <see cref="PictureCodec"/>.</summary>
    public IPictureDownloader? PictureDownloader { get; init; }

    /// <summary>Fonts; default: the process-wide library found through fontconfig.</summary>
    public FontLibrary? Fonts { get; init; }
}

/// <summary>Plays sounds on the host.</summary>
public interface ISoundPlayer
{
    /// <summary>Starts a sound; returns a handle for <see cref="Stop"/>.</summary>
    int Play(Sound sound, float volume, bool loop);
    /// <summary>Stops one playing sound (unknown handles are ignored).</summary>
    void Stop(int handle);
    /// <summary>Stops every sound.</summary>
    void StopAll();
}

/// <summary>Hands a web address to the system's browser. Only http and https addresses ever reach it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address.</summary>
    void Open(Uri address);
}

/// <summary>Picture decoding and encoding, done by the host's drawing library.</summary>
public interface IPictureCodec
{
    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture.</summary>
    Picture? Decode(byte[] data);
    /// <summary>Encodes a picture as JPEG; null when it cannot.</summary>
    byte[]? EncodeJpeg(Picture picture, int quality = 90);
    /// <summary>Encodes a picture as PNG; null when it cannot.</summary>
    byte[]? EncodePng(Picture picture);
}

/// <summary>
/// The host's text entry: while on, typed characters reach <see cref="InputSystem.TypeText"/> (the host may show
/// an input method there).
/// </summary>
public interface ITextInput
{
    /// <summary>Text entry starts.</summary>
    void Begin();
    /// <summary>Text entry ends.</summary>
    void End();
}

/// <summary>No text entry to switch.</summary>
public sealed class NullTextInput : ITextInput
{
    /// <inheritdoc/>
    public void Begin() { }
    /// <inheritdoc/>
    public void End() { }
}

/// <summary>Plays nothing.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    /// <inheritdoc/>
    public int Play(Sound sound, float volume, bool loop) => 0;
    /// <inheritdoc/>
    public void Stop(int handle) { }
    /// <inheritdoc/>
    public void StopAll() { }
}

/// <summary>Opens nothing.</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    /// <inheritdoc/>
    public void Open(Uri address) { }
}

/// <summary>
/// Reads a picture's size from its PNG or JPEG header and keeps the bytes; encodes by handing the
/// original bytes back when they are already in the asked format. Enough for headless runs.
/// </summary>
public sealed class HeaderOnlyPictureCodec : IPictureCodec
{
    /// <inheritdoc/>
    public Picture? Decode(byte[] data)
    {
        if (ImageHeaders.TryReadPngSize(data, out int w, out int h))
            return new Picture(w, h) { SourceBytes = data, SourceFormat = "png" };
        if (ImageHeaders.TryReadJpegSize(data, out w, out h))
            return new Picture(w, h) { SourceBytes = data, SourceFormat = "jpeg" };
        return null;
    }

    /// <inheritdoc/>
    public byte[]? EncodeJpeg(Picture picture, int quality = 90) => picture.SourceFormat == "jpeg" ? picture.SourceBytes : null;

    /// <inheritdoc/>
    public byte[]? EncodePng(Picture picture) => picture.SourceFormat == "png" ? picture.SourceBytes : null;
}
