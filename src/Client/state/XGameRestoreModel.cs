using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// The question in play, kept in the role's own encrypted file so that a deadline survives a restart,
/// an answered question reopens its result, and a challenge run is collected until it is sent.
/// The current question is the last item; every change that counts is written at once.
/// </summary>
public class XGameRestoreModel : XModel
{
    public const string FileNamePrefix = "LocalGameMessage";

    private XGameData? m_gameData;

    // Power-ups already taken from the shown currencies since they were last loaded, by the screen
    // when used or by a resume: the saved question's item (by reference, so a Skip swap keeps it) and
    // the power-up charged.
    private readonly Dictionary<XGameDataItem, uint> m_chargedItems = new(ReferenceEqualityComparer.Instance);

    /// <summary>"LocalGameMessage-{role id}": each role on the device keeps its own save.</summary>
    public static string GetFileName(uint roleId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", FileNamePrefix, roleId);

    // Life of the record

    /// <summary>
    /// Reads the logged-in role's save; a missing or damaged file gives an empty record. The role was
    /// just loaded from the server, which knows nothing of the client's power-up charges.
    /// </summary>
    public void ReadLocalData()
    {
        m_gameData = XGame.StorageManager.ReadMessage(XGameData.Parser, FileName, true);
        m_chargedItems.Clear();
    }

    public void InitLocalData()
    {
        m_gameData = new XGameData();
        m_chargedItems.Clear();
        Save();
    }

    public void ClearMessage() => InitLocalData();

    /// <summary>The role's currencies came from the server again: no saved power-up is charged in them.</summary>
    public void ForgetCharges() => m_chargedItems.Clear();

    public void SetLocalGameId(uint gameId) => Data.GameId = gameId;

    public bool IsNewGame(uint gameId) => gameId != Data.GameId;

    public uint GetGameId() => Data.GameId;

    /// <summary>
    /// Whether the saved question can be resumed: its game is listed in the player's turn, the
    /// question is known, and the power-ups not yet charged since the role was loaded can be paid;
    /// they are charged then. Otherwise the save is emptied and nothing resumes.
    /// </summary>
    public bool CheckLocalData()
    {
        if (CheckGameStatus(Data.GameId, GetQuestionId()))
            return true;
        InitLocalData();
        return false;
    }

    // Questions

    /// <summary>The deadline is fixed when the question is first shown and kept on every reopening.</summary>
    public void SetQuestionId(uint questionId)
    {
        if (FindItem(questionId) != null)
            return;
        XLog.Debug("create question Id : {0}", questionId);
        Data.QuestionEndTimestamp = unchecked(Now + AnswerTime);
        Data.Item.Add(new XGameDataItem { QuestionId = questionId });
        Save();
    }

    /// <summary>The Skip power-up swaps the question; the deadline stays.</summary>
    public void UpdateQuestionId(uint questionId, uint newId)
    {
        RequireItem(questionId).QuestionId = newId;
        Save();
    }

    /// <summary>The screen charges a power-up as it is used, so a resume in this session must not again.</summary>
    public void SetUseProps(uint itemId)
    {
        var item = CurrentItem;
        if (item == null)
        {
            XLog.Error("Question {0} not exist", GetQuestionId());
            return;
        }
        item.ItemId = itemId;
        if (itemId != 0)
            m_chargedItems[item] = itemId;
        Save();
    }

    public void SetAnswerIndex(uint questionId, int index)
    {
        RequireItem(questionId).OptionIndex = (uint)index;
        Save();
    }

    public void SetIsTimeOut(uint questionId) => RequireItem(questionId).IsTimeout = true;

    public void SetEndAnswer(uint questionId)
    {
        var item = RequireItem(questionId);
        item.IsEnd = true;
        SetQuestionCostTime(questionId, item.IsTimeout ? AnswerTime : SecondsSinceShown());
        Save();
    }

    public void SetQuestionCostTime(uint questionId, uint time)
    {
        var item = FindItem(questionId);
        if (item == null)
        {
            XLog.Error("Question {0} not exist", questionId);
            return;
        }
        item.CostTime = time;
    }

    public void SetLikeQuestion(uint questionId) => SetComment(questionId, EGameType.CommentTypeLike);

    public void SetUnLikeQuestion(uint questionId) => SetComment(questionId, EGameType.CommentTypeUnlike);

    // Queries

    public uint GetQuestionId()
    {
        var data = Data;
        XLog.Debug("gameId {0} index {1}", data.GameId, Math.Max(GetQuestionIndex(), 0));
        if (data.GameId == 0 || data.Item.Count == 0)
            return 0;
        return data.Item[^1].QuestionId;
    }

    public uint GetQuestionEndTime() => Data.QuestionEndTimestamp;

    public int GetQuestionIndex() => Data.Item.Count - 1;

    public int GetQuestinIdexBy(uint questionId)
    {
        var index = IndexOf(questionId);
        return index < 0 ? 0 : index;
    }

    public uint GetQuestionIdByIndex(int index)
    {
        var items = Data.Item;
        ObjectExtension.Assert(index >= 0 && index < items.Count, "Index {0} range Item {1}", index, items.Count);
        return items[index].QuestionId;
    }

    public uint GetUseItem() => CurrentItem?.ItemId ?? 0;

    public uint GetUseItemBy(uint questionId) => FindItem(questionId)?.ItemId ?? 0;

    public uint GetQuestionAnswerIndexBy(uint questionId) => ItemOrLog(questionId)?.OptionIndex ?? 0;

    public bool GetIsFunByQuestionId(uint questionId) => ItemOrLog(questionId)?.CommentType == EGameType.CommentTypeLike;

    public bool GetIsBoardByQuestionId(uint questionId) => ItemOrLog(questionId)?.CommentType == EGameType.CommentTypeUnlike;

    /// <summary>A question still open past its deadline is marked run out, with the full answer time.</summary>
    public bool GetIsTimeOutByQuestionId(uint questionId)
    {
        var item = ItemOrLog(questionId);
        return item != null && CheckTimeOut(item);
    }

    /// <summary>Whether the current question was answered or has run out; marks a run-out one ended.</summary>
    public bool GetQuestionIsEnd()
    {
        var item = RequireItem(GetQuestionId());
        if (item.IsEnd)
            return true;
        if (!CheckTimeOut(item))
            return false;
        item.IsEnd = true;
        Save();
        return true;
    }

    public uint GetCostTimeBy(uint questionId) => RequireItem(questionId).CostTime;

    public uint GetCostTime()
    {
        uint total = 0;
        foreach (var item in Data.Item)
            total = unchecked(total + item.CostTime);
        return total;
    }

    public int GetCorrectQuestionCount()
    {
        var games = XGame.GetModel<XGameModel>();
        var count = 0;
        foreach (var item in Data.Item)
        {
            if (!item.IsTimeout && games.IsAnswerCorrect(item.QuestionId, games.GetAnswerConent(item.QuestionId, (int)item.OptionIndex)))
                count++;
        }
        return count;
    }

    public bool IsLastQuestion() => Data.Item.Count == Config.ChallengeQuestionCount;

    /// <summary>The challenge screens' head, for example "3/12 - 41".</summary>
    public string GetTitle() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1} - {2}", GetQuestionIndex() + 1, Config.ChallengeQuestionCount, GetCostTime());

