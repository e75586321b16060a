/*
 * Lists the weapon prefabs named in the consumables catalogue and fills the gaps among them with
 * simple built guns. RegisterMissing goes through the catalogue, skips each weapon whose template
 * already exists, and registers a builder under the path of the others. That builder assembles
 * body, barrel, glowing cell, muzzle and flash, coloured by the ending of the weapon's bullet
 * name.
 */
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using View;

namespace Bolterra.Content.Dev;

/// <summary>The robot test scenes show the catalogue's weapons; where a weapon's template is not in the build, a
/// plain test gun in the weapon's bullet colour stands in for it, so every robot still holds something to aim.</summary>
internal static class DevGuns
{
    /// <summary>
    /// Keeps catalogue order and leaves out weapons without a prefab name; a missing catalogue
    /// gives an empty list, so callers must check the count before indexing.
    /// </summary>
    public static IReadOnlyList<string> WeaponPrefabs(EngineHost host)
    {
        var catalogue = host.Assets.Load<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        var list = new List<string>();
        if (catalogue != null)
            foreach (var c in catalogue.Consumables)
                if (c is ConsumableWeaponConfig w && w.PrefabName.Length > 0) list.Add(w.PrefabName);
        return list;
    }

    public static void RegisterMissing(EngineHost host)
    {
        var catalogue = host.Assets.Load<ConsumablesConfig>(ConsumablesConfig.AssetPath);
        if (catalogue == null) return;
        foreach (var c in catalogue.Consumables)
        {
            if (c is not ConsumableWeaponConfig w || w.PrefabName.Length == 0) continue;
            var path = WeaponProvider.WeaponsPath + w.PrefabName;
            if (host.Assets.Exists(path)) continue;
            var color = ColorOf(w.BulletName);
            // Name and colour are captured afresh for each entry, so every registered builder
            // makes its own weapon's gun.
            host.Assets.RegisterTemplate(path, () => Build(w.PrefabName, color));
        }
    }

    /// <summary>
    /// Matches the end of the name and minds the case: "ShotBlue" gives blue, while "Shotblue"
    /// falls through to the yellow default.
    /// </summary>
    static Color ColorOf(string bullet) => bullet switch
    {
        var b when b.EndsWith("Blue") => new Color(0.2f, 0.5f, 1f),
        var b when b.EndsWith("Green") => new Color(0.2f, 1f, 0.35f),
        var b when b.EndsWith("Pink") => new Color(1f, 0.35f, 0.75f),
        var b when b.EndsWith("Purple") => new Color(0.65f, 0.3f, 1f),
        var b when b.EndsWith("Red") => new Color(1f, 0.2f, 0.15f),
        _ => new Color(1f, 0.85f, 0.2f),
    };

    static SceneObject Build(string name, Color color)
    {
        var root = SceneObject.CreateTemplate(name);
        var view = root.AddComponent<WeaponView>();
        var dark = new Material(name + " body") { Color = new Color(0.2f, 0.21f, 0.24f) };
        var glow = new Material(name + " glow") { Color = color, Emission = color * 1.8f };
        Content.MeshBaker.Piece(root.Transform, "Body", PrimitiveType.Box, dark, new Vector3(0, 0, 0.12f), new Vector3(0.14f, 0.16f, 0.42f));
        // Turned 90 degrees about X so that the cylinder's length lies along Z. At two units high
        // and scaled by 0.2 it reaches from 0.25 to 0.65, and the muzzle at 0.66 sits just beyond
        // its tip.
        Content.MeshBaker.Piece(root.Transform, "Barrel", PrimitiveType.Cylinder, dark, new Vector3(0, 0.02f, 0.45f), new Vector3(0.07f, 0.2f, 0.07f), new Vector3(90, 0, 0));
        Content.MeshBaker.Piece(root.Transform, "Cell", PrimitiveType.Box, glow, new Vector3(0, 0.09f, 0.08f), new Vector3(0.06f, 0.03f, 0.26f));
        var muzzle = new SceneObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.02f, 0.66f);
        view._muzzleTransform = muzzle.Transform;
        var flash = muzzle.AddComponent<ParticleSystem>();
        // Nothing shows until the flash is played; with no steady emission and no loop, each play
        // gives one burst of six particles.
        flash.PlayOnAwake = false;
        flash.Looping = false;
        flash.Duration = 0.1f;
        flash.EmissionRate = 0f;
        flash.Bursts = new[] { new ParticleBurst(0f, 6) };
        flash.StartSpeedMin = 1f; flash.StartSpeedMax = 3f;
        flash.StartLifetimeMin = 0.05f; flash.StartLifetimeMax = 0.1f;
        flash.StartSizeMin = 0.15f; flash.StartSizeMax = 0.25f;
        flash.Material = Material.Glow(color);
        view._fxShot = flash;
        return root;
    }
}
