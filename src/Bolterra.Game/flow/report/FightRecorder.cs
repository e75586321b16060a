using Bolterra.Configs;
using Bolterra.Engine.Ragdoll;
using Common;
using View;
using Time = Bolterra.Engine.Timing.Time;

namespace Bolterra;

/// <summary>Listens to one fight's events and writes them down for the fight report. It only subscribes: nothing it
/// does reaches back into the fight. Events after the first death (the end delay) are not the fight's any more and are
/// left out, but for those of the death's own moment (the killing hit's health change and part loss).</summary>
public sealed class FightRecorder : IDisposable
{
    readonly IPlayer[] _players;
    readonly GameMode _mode;
    readonly int _stage;
    readonly Func<float> _clock;
    readonly List<Action> _unsubscribe = new();
    // Room for a long fight's samples and marks made with the fight: a hit then never grows a list.
    readonly List<HealthSample> _samples = new(1024);
    readonly List<FightMark> _marks = new(256);
    readonly int[] _shots, _hits, _knockDowns;
    readonly float[] _taken, _startHealth, _health;
    readonly bool[] _down;
    readonly List<BodyPartId>[] _lost;
    readonly Dictionary<BodyPartId, float>[] _partMax;
    float _start;
    float? _end;
    bool _begun;
    FightReport? _report;