    // Resume check

    private bool CheckGameStatus(uint gameId, uint questionId)
    {
        try
        {
            var list = XGame.GetModel<XGameListModel>();
            if (!list.ContainsGame(gameId) || list.GetGameListType(gameId) != EGameType.GameListTurnMe)
                return false;
            if (!XGame.GetModel<XGameModel>().ContainQuestionId(questionId))
                return false;

            var (totals, charged) = UnchargedPrices();
            var role = XGame.GetModel<XRoleModel>();
            foreach (var (currency, total) in totals)
            {
                if (!role.CanConsume(currency, total))
                    return false;
            }
            foreach (var (currency, total) in totals)
                role.Consume(currency, total);
            foreach (var item in charged)
                m_chargedItems[item] = item.ItemId;
            return true;
        }
        catch (Exception e)
        {
            XLog.Error("Check Exception : {0}", e);
            return false;
        }
    }

    /// <summary>The price per currency, in first-use order, of the power-ups the shown currencies lack.</summary>
    private (List<(EGameType Currency, uint Total)> Totals, List<XGameDataItem> Items) UnchargedPrices()
    {
        var table = XGame.GetModel<XTableModel>().ItemTable;
        var totals = new List<(EGameType Currency, uint Total)>();
        var items = new List<XGameDataItem>();
        foreach (var item in Data.Item)
        {
            if (item.ItemId == 0 || m_chargedItems.TryGetValue(item, out var charged) && charged == item.ItemId)
                continue;
            var row = table[item.ItemId];
            ObjectExtension.Assert(row != null, "item {0} not in the item table", item.ItemId);
            var currency = (EGameType)row!.ConsumeType;
            ObjectExtension.Assert(XTypeUtils.CheckCurrencyType(currency), "item {0} costs an unknown currency {1}", item.ItemId, row.ConsumeType);
            var at = totals.FindIndex(entry => entry.Currency == currency);
            if (at < 0)
                totals.Add((currency, row.ConsumeCount));
            else
                totals[at] = (currency, checked(totals[at].Total + row.ConsumeCount));
            items.Add(item);
        }
        return (totals, items);
    }

