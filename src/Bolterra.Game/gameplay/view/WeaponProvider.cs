/*
 * Makes weapon views from the prefab at WeaponsPath plus the given name; nothing is cached here,
 * so each call requests a new instance.
 */
using Common;

namespace View;

public class WeaponProvider : IWeaponProvider
{
    public const string WeaponsPath = "prefabs/weapons/";

    readonly IResourcesManager _resourcesManager;

    public WeaponProvider(IResourcesManager resourcesManager) { _resourcesManager = resourcesManager; }

    public IWeaponView GetWeapon(string name) => _resourcesManager.FromComponentInNewPrefabResource<WeaponView>(WeaponsPath + name);
}
