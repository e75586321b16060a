using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using Common;
using View;

namespace Bolterra.Game.Tests.Weapons;

/// <summary>A headless host with the robot, weapon and bullet templates, silent clips and a floor.</summary>
internal sealed class WeaponsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Bolterra.Engine.Scene.Scene Scene;

    public WeaponsWorld(int seed = 1, bool floor = true)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = seed });
        Host.Scenes.Register("Main", _ => { });
        Scene = Host.Scenes.LoadScene("Main");
        foreach (var clip in Bolterra.Content.Audio.GameClips.Paths)
            Host.Assets.RegisterInstance(clip, new AudioClip(clip, new float[64], 1, 44100));
        RobotTemplates.Register(Host);
        WeaponTemplates.Register(Host);
        BulletTemplates.Register(Host);
        if (floor)
        {
            var f = new SceneObject("floor");
            f.Transform.Position = new Vector3(0, -0.5f, 0);
            f.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        }
    }

    public ResourcesManager Resources { get; } = new();

    /// <summary>A body as the fight builds it, standing at <paramref name="position"/> facing <paramref name="yaw"/>.</summary>
    public CharacterView Body(string uid, Vector3 position, float yaw, string prefab = "Robot_Vanguard")
    {
        var body = (CharacterView)new CharacterProvider(Resources).GetCharacter(prefab);
        body.SceneObject.Name = "Body" + uid;
        body.Transform.Position = position;
        body.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        return body;
    }

    public static void Bind(CharacterView body, string uid, CharacterView? enemy, IWeaponView? weapon = null) =>
        body.Setup(new PlayerInfo(uid, "p" + uid, 0, uid == "1" ? TypeOfPlayer.Self : TypeOfPlayer.Bot, "", ""), enemy, weapon);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
