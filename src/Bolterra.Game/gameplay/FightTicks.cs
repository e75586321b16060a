using Bolterra.Engine.Hosting;
using FSM;

namespace GamePlay;

/// <summary>Where the fight on screen stands, for tools outside the game (a screenshot at a tick): the fight under
/// way, the replay played, or the fight watched again.</summary>
public static class FightTicks
{
    /// <summary>The tick of the fight on screen; null when none is.</summary>
    public static int? Current(EngineHost host)
    {
        var root = host.FindObjectOfType<Bootstrapper>()?.Root;
        if (root == null) return null;
        var manager = ((GameFSM)root.FsmManager.Fsm).CurrentState switch
        {
            BaseGameFSMObject { Replay: { } replay } => replay.Manager,
            BaseGameFSMObject fight => fight.FightManager as GamePlayManager,
            ReplayFSMObject replay => replay.Session?.Manager,
            _ => null,
        };
        return manager?.Clock.Tick;
    }
}
