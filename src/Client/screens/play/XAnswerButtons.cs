/*
 * Puts a question's option texts on the answer buttons and turns a click into a judged, reported
 * answer. SetQuestionId comes first: it stores the ids that later calls read and resets the
 * attempts to one. OnAnswerClick then uses up an attempt, judges the button's shown text against
 * the game model and sends the result as an event whose name and payload depend on whether the
 * game is a challenge. AddAnswerTime and BombTwoWrongAnswers change the question in play between
 * those two steps. The UseSkipProps event replays the entry animations while input is briefly
 * blocked.
 */
using System.Collections;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The four options of a question: the player's choice is judged here and reported by event to the
/// screen's head; the bomb greys out two wrong options.
/// </summary>
public class XAnswerButtons : Component
{
    public const int OptionCount = 4;
    public const float SkipBlockSeconds = 0.55f;

    public static readonly Color OfferedColor = Rgb(67, 88, 19);
    public static readonly Color ChosenColor = Rgb(133, 97, 1);
    public static readonly Color RemovedColor = Rgb(180, 180, 180);

    public const string OfferedSprite = "5";
    public const string ChosenSprite = "6";
    public const string RemovedSprite = "16";

    public Button[] m_answers = Array.Empty<Button>();

    /// <summary>The check marks of the four options: shown on the correct option when the answer is final.</summary>
    public GameObject[] m_hooks = Array.Empty<GameObject>();

    private uint m_questionId;
    private uint m_gameId;
    /// <summary>
    /// Attempts left on the question; below 1, OnAnswerClick ignores clicks.
    /// </summary>
    private int m_answerTimes;

    /// <summary>Seeded by tests; the bomb draws the wrong option it leaves.</summary>
    public static Random Random { get; set; } = new();

    public int AnswerTimes => m_answerTimes;

    protected override void Awake() => XGame.RegisterEvent("UseSkipProps", OnUseSkipProps);

    protected override void OnDestroy() => XGame.RemoveEvent("UseSkipProps", OnUseSkipProps);

    // The block's routine ends with the object: the screen left during it must not keep input blocked.
    protected override void OnDisable() => ReleaseInput();

    public void SetQuestionId(uint questionId, uint gameId)
    {
        m_questionId = questionId;
        m_gameId = gameId;
        var options = XGame.GetModel<XGameModel>().GetQuestionOptions(questionId);
        this.Assert(options.Count == OptionCount, "Answer count is wrong : {0}", options.Count);
        for (var i = 0; i < OptionCount && i < m_answers.Length; i++)
        {
            // Undoes what the previous question left behind, since a chosen or bombed button is
            // still disabled and recoloured.
            SetOption(i, OfferedSprite, OfferedColor, interactable: true);
            OptionText(i)!.Content = options[i];
            SetMark(m_hooks, i, false);
        }
        // Overwrites the count, so an extra attempt has to be added after this call.
        m_answerTimes = 1;
    }

    public void OnAnswerClick(int index)
    {
        // The other buttons stay interactable after a final pick, so the attempt count is what
        // stops a second answer.
        if (index < 0 || index >= m_answers.Length || m_answerTimes < 1)
            return;
        m_answerTimes -= 1;
        m_answers[index].Interactable = false;
        OptionText(index)!.Color = ChosenColor;

        var game = XGame.GetModel<XGameModel>();
        var content = OptionText(index)!.Content;
        var correct = game.IsAnswerCorrect(m_questionId, content);
        // Read after the decrement: a single attempt goes 1 to 0 and is final, while one raised to
        // 2 drops to 1 and allows another pick.
        var final = m_answerTimes < 1;
        for (var i = 0; i < m_answers.Length; i++)
        {
            var isCorrect = game.IsAnswerCorrect(m_questionId, OptionText(i)!.Content);
            // A final pick reveals the correct option even if another was chosen; with an attempt
            // left, a miss marks nothing, so the answer is not given away.
            SetMark(m_hooks, i, final ? isCorrect : i == index && isCorrect);
        }

        var challenge = XGame.GetModel<XGameListModel>().IsGameChallengeType(m_gameId);
        if (!correct)
        {
            XUtil.OnPlaySound("AnswerWrong");
            if (!final)
            {
                // A miss with an attempt left sends index 0 or the localized "Again" text instead
                // of the picked option; the classic head keeps its countdown running on this
                // status.
                if (challenge)
                    XGame.SendEvent("ReceiveChallengeAnswerIndex", 0u, EAnswerQuestionType.AnswerAgain);
                else
                    XGame.SendEvent("ReceiveAnswerContent", XGame.Il18Manager.GetValueByKey("Again"), EAnswerQuestionType.AnswerAgain);
            }
            else
            {
                Report(challenge, content, EAnswerQuestionType.AnswerWrong);
            }
        }
        else
        {
            XUtil.OnPlaySound("AnswerCorrect");
            Report(challenge, content, EAnswerQuestionType.AnswerCorrect);
        }
        SetSprite(index, ChosenSprite);
    }

