/*
 * Runs a looping one-robot show in the ragdoll test scene. Install prepares templates and weapon
 * names up front and returns the callback that lights the scene and adds the director. The
 * director's Update then drives a small state machine: Standing waits out a timer and knocks the
 * robot down, Down waits for fall, get-up and return to finish and shoots a limb off, Dead waits
 * and replaces the robot. The legs-gone callback moves the machine to Dead from outside Update's
 * own transitions, so the Down step has to recheck the state after each lost limb.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using View;

namespace Bolterra.Content.Dev;

/// <summary>--scene ragdoll: a robot knocked down again and again by forces on random bones; it lies, gets up where it
/// fell and flies back to its spot on its jets. After each return a limb is shot off, until both legs are gone and it
/// collapses; then the next robot takes its place.</summary>
public sealed class RagdollDevScene : IDevScene
{
    public string Name => "ragdoll";

    public Action<Scene> Install(EngineHost host)
    {
        RobotStage.Install(host);
        var weapons = DevGuns.WeaponPrefabs(host);
        return scene =>
        {
            RobotStage.Lights(scene, new Vector3(5.6f, 3.0f, -7.6f), new Vector3(0.5f, 2.0f, 1.5f), 58f);
            var director = new SceneObject("Director").AddComponent<RagdollShowDirector>();
            director.Weapons = weapons.ToArray();
        };
    }
}

/// <summary>Runs the knock-down, get-up, fly-back and limb-loss loop of the ragdoll test scene.</summary>
public sealed class RagdollShowDirector : Behaviour
{
    enum Step { Standing, Down, Dead }

    public string[] Weapons = Array.Empty<string>();
    public float StandSeconds = 1.2f;
    public float ForceMin = 3000f, ForceMax = 3800f;
    /// <summary>
    /// Taken from the front, one per completed return. The right hip comes last, after the left
    /// knee, so the robot keeps a leg to stand on through the earlier rounds.
    /// </summary>
    static readonly BodyPartId[] LimbOrder = { BodyPartId.LeftElbow, BodyPartId.Head, BodyPartId.LeftShoulder, BodyPartId.LeftKnee, BodyPartId.RightHip };

    CharacterView? _body;
    RagdollController? _ragdoll;
    CharacterCorrectPosition? _correct;
    Step _step;
    float _until;
    int _robot;
    int _limbs;
    /// <summary>
    /// True once the ragdoll has been seen busy since the last knock-down. It separates "not
    /// started yet" from "finished", which both read as not busy.
    /// </summary>
    bool _wasDown;

    public CharacterView? Body => _body;

    protected override void Start() => Spawn();

    void Spawn()
    {
        // Look and weapon advance together, each wrapping at its own length: with 3 looks and 2
        // weapons, pairs repeat after 6 robots.
        var look = RobotLook.All[_robot % RobotLook.All.Length];
        var weapon = Weapons.Length > 0 ? Weapons[_robot % Weapons.Length] : "";
        _robot++;
        _body = RobotStage.Robot(look.PrefabName, weapon, Vector3.Zero, 205f);
        _body.OnCriticalPartsDestroyed = OnBothLegsGone;
        var model = _body.Transform.GetChild(0).SceneObject;
        _ragdoll = model.GetComponent<RagdollController>();
        _correct = model.GetComponent<CharacterCorrectPosition>();
        _limbs = 0;
        _step = Step.Standing;
        // The first wait is half a second longer than later ones: 1.7 s with the default
        // StandSeconds.
        _until = Time.Elapsed + StandSeconds + 0.5f;
    }

    protected override void Update()
    {
        if (_body == null || _ragdoll == null || _correct == null) return;
        switch (_step)
        {
            case Step.Standing:
                if (Time.Elapsed >= _until) KnockDown();
                break;
            case Step.Down:
                bool busy = _ragdoll.IsFullRagdoll || _ragdoll.IsGettingUp || _correct.IsReturning;
                if (busy) { _wasDown = true; break; }
                if (!_wasDown) break;
                // Back on its spot: shoot a limb off, stand a moment, and knock it down again.
                _wasDown = false;
                if (_limbs < LimbOrder.Length) ShootOff(LimbOrder[_limbs++]);
                // ShootOff can end in OnBothLegsGone, which sets Dead and its own deadline.
                // Without this check the robot would be put back to Standing and never replaced.
                if (_step == Step.Down) { _step = Step.Standing; _until = Time.Elapsed + StandSeconds; }
                break;
            case Step.Dead:
                if (Time.Elapsed >= _until)
                {
                    Destroy(_body.SceneObject);
                    Spawn();
                }
                break;
        }
    }

    void KnockDown()
    {
        var bones = _ragdoll!.Bones;
        // Bones whose collider is missing or disabled are left out, so the push lands on a part
        // that still collides.
        var alive = bones.Where(b => b.Collider != null && b.Collider.Enabled).ToArray();
        var bone = alive[Engine.Platform.Random.Range(0, alive.Length)];
        // Within 70 degrees either side of +Z, so push.Z stays at or above about 0.34 and the
        // robot is thrown away from the camera, which stands at negative Z.
        float yaw = Engine.Platform.Random.Range(-70f, 70f) * MathF.PI / 180f;
        var push = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var force = push * Engine.Platform.Random.Range(ForceMin, ForceMax) + new Vector3(0, 900f, 0);
        Mark(bone, -push);
        _ragdoll.StartRagdoll(new[] { bone.Index }, force);
        _step = Step.Down;
        _wasDown = false;
    }

    /// <summary>An impact and a scorch mark where the push lands.</summary>
    void Mark(RagdollBone bone, Vector3 towardShooter)
    {
        var centre = bone.Collider is { } c ? c.Transform.TransformPoint(c.Center) : bone.Transform.Position;
        var point = centre + towardShooter * 0.15f;
        for (int i = 0; i < 3; i++)
            _body!.ApplyDamageVisualEffect(bone.BodyPartId, point + Engine.Platform.Random.InsideUnitSphere * 0.08f);
        var impact = Engine.Assets.Resources.Load<SceneObject>(EffectTemplates.ImpactPath);
        if (impact == null) return;
        var fx = Instantiate(impact, point, Quaternion.Identity);
        // Parented to the bone so the effect travels with the limb as the body falls.
        fx.Transform.SetParent(bone.Transform, true);
        fx.GetComponent<FxController>()?.Play();
    }

    void ShootOff(BodyPartId part)
    {
        var bone = _ragdoll!.GetBone(part);
        // Marked before the part is destroyed, on the side facing the camera. A missing bone skips
        // only the mark; the part is still destroyed.
        if (bone != null) Mark(bone, Vector3.Normalize(Camera() - bone.Transform.Position));
        _body!.DestroyBodyPart(part);
    }

    static Vector3 Camera() => Engine.Rendering.Camera.Main?.Transform.Position ?? new Vector3(0, 2, -8);

    void OnBothLegsGone(ICharacterView view)
    {
        Engine.Platform.Log.Info($"ragdoll scene: both legs gone at {Time.Elapsed:0.0} s, the robot collapses");
        view.Die();
        _step = Step.Dead;
        // Leaves the wreck lying for 4.5 s before Update destroys it and spawns the next robot.
        _until = Time.Elapsed + 4.5f;
    }
}
