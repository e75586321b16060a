using System.Numerics;
using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Content;

/// <summary>Pieces every arena is made of: its root with the points, its camera, its sun and its scenery.</summary>
public sealed class ArenaKit
{
    public ArenaKit(string sceneName)
    {
        SceneName = sceneName;
        Root = new SceneObject(sceneName + "_Root");
        Location = Root.AddComponent<LocationRoot>();
        Location._spawnPoints = Points("SpawnPoints");
        Location._cameraPoint = Points("CameraPoints");
        // Arenas are laid out with the duel along X and seen from −Z, then turned so that the fighters face each
        // other along Z and the camera looks at them from +X: the aiming and the bullets' steering work in that frame.
        Scenery = new SceneObject("Scenery", Root.Transform).Transform;
        Scenery.LocalEulerAngles = new Vector3(0, LayoutYaw, 0);
    }

    /// <summary>The turn from the layout frame to the world.</summary>
    public const float LayoutYaw = -90f;

    public string SceneName { get; }
    public SceneObject Root { get; }
    public LocationRoot Location { get; }
    /// <summary>Static dressing: kept apart from the root's own children (the fighters' bodies go under the root).</summary>
    public Transform Scenery { get; }

    public static string PointsPath(string sceneName, string kind) => "configs/scenes/" + sceneName + "_" + kind;

    ScenePoints Points(string kind)
    {
        var o = new SceneObject(kind, Root.Transform);
        var points = o.AddComponent<ScenePoints>();
        string path = PointsPath(SceneName, kind);
        points._config = Resources.Load<ScenePointsConfig>(path)
            ?? throw new AssetFormatException(path, 0, "the arena's points are missing");
        return points;
    }

    /// <summary>The arena camera, at the pose it keeps while no fight runs: the settled camera point.</summary>
    public Camera Camera(float fieldOfView = 50f)
    {
        var list = new List<PointData>();
        Location.FillCameraPoints(list);
        var o = new SceneObject("ArenaCamera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.FarClipPlane = 400f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        if (list.Count > 1)
        {
            o.Transform.Position = list[1].Position;
            o.Transform.EulerAngles = list[1].Rotation;
        }
        o.AddComponent<CameraController>();
        o.AddComponent<AudioListener>();
        return cam;
    }

    public static Light Sun(Color color, float intensity, Vector3 euler, float shadowStrength = 0.8f)
    {
        var o = new SceneObject("Sun");
        var light = o.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = shadowStrength;
        o.Transform.EulerAngles = euler + new Vector3(0, LayoutYaw, 0);
        return light;
    }

    /// <summary>A drawn box; solid unless <paramref name="solid"/> is false.</summary>
    public SceneObject Block(string name, Material m, Vector3 center, Vector3 size, Vector3? euler = null, bool solid = true, Transform? parent = null)
    {
        var o = Primitives.Create(PrimitiveType.Box, m, parent ?? Scenery, name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        if (solid) o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A drawn primitive without a collider (dressing out of the robots' reach).</summary>
    public SceneObject Shape(string name, PrimitiveType type, Material m, Vector3 center, Vector3 scale, Vector3? euler = null, Transform? parent = null)
    {
        var o = Primitives.Create(type, m, parent ?? Scenery, name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    /// <summary>A solid upright cylinder (a column, a tank) with a capsule-free box collider around it.</summary>
    public SceneObject Column(string name, Material m, Vector3 baseCenter, float diameter, float height)
    {
        var o = Shape(name, PrimitiveType.Cylinder, m, baseCenter + new Vector3(0, height * 0.5f, 0), new Vector3(diameter, height * 0.5f, diameter));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 2f, 0.8f);
        return o;
    }

    /// <summary>A floor slab whose top is at y = <paramref name="top"/>.</summary>
    public SceneObject Floor(string name, Material m, float xMin, float xMax, float zMin, float zMax, float top = 0f, float thickness = 1f) =>
        Block(name, m, new Vector3((xMin + xMax) * 0.5f, top - thickness * 0.5f, (zMin + zMax) * 0.5f), new Vector3(xMax - xMin, thickness, zMax - zMin));

    /// <summary>A loose physical prop (a drum stands on a flat base; a rolling one lies on a round one) that shoves a robot it strikes (or that strikes it).</summary>
    public SceneObject Prop(string name, PrimitiveType type, Material m, Vector3 center, Vector3 scale, float mass, Vector3? euler = null, bool rolls = false)
    {
        var o = Primitives.Create(type, m, Scenery, name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        if (type == PrimitiveType.Sphere) o.AddComponent<SphereCollider>();
        else if (rolls)
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 2f;
        }
        else if (type == PrimitiveType.Cylinder) o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        else o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Friction = 0.7f;
        o.AddComponent<RigidbodyCollider>();
        return o;
    }

    /// <summary>A damaging trigger volume.</summary>
    public DamageCollider Hazard(string name, Vector3 center, Vector3 size, float damage, float frequency = 1f)
    {
        var o = new SceneObject(name, Scenery);
        o.Transform.LocalPosition = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var hazard = o.AddComponent<DamageCollider>();
        hazard._damage = damage;
        hazard.collisionFrequencySec = frequency;
        return hazard;
    }

    public static Material Lit(string name, Color color) => new(name) { Color = color };
    /// <summary>A surface that gives off its own light (neon, lamps, melt): drawn in its own colour, which
    /// <paramref name="glow"/> brightens toward white, whatever the light and the shadows around it.</summary>
    public static Material Glowing(string name, Color color, float glow)
    {
        float w = Math.Clamp((glow - 1f) * 0.25f, 0f, 0.5f);
        return new Material(name) { Color = Color.Lerp(color, Color.White, w), Unlit = true, CastShadows = false };
    }
}
