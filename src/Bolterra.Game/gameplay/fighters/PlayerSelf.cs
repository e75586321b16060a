/*
 * Inherits its behaviour from BasePlayer and is what PlayersFactory builds when TypeOfPlayer is
 * Self.
 */
using Common;
using Dispatcher;

namespace Bolterra;

/// <summary>The player's fighter.</summary>
public sealed class PlayerSelf : BasePlayer
{
    public PlayerSelf(PlayerInfo playerInfo, SystemDispatcher dispatcher, IResourcesManager? resources = null)
        : base(playerInfo, dispatcher, resources) { }
}
