using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using Common;
using GamePlay;

namespace Bolterra.Game.Tests.Weapons;

[Collection("Statics")]
public class BulletTests
{
    [Fact]
    public void A_pooled_bullet_can_be_taken_and_launched()
    {
        using var w = new WeaponsWorld();
        var pools = new ObjectPoolManager(w.Resources, new[] { typeof(Bullet) });
        pools.Initialize();
        var t = w.Host.Assets.Load<SceneObject>("prefabs/weapons/WMBullet_Blue")!;
        var f = typeof(RigidBody).GetField("Body", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Console.WriteLine("template body: " + (f.GetValue(t.GetComponent<RigidBody>()) != null));
        var copy = EngineObject.Instantiate(t);
        Console.WriteLine("copy active: " + copy.ActiveInHierarchy + " body: " + (f.GetValue(copy.GetComponent<RigidBody>()) != null));
        copy.SetActive(false);
        Console.WriteLine("copy off body: " + (f.GetValue(copy.GetComponent<RigidBody>()) != null));
        var plain = new SceneObject("plain");
        var prb = plain.AddComponent<RigidBody>();
        plain.AddComponent<SphereCollider>();
        Console.WriteLine("plain body: " + (f.GetValue(prb) != null));
        plain.SetActive(false);
        Console.WriteLine("plain off body: " + (f.GetValue(prb) != null));
        var plain2 = new SceneObject("plain2");
        var prb2 = plain2.AddComponent<RigidBody>();
        prb2.DetectCollisions = false;
        Console.WriteLine("plain2 body: " + (f.GetValue(prb2) != null));
        plain2.SetActive(false);
        Console.WriteLine("plain2 off body: " + (f.GetValue(prb2) != null));
        var b = (Bullet)pools.GetItem("prefabs/weapons/WMBullet_Blue");
        b.StartMove(Vector3.Zero, Vector3.UnitX);
        w.Step();
        Assert.True(b.IsFire);
    }
}
