using Bolterra;
using Bolterra.Engine.Ragdoll;

namespace GamePlay;

/// <summary>What reached the fight from its player in one tick: the aiming pad's drag and a release of the shooting pad
/// (whatever worked them: a finger, the mouse, keys, a gamepad, the autopilot), and pausing or resuming.</summary>
public struct FightCommand
{
    public const byte Fire = 1, Pause = 2, Resume = 4;

    public int Tick;
    /// <summary>The aiming pad's vertical drag in this tick, in its own units.</summary>
    public float Aim;
    public byte Flags;

    public readonly bool IsEmpty => Aim == 0f && Flags == 0;
    public readonly bool Fires => (Flags & Fire) != 0;
}

/// <summary>One fighter as it stood when the fight began.</summary>
public sealed record FighterSetup(string Uid, string Name, TypeOfPlayer Type, string WeaponUid, string RobotUid, float Health,
    bool Invulnerable, IReadOnlyList<(BodyPartId Part, float Health)> Parts);

/// <summary>A whole fight as data: who fought where, the seed of its random draws, every command its player gave (both
/// fighters' in a fight between two people) and the state hash at every second. Playing the commands on the same
/// set-up gives the same fight.</summary>
public sealed class FightRecording
{
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public GameMode Mode { get; init; }
    public string LocationName { get; init; } = "";
    /// <summary>The player's stars when the fight began (the computer goes easy on few).</summary>
    public int Stars { get; init; }
    /// <summary>The tournament stage (0 for a duel).</summary>
    public int Stage { get; init; }
    public IReadOnlyList<FighterSetup> Fighters { get; init; } = Array.Empty<FighterSetup>();

    // Room made at the start for a fight of a few minutes: the lists growing would allocate in the fight's frames.
    const int CommandsKept = 2048, SecondsKept = 256;

    /// <summary>The non-empty commands, in tick order: the player's against the computer, the first fighter's in a fight
    /// between two people.</summary>
    public List<FightCommand> Commands { get; } = new(CommandsKept);
    /// <summary>The second fighter's non-empty commands, in tick order, in a fight between two people (else none).</summary>
    public List<FightCommand> SecondCommands { get; } = new();
    /// <summary>True when both fighters were people: each fighter's commands are kept, and the replay plays both.</summary>
    public bool IsVersus => Mode == GameMode.Versus;
    /// <summary>The state hash after each whole second: [0] at tick 60, [1] at tick 120 …</summary>
    public List<ulong> Hashes { get; } = new(SecondsKept);
    /// <summary>The tick on which the fight was decided (0 while it runs or when it was left).</summary>
    public int EndTick { get; set; }
    /// <summary>"win", "loose" (as the game reports it) or "" while undecided.</summary>
    public string Outcome { get; set; } = "";
    /// <summary>The tick the recording reaches.</summary>
    public int LastTick { get; set; }

    public void Record(in FightCommand command) => Append(Commands, command);

    /// <summary>Records the second fighter's command of a fight between two people.</summary>
    public void RecordSecond(in FightCommand command) => Append(SecondCommands, command);

    static void Append(List<FightCommand> commands, in FightCommand command)
    {
        if (command.IsEmpty) return;
        if (commands.Count > 0 && commands[^1].Tick > command.Tick)
            throw new InvalidOperationException("Commands are recorded in tick order.");
        commands.Add(command);
    }

    /// <summary>The hash recorded for <paramref name="tick"/>, if it is a whole second the recording reaches.</summary>
    public bool TryHashAt(int tick, out ulong hash)
    {
        hash = 0;
        if (tick <= 0 || tick % FightClock.TicksPerSecond != 0) return false;
        int i = tick / FightClock.TicksPerSecond - 1;
        if (i >= Hashes.Count) return false;
        hash = Hashes[i];
        return true;
    }
}

/// <summary>Walks a recording's commands tick by tick.</summary>
public sealed class CommandCursor
{
    readonly IReadOnlyList<FightCommand> _commands;
    int _next;

    public CommandCursor(IReadOnlyList<FightCommand> commands) { _commands = commands; }

    /// <summary>The command of <paramref name="tick"/> (empty when there is none); ticks are asked for in order.</summary>
    public FightCommand At(int tick)
    {
        while (_next < _commands.Count && _commands[_next].Tick < tick) _next++;
        var result = new FightCommand { Tick = tick };
        while (_next < _commands.Count && _commands[_next].Tick == tick)
        {
            var c = _commands[_next++];
            result.Aim += c.Aim;
            result.Flags |= c.Flags;
        }
        return result;
    }
}
