/*
 * Builds the surroundings and the bodies that the robot test scenes share. A scene calls Install
 * while it is being set up, then Lights for fog, camera, sun and floor, and then Robot or Marker
 * for each body. Robot goes through the resource providers and returns a body that is already
 * placed, armed and set up. Marker returns a bare CharacterView that can be passed to Robot as the
 * enemy.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Common;
using View;

namespace Bolterra.Content.Dev;

/// <summary>What the robot test scenes share: a lit hangar floor, a camera, and robots built the way a fight builds them.</summary>
internal static class RobotStage
{
    public static void Install(EngineHost host)
    {
        RobotTemplates.Register(host);
        DevGuns.RegisterMissing(host);
    }

    public static Camera Lights(Scene scene, Vector3 cameraAt, Vector3 lookAt, float fov = 45f)
    {
        var settings = RenderSettings.Of(scene);
        settings.Fog = FogMode.Linear;
        settings.FogStart = 30f;
        settings.FogEnd = 90f;
        settings.ShadowDistance = 30f;
        settings.SkyTopColor = new Color(0.12f, 0.16f, 0.26f);
        settings.SkyHorizonColor = new Color(0.42f, 0.46f, 0.54f);

        // The tag marks this as the main camera; the directors read Camera.Main to place marks on
        // the side that faces the viewer.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.FieldOfView = fov;
        camObj.Transform.Position = cameraAt;
        // Has to follow the position, since the direction is worked out from where the camera
        // stands.
        camObj.Transform.LookAt(lookAt);

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1.15f;
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);

        var floor = new SceneObject("Floor");
        // The collider is 1 thick and centred at -0.5, so its top lies at y = 0, level with the
        // visible ground and with robots placed at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var ground = Primitives.Create(PrimitiveType.Plane, new Material("Hangar floor") { Color = new Color(0.34f, 0.36f, 0.38f) }, name: "Ground");
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        // Painted lanes, so the distances read.
        var paint = new Material("Floor paint") { Color = new Color(0.85f, 0.7f, 0.15f) };
        // Seven lanes, 2.5 apart, from x = -7.5 to 7.5. Each is 0.01 high and centred at 0.005, so
        // it rests on the floor with its top just above the ground plane, which keeps the two
        // surfaces from flickering.
        for (int i = -3; i <= 3; i++)
        {
            var lane = Primitives.Create(PrimitiveType.Box, paint, name: "Lane" + i);
            lane.Transform.Position = new Vector3(i * 2.5f, 0.005f, 3f);
            lane.Transform.LocalScale = new Vector3(0.06f, 0.01f, 16f);
        }
        return cam;
    }

    /// <summary>A robot's body at a spot, built through the providers like a fight does.</summary>
    public static CharacterView Robot(string prefabName, string weaponPrefab, Vector3 position, float yaw, ICharacterView? enemy = null, string uid = "1")
    {
        var resources = new ResourcesManager();
        // The cast makes a provider result of another type fail here at once rather than later in
        // the scene.
        var body = (CharacterView)new CharacterProvider(resources).GetCharacter(prefabName);
        body.SceneObject.Name = prefabName;
        body.Transform.Position = position;
        body.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        var jet = new JetParticlesProvider(resources).Get("prefabs/Fx/" + EffectTemplates.JetFx);
        // Jets are optional: without the effect the robot is still set up. When present they are
        // attached before Setup runs.
        if (jet != null) body.SetupJetParticles(jet);
        // The uid defaults to "1", so robots built without passing one share it.
        body.Setup(new PlayerInfo(uid, prefabName, 0, TypeOfPlayer.Self, "", ""), enemy, new WeaponProvider(resources).GetWeapon(weaponPrefab));
        return body;
    }

    /// <summary>A glowing orb that robots aim at: a body of its own, so a robot can take it as its enemy.</summary>
    public static CharacterView Marker(Vector3 position)
    {
        var root = new SceneObject("AimMarker");
        // Only the root is positioned; orb and halo are its children, so moving the returned
        // view's transform moves the whole marker.
        root.Transform.Position = position;
        var view = root.AddComponent<CharacterView>();
        var orb = Primitives.Create(PrimitiveType.Sphere, new Material("Marker") { Color = new Color(1f, 0.3f, 0.2f), Emission = new Color(2f, 0.5f, 0.3f) }, root.Transform, "Orb");
        orb.Transform.LocalScale = Vector3.One * 0.3f;
        orb.AddComponent<EnemyTarget>();
        var halo = Primitives.Create(PrimitiveType.Sphere, Material.Glow(new Color(1f, 0.4f, 0.2f, 0.35f)), root.Transform, "Halo");
        halo.Transform.LocalScale = Vector3.One * 0.55f;
        return view;
    }
}
