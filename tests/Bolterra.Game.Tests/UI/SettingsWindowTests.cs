/*
 * Opens the settings window from the main menu of a started game and follows each switch through
 * the inventory count, GameSettings and the mixer level. The nested Game class starts a GameWorld
 * in a temporary directory, sets both switches, waits for the menu and then registers its
 * recorders, so counts begin at zero with the menu open. Open has to be called before Settings is
 * read. The remaining tests cover closing, the rule that one modal window shuts out another, and
 * the refusal of a foreign model.
 */
using Bolterra.Engine.Input;
using Bolterra.Game.Tests.Spine;
using Bolterra.Game.Tests.Support;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

/// <summary>The settings window over the real main menu of a whole start-up (the consent given ahead), driven by clicks.</summary>
public class SettingsWindowTests
{
    sealed class Game : IDisposable
    {
        public readonly GameWorld World;
        public readonly UITestDriver Driver;
        readonly string _dir;
        public readonly List<UICloseWindowMessage> CloseRequests = new();
        public readonly List<UIClosedWindowMessage> Closed = new();
        /// <summary>
        /// Counts the inventory updates announced since the menu opened. It serves to prove that
        /// something was not written, which the stored values alone cannot show.
        /// </summary>
        public int ConsumableUpdates;

        public Game(bool sound = true, bool music = true)
        {
            _dir = Directory.CreateTempSubdirectory("bolterra-settings-").FullName;
            File.WriteAllText(Path.Combine(_dir, "preferences.json"), "{\"LICENSE\": 1}");
            World = new GameWorld(_dir);
            Driver = new UITestDriver(World.Host);
            World.Host.Step();
            // Written before the recorders below are registered, so these two changes do not show
            // up in ConsumableUpdates.
            Root.GameSettings.IsSoundOn = sound;
            Root.GameSettings.IsMusicOn = music;
            Assert.True(World.Host.RunUntil(() => Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5), "the main menu never opened");
            World.Host.Step();
            Menu = Root.UIManager.OpenWindows.OfType<UIMainMenuController>().Single();
            // The window must be known to the manager before its first opening, or the click on
            // the settings button would have nothing to open.
            Assert.True(Root.UIManager.IsRegistered(LogicAtomWindow.GameSettings));
            var bus = Root.Dispatcher;
            bus.Register<UICloseWindowMessage>(CloseRequests.Add);
            bus.Register<UIClosedWindowMessage>(Closed.Add);
            bus.Register<UpdateConsumablesMessage>(_ => ConsumableUpdates++);
        }

        public GameRoot Root => World.Root;
        public readonly UIMainMenuController Menu;
        /// <summary>The settings controller, from its first opening on.</summary>
        public UISettingsController Settings { get; private set; } = null!;
        public IInventory Inventory => Root.UserProfile.Inventory.Inventory;
        public bool IsOpen => Root.UIManager.IsOpen(LogicAtomWindow.GameSettings);

        /// <summary>
        /// The cast is needed to reach the mixer. The lookup is asserted so that a parameter the
        /// mixer does not know fails here instead of passing off its out value as a level.
        /// </summary>
        public float MixerDb(string parameter)
        {
            Assert.True(((AudioManager)Root.AudioManager).Mixer.GetFloat(parameter, out float db));
            return db;
        }

        /// <summary>
        /// Goes through a real click, so it also fails while the menu is covered. The window must
        /// be open when the click returns, and the controller is looked up again at each opening.
        /// </summary>
        public void Open()
        {
            Driver.Click("SettingsButton");
            Assert.True(IsOpen, "the settings window did not open");
            Settings = Root.UIManager.OpenWindows.OfType<UISettingsController>().Single();
        }

        /// <summary>
        /// Down and up fall in separate steps, and a further step lets a closing finish before the
        /// caller asserts.
        /// </summary>
        public void Press(KeyCode key)
        {
            World.Host.Input.InjectKeyDown(key);
            World.Host.Step();
            World.Host.Input.InjectKeyUp(key);
            World.Host.Step();
            World.Host.Step();
        }

