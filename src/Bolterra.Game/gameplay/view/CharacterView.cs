/*
 * Joins the parts of one robot on its root object: aiming, limbs, body-part colliders, jet flames
 * and a record of damage. The model must already hang under the root when Setup runs, since Setup
 * finds the parts by searching the children. PreparePieces may then copy limbs ahead of time.
 * DestroyBodyPart hides a limb, throws its copy by way of ThrowOff, records the loss and reports
 * critical damage. Die hands the bones over to physics.
 */
using System.Numerics;
using Bolterra;
using Bolterra.Engine.Animation;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>A robot's body on screen: the root object and, under it, the robot model.</summary>
public interface ICharacterView : IDisposable
{
    Transform Transform { get; }
    PlayerInfo? PlayerInfo { get; }
    EnemyTarget? Target { get; }
    Action<ICharacterView>? OnCriticalPartsDestroyed { get; set; }
    void Setup(PlayerInfo playerInfoSelf, ICharacterView? enemyView, IWeaponView? weapon);
    void SetAiming(float value);
    BodyPartCollider[] GetBodyParts();
    void DestroyBodyPart(BodyPartId part);
    void SetupJetParticles(ParticleSystem particleSystemTemplate);
    void PlayJet(bool isPlayJet);
    void ApplyDamageVisualEffect(BodyPartId chosenPart, Vector3 hitInfoPoint);
    void Die();
}

public class CharacterView : Behaviour, ICharacterView
{
    /// <summary>The physics layer of a dead robot's bones.</summary>
    public const int DeadLayer = 10;

    [NotCopied] BodyPartCollider[] _bodyPartColliders = Array.Empty<BodyPartCollider>();
    [NotCopied] CharacterAimingHandler? _characterAimingHandler;
    [NotCopied] JetPlaceholdder[] _jetPlaceholders = Array.Empty<JetPlaceholdder>();
    [NotCopied] SkeletonManager? _skeletonManager;
    [NotCopied] DamageMap? _damageMap;
    [NotCopied] PlayerInfo? _playerInfo;
    [NotCopied] EnemyTarget? _target;
    /// <summary>
    /// Null until PreparePieces or the first throw creates it; thrown pieces stay in the list,
    /// marked as thrown.
    /// </summary>
    [NotCopied] List<DetachedLimb.Piece>? _pieces;
    /// <summary>
    /// Working list that DetachedLimb.Spawn fills and clears, kept here so that throws can reuse
    /// it.
    /// </summary>
    [NotCopied] List<Bolterra.Engine.Physics.Collider>? _colliderScratch;

    public PlayerInfo? PlayerInfo => _playerInfo;
    public EnemyTarget? Target => _target;
    public Action<ICharacterView>? OnCriticalPartsDestroyed { get; set; }
    public DamageMap? DamageMap => _damageMap;
    public SkeletonManager? Skeleton => _skeletonManager;

    /// <summary>
    /// Starts a fresh damage map, so losses recorded earlier no longer count. A null weapon is
    /// allowed; without a placeholder the error is logged and the weapon is left where it was.
    /// </summary>
    public void Setup(PlayerInfo playerInfoSelf, ICharacterView? enemyView, IWeaponView? weapon)
    {
        _characterAimingHandler = GetComponentInChildren<CharacterAimingHandler>(includeInactive: true);
        _skeletonManager = GetComponentInChildren<SkeletonManager>(includeInactive: true);
        _damageMap = new DamageMap();
        _playerInfo = playerInfoSelf;
        _characterAimingHandler?.SetupEnemy(enemyView);
        _target = _characterAimingHandler?.Target;
        var placeholder = GetComponentInChildren<WeaponPlaceholder>(includeInactive: true);
        if (placeholder == null) Log.Error("WEAPON PLACEHOLDER NOT FOUND");
        _bodyPartColliders = GetBodyParts();
        if (weapon != null && placeholder != null) weapon.Transform.SetParent(placeholder.Transform, false);
    }

    /// <summary>The pieces made ahead for the limbs that can be shot off.</summary>
    public IReadOnlyList<DetachedLimb.Piece> Pieces => (IReadOnlyList<DetachedLimb.Piece>?)_pieces ?? Array.Empty<DetachedLimb.Piece>();

    /// <summary>Makes the pieces of the limbs still on that can be shot off (a fight's robots, once set up), so
    /// shooting one off allocates next to nothing.</summary>
    public void PreparePieces()
    {
        // Needs the skeleton that Setup finds. An existing list, even an empty one, ends the call,
        // so the limbs are not copied twice.
        if (_pieces != null || _skeletonManager == null) return;
        _pieces = new List<DetachedLimb.Piece>();
        _colliderScratch = new List<Bolterra.Engine.Physics.Collider>(64);
        foreach (var part in _skeletonManager._parts)
        {
            // A limb lost earlier has been switched off by the skeleton, so it gets no piece.
            if (part?.gameObject is not { ActiveInHierarchy: true } limb || !GamePlay.FightRules.IsDetachable(part.bodyParts)) continue;
            if (DetachedLimb.Prepare(limb, this) is { } piece) _pieces.Add(piece);
        }
    }

