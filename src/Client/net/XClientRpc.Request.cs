using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Wire;

namespace Quiz.Client.Net;

public partial class XClientRpc
{
    /// <summary>The prefix of a part: the varint of its length plus one, at most 5 bytes.</summary>
    public static byte[] SizeToVariant32(byte[] part)
    {
        ArgumentNullException.ThrowIfNull(part);
        return PacketWriter.Prefix(part.Length);
    }

    /// <summary>One queued request: its parts, its deadline, its callback and its flags.</summary>
    public sealed class XRpcRequest
    {
        [Flags]
        public enum EState
        {
            /// <summary>The header part already carries the session header info.</summary>
            Header = 1,
            /// <summary>No reply is awaited (the keep-alive).</summary>
            PushType = 2,
        }

        /// <summary>Unframed [header, bodies...] until taken for sending; then [prefix, part, ..., 0x00].</summary>
        public XRpcParams args = new();
        /// <summary>The absolute deadline on the request clock, set when taken for sending.</summary>
        public double timeout;
        /// <summary>The seconds allowed.</summary>
        public double requestTimeout;
        public DelegateRPC? callback;
        public int m_state;

        /// <summary>Raised when a close drops this request while its caller still waits for an answer.</summary>
        internal Action? OnDropped { get; init; }

        /// <summary>
        /// Whether the caller waits for an answer: true from queueing until the callback runs, and again after
        /// a renewed time-out. A dropped request that owes one answers with <see cref="OnDropped"/> instead.
        /// </summary>
        internal bool OwesAnswer { get; set; } = true;

        /// <summary>The parts are framed: <see cref="args"/> holds prefixes, parts and the closing zero.</summary>
        internal bool IsFramed { get; private set; }

        public void SetState(EState state) => m_state |= (int)state;

        public void ClearState(EState state) => m_state &= ~(int)state;

        public bool IsState(EState state) => (m_state & (int)state) != 0;

        /// <summary>Copies all five fields of another request.</summary>
        public void Clone(XRpcRequest other)
        {
            ArgumentNullException.ThrowIfNull(other);
            args = new XRpcParams();
            args.AddRange(other.args);
            timeout = other.timeout;
            requestTimeout = other.requestTimeout;
            callback = other.callback;
            m_state = other.m_state;
        }

        /// <summary>
        /// Puts the session header info into the header of a framed request that lacks it, so that the
        /// request goes again from its start with the header info inside.
        /// </summary>
        public void CheckHeader(MessageHeaderInfo headerInfo)
        {
            ArgumentNullException.ThrowIfNull(headerInfo);
            if (IsState(EState.Header) || !IsFramed)
                return;
            var header = XProtoParser.Parse<MessageHeaderRequest>(args[1]);
            header.HeaderInfo = headerInfo.Clone();
            SetState(EState.Header);
            var bytes = header.ToByteArray();
            args[0] = SizeToVariant32(bytes);
            args[1] = bytes;
        }

        /// <summary>Each part behind its prefix, then the closing zero byte.</summary>
        internal void Frame()
        {
            if (IsFramed)
                return;
            var framedArgs = new XRpcParams();
            foreach (var part in args)
            {
                framedArgs.Add(SizeToVariant32(part));
                framedArgs.Add(part);
            }
            framedArgs.Add([0]);
            args = framedArgs;
            IsFramed = true;
        }
    }

    /// <summary>The in-flight slot: the request being written or awaiting its reply, and the write position.</summary>
    public sealed class NSending
    {
        private XRpcRequest? m_sendingRequest;
        private int m_sendingBufferId;
        private int m_sendingBufferOffset;

        public void InitSending(XRpcRequest request)
        {
            m_sendingRequest = request;
            ResetSending();
        }

        public void ClearSending()
        {
            m_sendingRequest = null;
            ResetSending();
        }

        public void ResetSending()
        {
            m_sendingBufferId = 0;
            m_sendingBufferOffset = 0;
        }

        public void NextBuffer()
        {
            m_sendingBufferId++;
            m_sendingBufferOffset = 0;
        }

        internal void Advance(int written) => m_sendingBufferOffset += written;

        public byte[] BufferData() => m_sendingRequest!.args[m_sendingBufferId];

        /// <summary>Every framed part has been written.</summary>
        public bool Empty() => m_sendingRequest == null || m_sendingBufferId >= m_sendingRequest.args.Count;

        public bool IsSending() => m_sendingRequest != null;

        public XRpcRequest? SendingRequest() => m_sendingRequest;

        public int SendingBufferId() => m_sendingBufferId;

        public int SendingBufferOffset() => m_sendingBufferOffset;

        public void CheckHeader(MessageHeaderInfo headerInfo) => m_sendingRequest?.CheckHeader(headerInfo);

        /// <summary>Writes the request in flight again from its first byte, deadline unchanged.</summary>
        public void ResendToServer() => ResetSending();

        public bool CheckTimeOut(double now) => m_sendingRequest != null && m_sendingRequest.timeout < now;

        public void ReSending(double now)
        {
            if (m_sendingRequest != null)
                m_sendingRequest.timeout = now + m_sendingRequest.requestTimeout;
        }
    }
}
