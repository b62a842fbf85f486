using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>One side of a classic game.</summary>
public sealed class ClassicSide
{
    /// <summary>0 while a random game waits for its opponent.</summary>
    public uint RoleId { get; set; }
    public List<int> Collected { get; set; } = [];
    /// <summary>Filled steps of this side's crown bar, 0 to 3.</summary>
    public int Crowns { get; set; }
    public int Correct { get; set; }
    public int Wrong { get; set; }
    public int CrownsWon { get; set; }
    public int[] CategoryCorrect { get; set; } = new int[7];
    public int[] CategoryTotal { get; set; } = new int[7];
    /// <summary>How this side left a finished game (273, 274, 276); 0 while it runs.</summary>
    public EGameType Status { get; set; }
    public int AwardGold { get; set; }
}

/// <summary>The whole state of a classic game; side 0 created it and moves first in every round.</summary>
public sealed class ClassicGame
{
    public uint Id { get; set; }
    public EGameType Kind { get; set; }
    public long CreatedAt { get; set; }
    public ClassicSide[] Sides { get; set; } = [new(), new()];
    /// <summary>Index of the side to move.</summary>
    public int Turn { get; set; }
    public int Round { get; set; } = 1;
    public bool Over { get; set; }
    public long EndedAt { get; set; }
    public uint WinnerId { get; set; }
    /// <summary>Deadline of the pending move.</summary>
    public long MoveDeadline { get; set; }

    /// <summary>The category drawn for the move in play, 7 the crown.</summary>
    public int Drawn { get; set; }
    /// <summary>Questions sent with the draw: for a category the asked one and its skip replacement; for the crown one per category.</summary>
    public List<uint> Offered { get; set; } = [];
    public List<uint> Used { get; set; } = [];

    /// <summary>When a random game began to wait for an opponent; 0 when it does not wait.</summary>
    public long WaitingSince { get; set; }
    /// <summary>When the computer side to move plays its turn; 0 when no computer is due.</summary>
    public long ComputerDueAt { get; set; }

    public ClassicSide SideOf(uint roleId) => Sides[0].RoleId == roleId ? Sides[0] : Sides[1];

    public int IndexOf(uint roleId) => Sides[0].RoleId == roleId ? 0 : Sides[1].RoleId == roleId ? 1 : -1;

    public bool HasRole(uint roleId) => roleId != 0 && IndexOf(roleId) >= 0;

    public ClassicSide Mover => Sides[Turn];

    public bool IsWaitingForOpponent => Kind == EGameType.GameClassicRandom && Sides[1].RoleId == 0;
}
