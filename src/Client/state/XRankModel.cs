/*
 * Stores each rank response under its kind and passes the briefs that came with it to
 * XProfileModel, so the ranked roles can be shown by name. Callers can test ContainsRank to tell a
 * list never loaded from an empty one.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>The rank lists by kind, in the server's ranking order, and the end of the rank week.</summary>
public class XRankModel : XModel
{
    private Dictionary<EGameType, IList<RankInfo>> m_rankMap = new();
    /// <summary>
    /// Shared by all kinds: the latest response sets it, and clearing the lists leaves it as it is.
    /// </summary>
    private uint m_weekTimestamp;

    public override void Init() => m_rankMap = new Dictionary<EGameType, IList<RankInfo>>();

    public void Init(EGameType rankType, RankResponse? response)
    {
        ObjectExtension.Assert(XTypeUtils.CheckRankType(rankType));
        response.AssertNotNull();
        m_rankMap.AddOrReplace(rankType, response!.Rank);
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(response.BriefInfos);
        m_weekTimestamp = response.WeekTimestamp;
    }

    public IList<RankInfo> GetRank(EGameType rankType)
    {
        ObjectExtension.Assert(XTypeUtils.CheckRankType(rankType));
        // The empty list is not stored, so asking for a missing kind does not make ContainsRank
        // true.
        return m_rankMap.TryGet(rankType) ?? new List<RankInfo>();
    }

    public bool ContainsRank(EGameType rankType)
    {
        ObjectExtension.Assert(XTypeUtils.CheckRankType(rankType));
        return m_rankMap.ContainsKey(rankType);
    }

    public void CleanRank() => m_rankMap.Clear();

    public uint WeekTimestamp => m_weekTimestamp;

    /// <summary>Seconds until the rank week ends; 0 once it has.</summary>
    public uint GetWeekCountdown()
    {
        var now = XGame.GetModel<XConfigModel>().ServerTimestamp;
        // Compared before subtracting because the values are unsigned: an end of 160 at 100 gives
        // 60, while at 170 the difference would wrap to a huge number.
        return now >= m_weekTimestamp ? 0 : m_weekTimestamp - now;
    }
}
