using System.Security.Cryptography;
using System.Text;
using Quiz.Client.App;
using Quiz.Settings;
using Quiz.Wire;

namespace Quiz.Client.Framework;

/// <summary>
/// Static helpers the whole client calls: the wire cipher, MD5 texts, identifiers, clocks, the layout
/// conversion, the sound request and the calls to the Android side.
/// </summary>
public static partial class XUtil
{
    public static readonly uint Day = 86400;
    public static readonly uint Hour = 3600;
    public static readonly uint Minute = 60;
    public static readonly uint DesignWidth = 750;
    public static readonly uint DesignHeight = 1334;
    public static readonly char[] hexDigits = "0123456789abcdef".ToCharArray();

    private static WireCipher? s_cipher;
    private static long m_firstTime;

    /// <summary>The wire cipher under the network key setting; its key is characters 1-8, its vector 25-32.</summary>
    private static WireCipher Cipher => s_cipher ??= new WireCipher(CheckedNetKey());

    /// <summary>DES, CBC, PKCS7 over the whole input; null on any failure.</summary>
    public static byte[]? Encrypt(byte[]? data) => RunCipher("Encrypt", data, static (cipher, bytes) => cipher.Encrypt(bytes));

    /// <summary>The inverse of <see cref="Encrypt"/>; null on a wrong length, bad padding or null input.</summary>
    public static byte[]? Decrypt(byte[]? data) => RunCipher("Decrypt", data, static (cipher, bytes) => cipher.Decrypt(bytes));

    /// <summary>The upper-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string MD5Encrypt(string text) => Com.Quibolet.Message.XMd5.Text(text);

    /// <summary>A new GUID text: 36 lower-case characters with hyphens.</summary>
    public static string GetRandomID() => Guid.NewGuid().ToString("D");

    /// <summary>The call name of a request type: its class name without "Request".</summary>
    public static string GetNetName<T>() => typeof(T).Name.Replace("Request", "", StringComparison.Ordinal);

    /// <summary>Unix time of the wall clock, whole seconds.</summary>
    public static uint GetTimestamp() =>
        (uint)((XGame.Scene?.Time.UtcNow ?? DateTime.UtcNow) - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Whole seconds of the local clock since the first call; the first call gives 0.</summary>
    public static int GetRealtimeSinceStartup()
    {
        var now = (XGame.Scene?.Time.Now ?? DateTime.Now).Ticks / 10_000_000;
        if (m_firstTime == 0)
            m_firstTime = now;
        return (int)(now - m_firstTime);
    }

    /// <summary>Screen pixels to layout units: divided by the smaller of width / 750 and height / 1334.</summary>
    public static float GetRealScreenSize(float size) => XGame.RequireScene().PixelsToLayout(size);

    /// <summary>Asks the sound controller for a clip when the player's sound switch is on.</summary>
    public static void OnPlaySound(string name)
    {
        if (XSoundSwitch.IsOn(XGame.RequireScene().Preferences))
            XGame.SendEvent("PlayMusic", name);
    }

    public static void OnPlaySound(string name, bool force)
    {
        if (XSoundSwitch.IsOn(XGame.RequireScene().Preferences))
            XGame.SendEvent("PlayMusic", name, force);
    }

    /// <summary>The Android side that answers the calls below; none on this machine until one is set.</summary>
    public static IAndroidSide? AndroidSide { get; set; }

    public static void CallAndroidActivityFunc(string methodName, params object?[] args)
    {
        try
        {
            RequireAndroid().CallActivity(methodName, args);
        }
        catch (Exception e)
        {
            XLog.Error("CallAndroidActivityFunc Error! {0}, {1}", methodName, e.StackTrace);
        }
    }

    public static void CallAndroidInstanceFunc(string className, string methodName, params object?[] args)
    {
        try
        {
            RequireAndroid().CallInstance(className, methodName, args);
        }
        catch (Exception e)
        {
            XLog.Error("CallAndroidInstanceFun Error! {0}, {1}, {2}", className, methodName, e.StackTrace);
        }
    }

    public static T? CallAndroidActivityFunc<T>(string methodName, params object?[] args)
    {
        try
        {
            return (T?)RequireAndroid().CallActivity(methodName, args);
        }
        catch (Exception e)
        {
            XLog.Error("CallAndroidActivityFunc<T> Error! {0}", e.StackTrace);
            return default;
        }
    }

    public static T? CallAndroidInstanceFunc<T>(string className, string methodName, params object?[] args)
    {
        try
        {
            return (T?)RequireAndroid().CallInstance(className, methodName, args);
        }
        catch (Exception e)
        {
            XLog.Error("CallAndroidInstanceFun<T> Error {0}, {1},! {2}", className, methodName, e.StackTrace);
            return default;
        }
    }

    public static Dictionary<string, string> String2Dict(string value)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = item.Split(':');
            ObjectExtension.Assert(pair.Length == 2, "String2Dict : {0} error", value);
            map.TryAdd(pair[0], pair[1]);
        }
        return map;
    }

    /// <summary>
    /// Splits on split3, and of each non-empty item keeps the part after its first ":" (the whole item
    /// when it has none), split on split2 into its non-empty pieces. split1 is the pair separator kept
    /// for symmetry with <see cref="String2Dict"/>.
    /// </summary>
    public static List<string> String2Array(string value, char split1, char split2, char split3)
    {
        var result = new List<string>();
        foreach (var item in value.Split(split3, StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = item.IndexOf(':');
            var kept = colon >= 0 ? item[(colon + 1)..] : item;
            result.AddRange(kept.Split(split2, StringSplitOptions.RemoveEmptyEntries));
        }
        return result;
    }

    public static bool IsInRange(uint key, uint start, uint end) => start <= key && key < end;

    public static bool IsInRange(int key, int start, int end) => start <= key && key < end;

    internal static void Reset()
    {
        s_cipher = null;
        m_firstTime = 0;
        AndroidSide = null;
    }

    /// <summary>A failure is logged with the call, the input's length and the reason; never the key or the bytes.</summary>
    private static byte[]? RunCipher(string call, byte[]? data, Func<WireCipher, byte[], byte[]> run)
    {
        if (data == null)
            return null;
        try
        {
            return run(Cipher, data);
        }
        catch (Exception e)
        {
            XLog.Error("{0} failed on {1} bytes: {2}: {3}", call, data.Length, e.GetType().Name, e.Message);
            return null;
        }
    }

    private static IAndroidSide RequireAndroid() =>
        AndroidSide ?? throw new InvalidOperationException("No Android side is attached.");

    private static string CheckedNetKey()
    {
        var text = QuizSettings.Current.NetKey;
        if (text.Length != 32)
            throw new InvalidOperationException("Setting NetKey must be 32 hexadecimal characters.");
        return text;
    }
}
