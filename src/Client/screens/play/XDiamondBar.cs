using System.Collections;
using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>
/// The diamond award bar of both after-answer screens: the role's progress toward a diamond, grown by
/// the steps an answer adds, or, when they reach the maximum, filled, counted down and emptied.
/// It only previews the award; the role's progress changes when the server's reply brings it.
/// </summary>
public class XDiamondBar : Component
{
    public const string RewardSound = "X_Gatcha_Reward";
    public const string BarSprite = "14";
    public const string FullBarSprite = "new3";
    public const string SpriteFolder = "dt";

    public Text? m_awardText;
    public RectTransform? m_progressBack;
    public RectTransform? m_progressBar;
    public Image? m_progressBarImage;
    public Image? m_diamond;
    public GameObject? m_plusText;
    public Image? m_flashing;

    private uint m_plus;
    private Vector2 m_barSize;

    /// <summary>Draws the role's progress and starts showing <paramref name="plus"/> steps more.</summary>
    public void UpdateCenter(uint plus)
    {
        m_flashing?.GameObject.SetActive(false);
        m_plusText?.SetActive(false);

        var config = XGame.GetModel<XConfigModel>();
        var max = config.AwardDiamondMaxStep;
        var step = XGame.GetModel<XRoleModel>().AwardDiammondStep;
        m_plus = plus;
        SetAward(step, max);
        if (m_progressBar != null)
        {
            var back = BackSize;
            m_progressBar.Size = new Vector2(Math.Min(step, max) / (float)max * back.X, back.Y);
            m_barSize = m_progressBar.Size;
        }

        if (step + m_plus < max)
        {
            StartRoutine(CrontabPlusProgressBar(1f));
            SetAward(step + m_plus, max);
        }
        else
        {
            XUtil.OnPlaySound(RewardSound);
            SetAward(max, max);
            if (m_progressBar != null)
                m_progressBar.Size = BackSize;
            StartRoutine(CrontabPlayFullAnimation());
        }
    }

    /// <summary>Leaves the bar where it is.</summary>
    public void Stop() => StopAllRoutines();

    /// <summary>Sets the bar to what is left of it after a share of it has gone.</summary>
    public void ReduceBarPorgress(float fraction)
    {
        var width = BackWidth;
        SetBarWidth(width - width * fraction);
    }

    private IEnumerator CrontabPlusProgressBar(float duration)
    {
        ShowBarSprite(BarSprite);
        var elapsed = 0f;
        var length = BackWidth;
        var count = (float)XGame.GetModel<XConfigModel>().AwardDiamondMaxStep;
        while (elapsed < duration)
        {
            elapsed += Scene.Time.DeltaTime;
            // Held at the target, so the last frame does not overshoot it.
            var t = Math.Min(elapsed / duration, 1f);
            SetBarWidth(m_barSize.X + length * (m_plus / count) * t);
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
        var n = XGame.GetModel<XConfigModel>().AwardDiamondMaxStep;
        var elapsed = 0f;
        while (true)
        {
            var before = elapsed;
            elapsed += Scene.Time.DeltaTime;
            var shown = (uint)Math.Clamp(n * (1f - 2f * elapsed), 0f, n);
            SetAward(shown, n);
            if (before >= 0.5f || elapsed >= 0.5f)
                break;
            yield return null;
        }
        yield return new WaitForSeconds(0.7f);
        m_plusText?.SetActive(false);
        StartRoutine(CrontabResetBar(1f));
    }

    private IEnumerator CrontabResetBar(float duration)
    {
        m_flashing?.GameObject.SetActive(true);
        ShowBarSprite(BarSprite);
        m_flashing?.GetComponent<Animation>()?.Play();
        var length = BackWidth;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Scene.Time.DeltaTime;
            // Never below empty.
            SetBarWidth(Math.Max(0f, BackWidth - length * Math.Min(elapsed / duration, 1f)));
            yield return null;
        }
        m_flashing?.GameObject.SetActive(false);
    }

    private void SetAward(uint value, uint max)
    {
        if (m_awardText != null)
            m_awardText.Content = string.Format("{0}/{1}", value, max);
    }

    private void SetBarWidth(float width)
    {
        if (m_progressBar != null)
            m_progressBar.Size = new Vector2(width, m_barSize.Y);
    }

    private void ShowBarSprite(string name)
    {
        if (m_progressBarImage != null)
            m_progressBarImage.Sprite = XResourcesUtils.LoadSpriteWithPath(name, SpriteFolder);
    }

    private Vector2 BackSize => m_progressBack?.Size ?? Vector2.Zero;
    private float BackWidth => BackSize.X;
}
