using System.Collections;
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using FSM;
using GamePlay;
using View;
using EngineRandom = System.Random;

namespace Bolterra.Bench;

/// <summary>Can a new player win their first duel? A human-like pilot (a reaction delay, aim noise, drags spread over
/// a tenth of a second, fire tapped when the aim looks right) plays the first duel of a fresh profile, many times, at
/// two frame rates; it prints the win rate and how long the player's robot stood.</summary>
public sealed class FairnessBench : IBench
{
    public string Name => "fairness";
    public string Description => "N first duels (default 200) of a human-like pilot at 60 and 20 fps: win rate, time standing";

    const double FightLimitSeconds = 240;

    public int Run(string[] args)
    {
        int duels = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
        int workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);
        var rates = args.Contains("--60") ? new[] { 60 } : args.Contains("--20") ? new[] { 20 } : new[] { 60, 20 };
        Console.WriteLine($"fairness: {duels} first duels per frame rate, human-like pilot (reaction {HumanPilot.ReactionSeconds * 1000:F0} ms, " +
            $"aim noise {HumanPilot.AimNoiseDegrees:F1}°), {workers} hosts in parallel");
        var summary = new List<string>();
        foreach (int fps in rates)
        {
            var results = new DuelResult[duels];
            int next = -1;
            var threads = new Thread[workers];
            for (int w = 0; w < workers; w++)
            {
                threads[w] = new Thread(() =>
                {
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < duels) results[i] = PlayFirstDuel(1000 + i, fps);
                }, 64 * 1024 * 1024);
                threads[w].Start();
            }
            foreach (var t in threads) t.Join();

            int played = results.Count(r => r.Finished), wins = results.Count(r => r.Won);
            double winRate = 100.0 * wins / duels;
            double standing = played == 0 ? 0 : results.Where(r => r.Finished).Average(r => r.StandingShare) * 100.0;
            var lengths = results.Where(r => r.Finished).Select(r => r.FightSeconds).OrderBy(x => x).ToArray();
            double median = lengths.Length == 0 ? 0 : lengths[lengths.Length / 2];
            Console.WriteLine($"  {fps} fps: {wins} won, {played - wins} lost, {duels - played} unfinished; " +
                $"player's robot standing {standing:F0} % of the fight; median fight {median:F0} s; " +
                $"damage dealt {results.Average(r => r.DamageDealt):F0}, taken {results.Average(r => r.DamageTaken):F0} (mean); " +
                $"{results.Average(r => r.Shots):F0} shots ({100.0 * results.Sum(r => r.Hits) / Math.Max(1, results.Sum(r => r.Shots)):F0} % hit), {results.Average(r => r.Knockdowns):F1} knock-downs of the player (mean)");
            summary.Add($"win rate at {fps} fps: {winRate:F0} %");
        }
        foreach (var line in summary) Console.WriteLine(line);
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        return 0;
    }

    record struct DuelResult(bool Finished, bool Won, double StandingShare, double FightSeconds, float DamageDealt, float DamageTaken, int Shots, int Knockdowns, int Hits);

    static DuelResult PlayFirstDuel(int seed, int fps)
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-fair").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"LICENSE\": 1 }");
            using var host = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false, Seed = seed });
            // A window's frames: the fight runs its fixed ticks, as many as each frame owes.
            var loop = new FrameLoop();
            GameSetup.Install(host);
            host.Scenes.LoadScene(GameSetup.FirstScene);
            var pilot = HumanPilot.Install(host, seed);

            BaseGameFSMObject? Fight()
            {
                var root = host.FindObjectOfType<Bootstrapper>()?.Root;
                return root == null ? null : ((GameFSM)root.FsmManager.Fsm).CurrentState as BaseGameFSMObject;
            }
            GamePlayManager? Manager() => Fight()?.FightManager as GamePlayManager;
            if (!host.RunUntil(() => Manager()?.IsRunning == true, 60)) return default;
            var m = Manager()!;
            var players = Fight()!.BattleSettings!.Players;
            var selfModel = m.CharacterViews[0].Transform.GetChild(0);
            var ragdoll = selfModel.SceneObject.GetComponent<RagdollController>();
            var correct = selfModel.SceneObject.GetComponent<CharacterCorrectPosition>();
            float selfStart = players[0].Health.Value, botStart = players[1].Health.Value;
            int hits = 0;
            m.BulletHit += (_, target, damager) => { if (damager.TypeOfPlayer == TypeOfPlayer.Self && target.TypeOfPlayer == TypeOfPlayer.Bot) hits++; };

            int frames = 0, standing = 0, knockdowns = 0;
            bool wasDown = false;
            double start = host.Time.Elapsed;
            while (m.IsRunning && host.Time.Elapsed - start < FightLimitSeconds)
            {
                loop.Run(host, 1.0 / fps);
                frames++;
                bool down = ragdoll != null && (ragdoll.IsFullRagdoll || ragdoll.IsGettingUp);
                if (down && !wasDown) knockdowns++;
                wasDown = down;
                if (!down && correct?.Flight == null) standing++;
            }
            bool finished = players[0].Health.Value <= 0f || players[1].Health.Value <= 0f;
            return new DuelResult(finished, players[1].Health.Value <= 0f && players[0].Health.Value > 0f,
                frames == 0 ? 0 : (double)standing / frames, host.Time.Elapsed - start,
                botStart - players[1].Health.Value, selfStart - players[0].Health.Value, pilot.Shots, knockdowns, hits);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>Plays like a person new to the game: it sees the fight a reaction time late, waits while its robot is down