    void ThrowOff(SceneObject limb)
    {
        _pieces ??= new List<DetachedLimb.Piece>();
        _colliderScratch ??= new List<Bolterra.Engine.Physics.Collider>();
        DetachedLimb.Piece? piece = null;
        // Matches only a piece that has not been thrown, as a piece can be thrown once.
        foreach (var p in _pieces) if (p.Limb == limb && !p.Thrown) piece = p;
        // Reached when no piece was made ahead. The limb is already hidden by now, so this copy
        // starts switched off and Spawn turns it on. It joins the list like the prepared ones.
        if (piece == null && DetachedLimb.Prepare(limb, this) is { } made) _pieces.Add(piece = made);
        if (piece != null) DetachedLimb.Spawn(piece, this, _pieces, _colliderScratch);
    }

    /// <summary>
    /// The value is a change, not an angle: it is halved, negated and added to the current angle,
    /// so 2 adds -1 and two such calls add -2.
    /// </summary>
    public void SetAiming(float value)
    {
        _characterAimingHandler ??= GetComponentInChildren<CharacterAimingHandler>(includeInactive: true);
        if (_characterAimingHandler != null) _characterAimingHandler.angleX += value * -0.5f;
    }

    public BodyPartCollider[] GetBodyParts() => GetComponentsInChildren<BodyPartCollider>();

    /// <summary>A limb shot off falls as a piece of its own (<see cref="DetachedLimb"/>); off for parts lost in an
    /// earlier fight, which are simply missing.</summary>
    public bool ThrowsLimbs { get; set; } = true;

    /// <summary>
    /// Does nothing for a part the skeleton lacks, or before the skeleton is known. The damage map
    /// and the critical callback are updated only for parts that pass this check.
    /// </summary>
    public void DestroyBodyPart(BodyPartId part)
    {
        if (_skeletonManager == null || !_skeletonManager.ContainsBodyPart(part)) return;
        var limb = _skeletonManager.GetPartObject(part)?.gameObject;
        // Must be read before DestroyPart, which switches the limb off; asked afterwards, it would
        // always be false. It also keeps a limb that is already hidden from being thrown a second
        // time.
        bool throwIt = ThrowsLimbs && limb != null && limb.ActiveInHierarchy;
        _skeletonManager.DestroyPart(part);
        if (throwIt) ThrowOff(limb!);
        // Only the first collider with this id is switched off, from the array Setup stored.
        foreach (var c in _bodyPartColliders)
        {
            if (c.BodyPartId != part) continue;
            // Nothing can hit that bone again.
            if (c.Collider != null) c.Collider.Enabled = false;
            break;
        }
        _damageMap ??= new DamageMap();
        _damageMap.ApplyDamage(part);
        // Comes last, so the handler sees the limb hidden and the damage recorded. It is called
        // again for each later loss while the map is still critical.
        if (_damageMap.IsCritical()) OnCriticalPartsDestroyed?.Invoke(this);
    }

    /// <summary>
    /// Gives each holder its own copy of the flame, so the template itself is never parented to the
    /// robot.
    /// </summary>
    public void SetupJetParticles(ParticleSystem particleSystemTemplate)
    {
        _jetPlaceholders = GetComponentsInChildren<JetPlaceholdder>(includeInactive: true);
        foreach (var holder in _jetPlaceholders)
        {
            var copy = EngineObject.Instantiate(particleSystemTemplate);
            holder.SetupJetParticles(copy);
        }
    }

    public void PlayJet(bool isPlayJet)
    {
        // Searches again when SetupJetParticles has not run or found no holders. A holder without
        // a flame ignores both calls.
        if (_jetPlaceholders.Length == 0) _jetPlaceholders = GetComponentsInChildren<JetPlaceholdder>(includeInactive: true);
        foreach (var holder in _jetPlaceholders)
        {
            if (isPlayJet) holder.Play();
            else holder.Stop();
        }
    }

    /// <summary>
    /// Silently does nothing when the part, its object or its DamageFX is missing.
    /// </summary>
    public void ApplyDamageVisualEffect(BodyPartId chosenPart, Vector3 hitInfoPoint)
    {
        var part = _skeletonManager?.GetPartObject(chosenPart);
        if (part?.gameObject == null) return;
        var fx = part.gameObject.GetComponent<DamageFX>();
        if (fx == null) return;
        // The hit point goes from world space into the limb's own space, so the mark stays in
        // place on the limb as it moves.
        fx.Hit(fx.Transform.InverseTransformPoint(hitInfoPoint), 1f, 1f, 1f, 1f, 1f);
    }

    public void Die()
    {
        // Prefers the ragdoll known to the first stored collider, then searches the children. With
        // no ragdoll at all, only the death effect plays.
        var first = _bodyPartColliders.Length > 0 ? _bodyPartColliders[0] : GetComponentInChildren<BodyPartCollider>(includeInactive: true);
        var ragdoll = first?.Ragdoll ?? GetComponentInChildren<RagdollController>(includeInactive: true);
        if (ragdoll != null)
        {
            foreach (var bone in ragdoll.Bones)
            {
                // Frees each bone from animation control so that it falls under gravity.
                bone.Rigidbody.IsKinematic = false;
                bone.Rigidbody.UseGravity = true;
                bone.Transform.SceneObject.Layer = DeadLayer;
            }
            // The controller and the animator are switched off so that they stop driving bones
            // that physics now moves.
            ragdoll.Enabled = false;
            var animator = ragdoll.GetComponent<Animator>();
            if (animator != null) animator.Enabled = false;
        }
        // Looked up here if Setup has not run, so the death effect can still play.
        _skeletonManager ??= GetComponentInChildren<SkeletonManager>(includeInactive: true);
        _skeletonManager?.PlayDeathFx();
    }

    public void Dispose() { }
}
