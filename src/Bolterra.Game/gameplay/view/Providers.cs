/*
 * Turns names and fighter descriptions into scene objects through the shared resources manager.
 * CharacterProvider and WeaponProvider each create new instances from a prefab path, while
 * JetParticlesProvider returns the loaded template itself. CharacterWithWeaponProvider combines
 * the first two: it looks up the robot and weapon entries in the consumables config, builds both
 * views from their prefab names and joins them through Setup. The model has to be under the root
 * before Setup, which searches the root's children.
 */
using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Common;

namespace View;

public interface ICharacterProvider
{
    ICharacterView GetCharacter(string name);
    void GetCharacterAsync(string name, Action<ICharacterView> onLoaded);
}

/// <summary>Builds a robot's body: the common root with its <see cref="CharacterView"/>, and the robot model under it.</summary>
public class CharacterProvider : ICharacterProvider
{
    /// <summary>
    /// The root sits in the same folder as the models, and each body is this root plus one model.
    /// </summary>
    public const string RootPath = "prefabs/characters/RootCharacter";
    public const string CharactersPath = "prefabs/characters/";

    readonly IResourcesManager _resourcesManager;

    public CharacterProvider(IResourcesManager resourcesManager) { _resourcesManager = resourcesManager; }

    public ICharacterView GetCharacter(string name)
    {
        var root = _resourcesManager.FromComponentInNewPrefabResource<CharacterView>(RootPath);
        AttachModel(root, name);
        return root;
    }

    public void GetCharacterAsync(string name, Action<ICharacterView> onLoaded)
    {
        // The model is attached inside the callback, so onLoaded receives a complete body; that
        // second load is synchronous.
        _resourcesManager.FromComponentInNewPrefabResourceAsync<CharacterView>(RootPath, root =>
        {
            AttachModel(root, name);
            onLoaded(root);
        });
    }

    void AttachModel(CharacterView root, string name)
    {
        // The model prefab is fetched by its CharacterAimingHandler, the component that
        // CharacterView.Setup later looks for.
        var model = _resourcesManager.FromComponentInNewPrefabResource<CharacterAimingHandler>(CharactersPath + name);
        model.Transform.SetParent(root.Transform, false);
    }
}

public interface IWeaponProvider
{
    IWeaponView GetWeapon(string name);
}

public class WeaponProvider : IWeaponProvider
{
    public const string WeaponsPath = "prefabs/weapons/";

    readonly IResourcesManager _resourcesManager;

    public WeaponProvider(IResourcesManager resourcesManager) { _resourcesManager = resourcesManager; }

    /// <summary>
    /// Each call makes a new weapon, not yet attached to a hand; CharacterView.Setup does that.
    /// </summary>
    public IWeaponView GetWeapon(string name) => _resourcesManager.FromComponentInNewPrefabResource<WeaponView>(WeaponsPath + name);
}

public interface IJetParticlesProvider
{
    ParticleSystem? Get(string name);
}

/// <summary>Loads (without copying) the jet-flame template at a path; the fight passes "prefabs/Fx/" + the robot's jet name.</summary>
public class JetParticlesProvider : IJetParticlesProvider
{
    readonly IResourcesManager _resourcesManager;

    public JetParticlesProvider(IResourcesManager resourcesManager) { _resourcesManager = resourcesManager; }

    /// <summary>
    /// Null when nothing loads at the path or the object has no ParticleSystem. The result is the
    /// shared template, so CharacterView.SetupJetParticles makes copies of it for the holders.
    /// </summary>
    public ParticleSystem? Get(string name) => _resourcesManager.LoadResource<SceneObject>(name)?.GetComponent<ParticleSystem>();
}

public interface ICharacterWithWeaponProvider
{
    ICharacterView GetCharacter(PlayerInfo playerInfo, ICharacterView? enemyView);
}

/// <summary>A robot's body with its weapon in hand, from a fighter's description (the main menu shows one alone).</summary>
public class CharacterWithWeaponProvider : ICharacterWithWeaponProvider
{
    readonly CharacterProvider _characterProvider;
    readonly WeaponProvider _weaponProvider;
    /// <summary>
    /// Loaded once in the constructor. If it is null, GetCharacter ends in the "no robot entry"
    /// exception, as the robot lookup then gives null too.
    /// </summary>
    readonly ConsumablesConfig? _consumables;

    public CharacterWithWeaponProvider(IResourcesManager resourcesManager)
    {
        _characterProvider = new CharacterProvider(resourcesManager);
        _weaponProvider = new WeaponProvider(resourcesManager);
        _consumables = resourcesManager.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath);
    }

    public ICharacterView GetCharacter(PlayerInfo playerInfo, ICharacterView? enemyView)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        // Entries of the wrong kind are broken data: there is no body to build from them.
        var robot = _consumables?.GetConsumableConfig(playerInfo.RobotUid);
        // Compares the exact type, so a missing entry and a class derived from
        // ConsumableRobotConfig are both refused. The weapon test below accepts derived types.
        if (robot?.GetType() != typeof(ConsumableRobotConfig))
            throw new AssetFormatException(ConsumablesConfig.AssetPath, 0, $"no robot entry \"{playerInfo.RobotUid}\"");
        // The config cannot be null here, since a robot entry was just read from it.
        if (_consumables!.GetConsumableConfig(playerInfo.WeaponUId) is not ConsumableWeaponConfig weapon)
            throw new AssetFormatException(ConsumablesConfig.AssetPath, 0, $"no weapon entry \"{playerInfo.WeaponUId}\"");
        // Both entries are checked before anything is created, so a bad description leaves no
        // half-built body in the scene.
        var body = _characterProvider.GetCharacter(((ConsumableRobotConfig)robot).PrefabName);
        var weaponView = _weaponProvider.GetWeapon(weapon.PrefabName);
        // Comes after both views exist: it finds the model's parts and puts the weapon under the
        // model's placeholder.
        body.Setup(playerInfo, enemyView, weaponView);
        return body;
    }
}
