using System.Collections;
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using View;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra;

/// <summary>Plays the game unattended, as a player would: it presses the windows' buttons and, in a fight, drags on
/// the aiming pad until the gun points at the opponent's chest and releases on the shooting pad. Everything goes
/// through injected fingers, never around the pads and buttons. Its waits count real time, so it also works a paused
/// game's buttons.</summary>
public sealed class DemoAutopilot : Behaviour
{
    public const string ObjectName = "DemoAutopilot";
    /// <summary>The autopilot's virtual finger, apart from real touches, the keyboard's and the tests'.</summary>
    public const int Finger = 80;
    /// <summary>Aim is good enough within this many degrees of the target.</summary>
    public const float AimTolerance = 1f;
    /// <summary>Frames a versus fight's drag is given to show: the longest input delay and one more.</summary>
    const int NetworkSettleFrames = 5;

    /// <summary>Buttons in the order the autopilot presses them when several are on screen. "NextButton" also
    /// continues from the tournament lobby.</summary>
    static readonly string[] MenuButtons = { "AcceptButton", "NextButton", "ButtonDuel", "ButtonPlay" };
    /// <summary>What it presses when it only fights the fights started for it: the consent and the result.</summary>
    static readonly string[] FightButtons = { "AcceptButton", "NextButton" };

    [NotCopied] readonly List<RaycastResult> _hits = new();
    /// <summary>Whether the next game started from the mode panel is a tournament (when it can be pressed at all).</summary>
    bool _tournamentNext;
    [NotCopied] readonly List<Button> _buttons = new();

    /// <summary>How many buttons and shots it has pressed: what the demo did, for logs and tests.</summary>
    public int Clicks { get; private set; }
    public int Shots { get; private set; }
    public int AimDrags { get; private set; }
    public int TournamentsStarted { get; private set; }
    /// <summary>Only fights (and presses the consent and the result's NEXT): the fight was started for it, a versus
    /// fight from the command line.</summary>
    public bool FightsOnly { get; set; }

    /// <summary>Puts the autopilot on an object of its own that survives scene changes.</summary>
    public static DemoAutopilot Install(EngineHost host)
    {
        host.MakeCurrent();
        var o = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<DemoAutopilot>();
    }

    protected override void Start() => StartRoutine(Drive());

    IEnumerator Drive()
    {
        while (true)
        {
            if (TryFight(out var fight))
            {
                yield return fight;
                continue;
            }
            bool pressed = false;
            // Once the tournament is open, duels and tournaments take turns.
            if (!FightsOnly && TryFindClickable("ButtonDuel", out var duel) && TryFindClickable("ButtonTournament", out var tournament))
            {
                bool tournamentNow = _tournamentNext;
                _tournamentNext = !_tournamentNext;
                if (tournamentNow) TournamentsStarted++;
                Clicks++;
                yield return Tap(tournamentNow ? tournament : duel);
                yield return new WaitForSecondsRealtime(0.6f);
                continue;
            }
            foreach (var name in FightsOnly ? FightButtons : MenuButtons)
            {
                if (!TryFindClickable(name, out var point)) continue;
                Clicks++;
                yield return Tap(point);
                pressed = true;
                break;
            }
            // Windows animate in and some take their buttons only a moment after they appear.
            yield return new WaitForSecondsRealtime(pressed ? 0.6f : 0.25f);
        }
    }

    bool TryFight(out IEnumerator? step)
    {
        step = null;
        // What it looks for is kept while it lasts: a fight's frames are measured for what the game allocates.
        if (_rig == null || !EngineObject.IsAlive(_rig)) _rig = EngineHost.RequireCurrent().FindObjectOfType<MobileControlRig>();
        var rig = _rig;
        if (rig == null || !rig.SceneObject.ActiveInHierarchy || rig.AimingPad == null || rig.ShootingPad == null) return false;
        if (rig != _fightRig || !Shown(_self) || !Shown(_bot)) FindFighters(rig);
        var (self, bot) = (_self, _bot);
        if (self == null || bot == null) return false;
        var weapon = self.GetComponentInChildren<WeaponView>();
        BodyPartCollider? chest = null;
        bot.SceneObject.GetComponentsInChildren(_parts);
        foreach (var part in _parts)
            if (part.BodyPartId == BodyPartId.Chest) chest = part;
        _parts.Clear();
        if (weapon == null || chest == null) return false;

        float error = Elevation(weapon.Direction) - Elevation(chest.Transform.Position - weapon.MuzzlePoint);
        if (MathF.Abs(error) > AimTolerance && float.IsFinite(error))
        {
            // A drag up lowers the arm's pitch angle by half its pixels, and a larger angle points lower.
            AimDrags++;
            // Over the network a command applies some ticks after it is given: it waits for the drag to show.
            bool versus = bot.PlayerInfo?.TypeOfPlayer == TypeOfPlayer.Other;
            step = Drag(CentreOf(rig.AimingPad), new Vector2(0, -2f * error), versus ? NetworkSettleFrames : 0);
        }
        else
        {
            Shots++;
            step = Tap(CentreOf(rig.ShootingPad));
        }
        return true;
    }

