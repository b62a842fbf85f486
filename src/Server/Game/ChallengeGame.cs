using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>One participant of a challenge.</summary>
public sealed class ChallengeEntrant
{
    public uint RoleId { get; set; }
    /// <summary>280 invited, 272 playing, 275 refused, 276 missed (the challenge closed before its run came).</summary>
    public EGameType Status { get; set; }
    public bool Finished { get; set; }
    public int Correct { get; set; }
    public uint CostSeconds { get; set; }
    public long JoinedAt { get; set; }
    public long FinishedAt { get; set; }
    /// <summary>When a computer participant acts next (decides on the invitation or sends its run); 0 for none.</summary>
    public long ComputerDueAt { get; set; }
    public int AwardGold { get; set; }
}

/// <summary>The whole state of a challenge.</summary>
public sealed class ChallengeGame
{
    public uint GameId { get; set; }
    public string ChallengeId { get; set; } = "";
    public EGameType Kind { get; set; }
    public string Title { get; set; } = "";
    public string Icon { get; set; } = "";
    public uint CreatorId { get; set; }
    public string CreatorName { get; set; } = "";
    public long CreatedAt { get; set; }
    public long EndsAt { get; set; }
    public int Capacity { get; set; }
    public bool Over { get; set; }
    public long EndedAt { get; set; }
    public uint WinnerId { get; set; }
    public List<uint> QuestionIds { get; set; } = [];
    public List<ChallengeEntrant> Entrants { get; set; } = [];
    /// <summary>The challenge this one was played again from, if any.</summary>
    public string PlayedAgainFrom { get; set; } = "";

    public ChallengeEntrant? EntrantOf(uint roleId) => Entrants.FirstOrDefault(e => e.RoleId == roleId);

    /// <summary>Entrants that count for capacity: everyone but those who refused.</summary>
    public int Taken => Entrants.Count(e => e.Status != EGameType.RoomStatusCloseReject);

    /// <summary>The ranking: finished runs by more correct answers, then less time, then who finished first; the rest after.</summary>
    public List<ChallengeEntrant> Ranked() =>
        Entrants.OrderBy(e => e.Finished ? 0 : e.Status is EGameType.RoomStatusGaming or EGameType.RoomStatusWait ? 1 : 2)
            .ThenByDescending(e => e.Finished ? e.Correct : 0)
            .ThenBy(e => e.Finished ? e.CostSeconds : 0)
            .ThenBy(e => e.Finished ? e.FinishedAt : 0)
            .ToList();
}
