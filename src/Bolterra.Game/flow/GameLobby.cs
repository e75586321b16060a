
namespace FSM;

/// <summary>An empty lobby record.</summary>
public class GameLobby { }