    [NotCopied] MobileControlRig? _rig, _fightRig;
    [NotCopied] CharacterView? _self, _bot;
    [NotCopied] readonly List<BodyPartCollider> _parts = new();

    static bool Shown(CharacterView? v) => v != null && EngineObject.IsAlive(v) && v.SceneObject.ActiveInHierarchy;

    void FindFighters(MobileControlRig rig)
    {
        _fightRig = rig;
        _self = _bot = null;
        foreach (var v in EngineHost.RequireCurrent().FindObjectsOfType<CharacterView>())
        {
            if (v.PlayerInfo?.TypeOfPlayer == TypeOfPlayer.Self) _self = v;
            // The computer, or in a versus fight the other person.
            else if (v.PlayerInfo?.TypeOfPlayer is TypeOfPlayer.Bot or TypeOfPlayer.Other) _bot = v;
        }
    }

    static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * (180f / MathF.PI);

    static Vector2 CentreOf(TouchPad pad) => (pad._rig ?? RectTransform.Of(pad.SceneObject)).ScreenRect.Center;

    [NotCopied] readonly Gesture _gesture = new();

    IEnumerator Tap(Vector2 p) => _gesture.Set(p, null, 0);

    // One move: the pad reports a movement only when it differs from the last frame's.
    IEnumerator Drag(Vector2 from, Vector2 by, int settleFrames) => _gesture.Set(from, from + by, settleFrames);

    /// <summary>The finger down, moved (for a drag), and up, a frame apart, then some frames for it to show. One
    /// instance serves every gesture, one at a time, so that playing allocates nothing.</summary>
    sealed class Gesture : IEnumerator
    {
        Vector2 _from, _to;
        bool _moves;
        int _step, _settle;

        public Gesture Set(Vector2 from, Vector2? to, int settleFrames)
        {
            _from = from;
            _to = to ?? from;
            _moves = to != null;
            _step = 0;
            _settle = settleFrames;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0: InputApi.InjectTouchBegin(Finger, _from); return true;
                case 1 when _moves: InputApi.InjectTouchMove(Finger, _to); return true;
                case 1:
                case 2 when _moves: InputApi.InjectTouchEnd(Finger); return true;
                default: return _settle-- > 0;
            }
        }

        public void Reset() => _step = 0;
    }

    /// <summary>The centre of the named button if a player could press it now: shown, enabled and not covered.</summary>
    bool TryFindClickable(string name, out Vector2 point)
    {
        point = default;
        var host = EngineHost.RequireCurrent();
        _buttons.Clear();
        _buttons.AddRange(host.FindObjectsOfType<Button>());
        foreach (var b in _buttons)
        {
            if (b.SceneObject.Name != name || !b.IsActiveAndEnabled || !b.SceneObject.ActiveInHierarchy || !b.IsInteractable()) continue;
            var rect = RectTransform.Of(b.SceneObject).ScreenRect;
            if (rect.IsEmpty) continue;
            var p = rect.Center;
            if (p.X < 0 || p.Y < 0 || p.X >= host.ScreenWidth || p.Y >= host.ScreenHeight) continue;
            _hits.Clear();
            UISystem.Get(host).RaycastAll(p, _hits);
            if (_hits.Count == 0 || !IsSelfOrChild(b.SceneObject, _hits[0].SceneObject)) continue;
            point = p;
            return true;
        }
        return false;
    }

    static bool IsSelfOrChild(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }
}
