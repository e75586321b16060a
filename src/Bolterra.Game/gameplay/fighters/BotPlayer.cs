/*
 * Adds nothing to BasePlayer, which receives the constructor's arguments unchanged; PlayersFactory
 * builds it for TypeOfPlayer.Bot.
 */
using Common;
using Dispatcher;

namespace Bolterra;

/// <summary>The computer's fighter.</summary>
public sealed class BotPlayer : BasePlayer
{
    public BotPlayer(PlayerInfo playerInfo, SystemDispatcher dispatcher, IResourcesManager? resources = null)
        : base(playerInfo, dispatcher, resources) { }
}