    // Helpers

    private XGameData Data => m_gameData ??= new XGameData();

    private XGameDataItem? CurrentItem => Data.Item.Count == 0 ? null : Data.Item[^1];

    private static XConfigModel Config => XGame.GetModel<XConfigModel>();

    private static uint Now => Config.ServerTimestamp;

    private static string FileName => GetFileName(XGame.GetModel<XRoleModel>().Id);

    private uint AnswerTime => Config.GetGameTimeDuration(XGame.GetModel<XGameListModel>().GetGameType(Data.GameId));

    /// <summary>
    /// Seconds since the question was first shown, kept within 0 .. the answer time so that a clock
    /// set back, or one far ahead, never records more than the question allowed.
    /// </summary>
    private uint SecondsSinceShown()
    {
        long answerTime = AnswerTime;
        var elapsed = answerTime + Now - (long)Data.QuestionEndTimestamp;
        return (uint)Math.Clamp(elapsed, 0, answerTime);
    }

    private bool CheckTimeOut(XGameDataItem item)
    {
        if (!item.IsEnd && !item.IsTimeout && Now >= Data.QuestionEndTimestamp)
        {
            item.IsTimeout = true;
            item.CostTime = AnswerTime;
            Save();
        }
        return item.IsTimeout;
    }

    private void SetComment(uint questionId, EGameType comment)
    {
        var item = ItemOrLog(questionId);
        if (item != null)
            item.CommentType = comment;
    }

    private int IndexOf(uint questionId)
    {
        var items = Data.Item;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].QuestionId == questionId)
                return i;
        }
        return -1;
    }

    private XGameDataItem? FindItem(uint questionId)
    {
        var index = IndexOf(questionId);
        return index < 0 ? null : Data.Item[index];
    }

    private XGameDataItem? ItemOrLog(uint questionId)
    {
        var item = FindItem(questionId);
        if (item == null)
            XLog.Error("Question {0} not exist", questionId);
        return item;
    }

    private XGameDataItem RequireItem(uint questionId)
    {
        var item = FindItem(questionId);
        ObjectExtension.Assert(item != null, "Question {0} not exist", questionId);
        return item!;
    }

    private void Save() => XGame.StorageManager.WriteMessage(Data, FileName, true);
}
