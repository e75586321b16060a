using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;

namespace Bolterra.Content;

/// <summary>The main menu: its view template, and its scene furnished as a stage, so the selected robot stands lit on a
/// plinth in a dark hangar behind the menu's panels. Runs after the start-up's own scene list, whose bare "MainMenu"
/// scene (only the model place) this one replaces.</summary>
sealed class MainMenuInstaller : IContentInstaller
{
    public int Order => 10;

    public void Install(EngineHost host)
    {
        MainMenuTemplates.Install(host);
        host.Scenes.Register(FSM.MainMenuFSMObject.MenuSceneName, MainMenuStage.Build);
    }
}

/// <summary>The "MainMenu" scene: the <see cref="MainMenuRoot"/> with its model place on a plinth, a camera that frames
/// a robot standing there, and the hangar's light.</summary>
public static class MainMenuStage
{
    /// <summary>Where the robot stands, and the height the camera aims at.</summary>
    public static readonly Vector3 ModelPosition = new(0f, PlinthTop, 0f);
    public const float PlinthTop = 0.16f;
    public static readonly Vector3 CameraPosition = new(0f, 1.55f, -6.7f);
    public static readonly Vector3 LookAt = new(0f, 1.5f, 0f);

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Of(scene);
        settings.SkyTopColor = Color.FromHex(0x05070B);
        settings.SkyHorizonColor = Color.FromHex(0x1A2330);
        settings.SkyGroundColor = Color.FromHex(0x07090D);
        settings.AmbientSkyColor = new Color(0.30f, 0.34f, 0.42f);
        settings.AmbientGroundColor = new Color(0.12f, 0.10f, 0.09f);
        settings.Fog = FogMode.Linear;
        settings.FogColor = Color.FromHex(0x0B0F15);
        settings.FogStart = 9f;
        settings.FogEnd = 30f;
        settings.RimIntensity = 0.6f;
        settings.RimColor = new Color(0.55f, 0.85f, 1f);
        settings.ShadowDistance = 14f;

        var root = new SceneObject("MainMenuRoot");
        var menuRoot = root.AddComponent<MainMenuRoot>();
        var place = new SceneObject("ModelPlace", root.Transform);
        place.Transform.LocalPosition = ModelPosition;
        place.AddComponent<ShowcaseTurntable>();
        menuRoot._parentForModel = place.Transform;
        Set(null).SceneObject.Tag = Camera.MainCameraTag;
    }

    /// <summary>The stage's camera, light and hangar under <paramref name="parent"/> (none: the scene's roots); the
    /// camera is returned.</summary>
    public static Camera Set(Transform? parent)
    {
        var camObj = new SceneObject("Main Camera", parent);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.BackgroundColor = Color.FromHex(0x07090D);
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.LookAt(LookAt);

        var key = new SceneObject("KeyLight", parent);
        var keyLight = key.AddComponent<Light>();
        keyLight.Color = new Color(1f, 0.93f, 0.84f);
        keyLight.Intensity = 1.2f;
        key.Transform.EulerAngles = new Vector3(42f, 28f, 0f);

        Hangar(parent);
        return cam;
    }

    static void Hangar(Transform? parent)
    {
        var floorMat = new Material("Menu floor") { Color = Color.FromHex(0x1C2129) };
        var floor = Primitives.Create(PrimitiveType.Plane, floorMat, parent, name: "Floor");
        floor.Transform.LocalScale = new Vector3(5f, 1f, 5f);

        // The plinth: a dark steel drum with a glowing orange rim.
        var steel = new Material("Plinth steel") { Color = Color.FromHex(0x2B323C) };
        var plinth = Primitives.Create(PrimitiveType.Cylinder, steel, parent, name: "Plinth");
        plinth.Transform.Position = new Vector3(0f, PlinthTop / 2, 0f);
        plinth.Transform.LocalScale = new Vector3(2.5f, PlinthTop / 2, 2.5f);
        var rimMat = new Material("Plinth rim") { Color = UI.UITheme.Palette.Accent, Unlit = true };
        var rim = Primitives.Create(PrimitiveType.Cylinder, rimMat, parent, name: "PlinthRim");
        rim.Transform.Position = new Vector3(0f, 0.03f, 0f);
        rim.Transform.LocalScale = new Vector3(2.7f, 0.03f, 2.7f);

        // Painted hazard lines on the floor, out to the sides of the plinth.
        var paint = new Material("Floor paint") { Color = Color.FromHex(0x8A6A12) };
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
            {
                var dash = Primitives.Create(PrimitiveType.Box, paint, parent, name: "Dash");
                dash.Transform.Position = new Vector3(side * (2.4f + i * 0.9f), 0.004f, -0.4f);
                dash.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
                dash.Transform.LocalScale = new Vector3(0.5f, 0.008f, 0.12f);
            }

        // The hangar's back wall: steel panels with cyan light strips, far enough back to sink into the fog.
        var wallMat = new Material("Hangar wall") { Color = Color.FromHex(0x161B22) };
        var stripMat = new Material("Light strip") { Color = UI.UITheme.Palette.Info, Emission = new Color(0.25f, 1.1f, 1.5f), Unlit = true };
        var ribMat = new Material("Rib lamp") { Color = Color.FromHex(0xC9530A), Unlit = true };
        for (int i = -4; i <= 4; i++)
        {
            var panel = Primitives.Create(PrimitiveType.Box, wallMat, parent, name: "WallPanel");
            panel.Transform.Position = new Vector3(i * 3.1f, 3f, 9f + MathF.Abs(i) * 0.6f);
            panel.Transform.EulerAngles = new Vector3(0f, i * 6f, 0f);
            panel.Transform.LocalScale = new Vector3(3f, 6f, 0.4f);
            var strip = Primitives.Create(PrimitiveType.Box, stripMat, parent, name: "Strip");
            strip.Transform.Position = new Vector3(i * 3.1f, 4.6f, 8.75f + MathF.Abs(i) * 0.6f);
            strip.Transform.EulerAngles = new Vector3(0f, i * 6f, 0f);
            strip.Transform.LocalScale = new Vector3(2.4f, 0.08f, 0.05f);
            // Between the panels, tall orange lamps pick out the hangar's ribs.
            var rib = Primitives.Create(PrimitiveType.Box, ribMat, parent, name: "Rib");
            rib.Transform.Position = new Vector3(i * 3.1f + 1.55f, 2.2f, 8.7f + MathF.Abs(i + 0.5f) * 0.6f);
            rib.Transform.EulerAngles = new Vector3(0f, i * 6f, 0f);
            rib.Transform.LocalScale = new Vector3(0.06f, 3.2f, 0.05f);
        }
    }
}

/// <summary>Turns the showcase slowly from side to side, so the robot and its weapon show from more than one angle.</summary>
public sealed class ShowcaseTurntable : Behaviour
{
    /// <summary>The facing in the middle of the sway: towards the camera, a little turned.</summary>
    public float CentreYaw = 200f;
    public float SwayDegrees = 28f;
    public float PeriodSeconds = 9f;

    protected override void Update()
    {
        float phase = Time.Elapsed / MathF.Max(0.1f, PeriodSeconds) * MathF.Tau;
        Transform.LocalEulerAngles = new Vector3(0f, CentreYaw + SwayDegrees * MathF.Sin(phase), 0f);
    }
}
