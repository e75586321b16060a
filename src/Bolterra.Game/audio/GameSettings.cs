using Bolterra.Messages;
using Bolterra.Profile;
using Dispatcher;

namespace Bolterra;

/// <summary>The sound and music switches. They live in the inventory as the counts "SoundOn" and "MusicOn" (on when
/// above 0), so they are saved with the profile; this keeps a cache that every inventory change refreshes.</summary>
public class GameSettings : IGameSettings
{
    public const string SoundOn = "SoundOn";
    public const string MusicOn = "MusicOn";

    bool _isSoundOn;
    bool _isMusicOn;
    readonly IInventory _inventory;
    readonly IEventReceiver _receiver;

    public event Action? Changed;

    public GameSettings(IInventory inventory, IEventReceiver receiver)
    {
        _inventory = inventory;
        _receiver = receiver;
        _receiver.Register<UpdateConsumablesMessage>(OnUpdateConsumables);
    }

    void OnUpdateConsumables(UpdateConsumablesMessage message) => Initialize();

    public void Initialize()
    {
        _isSoundOn = _inventory.GetConsumableCount(SoundOn) > 0;
        _isMusicOn = _inventory.GetConsumableCount(MusicOn) > 0;
    }

    public bool IsSoundOn
    {
        get => _isSoundOn;
        set => Set(ref _isSoundOn, SoundOn, value);
    }

    public bool IsMusicOn
    {
        get => _isMusicOn;
        set => Set(ref _isMusicOn, MusicOn, value);
    }

    void Set(ref bool cache, string uid, bool value)
    {
        cache = value;
        _inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(uid, value ? 1 : 0) });
        Changed?.Invoke();
    }
}