/// or on its way back, drags the aiming pad toward the opponent's chest with some error (one thumb stroke at a time),
/// and taps the shooting pad once the gun looks on target and the weapon is ready. The menus it passes with plain taps
/// on their buttons.</summary>
public sealed class HumanPilot : Behaviour
{
    public const float ReactionSeconds = 0.25f;
    public const float AimNoiseDegrees = 1.5f;
    /// <summary>What a person sees as on target, in degrees of elevation.</summary>
    public const float OnTargetDegrees = 2f;
    const int Finger = 81;
    const float MaxDragPixels = 160f;

    [NotCopied] EngineRandom _random = new(1);
    [NotCopied] readonly List<RaycastResult> _hits = new();
    // What the pilot saw, frame by frame: the time and the elevation error of the gun against its aim point.
    [NotCopied] readonly Queue<(float Time, float Error)> _seen = new();
    [NotCopied] float _aimOffset;

    public int Shots { get; private set; }

    public static HumanPilot Install(EngineHost host, int seed)
    {
        host.MakeCurrent();
        var o = new SceneObject("HumanPilot");
        SceneObject.DontDestroyOnLoad(o);
        var pilot = o.AddComponent<HumanPilot>();
        pilot._random = new EngineRandom(seed);
        return pilot;
    }

    protected override void Start() => StartRoutine(Drive());

