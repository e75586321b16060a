/*
 * Builds the three arena scenes in code and registers their builders with the host by name. Each
 * builder first writes the sky, light and fog into the scene's RenderSettings, then creates an
 * ArenaKit, whose constructor loads the fighters' and camera's points, then adds camera, sun,
 * materials and geometry through that kit. Coordinates are in the kit's layout frame: X runs along
 * the duel, +Z lies behind it as the camera sees it, and the main floor's top is at y = 0.
 * Builders share no state: each makes its own kit and materials.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Content;

/// <summary>The arena scenes "scene_001" … "scene_003". Each has its root with the fighters' and the camera's points,
/// an arena camera, a sun with shadows, its own sky and scenery. The fighters face each other along Z and are seen from +X.</summary>
public static class Arenas
{
    /// <summary>
    /// Each name here is written again in its builder, as the argument of ArenaKit, which derives
    /// the points' paths from it: "scene_001" leads to "configs/scenes/scene_001_SpawnPoints".
    /// Rename a scene in both places and rename its configs too, or the kit throws because its
    /// points are missing.
    /// </summary>
    public static readonly (string Name, Action<Scene> Build)[] All =
    {
        ("scene_001", BuildFoundry),
        ("scene_002", BuildFrostStation),
        ("scene_003", BuildRooftop),
    };

    /// <summary>
    /// Hands over the build methods as delegates under their scene names, so an arena added to All
    /// needs no change here.
    /// </summary>
    public static void Register(EngineHost host)
    {
        foreach (var (name, build) in All) host.Scenes.Register(name, build);
    }

    /// <summary>A steel foundry floor at dusk with molten trenches behind both fighters: a robot knocked far enough
    /// falls into the melt and is hurt.</summary>
    public static void BuildFoundry(Scene scene)
    {
        // The scene argument serves only to reach its render settings; everything placed in the
        // arena goes through the kit.
        FoundrySky(RenderSettings.Of(scene));
        var k = new ArenaKit("scene_001");
        k.Camera();
        // The angles are given in the layout frame. The sun does not hang under the turned
        // scenery, so Sun adds the turn itself: a yaw of −48 becomes −138 in the world.
        ArenaKit.Sun(new Color(1f, 0.78f, 0.55f), 1.15f, new Vector3(34f, -48f, 0f));
        var m = FoundryMaterials.Make();
        FoundryFloor(k, m);
        FoundryFurnace(k, m);
        FoundrySides(k, m);
    }

    static void FoundrySky(RenderSettings s)
    {
        s.SkyTopColor = new Color(0.16f, 0.12f, 0.26f);
        s.SkyHorizonColor = new Color(0.95f, 0.5f, 0.24f);
        s.SkyGroundColor = new Color(0.2f, 0.12f, 0.1f);
        s.AmbientSkyColor = new Color(0.46f, 0.36f, 0.4f);
        s.AmbientGroundColor = new Color(0.26f, 0.14f, 0.08f);
        // Linear fog works between FogStart and FogEnd, so the duel, closer than 22, stays clear
        // while the chimneys at z = 40 to 50 are already tinted.
        s.Fog = FogMode.Linear;
        s.FogColor = new Color(0.62f, 0.36f, 0.26f);
        s.FogStart = 22f;
        s.FogEnd = 90f;
        s.RimColor = new Color(1f, 0.7f, 0.45f);
        s.RimIntensity = 0.45f;
        s.ShadowDistance = 30f;
    }

    /// <summary>The foundry's paints: steel plates, rust, girders, hazard stripes, and what glows.</summary>
    sealed record FoundryMaterials(Material Plate, Material PlateDark, Material Rust, Material Girder, Material HazardPaint,
        Material Melt, Material MeltCrust, Material Lamp)
    {
        /// <summary>
        /// Makes one set of materials for the whole arena, which the floor, furnace and side steps
        /// then share.
        /// </summary>
        public static FoundryMaterials Make()
        {
            var plate = ArenaKit.Lit("SteelPlate", new Color(0.32f, 0.31f, 0.3f));
            var plateDark = ArenaKit.Lit("SteelPlateDark", new Color(0.22f, 0.21f, 0.21f));
            var rust = ArenaKit.Lit("Rust", new Color(0.45f, 0.24f, 0.14f));
            var girder = ArenaKit.Lit("Girder", new Color(0.2f, 0.2f, 0.22f));
            var hazardPaint = ArenaKit.Lit("HazardPaint", new Color(0.9f, 0.68f, 0.08f));
            // Glowing turns the last number into a blend toward white of (glow − 1) × 0.25, held
            // between 0 and 0.5: 1.6 gives 0.15 here and the lamp's 2.2 gives 0.3. The crust's 0.8
            // falls below zero and is held at 0, so it keeps its plain dark red.
            var melt = ArenaKit.Glowing("Melt", new Color(1f, 0.42f, 0.06f), 1.6f);
            var meltCrust = ArenaKit.Glowing("MeltCrust", new Color(0.5f, 0.12f, 0.04f), 0.8f);
            var lamp = ArenaKit.Glowing("Lamp", new Color(1f, 0.85f, 0.6f), 2.2f);
            // All eight parameters have the same type, so the compiler cannot catch two swapped
            // arguments; keep this order in step with the record's declaration.
            return new FoundryMaterials(plate, plateDark, rust, girder, hazardPaint, melt, meltCrust, lamp);
        }
    }

    /// <summary>
    /// Pieces the ground together from slabs that meet edge to edge, leaving two open strips at x =
    /// ±5.8 to ±7.8, z = −6 to 4, for the trenches. The slabs are solid and the paint, melt and
    /// crust are not, so only the slabs carry a robot.
    /// </summary>
    static void FoundryFloor(ArenaKit k, FoundryMaterials m)
    {
        // The floor: a central deck between two trenches, outer decks beyond them, a wide apron around.
        const float trenchIn = 5.8f, trenchOut = 7.8f;
        // Six planks of 11.6 / 6 ≈ 1.93 each cover the deck exactly from −5.8 to 5.8, alternating
        // two shades. The count 6 also stands in both width formulas, so change all three
        // together.
        for (int i = 0; i < 6; i++)
        {
            float x0 = -trenchIn + i * (2 * trenchIn / 6f);
            k.Floor("Deck" + i, i % 2 == 0 ? m.Plate : m.PlateDark, x0, x0 + 2 * trenchIn / 6f, -6f, 4f);
        }
        k.Floor("DeckFront", m.PlateDark, -24f, 24f, -20f, -6f);
        k.Floor("DeckBack", m.Plate, -24f, 24f, 4f, 30f);
        foreach (int side in new[] { -1, 1 })
        {
            float inner = side * trenchIn, outer = side * trenchOut;
            // Floor needs xMin below xMax, or the slab gets a negative width. Min and Max put the
            // ends in order for both sides: −24 to −7.8 on the left, 7.8 to 24 on the right.
            k.Floor(side < 0 ? "OuterDeckLeft" : "OuterDeckRight", m.Plate, Math.Min(side * 24f, outer), Math.Max(side * 24f, outer), -6f, 4f);
            // The trench: a pit 1.2 deep, filled with a glowing melt and hazard stripes along its lips.
            float cx = (inner + outer) * 0.5f, w = trenchOut - trenchIn;
            // The pit's bottom is solid with its top at −1.2. The melt above it has no collider,
            // so a robot sinks through the glowing surface and comes to rest down here, inside the
            // hazard volume.
            k.Floor("TrenchBottom" + side, m.Rust, cx - w / 2, cx + w / 2, -6f, 4f, top: -1.2f, thickness: 0.5f);
            // The melt stands high in its trench, so that it shows from the camera's low angle.
            k.Block("Melt" + side, m.Melt, new Vector3(cx, -0.3f, -1f), new Vector3(w, 0.1f, 10f), solid: false);
            // Five crust plates, 2.1 apart along the trench and shifted left and right in turn.
            // Their undersides at −0.26 dip just below the melt's top at −0.25, so they seem to
            // float in it.
            for (int c = 0; c < 5; c++)
                k.Block("Crust" + side + c, m.MeltCrust, new Vector3(cx + (c % 2 == 0 ? -0.3f : 0.35f), -0.24f, -5f + c * 2.1f), new Vector3(0.7f, 0.04f, 0.9f), new Vector3(0, c * 23f, 0), solid: false);
            // The stripes lie on the trench's side of each edge, 0.12 wide, and are not solid:
            // they mark the drop without giving a foot any hold over it.
            k.Block("LipInner" + side, m.HazardPaint, new Vector3(inner + side * 0.06f, 0.01f, -1f), new Vector3(0.12f, 0.03f, 10f), solid: false);
            k.Block("LipOuter" + side, m.HazardPaint, new Vector3(outer - side * 0.06f, 0.01f, -1f), new Vector3(0.12f, 0.03f, 10f), solid: false);
            // The volume reaches from the pit's bottom at −1.2 to 0.1 above the deck (−0.55 ±
            // 0.65) and is exactly as wide as the trench. If the trench gets deeper, move the
            // volume's centre and height with it.
            k.Hazard("MoltenTrench" + side, new Vector3(cx, -0.55f, -1f), new Vector3(w, 1.3f, 10f), damage: 150f);
        }
    }

    static void FoundryFurnace(ArenaKit k, FoundryMaterials m)
    {
        // Behind the duel: a furnace wall with glowing vents, girders and a crane; tanks and crates at the sides.
        k.Block("FurnaceWall", m.Rust, new Vector3(0, 2.6f, 12f), new Vector3(30f, 5.2f, 1.5f));
        // Rests on the wall's top at 5.2, which is the wall's centre 2.6 plus half its height; the
        // values must move together.
        k.Block("FurnaceRoof", m.Girder, new Vector3(0, 5.35f, 11.6f), new Vector3(30.6f, 0.3f, 2.4f), solid: false);
        for (int i = 0; i < 5; i++)
        {
            float x = -8f + i * 4f;
            // The wall's front face is at z = 12 − 0.75 = 11.25. Vents and frames end there and
            // stand out toward the camera; further back they would vanish inside the wall.
            k.Block("Vent" + i, m.Melt, new Vector3(x, 1.5f, 11.2f), new Vector3(1.6f, 1.1f, 0.1f), solid: false);
            k.Block("VentFrame" + i, m.Girder, new Vector3(x, 2.15f, 11.15f), new Vector3(1.9f, 0.18f, 0.2f), solid: false);
            k.Block("Girder" + i, m.Girder, new Vector3(x + 2f, 3.4f, 10.9f), new Vector3(0.35f, 6.8f, 0.35f));
        }
        // The crane is a chain of separate blocks that touch only by their numbers: beam, trolley,
        // hook, ladle and glow, each starting where the one above ends or just inside it. Only the
        // legs are solid, as the rest hangs at 3.9 or higher.
        k.Block("CraneBeam", m.Girder, new Vector3(0, 7.2f, 7f), new Vector3(24f, 0.45f, 0.6f), solid: false);
        k.Block("CraneLegLeft", m.Girder, new Vector3(-12f, 3.6f, 7f), new Vector3(0.5f, 7.2f, 0.5f));
        k.Block("CraneLegRight", m.Girder, new Vector3(12f, 3.6f, 7f), new Vector3(0.5f, 7.2f, 0.5f));
        k.Block("CraneTrolley", m.HazardPaint, new Vector3(-4.5f, 6.75f, 7f), new Vector3(1.2f, 0.5f, 0.9f), solid: false);
        k.Block("CraneHook", m.Girder, new Vector3(-4.5f, 5.6f, 7f), new Vector3(0.1f, 1.9f, 0.1f), solid: false);
        k.Block("Ladle", m.Rust, new Vector3(-4.5f, 4.3f, 7f), new Vector3(1.1f, 0.8f, 1.1f), solid: false);
        k.Block("LadleGlow", m.Melt, new Vector3(-4.5f, 4.72f, 7f), new Vector3(0.9f, 0.05f, 0.9f), solid: false);
    }

    /// <summary>Tanks and crates at the sides, lamps along the back, far chimneys against the sunset.</summary>
    static void FoundrySides(ArenaKit k, FoundryMaterials m)
    {
        for (int i = 0; i < 3; i++)
        {
            k.Column("Tank" + i, m.Rust, new Vector3(-12.5f + i * 1.8f, 0, 5.5f - i * 0.8f), 1.5f, 3.6f + i * 0.6f);
            // Repeats the tank's position formula, so the two lines must change together. The band
            // is 0.05 wider than the tank to show around it, and not solid, since Column has
            // already given the tank its collider.
            k.Block("TankBand" + i, m.HazardPaint, new Vector3(-12.5f + i * 1.8f, 2.2f, 5.5f - i * 0.8f), new Vector3(1.55f, 0.15f, 1.55f), solid: false);
        }
        k.Block("Crate0", m.Rust, new Vector3(11f, 0.6f, 3f), new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 14, 0));
        k.Block("Crate1", m.PlateDark, new Vector3(12.4f, 0.5f, 2.2f), new Vector3(1f, 1f, 1f), new Vector3(0, -8, 0));
        // Stands on Crate0, whose top is at 1.2: 1.55 less half its height of 0.7. These crates
        // are fixed blocks without a body, so nothing makes the upper one fall if the lower one
        // moves.
        k.Block("Crate2", m.Rust, new Vector3(11.6f, 1.55f, 2.8f), new Vector3(0.8f, 0.7f, 0.8f), new Vector3(0, 35, 0));
        for (int i = 0; i < 4; i++)
        {
            k.Block("LampPost" + i, m.Girder, new Vector3(-9f + i * 6f, 2f, 8.5f), new Vector3(0.15f, 4f, 0.15f));
            k.Block("LampHead" + i, m.Lamp, new Vector3(-9f + i * 6f, 4f, 8.2f), new Vector3(0.7f, 0.15f, 0.4f), solid: false);
        }
        // Far chimneys against the sunset.
        for (int i = 0; i < 6; i++)
            k.Column("Chimney" + i, m.Girder, new Vector3(-30f + i * 12f, 0, 40f + (i % 2) * 10f), 2.4f, 18f + (i % 3) * 6f);
    }

    /// <summary>A polar station on a cold night: snow, ice, lights on masts, and fuel drums that a falling robot
    /// knocks over and that shove it back.</summary>
    public static void BuildFrostStation(Scene scene)
    {
        var s = RenderSettings.Of(scene);
        s.SkyTopColor = new Color(0.03f, 0.06f, 0.16f);
        s.SkyHorizonColor = new Color(0.28f, 0.46f, 0.62f);
        s.SkyGroundColor = new Color(0.12f, 0.16f, 0.22f);
        s.AmbientSkyColor = new Color(0.36f, 0.46f, 0.62f);
        s.AmbientGroundColor = new Color(0.3f, 0.34f, 0.42f);
        s.AmbientIntensity = 1.05f;
        // Exponential fog is set by FogDensity here, in place of the start and end distances the
        // other two arenas use.
        s.Fog = FogMode.Exponential;
        s.FogColor = new Color(0.26f, 0.38f, 0.52f);
        s.FogDensity = 0.022f;
        s.RimColor = new Color(0.6f, 0.85f, 1f);
        s.RimIntensity = 0.5f;
        s.ShadowDistance = 30f;

        var k = new ArenaKit("scene_002");
        k.Camera(52f);
        ArenaKit.Sun(new Color(0.72f, 0.84f, 1f), 0.95f, new Vector3(42f, 30f, 0f), 0.7f);

        var snow = ArenaKit.Lit("Snow", new Color(0.82f, 0.87f, 0.94f));
        var packed = ArenaKit.Lit("PackedSnow", new Color(0.66f, 0.72f, 0.8f));
        // Built directly because Lit sets only a colour: the ice also needs its own emission and
        // transparent blending for the 0.85 alpha.
        var ice = new Material("Ice") { Color = new Color(0.55f, 0.8f, 0.95f, 0.85f), Emission = new Color(0.05f, 0.16f, 0.24f), Blend = BlendMode.Transparent };
        var hull = ArenaKit.Lit("StationHull", new Color(0.7f, 0.72f, 0.76f));
        var stripe = ArenaKit.Lit("StationStripe", new Color(0.85f, 0.2f, 0.14f));
        var mast = ArenaKit.Lit("Mast", new Color(0.25f, 0.27f, 0.3f));
        var window = ArenaKit.Glowing("Window", new Color(1f, 0.85f, 0.5f), 1.8f);
        var beacon = ArenaKit.Glowing("Beacon", new Color(0.35f, 0.9f, 1f), 2.4f);
        var drum = ArenaKit.Lit("FuelDrum", new Color(0.16f, 0.36f, 0.7f));
        var drumRed = ArenaKit.Lit("FuelDrumRed", new Color(0.72f, 0.16f, 0.12f));
        var rock = ArenaKit.Lit("DarkRock", new Color(0.22f, 0.24f, 0.28f));

        k.Floor("Snowfield", snow, -40f, 40f, -30f, 40f);
        // Raised 0.02 above the snow so that the two surfaces do not lie in the same plane and
        // flicker.
        k.Floor("Landing", packed, -8f, 8f, -3f, 3.6f, top: 0.02f, thickness: 0.1f);
        for (int i = 0; i < 9; i++)
            k.Block("LandingLight" + i, beacon, new Vector3(-8f + i * 2f, 0.06f, -3f), new Vector3(0.16f, 0.06f, 0.16f), solid: false);

        // The station behind the duel: a long hull with lit windows, a dome and a radio mast.
        k.Block("Hull", hull, new Vector3(-2f, 1.8f, 9f), new Vector3(16f, 3.6f, 4f));
        k.Block("HullStripe", stripe, new Vector3(-2f, 3.2f, 6.98f), new Vector3(16f, 0.35f, 0.05f), solid: false);
        for (int i = 0; i < 6; i++) k.Block("Window" + i, window, new Vector3(-8.5f + i * 2.6f, 2.1f, 6.97f), new Vector3(1.1f, 0.6f, 0.04f), solid: false);
        // The hull's front is at z = 7. The door's face at 6.93 lies before the windows' at 6.95,
        // so it covers the part of the last window that it overlaps.
        k.Block("Door", mast, new Vector3(5f, 1.2f, 6.96f), new Vector3(1.4f, 2.4f, 0.06f), solid: false);
        k.Shape("Dome", PrimitiveType.Sphere, hull, new Vector3(9f, 1.2f, 10f), new Vector3(6f, 5f, 6f));
        k.Block("Mast", mast, new Vector3(-11f, 6f, 10f), new Vector3(0.3f, 12f, 0.3f));
        for (int i = 0; i < 3; i++) k.Block("MastArm" + i, mast, new Vector3(-11f, 7f + i * 2f, 10f), new Vector3(2.4f - i * 0.6f, 0.12f, 0.12f), solid: false);
        k.Shape("MastBeacon", PrimitiveType.Sphere, beacon, new Vector3(-11f, 12.2f, 10f), new Vector3(0.5f));

        // Ice spires and rocks along the edges.
        var rng = new Engine.Platform.RandomSource(7);
        // Even numbers go left and odd ones right, starting 10 out from the centre and so clear of
        // the drums at 6.3. All spires draw from one random sequence in order: adding or removing
        // a draw changes every spire after it.
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (10f + rng.NextFloat01() * 8f);
            float z = -4f + i * 1.6f + rng.NextFloat01();
            float h = 1.5f + rng.NextFloat01() * 3.5f;
            k.Shape("IceSpire" + i, PrimitiveType.Cone, ice, new Vector3(x, h * 0.5f, z), new Vector3(0.8f + rng.NextFloat01(), h, 0.8f + rng.NextFloat01()),
                new Vector3(rng.NextFloat01() * 14f - 7f, rng.NextFloat01() * 90f, rng.NextFloat01() * 14f - 7f));
            // The turn is drawn only when a rock is made, so changing this condition also shifts
            // the later spires. Unlike the spires, the rocks are solid.
            if (i % 3 == 0) k.Block("Rock" + i, rock, new Vector3(x + side * 1.5f, 0.4f, z + 1f), new Vector3(1.6f, 0.9f, 1.2f), new Vector3(0, rng.NextFloat01() * 60f, 8f));
        }
        for (int i = 0; i < 5; i++)
            k.Shape("Mountain" + i, PrimitiveType.Cone, rock, new Vector3(-60f + i * 30f, 12f, 80f + (i % 2) * 15f), new Vector3(40f, 28f + (i % 3) * 8f, 30f));

        // Fuel drums behind each fighter, where a knocked-down robot lands: loose and heavy.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * 6.3f;
            // The cylinder is 2 units tall before scaling, so a scale of 0.45 gives a drum 0.9
            // high with its centre at 0.45. Drums 0.8 wide stand 0.95 apart, which leaves gaps of
            // 0.15.
            for (int i = 0; i < 3; i++)
                k.Prop("Drum" + side + i, PrimitiveType.Cylinder, i == 1 ? drumRed : drum, new Vector3(x + (i - 1) * 0.05f * side, 0.45f, -1.0f + i * 0.95f), new Vector3(0.8f, 0.45f, 0.8f), 60f);
            // The lower drums end at 0.9 and this one starts at 0.91, over the gap between the
            // first two (z = −1.0 and −0.05), so it settles across both.
            k.Prop("DrumTop" + side, PrimitiveType.Cylinder, drum, new Vector3(x, 1.36f, -0.5f), new Vector3(0.8f, 0.45f, 0.8f), 60f);
        }
        k.Prop("SupplyCrate", PrimitiveType.Box, stripe, new Vector3(-1.5f, 0.45f, 3.2f), new Vector3(0.9f, 0.9f, 0.9f), 80f, new Vector3(0, 20, 0));
    }

    /// <summary>A city rooftop at nightfall: neon signs, vents, antennae and a skyline; a loose crate and a rolling
    /// cable spool beside the fighters.</summary>
    public static void BuildRooftop(Scene scene)
    {
        var s = RenderSettings.Of(scene);
        s.SkyTopColor = new Color(0.1f, 0.04f, 0.22f);
        s.SkyHorizonColor = new Color(0.85f, 0.32f, 0.55f);
        s.SkyGroundColor = new Color(0.08f, 0.05f, 0.12f);
        s.AmbientSkyColor = new Color(0.42f, 0.32f, 0.58f);
        s.AmbientGroundColor = new Color(0.16f, 0.12f, 0.2f);
        s.Fog = FogMode.Linear;
        s.FogColor = new Color(0.42f, 0.2f, 0.4f);
        s.FogStart = 25f;
        s.FogEnd = 140f;
        s.RimColor = new Color(1f, 0.5f, 0.9f);
        s.RimIntensity = 0.55f;
        s.ShadowDistance = 30f;

        var k = new ArenaKit("scene_003");
        k.Camera(50f);
        ArenaKit.Sun(new Color(1f, 0.72f, 0.78f), 1.0f, new Vector3(28f, 62f, 0f), 0.75f);

        var roof = ArenaKit.Lit("RoofTar", new Color(0.2f, 0.2f, 0.23f));
        var roofTiles = ArenaKit.Lit("RoofTiles", new Color(0.28f, 0.27f, 0.3f));
        var parapet = ArenaKit.Lit("Parapet", new Color(0.42f, 0.4f, 0.44f));
        var metal = ArenaKit.Lit("VentMetal", new Color(0.55f, 0.57f, 0.6f));
        var neonPink = ArenaKit.Glowing("NeonPink", new Color(1f, 0.2f, 0.7f), 2.5f);
        var neonCyan = ArenaKit.Glowing("NeonCyan", new Color(0.2f, 0.95f, 1f), 2.5f);
        var neonYellow = ArenaKit.Glowing("NeonYellow", new Color(1f, 0.85f, 0.25f), 2.2f);
        var tower = ArenaKit.Lit("Tower", new Color(0.14f, 0.12f, 0.2f));
        var windowLit = ArenaKit.Glowing("TowerWindows", new Color(1f, 0.8f, 0.55f), 1.5f);
        var crate = ArenaKit.Lit("Crate", new Color(0.55f, 0.38f, 0.2f));
        var spool = ArenaKit.Lit("Spool", new Color(0.34f, 0.22f, 0.12f));

        k.Floor("Roof", roof, -14f, 14f, -12f, 12f);
        // Tiles 3.7 wide at steps of 4 leave seams of 0.3. They are not solid, so feet stay on the
        // roof at y = 0.
        for (int i = 0; i < 4; i++) k.Block("Walkway" + i, roofTiles, new Vector3(-6f + i * 4f, 0.015f, 0f), new Vector3(3.7f, 0.03f, 2.2f), solid: false);
        // Walls close the back and both sides; the edge toward the camera at z = −12 gets none.
        k.Block("ParapetBack", parapet, new Vector3(0, 0.5f, 12f), new Vector3(28f, 1f, 0.4f));
        k.Block("ParapetLeft", parapet, new Vector3(-14f, 0.5f, 0), new Vector3(0.4f, 1f, 24f));
        k.Block("ParapetRight", parapet, new Vector3(14f, 0.5f, 0), new Vector3(0.4f, 1f, 24f));

        // A billboard on its frame behind the duel, lit in neon.
        k.Block("BillboardPostL", metal, new Vector3(-5f, 2.5f, 8f), new Vector3(0.25f, 5f, 0.25f));
        k.Block("BillboardPostR", metal, new Vector3(5f, 2.5f, 8f), new Vector3(0.25f, 5f, 0.25f));
        k.Block("Billboard", tower, new Vector3(0, 5.6f, 8f), new Vector3(11f, 3.2f, 0.2f));
        k.Block("BillboardFrameTop", neonPink, new Vector3(0, 7.25f, 7.85f), new Vector3(11.2f, 0.1f, 0.08f), solid: false);
        k.Block("BillboardFrameBottom", neonPink, new Vector3(0, 3.95f, 7.85f), new Vector3(11.2f, 0.1f, 0.08f), solid: false);
        for (int i = 0; i < 7; i++)
        {
            // A bold zigzag bolt across the board.
            float x = -4.2f + i * 1.4f;
            // A stroke 1.6 long tilted by 28 degrees spans 1.6 × cos 28° ≈ 1.41 across, which
            // matches the step of 1.4. Change length, tilt and step together, or gaps open across
            // the board.
            k.Block("Bolt" + i, i % 2 == 0 ? neonCyan : neonYellow, new Vector3(x, 5.6f + (i % 2 == 0 ? 0.4f : -0.4f), 7.85f), new Vector3(1.6f, 0.18f, 0.06f), new Vector3(0, 0, i % 2 == 0 ? -28f : 28f), solid: false);
        }

        // Roof furniture.
        k.Block("HvacUnit", metal, new Vector3(-10f, 0.9f, 5f), new Vector3(2.6f, 1.8f, 2f));
        k.Shape("HvacFan", PrimitiveType.Cylinder, tower, new Vector3(-10f, 1.82f, 5f), new Vector3(1.8f, 0.03f, 1.8f));
        k.Block("Stairhouse", parapet, new Vector3(10f, 1.5f, 6f), new Vector3(3f, 3f, 3f));
        k.Block("StairDoor", neonCyan, new Vector3(10f, 1.1f, 4.48f), new Vector3(1.1f, 2.1f, 0.04f), solid: false);
        for (int i = 0; i < 3; i++)
        {
            k.Column("Vent" + i, metal, new Vector3(-11f + i * 1.2f, 0, -5f + i * 0.6f), 0.45f, 1.1f + i * 0.3f);
            // The centre rises by 1 as the height grows by 2, which keeps each antenna's foot at y
            // = 0.
            k.Block("Antenna" + i, metal, new Vector3(11.5f - i * 1.1f, 2f + i, 9.5f), new Vector3(0.08f, 4f + 2 * i, 0.08f), solid: false);
            k.Shape("AntennaTip" + i, PrimitiveType.Sphere, neonPink, new Vector3(11.5f - i * 1.1f, 4f + 3 * i, 9.5f), new Vector3(0.18f));
        }

        // The skyline: towers with rows of lit windows, fading into the haze.
        var rng = new Engine.Platform.RandomSource(3);
        for (int i = 0; i < 16; i++)
        {
            float x = -70f + i * 9.5f + rng.NextFloat01() * 3f;
            float z = 40f + rng.NextFloat01() * 50f;
            float h = 14f + rng.NextFloat01() * 36f;
            float w = 5f + rng.NextFloat01() * 4f;
            // With centre h / 2 − 20 and height h + 40, a tower always runs from −40 up to h. So h
            // is its top measured from the arena's roof, and its foot stays far below roof level.
            k.Shape("Tower" + i, PrimitiveType.Box, tower, new Vector3(x, h * 0.5f - 20f, z), new Vector3(w, h + 40f, w));
            // The rows hang from the top at h − 4, h − 9, h − 14 and h − 19. Even for the lowest
            // tower, h = 14, the last is at −5, still well above the foot, and each sits just
            // before the face turned to the camera.
            for (int r = 0; r < 4; r++)
                k.Shape("TowerLights" + i + "_" + r, PrimitiveType.Box, windowLit, new Vector3(x, h - 4f - r * 5f, z - w * 0.5f - 0.05f), new Vector3(w * 0.8f, 0.5f, 0.05f));
        }

        // Loose things beside the fighters that a falling robot can hit.
        k.Prop("Crate", PrimitiveType.Box, crate, new Vector3(-6.2f, 0.5f, 1.4f), new Vector3(1f, 1f, 1f), 70f, new Vector3(0, 12, 0));
        // The turn of 90 about X lays the cylinder down with its axis across the duel, so it rolls
        // along X, toward or away from the fighters. Its centre height 0.55 is half its diameter
        // of 1.1, and rolls gives it a round collider instead of a box.
        k.Prop("Spool", PrimitiveType.Cylinder, spool, new Vector3(6.4f, 0.55f, -1.2f), new Vector3(1.1f, 0.35f, 1.1f), 90f, new Vector3(90, 0, 0), rolls: true);
    }
}
