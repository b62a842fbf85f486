using System.Globalization;
using System.Text;
using Quiz.Client.App;

namespace Quiz.Client.Framework;

/// <summary>
/// Chooses the language, loads and caches its file and formats values. Every failure of a lookup gives
/// "&lt;Error&gt;" and an error line; the caller is never interrupted.
/// </summary>
public class XIl8NManager : XManager
{
    public const string ErrorText = "<Error>";
    public const string LanguagePreference = "language";

    private ELanguage m_defaultLanguage = ELanguage.English;
    private List<ELanguage> m_supportList = new();
    private Dictionary<ELanguage, XIl8N> m_il8nMap = new();
    // Parsed formats of the language they were read in.
    private readonly Dictionary<string, XTextFormat?> m_formats = new();
    private ELanguage? m_formatsLanguage;
    private static CultureInfo? s_systemCulture;
    private static string s_systemLanguage = "";

    public override void Init()
    {
        m_il8nMap = new Dictionary<ELanguage, XIl8N>();
        m_supportList = new List<ELanguage>();
        m_formats.Clear();
        m_formatsLanguage = null;
    }

    public ELanguage DefaultLanguage
    {
        get => m_defaultLanguage;
        set => m_defaultLanguage = value;
    }

    public void AddSupport(ELanguage language) => m_supportList.Add(language);

    /// <summary>The current language, worked out afresh: the preference, else the device's, if supported.</summary>
    public ELanguage Language
    {
        get
        {
            var name = XGame.RequireScene().Preferences.GetString(LanguagePreference);
            if (string.IsNullOrEmpty(name))
                name = SystemLanguageName(CultureInfo.CurrentUICulture);
            var language = LanguageByName(name);
            return m_supportList.Contains(language) ? language : m_defaultLanguage;
        }
        set => XGame.RequireScene().Preferences.SetString(LanguagePreference, value.ToString());
    }

    public ELanguage LanguageByString(string name) =>
        Enum.TryParse<ELanguage>(name, out var language) && Enum.IsDefined(language) && m_supportList.Contains(language)
            ? language
            : m_defaultLanguage;

    /// <summary>The text of the resource "il8n/" and the language's name, or null when there is none.</summary>
    public string? Load(ELanguage language)
    {
        var text = XGame.RequireScene().Resources.LoadText("il8n/" + language);
        if (text == null)
            XLog.Error("Load il8n {0} Error", language.ToString());
        return text;
    }

    /// <summary>The parsed file of the language; a file that fails to load or parse is not kept.</summary>
    public XIl8N GetIl8N(ELanguage language)
    {
        if (m_il8nMap.TryGetValue(language, out var il8n))
            return il8n;
        var text = Load(language) ?? throw new FileNotFoundException($"No language file il8n/{language}.");
        il8n = new XIl8N(text);
        m_il8nMap.Add(language, il8n);
        return il8n;
    }

    public string GetValueByKey(string key, params object?[] args)
    {
        try
        {
            var value = GetIl8N(Language).ValueByKey(key)
                ?? throw new KeyNotFoundException($"No key {key} in the language file.");
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (Exception e)
        {
            XLog.Error("Value By Key ({0}) Error : {1}", key, e.Message);
            return ErrorText;
        }
    }

    /// <summary>The other name of <see cref="GetValueByKey"/>; the client's code calls that one.</summary>
    public string ValueByKey(string key, params object?[] args) => GetValueByKey(key, args);

    /// <summary>
    /// Writes the text of a key with its arguments, as <see cref="GetValueByKey"/> gives it, into a reused buffer:
    /// no argument is boxed and nothing is allocated once the key's format is parsed.
    /// </summary>
    public XTextWriter WriteByKey(XTextWriter into, string key) => WriteByKey(into, key, 0, default, default);

    public XTextWriter WriteByKey(XTextWriter into, string key, XTextArg arg0) => WriteByKey(into, key, 1, arg0, default);

    public XTextWriter WriteByKey(XTextWriter into, string key, XTextArg arg0, XTextArg arg1) => WriteByKey(into, key, 2, arg0, arg1);

    private XTextWriter WriteByKey(XTextWriter into, string key, int count, XTextArg arg0, XTextArg arg1)
    {
        int start = into.Length;
        try
        {
            var language = Language;
            if (m_formatsLanguage != language)
            {
                m_formats.Clear();
                m_formatsLanguage = language;
            }
            if (m_formats.Count == 0)
                CutFormats(GetIl8N(language));
            if (!m_formats.TryGetValue(key, out var format))
                throw new KeyNotFoundException($"No key {key} in the language file.");
            if (format == null)
                throw new FormatException($"The text of {key} is not a valid format.");
            if (format.MinimumArgumentCount > count)
                throw new FormatException("Index (zero based) must be greater than or equal to zero and less than the size of the argument list.");
            if (format.Segments == null)
                return into.Append(string.Format(CultureInfo.InvariantCulture, format.Format, arg0.Boxed, arg1.Boxed));
            return into.AppendFormat(format, arg0, arg1);
        }
        catch (Exception e)
        {
            XLog.Error("Value By Key ({0}) Error : {1}", key, e.Message);
            return into.Truncate(start).Append(ErrorText);
        }
    }

    // Every text of the language is cut at once, so that a key first used deep into a session (a time that
    // turns from hours to minutes) costs nothing then; a text that is no valid format fails when it is used.
    private void CutFormats(XIl8N il8n)
    {
        foreach (var (key, value) in il8n.Entries)
        {
            XTextFormat? format;
            try
            {
                format = new XTextFormat(value);
            }
            catch (FormatException) { format = null; }
            m_formats[key] = format;
        }
    }

    /// <summary>The English name of the device's user-interface language (<paramref name="culture"/>); "Unknown" when it has none.</summary>
    private static string SystemLanguageName(CultureInfo culture)
    {
        if (!ReferenceEquals(culture, s_systemCulture))
        {
            s_systemLanguage = NeutralEnglishName(culture);
            s_systemCulture = culture;
        }
        return s_systemLanguage;
    }

    private static string NeutralEnglishName(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture) && !Equals(culture, CultureInfo.InvariantCulture))
            culture = culture.Parent;
        if (Equals(culture, CultureInfo.InvariantCulture))
            return nameof(ELanguage.Unknown);
        var name = culture.EnglishName;
        var cut = name.IndexOf(' ');
        return cut > 0 ? name[..cut] : name;
    }

    private ELanguage LanguageByName(string name)
    {
        // The same preference string is read every time a text is formatted: a good name is parsed once.
        if (ReferenceEquals(name, m_parsedName))
            return m_parsedLanguage;
        if (Enum.TryParse<ELanguage>(name, out var language) && Enum.IsDefined(language) && !char.IsAsciiDigit(name[0]))
        {
            (m_parsedName, m_parsedLanguage) = (name, language);
            return language;
        }
        XLog.Error("language by string : {0} error : {1}", name, $"{name} names no language");
        return m_defaultLanguage;
    }

    private string? m_parsedName;
    private ELanguage m_parsedLanguage;
}

/// <summary>The device languages, by their English names.</summary>
public enum ELanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Unknown,
}
