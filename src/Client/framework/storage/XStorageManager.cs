using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Google.Protobuf;
using Quiz.Client.App;
using Quiz.Engine;
using Quiz.Files;
using Quiz.Settings;

namespace Quiz.Client.Framework;

/// <summary>
/// Reads and writes the client's own files in the persistent data folder, AES-256-ECB encrypted under
/// the storage key: XML records as Base64 text, Protocol Buffers messages as raw bytes. A write goes to
/// a temporary file that then replaces the old one, so a failed write leaves the previous file whole.
/// </summary>
public class XStorageManager : XManager
{
    private const int KeyLength = 32;
    private static readonly UTF8Encoding s_utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private string m_encryptKey = QuizSettings.Current.StorageKey;
    // Records whose damaged file could not be moved aside: writing them would destroy it.
    private readonly HashSet<string> m_keptUnwritten = new();

    public override void Init()
    {
        if (m_encryptKey.Length != KeyLength)
            XLog.Error("Setting StorageKey must be {0} characters long; local files cannot be read or written.", KeyLength);
    }

    /// <summary>The key text; a value that is not 32 characters long is refused and the key stays.</summary>
    public string EncryptKey
    {
        get => m_encryptKey;
        set
        {
            if (value == null || value.Length != KeyLength)
            {
                XLog.Error("EncryptKey refused: the key text must be {0} characters long.", KeyLength);
                return;
            }
            m_encryptKey = value;
        }
    }

    public void Write<T>(T data, string fileName, bool isEncryption)
    {
        if (m_keptUnwritten.Contains(fileName))
        {
            XLog.Error("Write {0} refused: its unreadable file could not be moved aside and is kept as it is.", fileName);
            return;
        }
        try
        {
            WriteFile(fileName, SerializeXml(data), isEncryption);
        }
        catch (Exception e)
        {
            XLog.Error("Write {0} error, Because {1}!", fileName, e.ToString());
        }
    }

    /// <summary>The record, or null when the file is missing or cannot be read, decrypted or parsed.</summary>
    public T? Read<T>(string fileName, bool isEncryption) where T : class
    {
        if (!IsFileExist(fileName))
            return null;
        try
        {
            return Parse<T>(ReadFile(fileName, isEncryption));
        }
        catch (Exception e)
        {
            XLog.Error("Read fileName : {0} error. Because {1}", fileName, e.Message);
            return null;
        }
    }

    /// <summary>
    /// As <see cref="Read{T}"/>, for a record whose file is the only copy of what it holds: a file that is there
    /// but cannot be read, decrypted or parsed (or a folder in its place) is moved aside to
    /// <paramref name="keptAs"/> ("name.unreadable", or "-2", "-3" after it) before anything can write over
    /// it, and one line on standard error says so. When it cannot be moved, later writes of the record are
    /// refused, so the file stays as it is.
    /// </summary>
    public T? ReadKeepingDamage<T>(string fileName, bool isEncryption, out string? keptAs) where T : class
    {
        keptAs = null;
        var path = GetFileFullPath(fileName);
        // A key that is not one cannot tell a damaged file from a good one (and writes nothing either).
        if (m_encryptKey.Length != KeyLength || !(File.Exists(path) || Directory.Exists(path)))
            return Read<T>(fileName, isEncryption);
        string reason;
        if (Directory.Exists(path))
        {
            reason = "a folder stands in its place";
        }
        else
        {
            try
            {
                if (Parse<T>(ReadFile(fileName, isEncryption)) is { } record)
                    return record;
                reason = "it holds no record";
            }
            catch (Exception e)
            {
                reason = e.Message;
            }
            XLog.Error("Read fileName : {0} error. Because {1}", fileName, reason);
        }
        keptAs = DataFiles.KeepAside(path, out var failure);
        if (keptAs == null)
        {
            m_keptUnwritten.Add(fileName);
            System.Console.Error.WriteLine($"[client] {path}: the saved record cannot be read ({reason}) and could not be moved aside ({failure}); it is left as it is and not written this run");
        }
        else
        {
            System.Console.Error.WriteLine($"[client] {path}: the saved record cannot be read ({reason}); kept as {keptAs}, a new one starts");
        }
        return null;
    }

