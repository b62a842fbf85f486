using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Quiz.Settings;

namespace Quiz.Client.Tests.Net;

/// <summary>Stepping helpers and an independent view of the wire for the link's tests.</summary>
public static class NetKit
{
    public const string Version = "0.8";

    /// <summary>Runs frames until the condition holds; fails naming the step after the bound.</summary>
    public static void Until(Func<bool> condition, Action frame, string step, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            if (condition())
                return;
            Thread.Sleep(1);
        }
        Assert.Fail($"{step}: not reached within {seconds} s");
    }

    /// <summary>The wire cipher as the servers know it: DES-CBC, key and vector from the ends of the key text.</summary>
    public static byte[] Encrypt(byte[] plain)
    {
        using var des = Des();
        return des.EncryptCbc(plain, Iv(), PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] cipher)
    {
        using var des = Des();
        return des.DecryptCbc(cipher, Iv(), PaddingMode.PKCS7);
    }

    private static DES Des()
    {
        var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(QuizSettings.Current.NetKey[..8]);
        return des;
    }

    private static byte[] Iv() => Encoding.UTF8.GetBytes(QuizSettings.Current.NetKey[24..]);

    /// <summary>A packet of the given parts: each behind its varint of length + 1, then a zero byte.</summary>
    public static byte[] Packet(params byte[][] parts)
    {
        var bytes = new List<byte>();
        foreach (var part in parts)
        {
            var v = (uint)part.Length + 1;
            while (v >= 0x80)
            {
                bytes.Add((byte)(v | 0x80));
                v >>= 7;
            }
            bytes.Add((byte)v);
            bytes.AddRange(part);
        }
        bytes.Add(0);
        return bytes.ToArray();
    }

    /// <summary>Cuts a byte stream into complete packets of parts; a trailing incomplete packet is left out.</summary>
    public static List<List<byte[]>> Packets(byte[] stream)
    {
        var packets = new List<List<byte[]>>();
        var current = new List<byte[]>();
        var i = 0;
        while (i < stream.Length)
        {
            long value = 0;
            var shift = 0;
            while (true)
            {
                if (i >= stream.Length)
                    return packets;
                var b = stream[i++];
                value |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
                shift += 7;
            }
            if (value == 0)
            {
                packets.Add(current);
                current = new List<byte[]>();
                continue;
            }
            var length = (int)value - 1;
            if (i + length > stream.Length)
                return packets;
            current.Add(stream[i..(i + length)]);
            i += length;
        }
        return packets;
    }
}

/// <summary>A bare TCP peer on a free loopback port: keeps what the client writes, writes what a test gives.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener m_listener;
    private readonly List<Socket> m_connections = new();
    private readonly List<byte> m_received = new();

    public RawPeer()
    {
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public int Connections => m_connections.Count;

    public byte[] Received => m_received.ToArray();

    public List<List<byte[]>> Packets => NetKit.Packets(Received);

    /// <summary>Accepts a waiting connection and reads what has arrived; call it every frame.</summary>
    public void Poll()
    {
        while (m_listener.Pending())
            m_connections.Add(m_listener.AcceptSocket());
        var buffer = new byte[4096];
        foreach (var connection in m_connections.Where(c => c.Connected))
        {
            while (connection.Available > 0)
            {
                var read = connection.Receive(buffer);
                m_received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
        }
    }

    public void Send(byte[] bytes) => m_connections[^1].Send(bytes);

    public void Forget() => m_received.Clear();

    public void CloseConnection()
    {
        m_connections[^1].Close();
    }

    public void Dispose()
    {
        foreach (var connection in m_connections)
            connection.Dispose();
        m_listener.Dispose();
    }
}
