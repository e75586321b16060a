using Dispatcher;

namespace Bolterra;

/// <summary>A networked fighter; the game flow never creates one.</summary>
public sealed class NetPlayer : BasePlayer
{
    public NetPlayer(PlayerInfo playerInfo, SystemDispatcher dispatcher) : base(playerInfo, dispatcher) { }
}
