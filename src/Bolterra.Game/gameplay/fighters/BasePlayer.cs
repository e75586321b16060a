using Bolterra.Configs;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Ragdoll;
using Common;
using Dispatcher;
using Messages;

namespace Bolterra;

public abstract class BasePlayer : IPlayer
{
    public const string ConfigsPath = "configs/consumables/";

    public event Action<IPlayer>? Shooting;
    public event Action<float>? Aiming;
    public event Action<PlayerInfo>? Died;
    public event Action<BodyPartId>? BodyPartDestroyed;

    public PlayerInfo PlayerInfo { get; }
    public ConsumableRobotConfig RobotConfig { get; }
    public ConsumableWeaponConfig WeaponConfig { get; }
    public CurrMaxValues<float> Health { get; }
    public bool Invulbarable { get; private set; }

    readonly SystemDispatcher _dispatcher;

    /// <summary>A fighter whose configurations come from <paramref name="resources"/>, the fight's manager (without
    /// one, from the game's standard manager).</summary>
    protected BasePlayer(PlayerInfo playerInfo, SystemDispatcher dispatcher, IResourcesManager? resources = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        PlayerInfo = playerInfo ?? throw new ArgumentNullException(nameof(playerInfo));
        resources ??= new ResourcesManager();

        // A fighter cannot exist without its robot (its maximum health) or its weapon: such a uid is broken data.
        WeaponConfig = resources.LoadResource<ConsumableWeaponConfig>(ConfigsPath + playerInfo.WeaponUId)
            ?? throw new AssetFormatException(ConfigsPath + playerInfo.WeaponUId, 0, "no weapon configuration for the fighter " + playerInfo.Uid);
        RobotConfig = resources.LoadResource<ConsumableRobotConfig>(ConfigsPath + playerInfo.RobotUid)
            ?? throw new AssetFormatException(ConfigsPath + playerInfo.RobotUid, 0, "no robot configuration for the fighter " + playerInfo.Uid);

        // A table that already holds entries carries part damage over from an earlier fight.
        if (PlayerInfo.BodyPartsHealthData.Count == 0)
            foreach (var (part, data) in RobotConfig.GetData())
                PlayerInfo.BodyPartsHealthData[part] = data;

        SetIsInvulbarable(false);
        Health = new CurrMaxValues<float>(RobotConfig.BaseHealth);
        if (PlayerInfo.GetHealth != null) Health.Value = PlayerInfo.GetHealth();
        // Subscribed last, so the initial values raise nothing.
        Health.ValueChanged += OnHealthChanged;
    }

    void OnHealthChanged(object? sender, EventArgsGeneric<float, float, bool> e)
    {
        _dispatcher.RaiseEvent(new PlayerHealthChangedMessage(PlayerInfo.Uid, Health));
        if (Health.Value == 0f) Die();
    }

    public void SetIsInvulbarable(bool value)
    {
        Invulbarable = value;
        PlayerInfo.SetIsInvulnarable(value);
    }

    public void Shoot() => Shooting?.Invoke(this);

    public void Aim(float value) => Aiming?.Invoke(value);

    public void SetDamage(float value, BodyPartId part)
    {
        Health.Value -= value;
        if (!PlayerInfo.BodyPartsHealthData.TryGetValue(part, out var data) || data == null) return;
        data.health = MathF.Max(0f, data.health - value);
        // Raised on every call that leaves the part at 0, also when it was at 0 already.
        if (data.health == 0f) BodyPartDestroyed?.Invoke(part);
    }

    public void Die() => Died?.Invoke(PlayerInfo);

    public void Dispose()
    {
        Shooting = null;
        Aiming = null;
    }
}
