using System.Collections;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// What the heads of both answer screens share: the category's icon and band, and the countdown that
/// follows the server clock. The head holds the player's answer, which a screen reports as
/// <typeparamref name="TAnswer"/> (the option's text or its index), and reports the end of the answer once.
/// </summary>
public abstract class XAnswerPanelHeadBase<TAnswer> : Component
{
    public const uint WarningSeconds = 10;

    public Callback<EAnswerQuestionType>? AnswerCallback1 { get; set; }
    public Callback<EAnswerQuestionType, float, TAnswer>? AnswerCallback2 { get; set; }

    public Text? m_time;
    public Image? m_icon;
    public Image? m_line;

    protected EAnswerQuestionType m_answerType = EAnswerQuestionType.None;
    private uint m_duration = 20;
    private uint m_endTime;
    private bool m_timing;

    public float LineFill => m_line?.FillAmount ?? 0f;

    public void StopTiming()
    {
        StopAllRoutines();
        // The answer ends once: a late event or a second tap must not save or report it again.
        if (!m_timing)
            return;
        m_timing = false;
        EndAnswer();
        XUtil.OnPlaySound("X_Finalizatiempo");
        AnswerCallback1?.Invoke(m_answerType);
        AnswerCallback2?.Invoke(m_answerType, LineFill, HeldAnswer);
    }

    public void SetLineBar(float percent)
    {
        if (m_line != null)
            m_line.FillAmount = Math.Clamp(percent, 0f, 1f);
    }

    /// <summary>The answer the head holds: what the second callback reports.</summary>
    protected abstract TAnswer HeldAnswer { get; }

    /// <summary>Forgets the held answer.</summary>
    protected abstract void ClearAnswer();

    /// <summary>Settles the held answer when the countdown stops, a time-out when nothing final was chosen.</summary>
    protected abstract void EndAnswer();

    /// <summary>Runs on every frame of the countdown.</summary>
    protected virtual void OnTimerFrame() { }

    /// <summary>Whether an answer reported now still counts: the countdown runs and the head is shown.</summary>
    protected bool Listening => m_timing && GameObject.ActiveInHierarchy;

    /// <summary>Starts the countdown of the game's answer time against the saved deadline, with nothing held.</summary>
    protected void BeginTiming(uint gameId)
    {
        ClearAnswer();
        m_answerType = EAnswerQuestionType.None;
        m_duration = XGame.GetModel<XConfigModel>().GetGameTimeDuration(XGame.GetModel<XGameListModel>().GetGameType(gameId));
        StopAllRoutines();
        m_timing = true;
        StartRoutine(CrontabTimer());
    }

    /// <summary>Draws the category's icon and the head's own band; false for any other kind.</summary>
    protected bool ShowCategory(EGameType type, Text? title) =>
        XCategoryLook.Show(type, title, m_icon, GetComponent<Image>());

    private IEnumerator CrontabTimer()
    {
        var config = XGame.GetModel<XConfigModel>();
        m_endTime = XGame.GetModel<XGameModel>().GetQuestionEndTime();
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
                OnTimerFrame();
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
        // Written into a reused buffer: the label takes the characters only when they changed, so a frame allocates nothing.
        m_time?.SetContent(XTextWriter.Shared.Clear().Append(seconds).Append("\"").Span);
    }
}