    float Gaussian()
    {
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    IEnumerator Drive()
    {
        while (true)
        {
            var rig = EngineHost.RequireCurrent().FindObjectOfType<MobileControlRig>();
            if (rig != null && rig.SceneObject.ActiveInHierarchy && rig.AimingPad != null && rig.ShootingPad != null)
            {
                yield return Fight(rig);
                continue;
            }
            foreach (var name in new[] { "AcceptButton", "NextButton", "ButtonDuel", "ButtonPlay" })
            {
                if (!TryFindClickable(name, out var point)) continue;
                yield return Tap(point);
                break;
            }
            yield return new WaitForSecondsRealtime(0.6f);
        }
    }

    IEnumerator Fight(MobileControlRig rig)
    {
        CharacterView? self = null, bot = null;
        foreach (var v in EngineHost.RequireCurrent().FindObjectsOfType<CharacterView>())
        {
            if (v.PlayerInfo?.TypeOfPlayer == TypeOfPlayer.Self) self = v;
            else if (v.PlayerInfo?.TypeOfPlayer == TypeOfPlayer.Bot) bot = v;
        }
        var weapon = self?.GetComponentInChildren<WeaponView>();
        var rate = self?.PlayerInfo == null ? 1f
            : (Bolterra.Engine.Assets.Resources.Load<Bolterra.Configs.ConsumableWeaponConfig>("configs/consumables/" + self.PlayerInfo.WeaponUId)?.RateOfFire ?? 1f);
        float readyAt = 0f;
        var model = self != null && self.Transform.ChildCount > 0 ? self.Transform.GetChild(0).SceneObject : null;
        var ragdoll = model?.GetComponent<RagdollController>();
        var back = model?.GetComponent<CharacterCorrectPosition>();
        _seen.Clear();
        _aimOffset = Gaussian() * AimNoiseDegrees;
        while (rig.SceneObject.ActiveInHierarchy && self != null && bot != null && weapon != null && EngineObject.IsAlive(bot))
        {
            BodyPartCollider? chest = null;
            foreach (var part in bot.GetBodyParts())
                if (part.BodyPartId == BodyPartId.Chest) chest = part;
            if (chest == null) break;
            float now = Time.UnscaledElapsed;
            // Its robot down, getting up or flying back: a person waits for it to stand before aiming again.
            if (ragdoll != null && (ragdoll.IsFullRagdoll || ragdoll.IsGettingUp) || back?.Flight != null)
            {
                _seen.Clear();
                yield return null;
                continue;
            }
            float error = Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint) + _aimOffset;
            _seen.Enqueue((now, error));
            // Act on what was seen a reaction time ago.
            float? seen = null;
            while (_seen.Count > 0 && _seen.Peek().Time <= now - ReactionSeconds) seen = _seen.Dequeue().Error;
            if (seen is not { } e || !float.IsFinite(e))
            {
                yield return null;
                continue;
            }
            if (MathF.Abs(e) > OnTargetDegrees)
            {
                // A drag up lowers the arm's pitch angle by half its pixels; a person over- or undershoots a little.
                // One thumb stroke goes so far; a bigger correction takes more than one.
                float pixels = Math.Clamp(-2f * e * (1f + 0.2f * Gaussian()), -MaxDragPixels, MaxDragPixels);
                yield return Drag(CentreOf(rig.AimingPad!), new Vector2(0, pixels));
                // The result of a drag is seen a reaction time later.
                yield return new WaitForSecondsRealtime(ReactionSeconds);
                _seen.Clear();
                continue;
            }
            if (now >= readyAt)
            {
                Shots++;
                yield return Tap(CentreOf(rig.ShootingPad!));
                // A person does not know the exact rate of fire: they tap again a little after it.
                readyAt = Time.UnscaledElapsed + rate + ReactionSeconds * (0.5f + (float)_random.NextDouble());
                _aimOffset = Gaussian() * AimNoiseDegrees;
                continue;
            }
            yield return null;
        }
    }

    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    static Vector2 CentreOf(TouchPad pad) => (pad._rig ?? RectTransform.Of(pad.SceneObject)).ScreenRect.Center;

    static IEnumerator Tap(Vector2 p)
    {
        Bolterra.Engine.Input.Input.InjectTouchBegin(Finger, p);
        yield return null;
        Bolterra.Engine.Input.Input.InjectTouchEnd(Finger);
        yield return null;
    }

    // A drag spread over about a tenth of a second, one move a frame.
    static IEnumerator Drag(Vector2 from, Vector2 by)
    {
        Bolterra.Engine.Input.Input.InjectTouchBegin(Finger, from);
        yield return null;
        int steps = Math.Max(1, (int)MathF.Round(0.1f / MathF.Max(Time.UnscaledDeltaTime, 1e-3f)));
        for (int s = 1; s <= steps; s++)
        {
            Bolterra.Engine.Input.Input.InjectTouchMove(Finger, from + by * (s / (float)steps));
            yield return null;
        }
        Bolterra.Engine.Input.Input.InjectTouchEnd(Finger);
        yield return null;
    }

    bool TryFindClickable(string name, out Vector2 point)
    {
        point = default;
        var host = EngineHost.RequireCurrent();
        foreach (var b in host.FindObjectsOfType<Button>())
        {
            if (b.SceneObject.Name != name || !b.IsActiveAndEnabled || !b.SceneObject.ActiveInHierarchy || !b.IsInteractable()) continue;
            var rect = RectTransform.Of(b.SceneObject).ScreenRect;
            if (rect.IsEmpty) continue;
            var p = rect.Center;
            if (p.X < 0 || p.Y < 0 || p.X >= host.ScreenWidth || p.Y >= host.ScreenHeight) continue;
            _hits.Clear();
            UISystem.Get(host).RaycastAll(p, _hits);
            if (_hits.Count == 0) continue;
            for (var t = _hits[0].SceneObject.Transform; t != null; t = t.Parent)
                if (t.SceneObject == b.SceneObject) { point = p; return true; }
        }
        return false;
    }
}
