using Dispatcher;

namespace Bolterra;

public class PlayersFactory
{
    readonly SystemDispatcher _dispatcher;

    public PlayersFactory(SystemDispatcher dispatcher) { _dispatcher = dispatcher; }

    public IPlayer Create(PlayerInfo playerInfo) => playerInfo.TypeOfPlayer switch
    {
        TypeOfPlayer.Self => new PlayerSelf(playerInfo, _dispatcher),
        TypeOfPlayer.Other => new NetPlayer(playerInfo, _dispatcher),
        TypeOfPlayer.Bot => new BotPlayer(playerInfo, _dispatcher),
        _ => throw new InvalidOperationException(string.Format("Error type player not found {0}", playerInfo.TypeOfPlayer)),
    };
}
