namespace Com.Quibolet.Message;

/// <summary>The three families of codes that MessageHeaderResponse.error carries, told apart by their ranges.</summary>
public static class XErrorCodes
{
    public const int Success = 0;

    /// <summary>The server could not take the request now; the client writes the request in flight again.</summary>
    public const int Resend = (int)ErrorCode.NotGetLock;

    /// <summary>
    /// The name in code of a reply's error: RpcErrorCode for negative codes, ErrorCode from 0 to 499,
    /// InfoErrorCode from 500 on; the decimal digits for a code that its family does not name.
    /// </summary>
    public static string NameOf(int code) => code switch
    {
        < 0 => XProtoText.CodeName(typeof(RpcErrorCode), code),
        < 500 => XProtoText.CodeName(typeof(ErrorCode), code),
        _ => XProtoText.CodeName(typeof(InfoErrorCode), code),
    };
}
