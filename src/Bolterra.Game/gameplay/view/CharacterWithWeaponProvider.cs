using Bolterra;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Common;

namespace View;

/// <summary>A robot's body with its weapon in hand, from a fighter's description (the main menu shows one alone).</summary>
public class CharacterWithWeaponProvider : ICharacterWithWeaponProvider
{
    readonly CharacterProvider _characterProvider;
    readonly WeaponProvider _weaponProvider;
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
        if (robot?.GetType() != typeof(ConsumableRobotConfig))
            throw new AssetFormatException(ConsumablesConfig.AssetPath, 0, $"no robot entry \"{playerInfo.RobotUid}\"");
        if (_consumables!.GetConsumableConfig(playerInfo.WeaponUId) is not ConsumableWeaponConfig weapon)
            throw new AssetFormatException(ConsumablesConfig.AssetPath, 0, $"no weapon entry \"{playerInfo.WeaponUId}\"");
        var body = _characterProvider.GetCharacter(((ConsumableRobotConfig)robot).PrefabName);
        var weaponView = _weaponProvider.GetWeapon(weapon.PrefabName);
        body.Setup(playerInfo, enemyView, weaponView);
        return body;
    }
}
