using Bolterra.Engine.Ragdoll;

namespace Bolterra;

/// <summary>How one fight went, gathered from the fight's own events while it ran: both fighters' figures, the health
/// of both over time and the moments that mattered.</summary>
public sealed class FightReport
{
    public GameMode Mode { get; init; }
    /// <summary>The tournament stage label of the fight; 0 in a duel.</summary>
    public int Stage { get; init; }
    /// <summary>Whether the player won it.</summary>
    public bool Won { get; init; }
    /// <summary>Seconds of game time from the start signal to the first death (pauses do not count).</summary>
    public float Seconds { get; init; }
    /// <summary>Index 0 the player, index 1 the opponent.</summary>
    public FighterReport[] Fighters { get; init; } = Array.Empty<FighterReport>();
    /// <summary>Both fighters' health, oldest first: one sample at the start, one per change, one at the end.</summary>
    public IReadOnlyList<HealthSample> Samples { get; init; } = Array.Empty<HealthSample>();
    /// <summary>Knock-downs and parts torn off, in the order they happened.</summary>
    public IReadOnlyList<FightMark> Marks { get; init; } = Array.Empty<FightMark>();

    public FighterReport Self => Fighters[0];
    public FighterReport Opponent => Fighters[1];
}

/// <summary>One fighter's side of a fight.</summary>
public sealed class FighterReport
{
    public string Name { get; init; } = "";
    public string RobotUid { get; init; } = "";
    public string WeaponUid { get; init; } = "";
    /// <summary>Bullets fired: a shotgun's pellets and a burst's rounds each count.</summary>
    public int Shots { get; init; }
    /// <summary>Bullets that struck the other robot.</summary>
    public int Hits { get; init; }
    /// <summary>Hits per bullet fired, 0 to 1; 0 when nothing was fired.</summary>
    public float Accuracy => Shots > 0 ? Math.Min(1f, (float)Hits / Shots) : 0f;
    /// <summary>Health this fighter took from the other one.</summary>
    public float DamageDealt { get; init; }
    /// <summary>Health this fighter lost, whatever took it (bullets, the arena, a fall on both legs).</summary>
    public float DamageTaken { get; init; }
    public int KnockDowns { get; init; }
    public float StartHealth { get; init; }
    public float EndHealth { get; init; }
    public float MaxHealth { get; init; }
    /// <summary>Every body part the robot has, with what it took.</summary>
    public IReadOnlyDictionary<BodyPartId, PartReport> Parts { get; init; } = new Dictionary<BodyPartId, PartReport>();
    /// <summary>The parts torn off in this fight, in order (a part carried in already lost is not among them).</summary>
    public IReadOnlyList<BodyPartId> PartsLost { get; init; } = Array.Empty<BodyPartId>();
}

/// <summary>What one body part took, as a share of its full health.</summary>
public readonly record struct PartReport(float Damage, bool TornOff)
{
    /// <summary>0 intact … 1 worn through; 1 for a part torn off.</summary>
    public float Level => TornOff ? 1f : Math.Clamp(Damage, 0f, 1f);
}

/// <summary>Both fighters' health at one moment, in seconds from the start signal.</summary>
public readonly record struct HealthSample(float Time, float Self, float Opponent);

public enum FightMarkKind { KnockDown, PartLost }

/// <summary>Something that happened to one fighter (0 the player, 1 the opponent) at a moment of the fight.</summary>
public readonly record struct FightMark(float Time, int Fighter, FightMarkKind Kind, BodyPartId Part);