    public void WriteMessage<T>(T data, string fileName, bool isEncryption) where T : Google.Protobuf.IMessage<T>
    {
        try
        {
            WriteFileInByte(fileName, data.ToByteArray(), isEncryption);
        }
        catch (Exception e)
        {
            XLog.Error("WriteMessage {0} error, Because {1}!", fileName, e.ToString());
        }
    }

    /// <summary>The message, or a new empty one when the file is missing or unreadable.</summary>
    public T ReadMessage<T>(MessageParser<T> parser, string fileName, bool isEncryption) where T : Google.Protobuf.IMessage<T>, new()
    {
        if (!IsFileExist(fileName))
            return new T();
        try
        {
            return parser.ParseFrom(ReadFileInByte(fileName, isEncryption));
        }
        catch (Exception e)
        {
            XLog.Error("Read fileName : {0} error. Because {1}", fileName, e.Message);
            return new T();
        }
    }

    public void WriteFile(string fileName, string text, bool isEncryption) =>
        DataFiles.Replace(GetFileFullPath(fileName), s_utf8.GetBytes(isEncryption ? Encrypt(text) : text));

    /// <summary>The file's text without its own byte-order mark, decrypted when asked.</summary>
    public string ReadFile(string fileName, bool isEncryption)
    {
        var text = File.ReadAllText(GetFileFullPath(fileName), s_utf8);
        return isEncryption ? Decrypt(text) : text;
    }

    public void WriteFileInByte(string fileName, byte[] bytes, bool isEncryption) =>
        DataFiles.Replace(GetFileFullPath(fileName), isEncryption ? EncryptInByte(bytes) : bytes);

    public byte[] ReadFileInByte(string fileName, bool isEncryption)
    {
        var bytes = File.ReadAllBytes(GetFileFullPath(fileName));
        return isEncryption ? DecryptInByte(bytes) : bytes;
    }

    public string Encrypt(string text) => Convert.ToBase64String(EncryptInByte(s_utf8.GetBytes(text)));

    /// <summary>Base64 decode, decrypt, UTF-8 decode; a leading U+FEFF stays in the result.</summary>
    public string Decrypt(string text) => s_utf8.GetString(DecryptInByte(Convert.FromBase64String(text)));

    public byte[] EncryptInByte(byte[] bytes)
    {
        using var aes = CreateCipher();
        return aes.EncryptEcb(bytes, PaddingMode.PKCS7);
    }

    public byte[] DecryptInByte(byte[] bytes)
    {
        using var aes = CreateCipher();
        return aes.DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    public string GetFileFullPath(string fileName) => Path.Combine(XGame.RequireScene().Application.PersistentDataPath, fileName);

    public bool IsFileExist(string fileName) => File.Exists(GetFileFullPath(fileName));

    /// <summary>As <see cref="WriteFile"/>, to the file name as given rather than in the data folder.</summary>
    public void CreateTextFile(string fileName, string text, bool isEncryption) =>
        DataFiles.Replace(fileName, s_utf8.GetBytes(isEncryption ? Encrypt(text) : text));

    /// <summary>
    /// The record as one line of UTF-8 XML: declaration, the element named after the class with the
    /// schema namespaces, a child per field, and the byte-order mark kept as the text's first character.
    /// </summary>
    internal static string SerializeXml<T>(T data)
    {
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = s_utf8WithMark, Indent = false }))
            new XmlSerializer(typeof(T)).Serialize(writer, data);
        return s_utf8.GetString(stream.ToArray());
    }

    private static T? Parse<T>(string xml) where T : class
    {
        using var stream = new MemoryStream(s_utf8.GetBytes(xml));
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        return new XmlSerializer(typeof(T)).Deserialize(reader) as T;
    }

    private Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = s_utf8.GetBytes(m_encryptKey);
        return aes;
    }

}

/// <summary>The base of the XML records; a subclass's file is named after its class.</summary>
public abstract class XStorageData
{
    public abstract string GetFileName();

    public abstract void Save();

    /// <summary>The record read from its file, or a new one with default values.</summary>
    public static T Load<T>() where T : XStorageData, new() => Load<T>(out _);

    /// <summary>
    /// As <see cref="Load{T}()"/>; a file that is there but cannot be read is first moved aside, to
    /// <paramref name="keptAs"/>, so the new record never replaces it.
    /// </summary>
    public static T Load<T>(out string? keptAs) where T : XStorageData, new() =>
        XGame.StorageManager.ReadKeepingDamage<T>(typeof(T).Name, true, out keptAs) ?? new T();
}
