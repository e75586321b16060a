using Dispatcher;
using FSM;

namespace Bolterra.Messages;

/// <summary>Quits the application with the exit code. A plain message, not a model.</summary>
public sealed class CloseApplicationMessage : IMessage
{
    public CloseApplicationMessage(int exitCode) { ExitCode = exitCode; }
    public int ExitCode { get; }
}

/// <summary>The loader window has finished its loading display.</summary>
public sealed class SystemLoadingCompleteMessage : BaseMessage { }

public sealed class SystemAuthorizedMessage : BaseMessage { }

public sealed class SystemOpenWeaponsMessage : BaseMessage { }

public sealed class SystemOpenRobotsMessage : BaseMessage { }

public sealed class SystemCloseInventoryMessage : BaseMessage { }

/// <summary>Starts a fight in the given state (GameDuel or GameTournament; GameVersus with the two sides' picks).</summary>
public sealed class SystemStartGameMessage : BaseMessage
{
    public SystemStartGameMessage(GameStates gameStates) { GameStates = gameStates; }
    public SystemStartGameMessage(VersusSetup versus) : this(GameStates.GameVersus) { Versus = versus; }
    public GameStates GameStates { get; }
    public VersusSetup? Versus { get; }
}

public sealed class SystemGamePausedMessage : BaseMessage
{
    public SystemGamePausedMessage(bool isPaused) { IsPaused = isPaused; }
    public bool IsPaused { get; }
}

public sealed class SystemGameBackToMenuMessage : BaseMessage { }

/// <summary>The result window's "watch again": the fight just fought is to be replayed.</summary>
public sealed class SystemWatchReplayMessage : BaseMessage { }

/// <summary>From the main menu: play a recorded fight (a replay file).</summary>
public sealed class SystemStartReplayMessage : BaseMessage
{
    public SystemStartReplayMessage(GamePlay.FightRecording recording) { Recording = recording ?? throw new ArgumentNullException(nameof(recording)); }
    public GamePlay.FightRecording Recording { get; }
}

/// <summary>A replay asked for by "watch again" is over: the result window shows again.</summary>
public sealed class SystemReplayEndedMessage : BaseMessage { }

