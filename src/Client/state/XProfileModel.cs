/*
 * Keeps two independent maps keyed by role id, so a role can have a brief without statistics. Init
 * must run after the language manager is up, since it looks up the random opponent's name.
 * XRoleModel and XRankModel then feed in the briefs they receive, and XMessageUtils asks here
 * whether a role is known. Name lookups tolerate an unknown role, while icon, slogan and
 * statistics getters fail on one.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// Every role the client has heard of, by id: its brief and, once fetched, its statistics. Id 0 is the
/// random opponent not matched yet; its entry is fixed and no server record replaces it.
/// </summary>
public class XProfileModel : XModel
{
    public const string UnknownName = "Error";

    /// <summary>
    /// Usable before Init, but without the entry for id 0 until then.
    /// </summary>
    private Dictionary<uint, RoleBriefInfo> m_idBriefInfoMap = new();
    private Dictionary<uint, RoleGameInfo> m_idGameInfoMap = new();

    public override void Init()
    {
        m_idBriefInfoMap = new Dictionary<uint, RoleBriefInfo>();
        m_idGameInfoMap = new Dictionary<uint, RoleGameInfo>();
        // Added directly because AddOrUpdateRoleBriefInfo ignores id 0. The name is looked up once
        // here, so it keeps the language in use at this moment.
        m_idBriefInfoMap.Add(0, new RoleBriefInfo { Id = 0, Name = XGame.Il18Manager.GetValueByKey("RandomName"), Icon = "0" });
    }

    public void AddOrUpdateRoleBriefInfo(RoleBriefInfo? briefInfo)
    {
        ObjectExtension.Assert(briefInfo != null, "AddOrUpdateRoleBriefInfo == null");
        if (briefInfo!.Id == 0)
            return;
        // The record itself is stored, not a copy. XRoleModel.UpdateSlogan relies on this when it
        // edits the brief it gets back.
        m_idBriefInfoMap.AddOrReplace(briefInfo.Id, briefInfo);
    }

    /// <summary>
    /// Stores in order, so the last of two briefs with the same id wins. A null element fails after
    /// the ones before it are already stored.
    /// </summary>
    public void AddOrUpdateRoleBriefInfo(IEnumerable<RoleBriefInfo> briefInfos)
    {
        foreach (var briefInfo in briefInfos)
            AddOrUpdateRoleBriefInfo(briefInfo);
    }

    /// <summary>
    /// Does not require a brief for the role. XRoleModel.Init passes the same object it keeps for
    /// itself, so its local counting shows in the getters below until one side is given another
    /// object.
    /// </summary>
    public void AddOrUpdateRoleGameInfo(uint roleId, RoleGameInfo? gameInfo)
    {
        ObjectExtension.Assert(gameInfo != null, "AddOrUpdateRoleGameInfo == null");
        m_idGameInfoMap.AddOrReplace(roleId, gameInfo!);
    }

    public RoleBriefInfo? GetRoleBriefInfo(uint roleId) => m_idBriefInfoMap.TryGet(roleId);

    public bool ContainsBriefInfo(uint roleId) => m_idBriefInfoMap.ContainsKey(roleId);

    public bool ContainsGameInfo(uint roleId) => m_idGameInfoMap.ContainsKey(roleId);

    public bool IsRandomRole(uint roleId) => roleId == 0;

    public string GetRoleName(uint roleId) => GetRoleBriefInfo(roleId)?.Name ?? UnknownName;

    /// <summary>"You" for the player, the name for others, "Error" for a role never heard of.</summary>
    public string GetRoleNameWithHumanity(uint roleId)
    {
        // The brief is tested first, so even the player's own id reads as unknown until their
        // brief is stored.
        var brief = GetRoleBriefInfo(roleId);
        if (brief == null)
            return UnknownName;
        return XGame.GetModel<XRoleModel>().IsMe(brief.Id) ? XGame.Il18Manager.GetValueByKey("You") : brief.Name;
    }

    /// <summary>Writes <see cref="GetRoleNameWithHumanity"/>'s text into a reused buffer.</summary>
    public XTextWriter WriteRoleNameWithHumanity(XTextWriter into, uint roleId)
    {
        // Repeats the branches of GetRoleNameWithHumanity to avoid building a string; change both
        // together or the two texts will differ.
        var brief = GetRoleBriefInfo(roleId);
        if (brief == null)
            return into.Append(UnknownName);
        return XGame.GetModel<XRoleModel>().IsMe(brief.Id) ? XGame.Il18Manager.WriteByKey(into, "You") : into.Append(brief.Name);
    }

    /// <summary>
    /// Unlike the name, an icon has no fallback: the role must be known, so test ContainsBriefInfo
    /// first when unsure.
    /// </summary>
    public string GetRoleIcon(uint roleId)
    {
        var brief = GetRoleBriefInfo(roleId);
        ObjectExtension.Assert(brief != null, "brief role {0} not find", roleId);
        return brief!.Icon;
    }

    /// <summary>An empty slogan reads as the default text for the player or for others.</summary>
    public string GetRoleSlogan(uint roleId)
    {
        var brief = GetRoleBriefInfo(roleId);
        brief.AssertNotNull();
        if (!string.IsNullOrEmpty(brief!.Slogan))
            return brief.Slogan;
        // DefaultSlogan2 is the player's own text, DefaultSlogan1 the one for other roles.
        var key = XGame.GetModel<XRoleModel>().IsMe(roleId) ? "DefaultSlogan2" : "DefaultSlogan1";
        return XGame.Il18Manager.GetValueByKey(key);
    }

    /// <summary>
    /// Fails when the statistics were not stored yet, even if the brief is known. The counters
    /// below all read through here, so callers should test ContainsGameInfo first.
    /// </summary>
    public RoleGameInfo GetRoleGameInfo(uint roleId)
    {
        var info = m_idGameInfoMap.TryGet(roleId);
        info.AssertNotNull();
        return info!;
    }

    public uint CorrectQuestionCount(uint roleId) => GetRoleGameInfo(roleId).CorrectQuestionCount;
    public uint WinGameCount(uint roleId) => GetRoleGameInfo(roleId).WinGameCount;
    public uint LoseGameCount(uint roleId) => GetRoleGameInfo(roleId).LoseGameCount;
    public uint GiveupGamePercent(uint roleId) => GetRoleGameInfo(roleId).GiveupGamePercent;
    public uint TotalChallengeCount(uint roleId) => GetRoleGameInfo(roleId).TotalChallengeCount;
    public uint WinChallengeCount(uint roleId) => GetRoleGameInfo(roleId).WinChallengeCount;
    public uint GetLevelProcess(uint roleId) => GetRoleGameInfo(roleId).LevelProcess;
    public uint GetWinHeCount(uint roleId) => GetRoleGameInfo(roleId).WinHeCount;
    public uint GetLoseHeCount(uint roleId) => GetRoleGameInfo(roleId).LoseHeCount;
    public uint GetRoleLikeQuestionCount(uint roleId) => GetRoleGameInfo(roleId).LikeQuestionCount;
    public uint GetRoleUnlikeQuestionCount(uint roleId) => GetRoleGameInfo(roleId).UnlikeQuestionCount;

    public int GetGameDataByQuestionType(uint roleId, EGameType questionType)
    {
        ObjectExtension.Assert(XTypeUtils.CheckQuestionType(questionType), "GetGameDataByQuestionType questionType : {0} error", questionType);
        // The statistics are keyed by the enum's number, the same cast XRoleModel uses when
        // writing. A type without an entry counts as 0.
        return GetRoleGameInfo(roleId).GameData.TryGetValue((uint)questionType, out var value) ? value : 0;
    }

    /// <summary>Times ranked first, second or third (rank 1 to 3); 0 when the server sent fewer.</summary>
    public uint GetRankCount(uint roleId, int rank)
    {
        ObjectExtension.Assert(rank >= 1 && rank <= 3);
        var counts = GetRoleGameInfo(roleId).RankCount;
        // Ranks start at 1 and the list at 0. With two counts, rank 2 reads index 1, while rank 3
        // finds no entry and gives 0.
        return rank - 1 < counts.Count ? counts[rank - 1] : 0;
    }
}
