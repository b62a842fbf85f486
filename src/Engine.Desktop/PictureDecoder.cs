using System.Collections.Concurrent;
using Microsoft.Xna.Framework;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Reads and decodes picture files on a background thread, one after another in the order asked, without a
/// device: pictures a screen will show are decoded before it needs them (even before the window has a
/// device), and the device's thread only uploads them. Asking and taking happen on one thread at a time.
/// </summary>
public sealed class PictureDecoder : IDisposable
{
    // Decodes asked for, by path, until taken; the order is the order asked.
    private readonly Dictionary<string, Decode> m_byPath = new(StringComparer.Ordinal);
    private readonly Queue<string> m_order = new();
    private readonly ConcurrentQueue<Decode> m_toDecode = new();
    private int m_running;
    private volatile bool m_disposed;

    /// <summary>Pictures asked for and not taken yet.</summary>
    public int Pending => m_byPath.Count;

    /// <summary>Whether <paramref name="path"/> was asked for and not taken yet.</summary>
    public bool Has(string path) => m_byPath.ContainsKey(path);

    /// <summary>Starts reading and decoding <paramref name="path"/> in the background, unless it waits already.</summary>
    public void Ask(string path)
    {
        if (m_disposed || m_byPath.ContainsKey(path))
            return;
        var decode = new Decode(path);
        m_byPath.Add(path, decode);
        m_order.Enqueue(path);
        m_toDecode.Enqueue(decode);
        if (Interlocked.CompareExchange(ref m_running, 1, 0) == 0)
            Task.Run(DecodeQueued);
    }

    /// <summary>
    /// Takes the picture of <paramref name="path"/> when it was asked for: decoded here when the background has
    /// not started on it, else awaited (done no later than a decode here). False when it was not asked for.
    /// </summary>
    public bool TryTake(string path, out DecodedPicture? picture)
    {
        picture = null;
        if (!m_byPath.Remove(path, out var decode))
            return false;
        if (decode.Claim())
        {
            picture = Read(path, frame: false);
        }
        else
        {
            decode.Done.Task.Wait();
            picture = decode.Result;
        }
        return true;
    }

    /// <summary>The oldest picture asked for whose decode has finished, taken; false when there is none (the
    /// oldest still decoding keeps the others waiting, so pictures come in the order asked).</summary>
    public bool TryTakeDecoded(out string path, out DecodedPicture? picture)
    {
        picture = null;
        while (m_order.TryPeek(out path!))
        {
            if (!m_byPath.TryGetValue(path, out var decode))
            {
                // Taken meanwhile by TryTake.
                m_order.Dequeue();
                continue;
            }
            if (!decode.Done.Task.IsCompleted)
                return false;
            m_order.Dequeue();
            m_byPath.Remove(path);
            picture = decode.Result;
            return true;
        }
        path = "";
        return false;
    }

    private void DecodeQueued()
    {
        while (true)
        {
            while (m_toDecode.TryDequeue(out var decode))
            {
                if (!decode.Claim())
                    continue;
                if (!m_disposed)
                {
                    try
                    {
                        decode.Result = Read(decode.Path, frame: true);
                    }
                    catch (Exception e) { Console.Error.WriteLine($"Picture {decode.Path}: {e.Message}"); }
                }
                decode.Done.SetResult();
            }
            Volatile.Write(ref m_running, 0);
            // A picture asked for after the last look but before the flag fell would be left waiting: look again.
            if (m_toDecode.IsEmpty || Interlocked.CompareExchange(ref m_running, 1, 0) != 0)
                return;
        }
    }

    /// <summary>
    /// Reads and decodes a picture file; null when the file is missing or no picture. With
    /// <paramref name="frame"/>, a picture of a packed size comes framed for the atlas already.
    /// </summary>
    public static DecodedPicture? Read(string path, bool frame)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            if (PictureCodec.DecodePixels(File.ReadAllBytes(path)) is not { } picture)
                return null;
            bool opaque = Array.TrueForAll(picture.Pixels, c => c.A == 255);
            var content = opaque ? new Rectangle(0, 0, picture.Width, picture.Height) : ContentBounds(picture.Pixels, picture.Width, picture.Height);
            bool framed = frame && SpriteAtlas.IsPacked(picture.Width, picture.Height);
            var pixels = framed ? SpriteAtlas.Framed(picture.Pixels, picture.Width, picture.Height) : picture.Pixels;
            return new DecodedPicture(pixels, picture.Width, picture.Height, opaque, framed) { Content = content };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Picture {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The pixels that are not fully transparent, two pixels wider on each side (what a filtered draw can
    /// reach), within the picture; empty when every pixel is transparent.</summary>
    public static Rectangle ContentBounds(Color[] pixels, int width, int height)
    {
        int left = width, right = -1, top = height, bottom = -1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                if (pixels[row + x].A == 0)
                    continue;
                if (x < left)
                    left = x;
                if (x > right)
                    right = x;
                if (y < top)
                    top = y;
                bottom = y;
            }
        }
        if (right < 0)
            return Rectangle.Empty;
        left = Math.Max(0, left - 2);
        top = Math.Max(0, top - 2);
        right = Math.Min(width - 1, right + 2);
        bottom = Math.Min(height - 1, bottom + 2);
        return new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }

    public void Dispose()
    {
        m_disposed = true;
        m_byPath.Clear();
        m_order.Clear();
    }

    private sealed class Decode(string path)
    {
        private int m_claimed;
        public string Path { get; } = path;
        public DecodedPicture? Result;
        // Not an event: nothing to dispose when a decode is dropped untaken.
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>True for the one caller that gets to decode it (the background or a frame that needs it now).</summary>
        public bool Claim() => Interlocked.Exchange(ref m_claimed, 1) == 0;
    }
}

/// <summary>A decoded picture: premultiplied pixels (row 0 at the top), framed for the atlas when <paramref name="Framed"/>.</summary>
public sealed record DecodedPicture(Color[] Pixels, int Width, int Height, bool Opaque, bool Framed)
{
    /// <summary>Where the picture is not fully transparent (see <see cref="PictureDecoder.ContentBounds"/>); the whole picture when not known.</summary>
    public Rectangle? Content { get; init; }
}
