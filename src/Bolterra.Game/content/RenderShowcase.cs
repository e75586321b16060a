/*
 * Builds a fixed demonstration scene in code and hands back the camera that views it. Build runs
 * one helper per group of props: the stage comes first, then the basic shapes, whose steel and
 * blue materials are passed on to the pillars and the load grid. The remaining helpers share no
 * variables, but some positions are matched by hand, such as the flame above the glowing sphere.
 * The passed scene is used for its render settings; the helpers that create objects are not given
 * it.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra;

/// <summary>A lit test yard for the renderer: shadowed primitives, glowing and additive objects, a damage-marked
/// block, a flame, sparks and fog. Screenshot tests and the frame benchmark build it; <c>--scene physics</c> uses the
/// same helpers (<see cref="Primitives"/>) to give its bodies a look.</summary>
public static class RenderShowcase
{
    /// <summary>Fills <paramref name="scene"/>; <paramref name="extraMeshes"/> adds a grid of lit shapes for load tests.</summary>
    public static Camera Build(Scene scene, int extraMeshes = 0, bool particles = true)
    {
        var cam = SetStage(scene);
        // Must run before the pillars and the load grid, which take these materials as arguments.
        var (steel, blue) = AddShapes();
        AddGlowing();
        AddMarkedBlock();
        AddGlassAndSign();
        AddPillars(steel);
        AddLoadGrid(extraMeshes, steel, blue);
        if (particles)
        {
            AddFlame();
            AddSparks();
        }
        return cam;
    }

    /// <summary>Fog and sky, the camera looking over the yard, and the sun.</summary>
    static Camera SetStage(Scene scene)
    {
        var settings = RenderSettings.Of(scene);
        settings.Fog = FogMode.Linear;
        settings.FogStart = 18f;
        settings.FogEnd = 70f;
        settings.FogColor = new Color(0.62f, 0.68f, 0.76f);
        // Reads back the fog colour set just above, so distant objects fade into the same tone as
        // the horizon; assigning it earlier would copy the old colour.
        settings.SkyHorizonColor = settings.FogColor;
        settings.SkyGroundColor = new Color(0.45f, 0.48f, 0.5f);
        settings.ShadowDistance = 36f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        camObj.Transform.Position = new Vector3(0f, 4.2f, -11f);
        // Aiming depends on the position, so it follows the move. From height 4.2 and 11 units
        // back to a point at height 1, the view tilts down by about 16 degrees.
        camObj.Transform.LookAt(new Vector3(0f, 1.0f, 0f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        return cam;
    }

    /// <summary>The ground and the plain lit shapes; answers the materials the later props share.</summary>
    static (Material Steel, Material Blue) AddShapes()
    {
        var ground = Primitives.Create(PrimitiveType.Plane, new Material("Ground") { Color = new Color(0.46f, 0.5f, 0.42f) }, name: "Ground");
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);

        // Used again by the cylinder, the pillars and half of the load grid, so a new colour here
        // shows in all of them.
        var steel = new Material("Steel") { Color = new Color(0.62f, 0.64f, 0.68f) };
        var orange = new Material("Orange") { Color = new Color(0.92f, 0.45f, 0.12f) };
        var blue = new Material("Blue") { Color = new Color(0.2f, 0.4f, 0.85f) };

        // A small stack of boxes.
        for (int i = 0; i < 3; i++)
        {
            var box = Primitives.Create(PrimitiveType.Box, i == 1 ? orange : steel, name: "Box" + i);
            // Centres rise by 1, the height of an unscaled box, so each box rests on the one
            // below. Box 2 sits at x -2.9, y 2.5 and is turned 34 degrees.
            box.Transform.Position = new Vector3(-3.2f + i * 0.15f, 0.5f + i * 1.0f, 1.2f);
            box.Transform.EulerAngles = new Vector3(0, i * 17f, 0);
        }
        var sphere = Primitives.Create(PrimitiveType.Sphere, blue, name: "Sphere");
        // Height 0.75 is half the 1.5 scale, which rests the sphere on the ground; change the two
        // together.
        sphere.Transform.Position = new Vector3(-1.2f, 0.75f, -0.6f);
        sphere.Transform.LocalScale = new Vector3(1.5f);
        var capsule = Primitives.Create(PrimitiveType.Capsule, new Material("Green") { Color = new Color(0.3f, 0.7f, 0.35f) }, name: "Capsule");
        capsule.Transform.Position = new Vector3(0.6f, 1f, 0.5f);
        var cylinder = Primitives.Create(PrimitiveType.Cylinder, steel, name: "Cylinder");
        cylinder.Transform.Position = new Vector3(2.2f, 0.6f, 1.6f);
        cylinder.Transform.LocalScale = new Vector3(1.2f, 0.6f, 1.2f);
        var cone = Primitives.Create(PrimitiveType.Cone, orange, name: "Cone");
        cone.Transform.Position = new Vector3(3.6f, 0.5f, -0.4f);
        return (steel, blue);
    }

    static void AddGlowing()
    {
        // A glowing core and additive "bullets".
        var glow = Primitives.Create(PrimitiveType.Sphere, new Material("Hot") { Color = new Color(0.25f, 0.05f, 0.02f), Emission = new Color(1f, 0.45f, 0.1f) }, name: "Emissive");
        // The flame is placed at the same x and z, at height 0.6, just under this sphere's top at
        // 0.35 + 0.35 = 0.7. Move both together.
        glow.Transform.Position = new Vector3(1.9f, 0.35f, -1.6f);
        glow.Transform.LocalScale = new Vector3(0.7f);
        for (int i = 0; i < 3; i++)
        {
            var bullet = Primitives.Create(PrimitiveType.Capsule, Material.Glow(new Color(0.1f, 0.55f, 1f)), name: "Bullet" + i);
            bullet.Transform.Position = new Vector3(-2.5f + i * 1.3f, 2.2f + i * 0.2f, -2.5f);
            // A quarter turn about Z lays the capsule's long Y axis along X, so the 0.45 Y scale
            // below stretches it sideways.
            bullet.Transform.EulerAngles = new Vector3(0, 0, 90);
            bullet.Transform.LocalScale = new Vector3(0.16f, 0.45f, 0.16f);
        }
    }

    static void AddMarkedBlock()
    {
        // A block with damage marks: hot fresh ones and cold old ones.
        var marked = Primitives.Create(PrimitiveType.Box, Material.DamageMarks(new Color(0.7f, 0.72f, 0.75f)), name: "Marked");
        marked.Transform.Position = new Vector3(0.2f, 0.9f, -2.6f);
        marked.Transform.LocalScale = new Vector3(1.2f, 1.8f, 0.5f);
        // Both arrays have the full MaxPoints length, though three entries are filled and the rest
        // stay zero. Entry i of one belongs with entry i of the other.
        var points = new Vector4[DamageMarkProperties.MaxPoints];
        var data = new Vector4[DamageMarkProperties.MaxPoints];
        // Z -0.5 is the camera-facing side of a unit box, before the block's own scale is applied.
        points[0] = new Vector4(-0.2f, 0.2f, -0.5f, 0f); data[0] = new Vector4(1, 1, 1, 0);
        points[1] = new Vector4(0.25f, -0.1f, -0.5f, 0f); data[1] = new Vector4(1, 0, 1, 0);
        points[2] = new Vector4(0.05f, -0.3f, -0.5f, 0.3f); data[2] = new Vector4(1, 0.3f, 0.6f, 1);
        var mm = marked.GetComponent<MeshRenderer>()!.Material!;
        mm.SetVectorArray(DamageMarkProperties.Points, points);
        mm.SetVectorArray(DamageMarkProperties.Data, data);
        // Must match the number of entries filled above; a fourth mark needs its point, its data
        // and a count of 4.
        mm.SetInt(DamageMarkProperties.PointsCount, 3);
    }

    static void AddGlassAndSign()
    {
        // A see-through pane.
        var pane = Primitives.Create(PrimitiveType.Box, new Material("Glass") { Color = new Color(0.5f, 0.8f, 1f, 0.35f), Blend = BlendMode.Transparent }, name: "Glass");
        pane.Transform.Position = new Vector3(-4.6f, 1f, -1.5f);
        pane.Transform.LocalScale = new Vector3(0.1f, 2f, 1.6f);

        // A sign: a sprite made by code, a yellow and black chevron board with a see-through rim.
        var tex = new Texture2D(64, 32, "Chevrons");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                // The rim is two pixels wide on each side: columns 0, 1, 62 and 63, rows 0, 1, 30
                // and 31. It takes precedence over the stripes, and its bounds are tied to the 64
                // by 32 size.
                bool rim = x < 2 || y < 2 || x > 61 || y > 29;
                // Integer division groups the diagonals into bands of eight that alternate. Pixel
                // (10, 3) gives 13 / 8 = 1, odd, so dark; (16, 3) gives 19 / 8 = 2, even, so
                // yellow.
                bool stripe = ((x + y) / 8) % 2 == 0;
                tex.SetPixel(x, y, rim ? new Color(0, 0, 0, 0) : stripe ? new Color(1f, 0.8f, 0.1f) : new Color(0.1f, 0.1f, 0.1f));
            }
        tex.FilterMode = FilterMode.Point;
        tex.Apply();
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(4.6f, 2.4f, 1.8f);
        // At 40 pixels per unit the 64 by 32 texture becomes a sign 1.6 units wide and 0.8 high.
        sign.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, pixelsPerUnit: 40f);
    }

    static void AddPillars(Material steel)
    {
        // Far pillars fading into the fog.
        for (int i = 0; i < 6; i++)
        {
            var pillar = Primitives.Create(PrimitiveType.Box, steel, name: "Pillar" + i);
            // Each pillar stands 6 units further right and back. Distances from the camera run
            // from about 36 to 65, inside the fog's 18 to 70 range, so they show successive stages
            // of fading. Height 3 is half the 6 scale, which puts the base on the ground.
            pillar.Transform.Position = new Vector3(-14f + i * 6f, 3f, 22f + i * 6f);
            pillar.Transform.LocalScale = new Vector3(1.5f, 6f, 1.5f);
        }
    }

    static void AddLoadGrid(int count, Material steel, Material blue)
    {
        // A count of zero or less adds nothing.
        for (int i = 0; i < count; i++)
        {
            // Rows of 20 fill from left to right, then recede from the camera. Shape 45 gets gx 5
            // and gz 2, so x -4.5 and z 6.4, and is a blue box. A full row spans x -9.5 to 9.5,
            // centred on the yard.
            int gx = i % 20, gz = i / 20;
            // Shapes cycle by three and materials by two, so the pairing repeats after six
            // objects.
            var type = (i % 3) switch { 0 => PrimitiveType.Box, 1 => PrimitiveType.Sphere, _ => PrimitiveType.Capsule };
            var o = Primitives.Create(type, i % 2 == 0 ? steel : blue, name: "Load" + i);
            o.Transform.Position = new Vector3(-9.5f + gx, 0.5f, 4f + gz * 1.2f);
            o.Transform.LocalScale = new Vector3(0.6f);
        }
    }

    static void AddFlame()
    {
        var flame = new SceneObject("Flame");
        flame.Transform.Position = new Vector3(1.9f, 0.6f, -1.6f);
        // A quarter turn about X points the object's local +Z straight up.
        flame.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        var ps = flame.AddComponent<ParticleSystem>();
        // With lifetimes of 0.5 to 0.9 seconds, a steady 90 per second keeps between 45 and 81
        // particles alive, which is the cost to weigh when raising either.
        ps.EmissionRate = 90f;
        ps.StartLifetimeMin = 0.5f; ps.StartLifetimeMax = 0.9f;
        ps.StartSpeedMin = 1.2f; ps.StartSpeedMax = 2.2f;
        ps.StartSizeMin = 0.35f; ps.StartSizeMax = 0.6f;
        ps.ShapeRadius = 0.2f; ps.ConeAngle = 12f;
        ps.SizeOverLifetimeEnd = 0.2f;
        ps.StartColor = new Color(1f, 0.55f, 0.15f, 0.9f);
        // Alpha falls from 1 through 0.8 to 0 at the end of life, so particles fade out instead of
        // vanishing abruptly.
        ps.ColorOverLifetime = new Gradient((0f, new Color(1, 1, 0.8f, 1)), (0.4f, new Color(1, 0.5f, 0.2f, 0.8f)), (1f, new Color(0.6f, 0.1f, 0.05f, 0f)));
        ps.SimulationSpace = ParticleSimulationSpace.World;
    }

    static void AddSparks()
    {
        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(-1.2f, 1.5f, -1.2f);
        var sp = sparks.AddComponent<ParticleSystem>();
        sp.Shape = ParticleShape.Sphere;
        sp.ShapeRadius = 0.1f;
        // With no continuous emission, the sparks come from the burst of 60 at time 0; removing
        // that burst leaves the system empty.
        sp.EmissionRate = 0f;
        sp.Duration = 0.6f;
        sp.Bursts = new[] { new ParticleBurst(0f, 60) };
        // The longest-lived sparks last 0.2 seconds beyond the 0.6 second duration.
        sp.StartLifetimeMin = 0.4f; sp.StartLifetimeMax = 0.8f;
        sp.StartSpeedMin = 3f; sp.StartSpeedMax = 6f;
        sp.StartSizeMin = 0.05f; sp.StartSizeMax = 0.08f;
        sp.GravityModifier = 0.6f;
        sp.VelocityStretch = 0.05f;
        sp.StartColor = new Color(1f, 0.85f, 0.4f);
        sp.ColorOverLifetime = Gradient.Of(Color.White, new Color(1, 0.3f, 0.1f, 0));
        sp.SimulationSpace = ParticleSimulationSpace.World;
    }
}
