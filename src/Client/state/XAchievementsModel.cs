using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// The player's achievement progress as the achievements reply sent it, by id and by achievement-table
/// row. Each reply replaces the whole content.
/// </summary>
public class XAchievementsModel : XModel
{
    private Dictionary<uint, AchievementsInfo> m_achievementsMap = new();
    private Dictionary<uint, uint> m_idMap = new();

    public override void Init()
    {
        m_achievementsMap = new Dictionary<uint, AchievementsInfo>();
        m_idMap = new Dictionary<uint, uint>();
    }

    /// <summary>A duplicate id or table row stops the filling there; the entries before it stay.</summary>
    public void Init(AchievementsResponse response)
    {
        m_idMap.Clear();
        m_achievementsMap.Clear();
        foreach (var info in response.Achievements)
            Add(info);
    }

    public void Add(AchievementsInfo info)
    {
        ObjectExtension.Assert(!m_achievementsMap.ContainsKey(info.Id), "Add Achievements id {0} error", info.Id);
        ObjectExtension.Assert(!m_idMap.ContainsKey(info.AchievementsId), "Add Achievements achievementsId {0} error", info.AchievementsId);
        m_achievementsMap.Add(info.Id, info);
        m_idMap.Add(info.AchievementsId, info.Id);
    }

    public bool ContainsAchievemnts(uint id) => m_achievementsMap.ContainsKey(id);

    public AchievementsInfo? GetAchievementsById(uint id) => m_achievementsMap.TryGet(id);

    public uint GetAchievementIdById(uint id) => GetAchievementsById(id)?.AchievementsId ?? 0;

    public uint GetIdByAchievementId(uint achievementsId) => m_idMap.TryGet(achievementsId);

    public uint GetCompleteCountByAchievement(uint id) => GetAchievementsById(id)?.CompleteCount ?? 0;

    /// <summary>Reached once the count meets the table row's goal.</summary>
    public bool IsReached(uint id)
    {
        var info = GetAchievementsById(id);
        ObjectExtension.Assert(info != null, "IsReached id : {0} error", id);
        var row = XGame.GetModel<XTableModel>().AchieveTable[info!.AchievementsId];
        ObjectExtension.Assert(row != null, "IsReached id: {0} erro2", id);
        return info.CompleteCount >= row!.Param1;
    }
}
