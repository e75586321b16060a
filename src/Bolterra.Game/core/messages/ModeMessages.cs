/*
 * Bus message carrying a map name that is fixed at construction.
 */
using Dispatcher;

namespace Messages;

public sealed class SelectGameModeMessage : BaseMessage
{
    public SelectGameModeMessage(string mapName) { MapName = mapName; }
    public string MapName { get; }
}
