/*
 * Picks the concrete fighter class from a PlayerInfo's TypeOfPlayer and hands the same dispatcher
 * and resources to each fighter it builds.
 */
using Common;
using Dispatcher;

namespace Bolterra;

public class PlayersFactory
{
    readonly SystemDispatcher _dispatcher;
    readonly IResourcesManager? _resources;

    /// <summary>Fighters whose configurations come from <paramref name="resources"/>, the fight's manager.</summary>
    public PlayersFactory(SystemDispatcher dispatcher, IResourcesManager? resources = null)
    {
        _dispatcher = dispatcher;
        _resources = resources;
    }

    /// <summary>
    /// Each call builds a new fighter and keeps no reference to it, so disposing it falls to the
    /// caller; a type without an arm here throws instead of returning null.
    /// </summary>
    public IPlayer Create(PlayerInfo playerInfo) => playerInfo.TypeOfPlayer switch
    {
        TypeOfPlayer.Self => new PlayerSelf(playerInfo, _dispatcher, _resources),
        TypeOfPlayer.Other => new NetPlayer(playerInfo, _dispatcher, _resources),
        TypeOfPlayer.Bot => new BotPlayer(playerInfo, _dispatcher, _resources),
        _ => throw new InvalidOperationException(string.Format("Error type player not found {0}", playerInfo.TypeOfPlayer)),
    };
}
