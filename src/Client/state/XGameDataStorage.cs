/*
 * Holds the state of one challenge run, which Save() writes under the class name. The Set methods
 * and UseProps record facts under a question id, and the Get methods read them back. The question
 * itself is found from GameId and QuestionIndex by way of the game list and game models. Code
 * works on the maps as dictionaries, while the XML sees them only as arrays of XStoragePair.
 * InitData() and ClearAllData() both reset a run but differ in what they keep.
 */
using System.Globalization;
using System.Xml.Serialization;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// A challenge run as an encrypted XML record: the current position, the answers, times left,
/// power-ups, ratings and time-outs by question id. The challenge screens keep their run in the
/// restore model instead; this form is kept for the data it describes and is not loaded anywhere.
/// </summary>
public class XGameDataStorage : XStorageData
{
    /// <summary>
    /// Stored as set; GetQuestionId() does not read it but works from m_questionIndex.
    /// </summary>
    private uint m_questionId;
    private uint m_correctCount;
    private uint m_costTime;
    /// <summary>
    /// Counts from 0; GetTitle() adds 1 for display.
    /// </summary>
    private int m_questionIndex;
    private List<uint> m_timeOutList = new();
    private Dictionary<uint, uint> m_answerList = new();
    private Dictionary<uint, uint> m_answerTimeList = new();
    private Dictionary<uint, uint> m_useItems = new();
    private List<uint> m_funs = new();
    private List<uint> m_boards = new();

    public override string GetFileName() => nameof(XGameDataStorage);

    public override void Save() => XGame.StorageManager.Write(this, GetFileName(), true);

    public uint GameId { get; set; }

    public uint QuestionId { get => m_questionId; set => m_questionId = value; }

    public uint CorrectCount { get => m_correctCount; set => m_correctCount = value; }

    public uint CostTime { get => m_costTime; set => m_costTime = value; }

    public int QuestionIndex { get => m_questionIndex; set => m_questionIndex = value; }

    public List<uint> TimeOutList { get => m_timeOutList; set => m_timeOutList = value ?? new List<uint>(); }

    /// <summary>
    /// XmlSerializer cannot handle a dictionary, so the map is hidden from it and stored through
    /// AnswerPairs.
    /// </summary>
    [XmlIgnore]
    public Dictionary<uint, uint> AnswerList => m_answerList;

    [XmlIgnore]
    public Dictionary<uint, uint> AnswerTimeList => m_answerTimeList;

    [XmlIgnore]
    public Dictionary<uint, uint> UseItems => m_useItems;

    /// <summary>
    /// Needs no setter, because XmlSerializer adds the stored items to the existing list.
    /// </summary>
    public List<uint> Funs => m_funs;

    public List<uint> Boards => m_boards;

    // The maps as lists of pairs, which is how the XML holds them.

    [XmlArray("AnswerList")]
    public XStoragePair[] AnswerPairs { get => XStoragePair.From(m_answerList); set => XStoragePair.Fill(m_answerList, value); }

    /// <summary>
    /// Takes the element name that the ignored map leaves free. Reading the XML builds a whole
    /// array and then sets it, which refills the map.
    /// </summary>
    [XmlArray("AnswerTimeList")]
    public XStoragePair[] AnswerTimePairs { get => XStoragePair.From(m_answerTimeList); set => XStoragePair.Fill(m_answerTimeList, value); }

    [XmlArray("UseItems")]
    public XStoragePair[] UseItemPairs { get => XStoragePair.From(m_useItems); set => XStoragePair.Fill(m_useItems, value); }

    /// <summary>A new run of the same game and question: counts to 0, every list new.</summary>
    public void InitData()
    {
        m_correctCount = 0;
        m_costTime = 0;
        m_questionIndex = 0;
        // New objects rather than Clear(), so a list or map fetched earlier keeps the old run's
        // content.
        m_timeOutList = new List<uint>();
        m_answerList = new Dictionary<uint, uint>();
        m_answerTimeList = new Dictionary<uint, uint>();
        m_useItems = new Dictionary<uint, uint>();
        m_funs = new List<uint>();
        m_boards = new List<uint>();
    }

