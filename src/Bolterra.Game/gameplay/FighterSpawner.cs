using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Common;
using View;

namespace GamePlay;

/// <summary>Puts the fighters into the arena: each robot's body, paint, jet flame and weapon at its spawn point, then
/// the two paired up as each other's target.</summary>
sealed class FighterSpawner
{
    readonly ConsumablesConfig? _catalogue;
    readonly CharacterProvider _characters;
    readonly WeaponProvider _weapons;
    readonly JetParticlesProvider _jets;

    public FighterSpawner(IResourcesManager resources, ConsumablesConfig? catalogue)
    {
        _catalogue = catalogue;
        _characters = new CharacterProvider(resources);
        _weapons = new WeaponProvider(resources);
        _jets = new JetParticlesProvider(resources);
    }

    /// <summary>The arena's spawn points, one per fighter at least.</summary>
    public static List<PointData> SpawnPointsOf(ILocationRoot arena, string arenaName, int fighters)
    {
        var points = new List<PointData>();
        arena.FillSpawnPoints(points);
        if (points.Count < fighters)
            throw new InvalidOperationException($"The arena \"{arenaName}\" has {points.Count} spawn points for {fighters} fighters.");
        return points;
    }

    /// <summary>One fighter's body and weapon, standing at <paramref name="point"/> under the arena's root. The body,
    /// its brain and paint, its flame and then its weapon are made in this order in every run.</summary>
    public (ICharacterView Body, IWeaponView Weapon) Spawn(IPlayer player, PointData point, Transform arena)
    {
        var info = player.PlayerInfo;
        Log.Info(info.RobotUid);
        var robotEntry = _catalogue?.GetConsumableConfig(info.RobotUid);
        string modelName = robotEntry?.GetType() == typeof(ConsumableRobotConfig) ? ((ConsumableRobotConfig)robotEntry).PrefabName : "";
        Log.Info(info.RobotUid + " ViewModelName= " + modelName);

        var body = _characters.GetCharacter(modelName ?? "");
        body.Transform.SceneObject.Name = "[" + info.TypeOfPlayer + "]";
        if (info.TypeOfPlayer == TypeOfPlayer.Bot)
        {
            body.Transform.SceneObject.AddComponent<BotBehaviourHandler>();
            body.Transform.SceneObject.GetComponentInChildren<RivalPaintScheme>()?.Apply();
        }

        string jetPath = GamePlayManager.JetFxPath + player.RobotConfig.JetFxName;
        var jet = _jets.Get(jetPath);
        if (jet != null) body.SetupJetParticles(jet);
        else Log.Warning("No jet flame template " + jetPath);

        string weaponName = _catalogue?.GetConsumableConfig(info.WeaponUId) is ConsumableWeaponConfig weaponEntry ? weaponEntry.PrefabName : "";
        Log.Info("LOAD WEAPON = " + weaponName);
        var weapon = _weapons.GetWeapon(weaponName);

        body.Transform.SetParent(arena, false);
        body.Transform.Position = point.Position;
        body.Transform.Rotation = EulerMath.FromEuler(point.Rotation);
        return (body, weapon);
    }

    /// <summary>Each fighter aims at the other; parts lost in an earlier fight stay off.</summary>
    public static void Pair(IReadOnlyList<IPlayer> players, ICharacterView[] bodies, IWeaponView[] weapons)
    {
        bodies[0].Setup(players[0].PlayerInfo, bodies[1], weapons[0]);
        bodies[1].Setup(players[1].PlayerInfo, bodies[0], weapons[1]);
        // A record carried over from an earlier fight (a tournament's next stage) may hold parts already lost: the
        // fresh body comes without them, so what is shown, what can be hit and what counts towards a fall agree.
        for (int i = 0; i < players.Count; i++)
            foreach (var (part, data) in players[i].PlayerInfo.BodyPartsHealthData)
            {
                if (data == null || data.health > 0f || !FightRules.IsDetachable(part)) continue;
                if (bodies[i] is CharacterView quiet) quiet.ThrowsLimbs = false;
                bodies[i].DestroyBodyPart(part);
                if (bodies[i] is CharacterView view) view.ThrowsLimbs = true;
            }
        foreach (var body in bodies) (body as CharacterView)?.PreparePieces();
    }
}
