namespace FSM;

/// <summary>The game states. Values are fixed: other code and data refer to them.</summary>
public enum GameStates
{
    Undefined = 0,
    Authorization = 1,
    MainMenu = 2,
    Lobby = 3,
    GameTournament = 4,
    GameDuel = 5,
    Loading = 6,
    GameOver = 7,
    WeaponsInventory = 8,
    RobotsInventory = 9,
    /// <summary>Two people fight each other (beside the modes against the computer).</summary>
    GameVersus = 10,
    /// <summary>A recorded fight played again (a replay file, "watch again" from the menu side).</summary>
    Replay = 11,
}
