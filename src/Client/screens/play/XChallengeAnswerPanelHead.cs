using System.Collections;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>
/// The head of the challenge answer screen: the challenge's title, the run's progress, the category's
/// icon and the countdown on the server clock. It holds the chosen option's index and saves it when
/// the answer ends, once.
/// </summary>
public class XChallengeAnswerPanelHead : Component
{
    public const uint WarningSeconds = 10;

    public Callback<EAnswerQuestionType>? AnswerCallback1 { get; set; }
    public Callback<EAnswerQuestionType, float, uint>? AnswerCallback2 { get; set; }

    public Text? m_title1;
    public Text? m_title2;
    public Text? m_time;
    public Image? m_icon;
    public Image? m_line;

    private uint m_gameId;
    private uint m_questionId;
    private uint m_duration = 20;
    private uint m_endTime;
    private uint m_answerIndex;
    private EAnswerQuestionType m_answerType = EAnswerQuestionType.None;
    private bool m_timing;

    /// <summary>Category, its icon's resource path and the head's sprite of "dt".</summary>
    private static readonly Dictionary<EGameType, (string Icon, string Head)> s_categories = new()
    {
        [EGameType.QuestionTypeEntertainment] = ("dt/9", "new6"),
        [EGameType.QuestionTypeHistory] = ("dt/8", "new9"),
        [EGameType.QuestionTypeGeography] = ("dt/7", "new5"),
        [EGameType.QuestionTypeSports] = ("dt/10", "new8"),
        [EGameType.QuestionTypeScience] = ("dt/11", "new4"),
        [EGameType.QuestionTypeArt] = ("dt/12", "new7"),
    };

    public float LineFill => m_line?.FillAmount ?? 0f;

    protected override void Awake() => XGame.RegisterEvent("ReceiveChallengeAnswerIndex", OnReceiveChallengeAnswerIndex);

    protected override void OnDestroy() => XGame.RemoveEvent("ReceiveChallengeAnswerIndex", OnReceiveChallengeAnswerIndex);

    public void StartTiming(uint gameId, uint questionId)
    {
        m_gameId = gameId;
        m_questionId = questionId;
        m_answerIndex = 0;
        m_answerType = EAnswerQuestionType.None;
        m_duration = XGame.GetModel<XConfigModel>().GetGameTimeDuration(XGame.GetModel<XGameListModel>().GetGameType(gameId));
        StopAllRoutines();
        m_timing = true;
        StartRoutine(CrontabTimer());
    }

    public void SetQuestionType(EGameType type)
    {
        var games = XGame.GetModel<XGameListModel>();
        var game = XGame.GetModel<XGameModel>();
        if (m_title1 != null)
            m_title1.Content = game.GetChallengeTitle(games.GetChallengeInfo(m_gameId).ChallengeId);
        if (m_title2 != null)
            m_title2.Content = game.GetTitle();
        if (s_categories.TryGetValue(type, out var category))
        {
            if (m_icon != null)
                m_icon.Sprite = XResourcesUtils.LoadSprite(category.Icon);
            var band = GetComponent<Image>();
            if (band != null)
                band.Sprite = XResourcesUtils.LoadSpriteWithPath(category.Head, "dt");
        }
        m_answerIndex = 0;
        m_answerType = EAnswerQuestionType.None;
    }

    public void StopTiming()
    {
        StopAllRoutines();
        // The answer ends once: a late event or a second tap must not save or report it again.
        if (!m_timing)
            return;
        m_timing = false;
        var game = XGame.GetModel<XGameModel>();
        if (m_answerType is EAnswerQuestionType.AnswerWrong or EAnswerQuestionType.AnswerCorrect)
        {
            game.SetAnswerIndex(m_questionId, (int)m_answerIndex);
        }
        else
        {
            m_answerType = EAnswerQuestionType.AnswerTimeOut;
            m_answerIndex = 0;
            game.SetAnswerIndex(m_questionId, 0);
            game.SetIsTimeOut(m_questionId);
        }
        XUtil.OnPlaySound("X_Finalizatiempo");
        AnswerCallback1?.Invoke(m_answerType);
        AnswerCallback2?.Invoke(m_answerType, LineFill, m_answerIndex);
    }

    public void SetLineBar(float percent)
    {
        if (m_line != null)
            m_line.FillAmount = Math.Clamp(percent, 0f, 1f);
    }

    public void OnReceiveChallengeAnswerIndex(XEventParams e)
    {
        if (!m_timing || !GameObject.ActiveInHierarchy)
            return;
        m_answerIndex = e.GetArgv<uint>(0);
        m_answerType = e.GetArgv<EAnswerQuestionType>(1);
        if (m_answerType == EAnswerQuestionType.AnswerAgain)
        {
            AnswerCallback2?.Invoke(EAnswerQuestionType.AnswerAgain, 0f, m_answerIndex);
            return;
        }
        StopTiming();
    }

    private IEnumerator CrontabTimer()
    {
        var config = XGame.GetModel<XConfigModel>();
        var game = XGame.GetModel<XGameModel>();
        m_endTime = game.GetQuestionEndTime();
        // Seconds already spent, from the saved deadline; a clock behind the save counts as none spent.
        var now0 = config.ServerTimestamp;
        var elapsed = now0 < m_endTime ? m_duration - Math.Min(m_endTime - now0, m_duration) : m_duration;
        var start = Scene.Time.RealtimeSinceStartup - elapsed;
        var warning = m_time?.GetComponent<Animation>();
        while (true)
        {
            var now = config.ServerTimestamp;
            if (now < m_endTime)
            {
                var left = m_endTime - now;
                SetTimeText(left);
                if (left <= WarningSeconds && warning != null && !warning.IsPlaying)
                {
                    warning.Rewind();
                    warning.Play();
                    XUtil.OnPlaySound("X_Cuentaregresiva");
                }
                if (m_title2 != null)
                    m_title2.Content = game.GetTitle();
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
