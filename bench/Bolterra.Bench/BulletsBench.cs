using System.Numerics;
using Bolterra.Configs;
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Common;
using GamePlay;
using View;

namespace Bolterra.Bench;

/// <summary>An arena with two robots and the six full bullet pools (120 bullets) in flight around them: time and bytes
/// per frame without shots or hits, and the bytes of one shot and of one hit, each measured apart; then whole demo
/// fights with their logic, their quiet frames, frames with shots and frames with hits reported apart.</summary>
public sealed class BulletsBench : IBench
{
    public string Name => "bullets";
    public string Description => "120 bullets around two robots: time and bytes per frame, per shot, per hit; then whole fights: quiet, shot and hit frames [rounds] [fights]";

    static readonly string[] Colors = { "Blue", "Green", "Pink", "Purple", "Red", "Yellow" };

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 8;
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
        GameSetup.Install(host);
        host.Scenes.Register("Bench", Arenas.All[1].Build);
        host.Scenes.LoadScene("Bench");

        var resources = new ResourcesManager();
        var location = Scenes.FindObjectOfType<LocationRoot>()!;
        var spawns = new List<PointData>();
        location.FillSpawnPoints(spawns);
        var bodies = new CharacterView[2];
        for (int i = 0; i < 2; i++)
        {
            bodies[i] = (CharacterView)new CharacterProvider(resources).GetCharacter(i == 0 ? "Robot_Vanguard" : "Robot_Brawler");
            bodies[i].Transform.SetParent(location.Transform, false);
            bodies[i].Transform.Position = spawns[i].Position;
            bodies[i].Transform.Rotation = EulerMath.FromEuler(spawns[i].Rotation);
        }
        var catalogue = resources.LoadResource<ConsumablesConfig>(ConsumablesConfig.AssetPath)!;
        var weapons = catalogue.Consumables.OfType<ConsumableWeaponConfig>().ToArray();
        var guns = new IWeaponView[2];
        for (int i = 0; i < 2; i++)
        {
            guns[i] = new WeaponProvider(resources).GetWeapon(weapons[0].PrefabName);
            bodies[i].Setup(new PlayerInfo((i + 1).ToString(), "b" + i, i, i == 0 ? TypeOfPlayer.Self : TypeOfPlayer.Bot, weapons[0].Uid, ""), bodies[1 - i], guns[i]);
        }
        var coroutine = new SceneObject("App").AddComponent<CoroutineEngine>();
        var pools = new ObjectPoolManager(resources);
        pools.Initialize();
        int hits = 0;
        var steady = new FrameSamples();
        var allocating = new List<(int Round, int Frame, long Bytes)>(4096);
        long used = 0;
        Action step = () =>
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            used = GC.GetAllocatedBytesForCurrentThread() - b0;
        };
        var fire = new WeaponFireManager(coroutine, pools) { OnBulletHit = (_, _, _) => hits++ };
        host.RunFrames(240); // robots settle, everything wakes
        int quietAllocating = 0;
        long quietBytes = 0;
        for (int f = 0; f < 300; f++) { step(); if (used > 0) { quietAllocating++; quietBytes += used; } }


        var shotBytes = new List<long>();
        var hitBytes = new List<long>();
        var volleyBytes = new List<long>();
        var hitFrames = new List<(long Quiet, long Hit)>();
        var single = weapons.First(w => w.FireMode == WeaponFireMode.SingleShot);
        // Round 0 warms the physics' query buffers and the effects and is not counted.
        for (int round = -1; round < rounds; round++)
        {
            // 120 bullets rising slowly past the robots' sides: sweeps among their bones, no hit.
            int n = 0;
            foreach (var color in Colors)
                for (int k = 0; k < 20; k++, n++)
                {
                    var b = (Bullet)pools.GetItem(WeaponFireManager.BulletsPath + BulletColors.BulletPrefix + color);
                    var body = bodies[n % 2];
                    float side = (n / 2) % 2 == 0 ? 1.3f : -1.3f;
                    var at = body.Transform.Position + new Vector3(side, 0.2f + (n % 10) * 0.08f, ((n / 4) % 5 - 2) * 0.35f);
                    b.SetOwner(bodies[1 - n % 2]);
                    b.SetSpeed(1f);
                    b.Hit += (_, _, _) => hits++;
                    b.StartMove(at, Vector3.UnitY);
                }
            // The volley's frames: 120 bodies enter the physics world, then the first sweeps.
            long v0 = Bytes(host.Step), v1 = Bytes(host.Step);
            if (round >= 0) volleyBytes.Add(v0 + v1);
            int hitsBefore = hits;
            for (int f = 0; f < 150; f++)
            {
                if (round < 0) { step(); continue; }
                steady.Measure(step);
                if (used > 0) allocating.Add((round, f, used));
            }
            if (hits != hitsBefore) Console.WriteLine($"  round {round}: {hits - hitsBefore} unexpected hits");
            host.RunFor(3.2); // every bullet back in its pool

            // One shot: the trigger pull itself (bullet from the pool, flash, sound request, self-release routine).
            long before = GC.GetAllocatedBytesForCurrentThread();
            fire.Shoot(single, bodies[0], guns[0]);
            long pull = GC.GetAllocatedBytesForCurrentThread() - before;
            long entry = Bytes(host.Step);
            if (round >= 0) shotBytes.Add(pull + entry);
            // One hit: a bullet one frame from the enemy's chest; the frame that resolves it, less a quiet frame.
            host.RunFor(3.2);
            var chest = bodies[1].GetBodyParts().First(p => p.BodyPartId == BodyPartId.Chest).Collider!.Bounds.Center;
            var hitter = fire.CreateBullet(single, bodies[0]);
            hitter.SetSpeed(60f);
            hitter.SetKnockChance(-1f);
            hitter.StartMove(chest - new Vector3(0, 0, 1.2f), Vector3.UnitZ);
            long quiet = Bytes(host.Step); // the stretch flown is of zero length on the first frame
            int h0 = hits;
            long withHit = Bytes(host.Step);
            if (hits > h0) { if (round >= 0) { hitBytes.Add(withHit); hitFrames.Add((quiet, withHit)); } }
            else Console.WriteLine($"  round {round}: no hit (bullet at {hitter.Transform.Position}, chest at {chest}, flying {hitter.IsFire})");
            host.RunFor(4.0); // the stagger ends, the effect is gone
        }

        Console.WriteLine($"  without bullets: {quietAllocating} of 300 frames allocated, {quietBytes} B in all");
        Console.WriteLine($"  steady frames that allocated: {allocating.Count} of {rounds * 150}" +
            string.Concat(allocating.Take(6).Select(a => $"  [round {a.Round} frame {a.Frame}: {a.Bytes} B]")));
        steady.Print("120 bullets in flight around two robots (headless, arena scene_002)");
        Console.WriteLine($"  bytes per shot   median {Median(shotBytes)} B   (a single shot: the trigger pull and the bullet's first frame)");
        Console.WriteLine($"  volley of 120 shots: its two frames allocate {Median(volleyBytes)} B (median), {volleyBytes.Count} volleys");
        Console.WriteLine($"  launch and hit frames of the hitting bullets: {string.Join(" ", hitFrames.Select(h => $"({h.Quiet} B, {h.Hit} B)"))}");
        Console.WriteLine($"  bytes per hit    median {Median(hitBytes)} B   ({hitBytes.Count} hits: hit record bones, pooled impact effect, stagger, damage mark)");
        return FightFrames.Run(args.Length > 1 && int.TryParse(args[1], out var fightCount) ? fightCount : 3);
    }

    static long Bytes(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static long Median(List<long> values) => values.Count == 0 ? -1 : values.OrderBy(v => v).ElementAt(values.Count / 2);
}