        public void Dispose()
        {
            World.Dispose();
            // Runs after the world is disposed; a file still held is tolerated and leaves the
            // directory behind.
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_settings_button_opens_the_modal_window_over_the_menu_showing_the_switches_and_writing_nothing(bool sound, bool music)
    {
        using var game = new Game(sound, music);
        game.Open();
        // Setting the switches to their first position must not count as a flip, or opening the
        // window alone would write to the inventory.
        Assert.Equal(0, game.ConsumableUpdates);
        // A switch is stored as a consumable: 1 for on, 0 for off.
        Assert.Equal(sound ? 1 : 0, game.Inventory.GetConsumableCount(GameSettings.SoundOn));
        Assert.Equal(music ? 1 : 0, game.Inventory.GetConsumableCount(GameSettings.MusicOn));

        var view = game.Settings.View!;
        Assert.Same(game.Root.GuiLayerHolder.GetLayer(GUILayer.TopWindows), view.Transform.Parent);
        // Position 0 is on, 1 is off.
        Assert.Equal(sound ? ButtonState.Active : ButtonState.Normal, view._soundSwitcher!._stateButtons[0].State);
        Assert.Equal(sound ? ButtonState.Normal : ButtonState.Active, view._soundSwitcher._stateButtons[1].State);
        Assert.Equal(music ? ButtonState.Active : ButtonState.Normal, view._musicSwitcher!._stateButtons[0].State);
        Assert.Equal(music ? ButtonState.Normal : ButtonState.Active, view._musicSwitcher._stateButtons[1].State);

        // The menu stays open beneath, but a player can no longer reach it.
        Assert.True(game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu));
        Assert.True(game.Menu.View!.SceneObject.ActiveInHierarchy);
        // The menu's button is still there and active, so the click is refused for what lies above
        // it, and the text of the exception confirms that reason.
        var covered = Assert.Throws<InvalidOperationException>(() => game.Driver.Click("ButtonPlay"));
        Assert.Contains("covered", covered.Message);
        foreach (var name in new[] { "SoundOnButton", "SoundOffButton", "MusicOnButton", "MusicOffButton", "CloseButton" })
            game.Driver.PointOf(game.Driver.FindButton(name));
    }

    [Theory]
    [InlineData("Sound", GameSettings.SoundOn, "VolumeFx")]
    [InlineData("Music", GameSettings.MusicOn, "VolumeMusic")]
    public void A_switch_writes_the_inventory_and_the_mixer_at_once_and_a_press_on_the_chosen_position_writes_nothing(string name, string uid, string parameter)
    {
        using var game = new Game();
        game.Open();
        // A delegate instead of a value, so that each later call reads the setting as it stands
        // after the clicks in between.
        Func<bool> setting = name == "Sound" ? () => game.Root.GameSettings.IsSoundOn : () => game.Root.GameSettings.IsMusicOn;
        // 0 dB leaves the sound unchanged, so this is the level of a switch that is on.
        Assert.Equal(0f, game.MixerDb(parameter), 3);

        game.Driver.Click(name + "OffButton");
        Assert.Equal(0, game.Inventory.GetConsumableCount(uid));
        Assert.False(setting());
        Assert.Equal(Bolterra.Engine.Audio.AudioMixer.SilenceDb, game.MixerDb(parameter), 3);
        Assert.Equal(1, game.ConsumableUpdates);

        // Off is already chosen, so the update count has to stay at 1.
        game.Driver.Click(name + "OffButton");
        Assert.Equal(1, game.ConsumableUpdates);

        game.Driver.Click(name + "OnButton");
        Assert.Equal(1, game.Inventory.GetConsumableCount(uid));
        Assert.True(setting());
        Assert.Equal(0f, game.MixerDb(parameter), 3);
        // One update for the flip to off and one for the flip back; the repeated press between
        // them added none.
        Assert.Equal(2, game.ConsumableUpdates);

        // The other switch was left alone, and the window stays open.
        string other = uid == GameSettings.SoundOn ? GameSettings.MusicOn : GameSettings.SoundOn;
        Assert.Equal(1, game.Inventory.GetConsumableCount(other));
        Assert.True(game.IsOpen);
    }

