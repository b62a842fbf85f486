using System.Collections;
using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The diamond award bar of both after-answer screens: the role's progress toward a diamond, grown by
/// the steps an answer adds, or, when they reach the maximum, filled, held while the award plays and
/// emptied. The label and the fill are drawn from one value, so they never tell two stories.
/// It only previews the award; the role's progress changes when the server's reply brings it.
/// </summary>
public class XDiamondBar : Component
{
    public const string RewardSound = "X_Gatcha_Reward";
    public const string BarSprite = "14";
    public const string FullBarSprite = "new3";
    public const string SpriteFolder = "dt";
    public const float GrowSeconds = 1f;
    public const float FullHoldSeconds = 1.2f;
    public const float EmptySeconds = 1f;

    public Text? m_awardText;
    public RectTransform? m_progressBack;
    public RectTransform? m_progressBar;
    public Image? m_progressBarImage;
    public Image? m_diamond;
    public GameObject? m_plusText;
    public Image? m_flashing;

    private uint m_plus;

    /// <summary>Draws the role's progress and starts showing <paramref name="plus"/> steps more.</summary>
    public void UpdateCenter(uint plus)
    {
        StopAllRoutines();
        m_flashing?.GameObject.SetActive(false);
        m_plusText?.SetActive(false);
        ShowBarSprite(BarSprite);

        var max = MaxSteps;
        var step = Math.Min(XGame.GetModel<XRoleModel>().AwardDiammondStep, max);
        m_plus = plus;
        ShowSteps(step);
        if ((ulong)step + m_plus < max)
        {
            StartRoutine(CrontabPlusProgressBar(step, step + m_plus, GrowSeconds));
        }
        else
        {
            XUtil.OnPlaySound(RewardSound);
            ShowSteps(max);
            StartRoutine(CrontabPlayFullAnimation());
        }
    }

    /// <summary>Leaves the bar where it is.</summary>
    public void Stop() => StopAllRoutines();

    /// <summary>Sets the bar to what is left of it after a share of it has gone.</summary>
    public void ReduceBarPorgress(float fraction) => ShowSteps(MaxSteps * (1f - fraction));

    private IEnumerator CrontabPlusProgressBar(float from, float to, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Scene.Time.DeltaTime;
            // Held at the target, so the last frame does not overshoot it.
            ShowSteps(from + (to - from) * Math.Min(elapsed / duration, 1f));
            yield return null;
        }
    }

    private IEnumerator CrontabPlayFullAnimation()
    {
        ShowBarSprite(FullBarSprite);
        m_diamond?.GetComponent<Animation>()?.Play();
        if (m_plusText != null)
        {
            m_plusText.SetActive(true);
            m_plusText.GetComponent<Animation>()?.Play();
        }
        yield return new WaitForSeconds(FullHoldSeconds);
        m_plusText?.SetActive(false);
        StartRoutine(CrontabResetBar(EmptySeconds));
    }

    private IEnumerator CrontabResetBar(float duration)
    {
        m_flashing?.GameObject.SetActive(true);
        ShowBarSprite(BarSprite);
        m_flashing?.GetComponent<Animation>()?.Play();
        var max = (float)MaxSteps;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Scene.Time.DeltaTime;
            ShowSteps(max * (1f - Math.Min(elapsed / duration, 1f)));
            yield return null;
        }
        m_flashing?.GameObject.SetActive(false);
    }

    /// <summary>The one place the bar is drawn: the label counts whole steps of the value the fill shows.</summary>
    private void ShowSteps(float steps)
    {
        var max = MaxSteps;
        var shown = Math.Clamp(steps, 0f, max);
        if (m_awardText != null)
            m_awardText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", (uint)MathF.Floor(shown + 0.0001f), max);
        if (m_progressBar != null)
        {
            var back = m_progressBack?.Size ?? Vector2.Zero;
            m_progressBar.Size = new Vector2(max == 0 ? 0 : shown / max * back.X, back.Y);
        }
    }

    private void ShowBarSprite(string name)
    {
        if (m_progressBarImage != null)
            m_progressBarImage.Sprite = XResourcesUtils.LoadSpriteWithPath(name, SpriteFolder);
    }

    private static uint MaxSteps => XGame.GetModel<XConfigModel>().AwardDiamondMaxStep;
}
