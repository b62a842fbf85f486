/*
 * Keeps the player's friends as role ids and, for each viewed role, the ids of the common friends
 * and a friend total. Brief data that arrives with the ids goes to XProfileModel, so names are
 * looked up there. A friend reply rebuilds the player's own list, while AddOtherFriends replaces
 * only the entries of the role it is given. Init() drops all of it.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>The player's friends in the server's order, and for viewed roles their common friends and friend count.</summary>
public class XFriendModel : XModel
{
    private List<uint> m_friends = new();
    private Dictionary<uint, List<uint>> m_otherFriends = new();
    private Dictionary<uint, uint> m_friendCountMap = new();

    public override void Init()
    {
        m_friends = new List<uint>();
        m_otherFriends = new Dictionary<uint, List<uint>>();
        m_friendCountMap = new Dictionary<uint, uint>();
    }

    /// <summary>A repeated friend fails at its second occurrence; the friends before it stay.</summary>
    public void Init(FriendResponse response)
    {
        // Entries about viewed roles stay; only the player's own list is rebuilt.
        m_friends.Clear();
        foreach (var brief in response.Friend)
            Add(brief);
    }

    public void Add(RoleBriefInfo brief)
    {
        ObjectExtension.Assert(!m_friends.Contains(brief.Id), "AddFriend brief id {0} error", brief.Id);
        m_friends.Add(brief.Id);
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(brief);
    }

    public void Add(uint roleId)
    {
        // No brief data comes with a bare id, so the profile model learns nothing about the role
        // here.
        ObjectExtension.Assert(!m_friends.Contains(roleId), "AddFriend {0} error", roleId);
        m_friends.Add(roleId);
    }

    public void Remove(uint roleId)
    {
        ObjectExtension.Assert(m_friends.Contains(roleId), "RemoveFriend id : {0} error", roleId);
        m_friends.Remove(roleId);
    }

    public void AddOtherFriends(uint roleId, ProfileResponse response)
    {
        Add(roleId, response.CommonFriends);
        m_friendCountMap.AddOrReplace(roleId, response.TotalFriendCount);
    }

    public void Add(uint roleId, IList<RoleBriefInfo> commonFriends)
    {
        var profiles = XGame.GetModel<XProfileModel>();
        var ids = new List<uint>(commonFriends.Count);
        foreach (var brief in commonFriends)
        {
            ids.Add(brief.Id);
            profiles.AddOrUpdateRoleBriefInfo(brief);
        }
        m_otherFriends.AddOrReplace(roleId, ids);
    }

    /// <summary>
    /// A known role yields the stored list itself, unlike the copy from GetFriends(), so editing
    /// the result would edit the model.
    /// </summary>
    public List<uint> GetCommonFriends(uint roleId) => m_otherFriends.TryGet(roleId) ?? new List<uint>();

    public int GetFriendCount => m_friends.Count;

    public List<uint> GetFriends() => new(m_friends);

    public bool ContainsFriend(uint roleId) => m_friends.Contains(roleId);

    public uint GetTotalFriends(uint roleId) => m_friendCountMap.TryGet(roleId);
}