    public void AddAnswerTime(int times) => m_answerTimes += times;

    public void BombTwoWrongAnswers()
    {
        var game = XGame.GetModel<XGameModel>();
        var wrong = new List<int>();
        for (var i = 0; i < m_answers.Length; i++)
        {
            if (!game.IsAnswerCorrect(m_questionId, OptionText(i)!.Content))
                wrong.Add(i);
        }
        // Next(0) returns 0, and RemoveAt(0) on an empty list would throw.
        if (wrong.Count == 0)
            return;
        // The drawn entry is the wrong option that survives: with wrong options 0, 2 and 3, a draw
        // of 1 spares option 2 and greys out 0 and 3.
        wrong.RemoveAt(Random.Next(wrong.Count));
        foreach (var i in wrong)
            SetOption(i, RemovedSprite, RemovedColor, interactable: false);
    }

    private void Report(bool challenge, string content, EAnswerQuestionType status)
    {
        // Challenge listeners take the option's index as a uint, classic ones its text; the
        // argument types must match what the receiving head reads.
        if (challenge)
            XGame.SendEvent("ReceiveChallengeAnswerIndex", (uint)XGame.GetModel<XGameModel>().GetAnswerIndex(m_questionId, content), status);
        else
            XGame.SendEvent("ReceiveAnswerContent", content, status);
    }

    private void OnUseSkipProps(XEventParams e)
    {
        StartRoutine(CrontabBlockInput());
        foreach (var answer in m_answers)
            XTopic.ReplayEntry(answer.GetComponent<Animation>());
    }

    private IEnumerator CrontabBlockInput()
    {
        XGame.UIManager.BlockInput(this);
        yield return new WaitForSeconds(SkipBlockSeconds);
        ReleaseInput();
    }

    private void ReleaseInput()
    {
        // Also runs as the object goes away, which at a test's tear-down follows the reset of the managers.
        if (XGame.TryGetManager(out XUIManager? ui))
            ui.ReleaseInput(this);
    }

    private void SetOption(int index, string sprite, Color color, bool interactable)
    {
        SetSprite(index, sprite);
        OptionText(index)!.Color = color;
        m_answers[index].Interactable = interactable;
    }

    private void SetSprite(int index, string sprite)
    {
        var image = m_answers[index].GetComponent<Image>();
        if (image != null)
            image.Sprite = XResourcesUtils.LoadSpriteWithPath(sprite, "dt");
    }

    /// <summary>
    /// Callers dereference the result unchecked, so a button needs a Text somewhere beneath it,
    /// though it may be inactive.
    /// </summary>
    private Text? OptionText(int index) => m_answers[index].GetComponentInChildren<Text>(includeInactive: true);

    private static void SetMark(GameObject[] marks, int index, bool shown)
    {
        // Tolerates fewer marks than buttons, or an empty slot.
        if (index < marks.Length && marks[index] != null)
            marks[index].SetActive(shown);
    }

    /// <summary>
    /// Scales 0–255 channels to 0–1; the float divisor avoids integer division, so 180 gives about
    /// 0.71 rather than 0.
    /// </summary>
    internal static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
