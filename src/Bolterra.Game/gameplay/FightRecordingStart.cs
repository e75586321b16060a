using Bolterra;
using Bolterra.Engine.Ragdoll;

namespace GamePlay;

/// <summary>A fight's recording as it starts: how to play the fight again from its first tick.</summary>
static class FightRecordingStart
{
    public static FightRecording Of(BattleSettings settings, int seed, int stars, int stage) => new()
    {
        GameVersion = GamePlayManager.GameVersion,
        Seed = seed,
        Mode = settings.GameMode,
        LocationName = settings.LocationName,
        Stars = stars,
        Stage = stage,
        Fighters = FightersOf(settings),
    };

    // The fighters as the fight starts with them, parts already lost included.
    static FighterSetup[] FightersOf(BattleSettings settings)
    {
        var result = new FighterSetup[settings.Players.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var p = settings.Players[i];
            var parts = new List<(BodyPartId, float)>();
            foreach (var part in Enum.GetValues<BodyPartId>())
                if (p.PlayerInfo.BodyPartsHealthData.TryGetValue(part, out var d) && d != null) parts.Add((part, d.health));
            result[i] = new FighterSetup(p.PlayerInfo.Uid, p.PlayerInfo.Name, p.PlayerInfo.TypeOfPlayer, p.PlayerInfo.WeaponUId,
                p.PlayerInfo.RobotUid, p.Health.Value, p.PlayerInfo.Invulnarable, parts);
        }
        return result;
    }
}
