using Common.Models;

namespace Common.UI.Model;

/// <summary>Which window. Values are fixed.</summary>
public enum LogicAtomWindow
{
    Undefined = 0,
    Loader = 1,
    MainMenu = 2,
    Lobby = 3,
    Game = 4,
    License = 5,
    GameModeSelector = 6,
    Message = 7,
    GameOver = 8,
    WeaponInventory = 9,
    Shop = 10,
    TournamentLobby = 11,
    ResultOfFight = 12,
    RobotsInventory = 13,
    GameSettings = 14,
    /// <summary>How a fight went, opened from the fight result.</summary>
    FightReport = 15,
    /// <summary>The player's career, opened from the main menu.</summary>
    Career = 16,
    /// <summary>The set-up of a fight between two people, opened from the main menu's modes.</summary>
    Versus = 20,
}

/// <summary>How a window ended. Single bits, so a receiver can test several results with one mask.</summary>
[Flags]
public enum WindowResult
{
    Undefined = 0,
    TryAgain = 1,
    Back = 2,
    Quit = 4,
    Yes = 8,
    No = 16,
    Cancel = 32,
}

/// <summary>Where a window's view is placed under the UI root.</summary>
public enum GUILayer
{
    Undefined = 0,
    Windows = 1,
    Loader = 2,
    TopWindows = 3,
    Modal = 4,
    Controls = 5,
}

public interface IWindowModel<TLogicAtom>
{
    TLogicAtom TypeWindow { get; }
    int Id { get; }
    bool IsModal { get; }
}

/// <summary>The model a window opens with: which window, an id nobody reads, and whether it is modal.</summary>
public class BaseWindowModel : IWindowModel<LogicAtomWindow>, IBaseModel
{
    public BaseWindowModel(LogicAtomWindow typeWindow, int id, bool isModal)
    {
        TypeWindow = typeWindow;
        Id = id;
        IsModal = isModal;
    }

    public LogicAtomWindow TypeWindow { get; }
    public int Id { get; }
    public bool IsModal { get; }
}
