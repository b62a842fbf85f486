using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// The player's cards as the card list reply sent them: by id, by kind (one card a kind) and the
/// equipped ones in reply order. Each reply replaces the whole content.
/// </summary>
public class XCardModel : XModel
{
    private Dictionary<uint, CardInfo> m_cardMap = new();
    private Dictionary<uint, uint> m_idMap = new();
    private List<uint> m_equipIds = new();

    public override void Init()
    {
        m_cardMap = new Dictionary<uint, CardInfo>();
        m_idMap = new Dictionary<uint, uint>();
        m_equipIds = new List<uint>();
    }

    /// <summary>A duplicate id or kind stops the filling there; the cards before it stay.</summary>
    public void Init(CardResponse response)
    {
        m_cardMap.Clear();
        m_idMap.Clear();
        m_equipIds.Clear();
        foreach (var card in response.Card)
        {
            Add(card);
            if (card.IsEquip)
                m_equipIds.Add(card.Id);
        }
    }

    public void Add(CardInfo cardInfo)
    {
        ObjectExtension.Assert(!m_cardMap.ContainsKey(cardInfo.Id), "add card error. Id {0} has exist", cardInfo.Id);
        ObjectExtension.Assert(!m_cardMap.ContainsKey(m_idMap.TryGet(cardInfo.CardId)), "add card error. cardId {0} has exist", cardInfo.CardId);
        m_cardMap.Add(cardInfo.Id, cardInfo);
        m_idMap[cardInfo.CardId] = cardInfo.Id;
    }

    public List<uint> EquipIds => new(m_equipIds);

    /// <summary>The kinds of the equipped cards, in equip order.</summary>
    public List<uint> EquipCardIds
    {
        get
        {
            var kinds = new List<uint>(m_equipIds.Count);
            foreach (var id in m_equipIds)
            {
                var card = GetCardById(id);
                ObjectExtension.Assert(card != null, "EquipCard error. Id {0} not exist", id);
                kinds.Add(card!.CardId);
            }
            return kinds;
        }
    }

    public CardInfo? GetCardById(uint id) => m_cardMap.TryGet(id);

    public uint GetIdByCardId(uint cardId) => m_idMap.TryGet(cardId);

    public CardInfo? GetCardByCardId(uint cardId) => GetCardById(GetIdByCardId(cardId));

    public uint GetCardIdById(uint id) => GetCardById(id)?.CardId ?? 0;

    public bool ContainsCard(uint id) => m_cardMap.ContainsKey(id);

    public bool ContainsCardByCardId(uint cardId) => ContainsCard(GetIdByCardId(cardId));

    public bool IsEquip(uint id) => m_equipIds.Contains(id);

    public bool IsEquipByCardId(uint cardId) => IsEquip(GetIdByCardId(cardId));

    public void Equip(uint id)
    {
        ObjectExtension.Assert(!IsEquip(id), "Equip card {0} error", id);
        m_equipIds.Add(id);
    }

    public void UnEquip(uint id)
    {
        ObjectExtension.Assert(IsEquip(id), "UnEquip card {0} error", id);
        m_equipIds.Remove(id);
    }

    /// <summary>
    /// Seconds until the card pays again: its kind's cool-down (the card table's minutes) counted from
    /// the last award; 0 once it has passed. A card whose kind has no table row has no cool-down.
    /// </summary>
    public uint GetAwardLeftSeconds(uint id)
    {
        var card = GetCardById(id);
        ObjectExtension.Assert(card != null, "GetAwardLeftSeconds id : {0} error", id);
        var row = XGame.GetModel<XTableModel>().CardTable[card!.CardId];
        long cooldown = (long)(row?.CdMinute ?? 0) * XUtil.Minute;
        var left = card.GetAwardTimestamp + cooldown - XGame.GetModel<XConfigModel>().ServerTimestamp;
        return (uint)Math.Clamp(left, 0, uint.MaxValue);
    }

    public bool CanGetAward(uint id) => GetAwardLeftSeconds(id) == 0;
}
