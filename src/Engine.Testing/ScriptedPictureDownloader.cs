namespace Quiz.Engine.Testing;

/// <summary>
/// Downloads that end only when a test says so, with bytes it gives (decoded by the scene's codec) or a
/// failure. Install it with <see cref="PictureDownloads.Use"/> or as the host's downloader.
/// </summary>
public sealed class ScriptedPictureDownloader : IPictureDownloader
{
    private readonly IPictureCodec m_codec;
    private readonly List<PictureDownload> m_pending = new();

    /// <summary>Decodes answers with <paramref name="codec"/> (default: sizes from headers).</summary>
    public ScriptedPictureDownloader(IPictureCodec? codec = null) => m_codec = codec ?? new HeaderOnlyPictureCodec();

    /// <summary>Every address asked for, in order.</summary>
    public List<Uri> Requested { get; } = new();

    /// <summary>Downloads started and not yet answered.</summary>
    public IReadOnlyList<PictureDownload> Pending => m_pending;

    /// <inheritdoc/>
    public PictureDownload Start(Uri address)
    {
        Requested.Add(address);
        var d = new PictureDownload(address);
        m_pending.Add(d);
        return d;
    }

    /// <summary>Ends every pending download of <paramref name="address"/> with these bytes; false when none waits.</summary>
    public bool Respond(Uri address, byte[] bytes)
    {
        bool any = false;
        foreach (var d in Take(address))
        {
            any = true;
            var picture = m_codec.Decode(bytes);
            if (picture == null)
                d.Fail("not a PNG or JPEG picture");
            else
                d.Succeed(picture, bytes);
        }
        return any;
    }

    /// <summary>Ends every pending download of <paramref name="address"/> as failed.</summary>
    public bool Fail(Uri address, string error = "HTTP 404")
    {
        bool any = false;
        foreach (var d in Take(address))
        {
            any = true;
            d.Fail(error);
        }
        return any;
    }

    private List<PictureDownload> Take(Uri address)
    {
        var hit = m_pending.FindAll(d => d.Address == address);
        m_pending.RemoveAll(d => d.Address == address);
        return hit;
    }
}
