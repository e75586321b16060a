using Common;
using Dispatcher;

namespace Bolterra;

/// <summary>A networked fighter; the game flow never creates one.</summary>
public sealed class NetPlayer : BasePlayer
{
    public NetPlayer(PlayerInfo playerInfo, SystemDispatcher dispatcher, IResourcesManager? resources = null)
        : base(playerInfo, dispatcher, resources) { }
}