    /// <summary>Everything but the game emptied in place.</summary>
    public void ClearAllData()
    {
        m_questionId = 0;
        m_correctCount = 0;
        m_costTime = 0;
        m_questionIndex = 0;
        // Cleared in place, so a list or map fetched earlier is emptied too.
        m_timeOutList.Clear();
        m_answerList.Clear();
        m_answerTimeList.Clear();
        m_useItems.Clear();
        m_funs.Clear();
        m_boards.Clear();
    }

    /// <summary>
    /// Adds to the total despite the name: 60 and then 5 gives 65, which GetCostTime() shows as
    /// 01:05. The sum wraps past 2^32 - 1.
    /// </summary>
    public void SetCostTime(uint time) => m_costTime = unchecked(m_costTime + time);

    /// <summary>The run's time as minutes and seconds, for example 01:05.</summary>
    public string GetCostTime() => XUtils.FormatTime(m_costTime, XUtils.EFormatTimeType.MinSecond);

    public uint GetQuestionId()
    {
        XLog.Debug("GameId : {0}", GameId);
        return GetQuestionIdByIndex(m_questionIndex);
    }

    /// <summary>
    /// GameId must be listed as a challenge, since GetChallengeId() asserts both; the challenge id
    /// then selects the questions in the game model.
    /// </summary>
    public uint GetQuestionIdByIndex(int index) =>
        XGame.GetModel<XGameModel>().GetChallengeQuestionId(XGame.GetModel<XGameListModel>().GetChallengeId(GameId), index);

    public void SetAnswerIndex(uint questionId, uint index) => m_answerList[questionId] = index;

    public void SetLeftAnswerTime(uint questionId, uint leftTime) => m_answerTimeList[questionId] = leftTime;

    public void UseProps(uint questionId, uint itemId) => m_useItems[questionId] = itemId;

    public uint GetIndexByQuestionId(uint questionId)
    {
        // A question without a recorded answer fails here, so SetAnswerIndex() must come first;
        // the time and item lookups have no such condition.
        ObjectExtension.Assert(m_answerList.ContainsKey(questionId), "Answer List did not contain this key : {0}", questionId);
        return m_answerList[questionId];
    }

    public uint GetLeftAnswerTime(uint questionId) => m_answerTimeList.TryGet(questionId);

    public uint GetUseItemId(uint questionId) => m_useItems.TryGet(questionId);

    public void SetTimeOut(uint questionId) => m_timeOutList.Add(questionId);

    public void SetFunsList(uint questionId) => m_funs.Add(questionId);

    public void SetBoardList(uint questionId) => m_boards.Add(questionId);

    public bool GetIsTimeOutByQuestionId(uint questionId) => m_timeOutList.Contains(questionId);

    public bool GetIsFunByQuestionId(uint questionId) => m_funs.Contains(questionId);

    public bool GetIsBoardByQuestionId(uint questionId) => m_boards.Contains(questionId);

    /// <summary>For example "3/12 - 01:05".</summary>
    public string GetTitle() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1} - {2}", m_questionIndex + 1, QuestionCount, GetCostTime());

    /// <summary>
    /// With 12 questions the last index is 11.
    /// </summary>
    public bool IsLast() => m_questionIndex == QuestionCount - 1;

    public void WriteMessage()
    {
    }

    private static int QuestionCount => (int)XGame.GetModel<XConfigModel>().ChallengeQuestionCount;
}

/// <summary>One entry of a stored map.</summary>
public class XStoragePair
{
    [XmlAttribute("key")]
    public uint Key { get; set; }

    [XmlAttribute("value")]
    public uint Value { get; set; }

    internal static XStoragePair[] From(Dictionary<uint, uint> map) =>
        map.Select(entry => new XStoragePair { Key = entry.Key, Value = entry.Value }).ToArray();

    internal static void Fill(Dictionary<uint, uint> map, XStoragePair[]? pairs)
    {
        // The map is filled in place because its property has no setter. Null leaves it empty, and
        // the indexer lets the last of several equal keys win where Add would throw.
        map.Clear();
        foreach (var pair in pairs ?? Array.Empty<XStoragePair>())
            map[pair.Key] = pair.Value;
    }
}
