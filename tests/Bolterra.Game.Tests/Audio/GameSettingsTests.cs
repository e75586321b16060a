/*
 * Checks that the sound and music switches live as consumable counts in the inventory and that
 * they reach the mixer. Setting a switch writes its count, the inventory raises
 * UpdateConsumablesMessage on the dispatcher, and Changed follows; a change made directly in the
 * inventory refreshes the switch through the same dispatcher but leaves Changed silent. The last
 * class starts the whole game to check that the loaded profile, the settings and the menu music
 * work together.
 */
using Bolterra.Configs;
using Bolterra.Engine.Audio;
using Bolterra.Game.Tests.Spine;
using Bolterra.Messages;
using Bolterra.Profile;
using Dispatcher;

namespace Bolterra.Game.Tests.Audio;

public class GameSettingsTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// Inventory and GameSettings must share this dispatcher, since inventory changes reach the
    /// settings through it.
    /// </summary>
    readonly SystemDispatcher _bus = new();
    readonly Inventory _inventory;

    public GameSettingsTests() { _inventory = new Inventory(_bus); }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds initialised settings on top of a prepared inventory. Null leaves the switch out of
    /// the saved counts, which is a different case from a stored 0.
    /// </summary>
    GameSettings Settings(int? sound, int? music)
    {
        // A saved document whose counts hold only the given switches (a profile saved before a switch existed has none).
        var counts = new Dictionary<string, int> { ["SoftMoney"] = 10 };
        if (sound != null) counts[GameSettings.SoundOn] = sound.Value;
        if (music != null) counts[GameSettings.MusicOn] = music.Value;
        _inventory.Update(new Dictionary<string, object?> { [Inventory.ConsumablesKey] = System.Text.Json.JsonSerializer.Serialize(counts.Where(p => p.Value >= 0).ToDictionary()) });
        // A save's count below zero is refused on load, so a negative count reaches the switches only when written.
        _inventory.UpdateConsumables(counts.Where(p => p.Value < 0).ToArray());
        // Created after the inventory is filled, so Initialize has to read the counts already
        // there; no later message will deliver them.
        var s = new GameSettings(_inventory, _bus);
        s.Initialize();
        return s;
    }

    /// <summary>
    /// The rule is count &gt; 0, so 5 is on just like 1, while 0, -1 and a missing count are off.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(5, -1, true, false)]
    public void A_switch_is_on_when_its_count_is_above_zero_and_a_missing_one_is_off(int? sound, int? music, bool soundOn, bool musicOn)
    {
        var s = Settings(sound, music);
        Assert.Equal(soundOn, s.IsSoundOn);
        Assert.Equal(musicOn, s.IsMusicOn);
    }

    [Fact]
    public void Setting_a_switch_writes_its_count_raises_one_inventory_message_and_then_Changed()
    {
        var s = Settings(1, 1);
        var journal = new List<string>();
        // The handler reads the count from the inventory, so the entry also proves that the new
        // value is stored before the message goes out.
        _bus.Register<UpdateConsumablesMessage>(_ => journal.Add($"update music={_inventory.GetConsumableCount("MusicOn")}"));
        s.Changed += () => journal.Add($"changed music={s.IsMusicOn}");
        s.IsMusicOn = false;
        Assert.Equal(new[] { "update music=0", "changed music=False" }, journal);
        Assert.Equal(0, _inventory.GetConsumableCount("MusicOn"));

        // The same value again still writes and notifies.
        journal.Clear();
        s.IsMusicOn = false;
        Assert.Equal(new[] { "update music=0", "changed music=False" }, journal);
    }

    [Fact]
    public void Any_later_inventory_change_refreshes_the_switches_without_raising_Changed()
    {
        var s = Settings(1, 1);
        int changed = 0;
        s.Changed += () => changed++;
        // Goes round the property and straight to the inventory. Code that listens to Changed
        // alone is not told about such a change.
        _inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>("SoundOn", 0) });
        Assert.False(s.IsSoundOn);
        Assert.True(s.IsMusicOn);
        Assert.Equal(0, changed);
    }
}

/// <summary>
/// Uses the game's own composition root in place of hand-made parts. Each test unsubscribes the
/// manager in a finally block, so a failed assertion can't leave it listening; the world is
/// disposed after that.
/// </summary>
public class AudioStartUpTests
{
    [Fact]
    public void Start_up_applies_the_switches_of_the_loaded_profile_and_the_settings_drive_the_mixer()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var root = world.Root;
        var manager = (AudioManager)root.AudioManager;
        try
        {
            Assert.True(manager.Mixer.GetFloat("VolumeFx", out float fx));
            Assert.True(manager.Mixer.GetFloat("VolumeMusic", out float music));
            Assert.Equal(0f, fx, 3);    // the starter set switches both on
            Assert.Equal(0f, music, 3);

            root.GameSettings.IsMusicOn = false;
            // No step is needed: one assignment updates both the mixer parameter and the stored
            // count before it returns.
            manager.Mixer.GetFloat("VolumeMusic", out music);
            Assert.Equal(-80f, music);
            Assert.Equal(0, root.UserProfile.Inventory.Inventory.GetConsumableCount("MusicOn"));
            root.GameSettings.IsMusicOn = true;
            manager.Mixer.GetFloat("VolumeMusic", out music);
            Assert.Equal(0f, music, 3);
        }
        finally { manager.Unsubscribe(); }
    }

    [Fact]
    public void Leaving_the_loader_starts_the_menu_music()
    {
        using var world = new GameWorld();
        world.Host.Step();
        var manager = (AudioManager)world.Root.AudioManager;
        try
        {
            world.Root.Dispatcher.RaiseEvent(new SystemLoadingCompleteMessage());
            var menu = world.Host.Assets.Load<AudioClipConfig>(AudioConfigs.MusicMenu)!;
            // The clip is in place as soon as RaiseEvent returns. Only the volume needs time, and
            // the two seconds below let the fade-in reach the configured value exactly.
            Assert.Same(menu.Clip, manager.MusicSource!.Clip);
            world.Host.RunFor(2);
            Assert.Equal(menu.Volume, manager.MusicSource.Volume);
            Assert.True(world.Host.Audio.Headless!.LevelDb("MUSIC") > -40f);
        }
        finally { manager.Unsubscribe(); }
    }
}
