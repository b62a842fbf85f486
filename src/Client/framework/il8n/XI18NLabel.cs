using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>Shows the language text of a fixed key in the text element beside it.</summary>
public class XI18NLabel : Component
{
    public string m_key = "";

    protected override void Start()
    {
        Refresh();
        XGame.RegisterEvent("OnChangeLanguage", OnChangeLanguage);
    }

    private void OnChangeLanguage(XEventParams eventParams) => Refresh();

    private void Refresh()
    {
        var text = GetComponent<Text>();
        if (text != null)
            text.Content = XGame.Il18Manager.GetValueByKey(m_key);
    }
}