    [Fact]
    public void A_flip_reopens_as_it_was_left()
    {
        using var game = new Game();
        game.Open();
        game.Driver.Click("MusicOffButton");
        game.Driver.Click("CloseButton");
        game.Open();
        // Open has fetched the controller again, so this is the view of the second opening. The
        // music stands at position 1, off, because the flip was stored and did not live in the
        // destroyed view.
        Assert.Equal(ButtonState.Active, game.Settings.View!._musicSwitcher!._stateButtons[1].State);
        Assert.Equal(ButtonState.Active, game.Settings.View._soundSwitcher!._stateButtons[0].State);
    }

    public static IEnumerable<object[]> Closers => new[] { new object[] { "button" }, new object[] { "escape" } };

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_close_button_and_Escape_close_only_the_settings_window_with_Back(string how)
    {
        using var game = new Game();
        game.Open();
        var view = game.Settings.View!;
        var menuView = game.Menu.View!;
        if (how == "button") game.Driver.Click("CloseButton");
        else game.Press(KeyCode.Escape);

        Assert.False(game.IsOpen);
        // The request asks for the closing and the message below reports it. Each must come once,
        // so the key or the click is not handled twice.
        var request = Assert.Single(game.CloseRequests);
        Assert.Equal(LogicAtomWindow.GameSettings, request.WindowType);
        Assert.Equal(WindowResult.Back, request.WindowResult);
        var closed = Assert.Single(game.Closed);
        Assert.Same(game.Settings, closed.Window);
        Assert.Equal(WindowResult.Back, closed.Result);
        Assert.True(view.IsDestroyed);
        Assert.Null(game.Settings.View);

        Assert.True(game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu));
        // The same view instance shows that the menu was left standing and not closed and rebuilt.
        Assert.Same(menuView, game.Menu.View);
        Assert.True(menuView.SceneObject.ActiveInHierarchy);
        Assert.False(menuView.IsModePanelOpen);
        game.Driver.PointOf(game.Driver.FindButton("ButtonPlay"));
        // The next Escape belongs to the menu again: with nothing to close, it leaves the menu as it is.
        game.Press(KeyCode.Escape);
        Assert.True(game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu));
        // Still the one request from the settings window: the second Escape raised no other.
        Assert.Single(game.CloseRequests);
    }

    [Fact]
    public void While_it_is_open_a_second_opening_and_any_other_modal_window_are_dropped_but_plain_windows_still_open()
    {
        using var game = new Game();
        game.Open();
        var view = game.Settings.View!;
        var bus = game.Root.Dispatcher;

        // Raised on the bus because the settings button lies covered and cannot be clicked a
        // second time.
        bus.RaiseEvent(new UIOpenWindowMessage(new SettingsUIModel()));
        Assert.Same(view, game.Settings.View);
        Assert.Single(game.Root.GuiLayerHolder.GetLayer(GUILayer.TopWindows)!.Children, t => t.SceneObject.GetComponent<UISettingsView>() != null);

        // The last argument makes the model modal. While the settings are open such an opening is
        // dropped and logged, without an exception.
        bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Message, 0, true)));
        Assert.False(game.Root.UIManager.IsOpen(LogicAtomWindow.Message));
        Assert.Contains(game.World.Log.Entries, e => e.Message == "MODAL Message");

        // The same window type, now not modal, opens beside the settings, so it was the flag that
        // decided above and not the type.
        bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Message, 0, false)));
        Assert.True(game.Root.UIManager.IsOpen(LogicAtomWindow.Message));
        Assert.True(game.IsOpen);

        // Once it has closed, a modal window may open again.
        game.Driver.Click("CloseButton");
        Assert.False(game.IsOpen);
        // Checks two things at once: the menu's button can be reached again, and the closed window
        // no longer blocks a modal opening.
        game.Open();
    }

    [Fact]
    public void It_refuses_a_model_that_is_not_its_own_and_stays_closed()
    {
        using var game = new Game();
        var bus = game.Root.Dispatcher;
        // The window type is right but the model is not a SettingsUIModel, so the controller
        // refuses it and the exception comes out of RaiseEvent.
        Assert.Throws<ArgumentException>(() => bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.GameSettings, 0, true))));
        Assert.False(game.IsOpen);
        // A refused opening must not count as the open modal window, or this proper one would be
        // dropped.
        game.Open();
    }
}
