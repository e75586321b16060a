using Bolterra;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Profile;
using View;

namespace GamePlay;

/// <summary>Turns what hurts a fighter into damage on their record: bullet hits (by weapon, body part and the
/// computer's easing), the arena's damage volumes, lost critical parts and leaving the arena.</summary>
sealed class FightDamage
{
    readonly IReadOnlyList<IPlayer> _players;
    readonly IInventory _inventory;
    readonly int? _replayStars;
    readonly FightOutcome _outcome;
    ICharacterView[] _bodies = Array.Empty<ICharacterView>();
    ArenaBounds _bounds;

    /// <summary>A replay goes by <paramref name="replayStars"/>, the stars of its recording; a live fight (null) by the
    /// inventory, as the fight goes on.</summary>
    public FightDamage(IReadOnlyList<IPlayer> players, IInventory inventory, int? replayStars, FightOutcome outcome)
    {
        _players = players;
        _inventory = inventory;
        _replayStars = replayStars;
        _outcome = outcome;
    }

    /// <summary>The person the computer goes easy on; none in a fight between two people.</summary>
    public IPlayer? Self { get; set; }
    public FightFeedback? Feedback { get; set; }

    public void Spawned(ICharacterView[] bodies, ArenaBounds bounds)
    {
        _bodies = bodies;
        _bounds = bounds;
    }

    public void OnHit(BodyPartId part, PlayerInfo target, PlayerInfo damager)
    {
        if (target == null || damager == null || target.Invulnarable) return;
        float damage = 0f;
        var attacker = FindByUid(damager.Uid);
        if (attacker != null) damage = attacker.WeaponConfig.Damage;
        damage *= FightRules.DamageFactor(part);
        // The computer goes easy on a player with few stars (a person does not).
        if (Self != null && damager.TypeOfPlayer == TypeOfPlayer.Bot)
            damage *= FightRules.OpponentDamageFactor(_replayStars ?? _inventory.GetConsumableCount(Economy.Star));
        FindByUid(target.Uid)?.SetDamage(damage, part);
        if (Feedback != null && BodyOf(target) is { } body) Feedback.OnHit(body, part, damage, damager.TypeOfPlayer == TypeOfPlayer.Self);
    }

    // A robot that leaves the arena (a body flung off the floor falls for ever) is destroyed and loses, as a fall
    // would in any arena: no fight may run without end.
    public void KeepInsideArena()
    {
        for (int i = 0; i < _bodies.Length; i++)
        {
            var view = _bodies[i];
            if (view?.PlayerInfo == null || view.Transform == null) continue;
            var fighter = FindByUid(view.PlayerInfo.Uid);
            if (fighter == null || !(fighter.Health.Value > 0f)) continue;
            if (_bounds.Holds(view)) continue;
            Log.Warning($"{view.PlayerInfo.Name} left the arena and is destroyed");
            fighter.SetDamage(fighter.Health.Value, BodyPartId.Spine);
        }
    }

    public void OnBodyPartDestroyed(IPlayer player, ICharacterView body, BodyPartId part)
    {
        if (!FightRules.IsDetachable(part)) return;
        body.DestroyBodyPart(part);
        if (player.PlayerInfo.TypeOfPlayer != TypeOfPlayer.Self) _outcome.PartDestroyed();
    }

    public void OnCriticalPartsDestroyed(ICharacterView view)
    {
        var fighter = view.PlayerInfo == null ? null : FindByUid(view.PlayerInfo.Uid);
        fighter?.SetDamage(fighter.Health.Value, BodyPartId.Spine);
    }

    public void OnVolumeHit(DamageCollider volume, CharacterView view, BodyPartId part)
    {
        var fighter = view.PlayerInfo == null ? null : FindByUid(view.PlayerInfo.Uid);
        fighter?.SetDamage(volume.Damage, part);
    }

    ICharacterView? BodyOf(PlayerInfo info)
    {
        foreach (var view in _bodies)
            if (view?.PlayerInfo != null && view.PlayerInfo.Uid == info.Uid) return view;
        return null;
    }

    // Asked every frame: by index, as a foreach over the list's interface makes an enumerator each time.
    IPlayer? FindByUid(string uid)
    {
        for (int i = 0; i < _players.Count; i++)
            if (_players[i].PlayerInfo.Uid == uid) return _players[i];
        return null;
    }
}
