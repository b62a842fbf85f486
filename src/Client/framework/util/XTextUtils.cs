using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>Turns a text into a link: an underline of underscores as wide as the text, and a click.</summary>
public class XTextUtils : Component
{
    public Text? m_linkText;
    public Text? m_underLine;

    public Callback? TextCallback { get; set; }

    protected override void Start()
    {
        if (m_linkText == null)
            return;
        if (m_underLine != null)
            m_underLine.Content = new string('_', UnderscoreCount(m_linkText.PreferredWidth, UnderlineWidth(m_underLine)));
        var button = m_linkText.GameObject.AddComponent<Button>();
        button.AddListener(() => TextCallback?.Invoke());
    }

    /// <summary>As many underscores as fit the link's width, rounded half to even, at least one.</summary>
    public static int UnderscoreCount(float linkWidth, float underscoreWidth)
    {
        var n = underscoreWidth > 0 ? (int)Math.Round(linkWidth / underscoreWidth, MidpointRounding.ToEven) : 1;
        return Math.Max(n, 1);
    }

    private static float UnderlineWidth(Text underline)
    {
        underline.Content = "_";
        return underline.PreferredWidth;
    }
}