    public FightRecorder(IReadOnlyList<IPlayer> players, GameMode mode, int stage, Func<float>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(players);
        if (players.Count != 2) throw new ArgumentException($"A fight report is of two fighters, not {players.Count}.", nameof(players));
        _players = players.ToArray();
        _mode = mode;
        _stage = stage;
        _clock = clock ?? (() => Time.Elapsed);
        int n = _players.Length;
        _shots = new int[n];
        _hits = new int[n];
        _knockDowns = new int[n];
        _taken = new float[n];
        _startHealth = new float[n];
        _health = new float[n];
        _down = new bool[n];
        _lost = new List<BodyPartId>[n];
        _partMax = new Dictionary<BodyPartId, float>[n];
        _start = _clock();
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var p = _players[i];
            _lost[i] = new List<BodyPartId>(16);
            _partMax[i] = new Dictionary<BodyPartId, float>();
            foreach (var (bodyPart, data) in p.RobotConfig?.GetData() ?? new Dictionary<BodyPartId, BodyPartsHealthData>())
                if (data != null) _partMax[i][bodyPart] = data.health;
            _startHealth[i] = _health[i] = p.Health.Value;

            Action<IPlayer> shooting = _ => OnShooting(index);
            EventHandler<EventArgsGeneric<float, float, bool>> health = (_, e) => OnHealth(index, e.Object1);
            Action<BodyPartId> part = bp => OnPartDestroyed(index, bp);
            Action<PlayerInfo> died = _ => OnDied();
            p.Shooting += shooting;
            p.Health.ValueChanged += health;
            p.BodyPartDestroyed += part;
            p.Died += died;
            _unsubscribe.Add(() =>
            {
                p.Shooting -= shooting;
                p.Health.ValueChanged -= health;
                p.BodyPartDestroyed -= part;
                p.Died -= died;
            });
        }
    }

    /// <summary>The start signal: the clock starts here, with the first health sample. The bodies, when given, are
    /// watched for knock-downs.</summary>
    public void Begin(IReadOnlyList<ICharacterView>? bodies)
    {
        if (_begun || _report != null) return;
        _begun = true;
        _start = _clock();
        _samples.Clear();
        _samples.Add(new HealthSample(0f, _health[0], _health[1]));
        if (bodies == null) return;
        for (int i = 0; i < Math.Min(bodies.Count, _players.Length); i++)
        {
            var ragdoll = bodies[i]?.Transform.SceneObject.GetComponentInChildren<RagdollController>(includeInactive: true);
            if (ragdoll != null) Watch(i, ragdoll);
        }
    }

    void Watch(int index, RagdollController ragdoll)
    {
        Action hit = () => { if (ragdoll.IsFullRagdoll) KnockedDown(index); };
        Action up = () => _down[index] = false;
        Action last = () => { if (!ragdoll.IsFullRagdoll) _down[index] = false; };
        ragdoll.OnHit += hit;
        ragdoll.OnGetUpEnd += up;
        ragdoll.OnLastEvent += last;
        _unsubscribe.Add(() =>
        {
            ragdoll.OnHit -= hit;
            ragdoll.OnGetUpEnd -= up;
            ragdoll.OnLastEvent -= last;
        });
    }

    /// <summary>A robot falls: counted once per fall, however many hits land on it while it lies.</summary>
    public void KnockedDown(int index)
    {
        if (!Counts() || _down[index]) return;
        _down[index] = true;
        _knockDowns[index]++;
        _marks.Add(new FightMark(Now(), index, FightMarkKind.KnockDown, BodyPartId.None));
    }

    /// <summary>One bullet struck a robot: a hit for the one who fired it.</summary>
    public void OnBulletHit(BodyPartId part, PlayerInfo target, PlayerInfo damager)
    {
        if (!Counts() || target == null || damager == null || target.Uid == damager.Uid) return;
        int i = IndexOf(damager.Uid);
        if (i >= 0) _hits[i]++;
    }

    int IndexOf(string uid)
    {
        for (int i = 0; i < _players.Length; i++)
            if (_players[i].PlayerInfo.Uid == uid) return i;
        return -1;
    }

    void OnShooting(int index)
    {
        if (!Counts()) return;
        _shots[index] += BulletsPerShot(_players[index].WeaponConfig);
    }

    /// <summary>What one pull of the trigger fires.</summary>
    public static int BulletsPerShot(ConsumableWeaponConfig? weapon) =>
        weapon == null ? 1 : weapon.FireMode is WeaponFireMode.Shotgun or WeaponFireMode.Burst ? Math.Max(1, weapon.BulletsPerShot) : 1;

    void OnHealth(int index, float value)
    {
        if (!Counts()) return;
        float before = _health[index];
        if (value < before) _taken[index] += before - value;
        _health[index] = value;
        Sample();
    }

    void Sample()
    {
        float t = Now();
        var s = new HealthSample(t, _health[0], _health[1]);
        // Changes within one moment (a hit and its fall) make one sample.
        if (_samples.Count > 0 && _samples[^1].Time == t) _samples[^1] = s;
        else _samples.Add(s);
    }

    void OnPartDestroyed(int index, BodyPartId part)
    {
        // The event repeats on every hit that leaves the part at 0; the robot loses it once.
        if (!Counts() || !GamePlay.GamePlayManager.IsDetachable(part) || _lost[index].Contains(part)) return;
        _lost[index].Add(part);
        _marks.Add(new FightMark(Now(), index, FightMarkKind.PartLost, part));
    }

    void OnDied()
    {
        if (_end != null) return;
        _end = _clock();
    }

    float Now() => MathF.Max(0f, _clock() - _start);

    // Nothing after the moment of the first death belongs to the fight.
    bool Counts() => _report == null && (_end == null || _clock() <= _end.Value);

    /// <summary>The report, made once; the recorder stops listening.</summary>
    public FightReport Finish(bool won)
    {
        if (_report != null) return _report;
        if (!_begun) _samples.Add(new HealthSample(0f, _startHealth[0], _startHealth[1]));
        float seconds = MathF.Max(0f, (_end ?? _clock()) - _start);
        if (_samples.Count == 0 || _samples[^1].Time < seconds) _samples.Add(new HealthSample(seconds, _health[0], _health[1]));
        var fighters = new FighterReport[_players.Length];
        for (int i = 0; i < fighters.Length; i++)
        {
            var info = _players[i].PlayerInfo;
            fighters[i] = new FighterReport
            {
                Name = info.Name,
                RobotUid = info.RobotUid,
                WeaponUid = info.WeaponUId,
                Shots = _shots[i],
                Hits = _hits[i],
                DamageDealt = _taken[1 - i],
                DamageTaken = _taken[i],
                KnockDowns = _knockDowns[i],
                StartHealth = _startHealth[i],
                EndHealth = _health[i],
                MaxHealth = _players[i].Health.MaxValue,
                Parts = PartsOf(i),
                PartsLost = _lost[i].ToArray(),
            };
        }
        _report = new FightReport
        {
            Mode = _mode,
            Stage = _stage,
            Won = won,
            Seconds = seconds,
            Fighters = fighters,
            Samples = _samples.ToArray(),
            Marks = _marks.ToArray(),
        };
        Dispose();
        return _report;
    }

    Dictionary<BodyPartId, PartReport> PartsOf(int index)
    {
        var table = _players[index].PlayerInfo.BodyPartsHealthData;
        var parts = new Dictionary<BodyPartId, PartReport>();
        foreach (var (part, max) in _partMax[index])
        {
            float health = table.TryGetValue(part, out var d) && d != null ? d.health : max;
            float damage = max > 0f ? 1f - health / max : 0f;
            parts[part] = new PartReport(Math.Clamp(damage, 0f, 1f), GamePlay.GamePlayManager.IsDetachable(part) && health <= 0f);
        }
        // A forearm or shin goes with the upper arm or thigh it hangs from.
        foreach (var (child, parent) in Hanging)
            if (parts.TryGetValue(parent, out var p) && p.TornOff && parts.TryGetValue(child, out var c))
                parts[child] = c with { TornOff = true };
        return parts;
    }

    static readonly (BodyPartId Child, BodyPartId Parent)[] Hanging =
    {
        (BodyPartId.LeftElbow, BodyPartId.LeftShoulder),
        (BodyPartId.LeftKnee, BodyPartId.LeftHip),
        (BodyPartId.RightKnee, BodyPartId.RightHip),
    };

    public void Dispose()
    {
        foreach (var undo in _unsubscribe) undo();
        _unsubscribe.Clear();
    }
}
