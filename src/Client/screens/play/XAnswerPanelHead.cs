using System.Collections;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>
/// The head of the classic answer screen: the category's band, icon and name, and the countdown that
/// follows the server clock. It holds the player's answer and reports the end of the answer once.
/// </summary>
public class XAnswerPanelHead : Component
{
    public const uint WarningSeconds = 10;

    public Callback<EAnswerQuestionType>? AnswerCallback1 { get; set; }
    public Callback<EAnswerQuestionType, float, string>? AnswerCallback2 { get; set; }

    public Text? m_title;
    public Text? m_time;
    public Image? m_icon;
    public Image? m_line;

    private uint m_duration = 20;
    private uint m_endTime;
    private string m_answerContent = "";
    private EAnswerQuestionType m_answerType = EAnswerQuestionType.None;
    private bool m_timing;

    /// <summary>Category, its language key, its icon's resource path and the head's sprite of "dt".</summary>
    private static readonly Dictionary<EGameType, (string Key, string Icon, string Head)> s_categories = new()
    {
        [EGameType.QuestionTypeEntertainment] = ("Entertainment", "dt/9", "new6"),
        [EGameType.QuestionTypeHistory] = ("History", "dt/8", "new9"),
        [EGameType.QuestionTypeGeography] = ("Geography", "dt/7", "new5"),
        [EGameType.QuestionTypeSports] = ("Sports", "dt/10", "new8"),
        [EGameType.QuestionTypeScience] = ("Science", "dt/11", "new4"),
        [EGameType.QuestionTypeArt] = ("Art", "dt/12", "new7"),
    };

    public float LineFill => m_line?.FillAmount ?? 0f;

    protected override void Awake() => XGame.RegisterEvent("ReceiveAnswerContent", OnReceiveAnswerContent);

    protected override void OnDestroy() => XGame.RemoveEvent("ReceiveAnswerContent", OnReceiveAnswerContent);

    public void SetQuestionType(EGameType type)
    {
        if (!s_categories.TryGetValue(type, out var category))
            return;
        if (m_title != null)
            m_title.Content = XGame.Il18Manager?.GetValueByKey(category.Key) ?? category.Key;
        if (m_icon != null)
            m_icon.Sprite = XResourcesUtils.LoadSprite(category.Icon);
        var band = GetComponent<Image>();
        if (band != null)
            band.Sprite = XResourcesUtils.LoadSpriteWithPath(category.Head, "dt");
        m_answerContent = "";
        m_answerType = EAnswerQuestionType.None;
    }

    public void StartTiming(uint gameId)
    {
        m_answerContent = "";
        m_answerType = EAnswerQuestionType.None;
        m_duration = XGame.GetModel<XConfigModel>().GetGameTimeDuration(XGame.GetModel<XGameListModel>().GetGameType(gameId));
        StopAllRoutines();
        m_timing = true;
        StartRoutine(CrontabTimer());
    }

    public void StopTiming()
    {
        StopAllRoutines();
        // The answer ends once: a second stop (a late event, a second tap) reports nothing again.
        if (!m_timing)
            return;
        m_timing = false;
        if (m_answerType is EAnswerQuestionType.AnswerAgain or EAnswerQuestionType.None)
        {
            m_answerType = EAnswerQuestionType.AnswerTimeOut;
            var game = XGame.GetModel<XGameModel>();
            game.SetIsTimeOut(game.GetQuestionId());
        }
        XUtil.OnPlaySound("X_Finalizatiempo");
        AnswerCallback1?.Invoke(m_answerType);
        AnswerCallback2?.Invoke(m_answerType, LineFill, m_answerContent);
    }

    public void SetLineBar(float percent)
    {
        if (m_line != null)
            m_line.FillAmount = Math.Clamp(percent, 0f, 1f);
    }

    public void OnReceiveAnswerContent(XEventParams e)
    {
        if (!m_timing || !GameObject.ActiveInHierarchy)
            return;
        var text = e.GetArgv<string>(0) ?? "";
        var status = e.GetArgv<EAnswerQuestionType>(1);
        if (status == EAnswerQuestionType.AnswerAgain)
        {
            m_answerType = EAnswerQuestionType.AnswerAgain;
            AnswerCallback2?.Invoke(EAnswerQuestionType.AnswerAgain, 0f, text);
            return;
        }
        m_answerContent = text;
        m_answerType = status;
        StopTiming();
    }

    private IEnumerator CrontabTimer()
    {
        var config = XGame.GetModel<XConfigModel>();
        m_endTime = XGame.GetModel<XGameModel>().GetQuestionEndTime();
        // Seconds already spent, from the saved deadline; a clock behind the save counts as none spent.
        var left = m_endTime - config.ServerTimestamp;
        var elapsed = config.ServerTimestamp < m_endTime ? m_duration - Math.Min(left, m_duration) : m_duration;
        var start = Scene.Time.RealtimeSinceStartup - elapsed;
        var warning = m_time?.GetComponent<Animation>();
        while (true)
        {
            var now = config.ServerTimestamp;
            if (now < m_endTime)
            {
                left = m_endTime - now;
                SetTimeText(left);
                if (left <= WarningSeconds && warning != null && !warning.IsPlaying)
                {
                    warning.Rewind();
                    warning.Play();
                    XUtil.OnPlaySound("X_Cuentaregresiva");
                }
                SetLineBar((float)((Scene.Time.RealtimeSinceStartup - start) / m_duration));
                yield return null;
            }
            else
            {
                SetLineBar(1f);
                SetTimeText(0);
                StopTiming();
                yield break;
            }
        }
    }

    private void SetTimeText(uint seconds)
    {
        if (m_time != null)
            m_time.Content = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
    }
}
