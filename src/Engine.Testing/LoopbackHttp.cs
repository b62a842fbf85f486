using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quiz.Engine.Tests.Anim;

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port for download tests: each path answers with a status and a
/// body, a body without a length (read until the connection closes), or never answers at all.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<Stream, Task>> m_routes = new();
    private readonly CancellationTokenSource m_stop = new();

    /// <summary>Starts listening at once; nothing is served until a path is given.</summary>
    public LoopbackHttp()
    {
        m_listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The free port it listens on.</summary>
    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    /// <summary>The address of a path on this server.</summary>
    public Uri Url(string path) => new($"http://127.0.0.1:{Port}{path}");

    /// <summary>The requests read so far.</summary>
    public int Requests;

    /// <summary>Answers the path with the status and the body, its length given.</summary>
    public void Serve(string path, byte[] body, int status = 200, string type = "image/png") =>
        m_routes[path] = s => Write(s, status, type, body, withLength: true);

    /// <summary>Sends <paramref name="body"/> with no Content-Length, closing the connection after it.</summary>
    public void ServeUnsized(string path, byte[] body) => m_routes[path] = s => Write(s, 200, "image/png", body, withLength: false);

    /// <summary>Claims a body of <paramref name="length"/> bytes in the header and sends nothing.</summary>
    public void ServeClaiming(string path, long length) =>
        m_routes[path] = s => s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {length}\r\n\r\n")).AsTask();

    /// <summary>Reads the request and never answers.</summary>
    public void Hang(string path) => m_routes[path] = _ => Task.Delay(Timeout.Infinite, m_stop.Token);

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
            {
                if (await stream.ReadAsync(one, m_stop.Token) == 0)
                    return;
                head.Append((char)one[0]);
            }
            Interlocked.Increment(ref Requests);
            string path = head.ToString().Split(' ')[1];
            if (m_routes.TryGetValue(path, out var route))
                await route(stream);
            else
                await Write(stream, 404, "text/plain", "missing"u8.ToArray(), withLength: true);
        }
        catch (Exception) { /* the client went away */ }
    }

    private static async Task Write(Stream s, int status, string type, byte[] body, bool withLength)
    {
        var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: {type}\r\nConnection: close\r\n"
                     + (withLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(header));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    /// <summary>Stops listening and serving.</summary>
    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Dispose();
        // Handlers still running catch the disposed token like any other end of their client.
        m_stop.Dispose();
    }
}
