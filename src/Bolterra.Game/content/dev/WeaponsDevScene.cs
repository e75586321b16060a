/*
 * Shows every weapon template in a small lit set. Install runs the game's setup and returns a
 * delegate that builds the sky, camera, light and floor, then places each weapon on a stand in a
 * grid. The weapons' views are collected in the Views list of a WeaponsShowDirector, which sways
 * and fires them from its Update.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using View;

namespace Bolterra.Content.Dev;

/// <summary>--scene weapons: the six weapon models side by side, turning slowly and flashing their muzzles.</summary>
public sealed class WeaponsDevScene : IDevScene
{
    public string Name => "weapons";

    public Action<Scene> Install(EngineHost host)
    {
        // Has to come first, since the delegate below loads the weapon templates from the host's
        // assets.
        GameSetup.Install(host);
        return scene =>
        {
            var s = RenderSettings.Of(scene);
            s.SkyTopColor = new Color(0.12f, 0.14f, 0.2f);
            s.SkyHorizonColor = new Color(0.36f, 0.38f, 0.44f);
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.FieldOfView = 40f;
            cam.ClearFlags = CameraClearFlags.Skybox;
            cam.Transform.Position = new Vector3(0, 1.6f, -3.4f);
            cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(40, -30, 0);
            var floor = Primitives.Create(PrimitiveType.Plane, new Color(0.3f, 0.31f, 0.33f), name: "Floor");
            // Wide enough that its far edge stays out of the picture, so no gun hangs beyond it.
            floor.Transform.LocalScale = new Vector3(6f, 1f, 6f);
            var director = new SceneObject("Director").AddComponent<WeaponsShowDirector>();
            for (int i = 0; i < WeaponTemplates.All.Length; i++)
            {
                var view = EngineObject.Instantiate(host.Assets.Load<SceneObject>(WeaponTemplates.Path + WeaponTemplates.All[i].Name)!);
                // Three to a row: i % 3 - 1 gives columns -1, 0 and 1, and the whole-number
                // division i / 3 gives the row. For i = 4 the position is (0, 1.25, 0.4), so the
                // second row is higher and further back.
                view.Transform.Position = new Vector3((i % 3 - 1) * 1.3f, 0.55f + (i / 3) * 0.7f, (i / 3) * 0.4f);
                view.Transform.EulerAngles = new Vector3(0, -90, 0);
                // Each gun on a stand from the floor, not hanging in the air.
                var stand = Primitives.Create(PrimitiveType.Cylinder, new Color(0.18f, 0.19f, 0.21f), name: "Stand" + i);
                // The stand ends 0.22 below the weapon's origin. A cylinder is 2 units high at
                // scale 1, so using half of top as both centre and scale makes it reach from the
                // floor to top.
                float top = view.Transform.Position.Y - 0.22f;
                stand.Transform.Position = new Vector3(view.Transform.Position.X, top * 0.5f, view.Transform.Position.Z);
                stand.Transform.LocalScale = new Vector3(0.1f, top * 0.5f, 0.1f);
                director.Views.Add(view.GetComponent<WeaponView>()!);
            }
        };
    }
}

public sealed class WeaponsShowDirector : Behaviour
{
    public readonly List<WeaponView> Views = new();
    /// <summary>
    /// Starts at zero, so the first volley comes on the first update.
    /// </summary>
    float _next;

    protected override void Update()
    {
        // Swings 35 degrees either side of -90; a full swing takes 2π / 0.5, about 12.6 seconds.
        foreach (var v in Views) v.Transform.EulerAngles = new Vector3(0, -90 + MathF.Sin(Time.Elapsed * 0.5f) * 35f, 0);
        if (Time.Elapsed < _next) return;
        // Counted from now and not from the previous due time, so a long frame delays the next
        // volley instead of causing several in a row.
        _next = Time.Elapsed + 0.5f;
        foreach (var v in Views) v.Shoot();
    }
}
