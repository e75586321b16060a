using Dispatcher;

namespace Bolterra;

/// <summary>The computer's fighter.</summary>
public sealed class BotPlayer : BasePlayer
{
    public BotPlayer(PlayerInfo playerInfo, SystemDispatcher dispatcher) : base(playerInfo, dispatcher) { }
}
