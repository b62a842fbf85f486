using Google.Protobuf;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>The reply callback of a request: the error code (0 for success) and the reply's bodies.</summary>
public delegate void DelegateRPC(int error, XRpcParams results);

/// <summary>The callback of a message the server pushed (its name holds "#").</summary>
public delegate void DelegateRPCPush(string name, XRpcParams results);

/// <summary>
/// An ordered list of byte parts: a request's bodies before framing, or a reply's bodies once the header is
/// removed and every part decrypted.
/// </summary>
public sealed class XRpcParams : List<byte[]>
{
    public static XRpcParams CreateRpcParams() => new();

    /// <summary>One part: the message's serialised bytes.</summary>
    public static XRpcParams CreateRpcParams(Google.Protobuf.IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new XRpcParams { message.ToByteArray() };
    }

    /// <summary>One part: the bytes as given.</summary>
    public static XRpcParams CreateRpcParams(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new XRpcParams { bytes };
    }
}
