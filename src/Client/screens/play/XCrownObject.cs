using System.Collections;
using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The crown picture and the three-segment crown bar of the board. Each entry resets the bar and draws
/// the crowns held with one sequence: not full, plus bar (the newest segment grows) or full (the rest
/// grow, then the board is told to open the crown pick).
/// </summary>
public class XCrownObject : Component
{
    public const float Gap = 2f;

    public Image? m_crown;
    public RectTransform? m_backProgress;
    public RectTransform[] m_progressBars = Array.Empty<RectTransform>();

    private uint m_gameId;

    public void SetGameId(uint gameId) => m_gameId = gameId;

    private float Width => m_backProgress?.Size.X ?? 0f;
    private float Height => m_backProgress?.Size.Y ?? 0f;

    /// <summary>The width of a full segment.</summary>
    public float SegmentWidth => (Width - 2 * Gap) / 3;

    public void ResetCrownBar()
    {
        if (m_progressBars.Length == 0)
            return;
        var first = m_progressBars[0].LocalPosition;
        for (var i = 0; i < m_progressBars.Length; i++)
        {
            var bar = m_progressBars[i];
            bar.LocalPosition = new Vector2(i * (SegmentWidth + Gap), first.Y);
            bar.Size = new Vector2(0, Height);
        }
    }

    public void CrownNotFull()
    {
        ShowCrown("28");
        StartRoutine(CrontabCrownMove(GetCrownCount(), 0.5f));
    }

    public void CrownPlusBar()
    {
        ShowCrown("28");
        StartRoutine(CrontabCrownPlus(1, 0.5f));
    }

    public void CrownFull()
    {
        XUtil.OnPlaySound("X_Corona");
        ShowCrown("27");
        m_crown?.GetComponent<Animation>()?.Play();
        StartRoutine(CrowntabCrownFull(0.5f, (int)XGame.GetModel<XConfigModel>().CrownMax));
    }

    /// <summary>Stops every sequence; input blocked by the full sequence is given back.</summary>
    public void Halt()
    {
        StopAllRoutines();
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
    }

    protected override void OnDisable()
    {
        // Routines end with the object; a full sequence cut short must not leave input blocked.
        if (XGame.TryGetManager(out XUIManager? ui) && ui.HoldsInputBlock(this))
            Halt();
    }

    private IEnumerator CrontabCrownMove(int count, float duration)
    {
        if (count <= 0)
            yield break;
        var t = duration / count;
        for (var i = 0; i < count && i < m_progressBars.Length; i++)
            yield return Grow(i, t);
    }

    private IEnumerator CrontabCrownPlus(int count, float duration)
    {
        var c = GetCrownCount();
        if (c <= 0)
            yield break;
        for (var i = 0; i < c - 1 && i < m_progressBars.Length; i++)
            SetFill(i, SegmentWidth);
        for (var i = c - 1; i < c - 1 + count && i < m_progressBars.Length; i++)
            yield return Grow(i, duration);
    }

    private IEnumerator CrowntabCrownFull(float duration, int endIndex)
    {
        XGame.UIManager.BlockInput(this);
        var c = GetCrownCount();
        if (c >= endIndex)
            c = endIndex - 1;
        for (var i = 0; i < c && i < m_progressBars.Length; i++)
            SetFill(i, SegmentWidth);
        yield return new WaitForSeconds(0.1f);
        for (var i = c; i < endIndex && i < m_progressBars.Length; i++)
            yield return Grow(i, duration / (endIndex - c));
        yield return new WaitForSeconds(0.2f);
        XGame.SendEvent("CrownFullActionEnd");
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
    }

    private IEnumerator Grow(int index, float t)
    {
        var elapsed = 0f;
        while (elapsed < t)
        {
            elapsed += Scene.Time.DeltaTime;
            SetFill(index, Math.Clamp(SegmentWidth * elapsed / t, 0, SegmentWidth));
            yield return null;
        }
        yield return new WaitForSeconds(0.1f);
    }

    private void SetFill(int index, float width)
    {
        var bar = m_progressBars[index];
        bar.Size = new Vector2(width, bar.Size.Y);
    }

    private int GetCrownCount() => (int)XGame.GetModel<XGameModel>().GetClassicCrownCount(m_gameId);

    private void ShowCrown(string name)
    {
        if (m_crown != null)
            m_crown.Sprite = XResourcesUtils.LoadSpriteWithPath(name, "kmxz");
    }
}
