/*
 * Runs the main menu inside a started game and checks what the player sees and what the menu
 * raises. Each test builds a nested Menu, which prepares a temporary directory, starts a GameWorld
 * on it and runs until the menu window is open. Handlers on the game's dispatcher collect messages
 * in one list, emptied at the end of that constructor, so a test sees what its own clicks and keys
 * set off. Tests act through the driver, injected input or raised messages, then read the view,
 * the profile, the FSM state and the list. Profile data that the menu judges on opening must go in
 * through the constructor's callback.
 */
using Bolterra.Engine.Input;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Spine;
using Bolterra.Game.Tests.Support;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI.Model;
using Dispatcher;
using FSM;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

/// <summary>The main menu as a player reaches it: a whole start-up with the consent given ahead, then the real window.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Owns one running game and its temporary directory, so a test holds it in a using. Once the
    /// constructor returns, the window is open, its controller is found and the message list is
    /// empty.
    /// </summary>
    sealed class Menu : IDisposable
    {
        public readonly GameWorld Game;
        public readonly UITestDriver Driver;
        readonly string _dir;
        /// <summary>
        /// Filled by the handlers registered in the constructor, in the order the messages arrive.
        /// Openings of the main menu itself are left out, while its closings are recorded.
        /// </summary>
        public readonly List<object> Messages = new();

        /// <param name="before">Runs on the profile after start-up and before the menu opens.</param>
        public Menu(Action<IUserProfile>? before = null)
        {
            _dir = Directory.CreateTempSubdirectory("bolterra-menu-").FullName;
            // Must be on disk before the GameWorld is built on this directory, or the start-up
            // would not find the consent and the wait for the menu below would run out.
            File.WriteAllText(Path.Combine(_dir, "preferences.json"), "{\"LICENSE\": 1}");
            Game = new GameWorld(_dir);
            Driver = new UITestDriver(Game.Host);
            Game.Host.Step();
            // Has to run before the wait below: the menu decides the tournament lock as it opens,
            // so stars written afterwards would leave the lock on.
            before?.Invoke(Game.Root.UserProfile);
            var bus = Game.Root.Dispatcher;
            bus.Register<SystemOpenWeaponsMessage>(Messages.Add);
            bus.Register<SystemOpenRobotsMessage>(Messages.Add);
            // The window's state is read inside the handler, at the moment the start message
            // arrives. A check made after the click could not tell whether the window closed
            // before the message or after it.
            bus.Register<SystemStartGameMessage>(m => { Messages.Add(m); ClosedWhenStarted = !Game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu); });
            bus.Register<CloseApplicationMessage>(Messages.Add);
            bus.Register<UIOpenWindowMessage>(m => { if (m.Model.TypeWindow != LogicAtomWindow.MainMenu) Messages.Add(m); });
            bus.Register<UICloseWindowMessage>(Messages.Add);
            // The limit turns a start-up that never reaches the menu into a failure with this text
            // instead of an endless loop.
            Assert.True(Game.Host.RunUntil(() => Game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5), "the main menu never opened");
            Game.Host.Step();
            Controller = Game.Root.UIManager.OpenWindows.OfType<UIMainMenuController>().Single();
            // The start-up's own traffic (the loader's close) is not the menu's.
            Messages.Clear();
        }

        /// <summary>
        /// Stays null until a start message arrives, and Assert.True also fails on null, so a test
        /// that checks it proves both that a start was asked for and that the window was closed by
        /// then.
        /// </summary>
        public bool? ClosedWhenStarted { get; private set; }
        public readonly UIMainMenuController Controller;
        /// <summary>
        /// Read from the controller at each use, because the controller drops its view when the
        /// window closes. A view kept in a local goes stale after a close and a new opening.
        /// </summary>
        public UIMainMenuView View => Controller.View!;
        public IInventory Inventory => Game.Root.UserProfile.Inventory.Inventory;
        public object? State => ((GameFSM)Game.Root.FsmManager.Fsm).CurrentState;

        /// <summary>
        /// Plays a whole key press. Down and up fall in separate steps, so code that waits for
        /// either edge gets to see it, and one more step lets the effects settle before the caller
        /// asserts.
        /// </summary>
        public void Release(KeyCode key)
        {
            Game.Host.Input.InjectKeyDown(key);
            Game.Host.Step();
            Game.Host.Input.InjectKeyUp(key);
            Game.Host.Step();
            Game.Host.Step();
        }

        public void Dispose()
        {
            Game.Dispose();
            // Deleted after the game is disposed, so that the game is done with the directory. A
            // file still held raises an IOException, which is swallowed so that leftovers do not
            // fail the test; other exceptions pass through.
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sets the star count rather than adding to it: UpdateConsumables stores the number given, as
    /// seen further down where 7 followed by 8 is shown as 8.
    /// </summary>
    static void SetStars(IUserProfile p, int stars) =>
        p.Inventory.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(UIMainMenuController.StarUid, stars) });

    [Fact]
    public void A_start_up_lands_on_the_menu_with_the_players_panel_filled_and_the_selected_robot_standing_still_in_the_menus_scene()
    {
        using var menu = new Menu();
        Assert.IsType<MainMenuFSMObject>(menu.State);
        var view = menu.View;
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.False(view.IsModePanelOpen);
        Assert.Equal(menu.Game.Root.UserProfile.Info.Name, view._nameInputField!.Value);
        Assert.Equal("0", view._stars!.Value);
        Assert.Equal(menu.Inventory.GetConsumableCount(UIMainMenuController.SoftMoneyUid).ToString(), view._money!.Value);
        // Rules out an empty agreement above: with no money in the profile, both sides would read
        // 0 and the comparison would prove nothing.
        Assert.NotEqual("0", view._money.Value);
        // The results are thrown away, so this loop fails just when a button cannot be found or
        // given a point; nothing is clicked.
        foreach (var name in new[] { "ButtonPlay", "ButtonInventory", "ButtonShop", "SettingsButton", "ButtonClose" })
            menu.Driver.PointOf(menu.Driver.FindButton(name));

        // The robot stands on the model place of the menu's scene, with every rigid body held still.
        var body = menu.Controller.ShowcaseModel!;
        var root = menu.Game.Host.FindObjectOfType<MainMenuRoot>()!;
        Assert.Same(root._parentForModel, body.Transform.Parent);
        Assert.Equal(MainMenuFSMObject.MenuSceneName, body.Transform.SceneObject.Scene!.Name);
        var bodies = body.Transform.SceneObject.GetComponentsInChildren<RigidBody>(true);
        Assert.All(bodies, rb => Assert.True(rb.IsKinematic && !rb.UseGravity));
        // Ties the log to the scene: the number after RB must equal the count of bodies found
        // under the model, so three bodies need the entry "RB 3".
        Assert.Contains(menu.Game.Log.Entries, e => e.Message == "RB " + bodies.Length);
        // The flags checked above do not prove that the robot rests, so its position is compared
        // before and after a run, with a tolerance of 0.001 units.
        var before = body.Transform.Position;
        menu.Game.Host.RunFor(1);
        Assert.True(System.Numerics.Vector3.Distance(before, body.Transform.Position) < 1e-3f, "the showcase robot moved");
        // A camera in the menu's scene sees it.
        var camera = root.SceneObject.Scene!.GetRootObjects().Select(o => o.GetComponent<Bolterra.Engine.Rendering.Camera>()).Single(c => c != null)!;
        // Aims 1.2 above the model's position, on the body rather than at the feet. In viewport
        // coordinates 0.5 is the middle, so 0.3 to 0.7 means near the centre of the picture. The
        // check on Z is needed because a point behind the camera could project into the same
        // range.
        var seen = camera.WorldToViewportPoint(body.Transform.Position + new System.Numerics.Vector3(0, 1.2f, 0));
        Assert.InRange(seen.X, 0.3f, 0.7f);
        Assert.InRange(seen.Y, 0.3f, 0.7f);
        Assert.True(seen.Z > 0);
    }

    /// <summary>
    /// Pairs each button with the type it must raise; ButtonInventory leads to the weapons and
    /// ButtonShop to the robots. ButtonPlay has no row because it opens the mode panel and raises
    /// none of the recorded messages.
    /// </summary>
    public static IEnumerable<object[]> Buttons => new[]
    {
        new object[] { "ButtonInventory", typeof(SystemOpenWeaponsMessage) },
        new object[] { "ButtonShop", typeof(SystemOpenRobotsMessage) },
        new object[] { "ButtonClose", typeof(CloseApplicationMessage) },
        new object[] { "SettingsButton", typeof(UIOpenWindowMessage) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_raises_its_one_message(string button, Type message)
    {
        using var menu = new Menu();
        menu.Driver.Click(button);
        // An inventory's state takes over at once: the menu's close and the inventory's opening are the hand-over.
        var raised = Assert.Single(menu.Messages, m => m is not (UICloseWindowMessage { WindowType: LogicAtomWindow.MainMenu }
            or UIOpenWindowMessage { Model: WeaponsInventoryUIModel or RobotsInventoryUIModel }));
        Assert.IsType(message, raised);
        // The two inventory messages match no case, as their type is all that is checked. The
        // other two are examined for what they carry.
        switch (raised)
        {
            case CloseApplicationMessage quit:
                Assert.Equal(0, quit.ExitCode);
                // Raising the message is not enough: the host must have acted on it by the time
                // the click returns.
                Assert.True(menu.Game.Host.HasQuit);
                break;
            case UIOpenWindowMessage open:
                var model = Assert.IsType<SettingsUIModel>(open.Model);
                Assert.Equal(LogicAtomWindow.GameSettings, model.TypeWindow);
                Assert.True(model.IsModal);
                Assert.Equal(0, model.Id);
                break;
        }
    }

    [Fact]
    public void Play_then_Duel_closes_the_window_first_and_then_asks_for_a_duel()
    {
        using var menu = new Menu();
        // The mode buttons cannot be found until Play has opened the panel, so a test that picks a
        // mode has to click Play first.
        Assert.False(menu.Driver.HasButton("ButtonDuel"));
        menu.Driver.Click("ButtonPlay");
        Assert.True(menu.View.IsModePanelOpen);
        Assert.Empty(menu.Messages);
        menu.Driver.Click("ButtonDuel");
        // Picked out by type because the window's closing may stand in the same list.
        var start = Assert.Single(menu.Messages.OfType<SystemStartGameMessage>());
        Assert.Equal(GameStates.GameDuel, start.GameStates);
        Assert.True(menu.ClosedWhenStarted);
        Assert.Null(menu.Controller.View);
    }

    [Fact]
    public void With_the_mode_unlocked_Play_then_Tournament_asks_for_a_tournament()
    {
        // Five stars is the smallest count that unlocks the mode, and it has to be there before
        // the menu opens.
        using var menu = new Menu(p => SetStars(p, 5));
        menu.Driver.Click("ButtonPlay");
        menu.Driver.Click("ButtonTournament");
        var start = Assert.Single(menu.Messages.OfType<SystemStartGameMessage>());
        Assert.Equal(GameStates.GameTournament, start.GameStates);
        Assert.True(menu.ClosedWhenStarted);
    }

    /// <summary>
    /// unlockAfter is the tournament count expected once the menu has opened. Below five stars the
    /// text names the rest, so 3 stars give 5 - 3 = 2, and 4 stars switch to the wording for a
    /// single duel. With 5 or 12 stars the opening itself writes the count of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "Win 5 more duels to unlock Tournament mode!")]
    [InlineData(3, 0, true, "Win 2 more duels to unlock Tournament mode!")]
    [InlineData(4, 0, true, "Win one more duel to unlock Tournament mode!")]
    [InlineData(5, 1, false, "Take part in a tournament consisting of a series of battles")]
    [InlineData(12, 1, false, "Take part in a tournament consisting of a series of battles")]
    // Once written, the unlock stays when the stars fall again.
    [InlineData(1, 1, false, "Take part in a tournament consisting of a series of battles")]
    public void The_tournament_opens_at_five_stars_for_good(int stars, int unlockAfter, bool locked, string description)
    {
        // True just for the row with 1 star and an unlock of 1. So few stars would not make the
        // menu write the unlock, so it is seeded here; for 5 and 12 stars it is not, which proves
        // that the menu wrote it.
        bool alreadyUnlocked = stars < 5 && unlockAfter == 1;
        using var menu = new Menu(p =>
        {
            SetStars(p, stars);
            if (alreadyUnlocked) p.Inventory.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(UIMainMenuController.TournamentUid, 1) });
        });
        var view = menu.View;
        Assert.Equal(unlockAfter, menu.Inventory.GetConsumableCount(UIMainMenuController.TournamentUid));
        Assert.Equal(description, view._tournamentDiscription!.Value);
        Assert.Equal(locked, view._tournamentLock!.ActiveSelf);
        menu.Driver.Click("ButtonPlay");
        if (locked)
        {
            // The locked button can be found but not pressed: the driver throws instead of
            // ignoring the click. The text is checked because the driver also throws for other
            // reasons, such as a covered button.
            var refused = Assert.Throws<InvalidOperationException>(() => menu.Driver.Click("ButtonTournament"));
            Assert.Contains("not interactable", refused.Message);
            Assert.Empty(menu.Messages.OfType<SystemStartGameMessage>());
        }
        else Assert.True(menu.Driver.FindButton("ButtonTournament").IsInteractable());
    }

    [Fact]
    public void The_unlock_is_written_once_and_saved_with_the_inventory()
    {
        using var menu = new Menu(p => SetStars(p, 6));
        int updates = 0;
        // Registered after the first opening, which has already written the unlock for 6 stars, so
        // the counter covers the second opening alone.
        menu.Game.Root.Dispatcher.Register<UpdateConsumablesMessage>(_ => updates++);
        // A second opening finds the pair and writes nothing.
        menu.Game.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        menu.Game.Root.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.MainMenu, 0, false)));
        Assert.Equal(0, updates);
        var saved = new Dictionary<string, object?>();
        menu.Game.Root.UserProfile.FillData(saved);
        // Searching the serialised text finds the identifier at whatever depth FillData put it, so
        // the test does not depend on the layout of the save.
        Assert.Contains(UIMainMenuController.TournamentUid, System.Text.Json.JsonSerializer.Serialize(saved));
    }

    [Fact]
    public void While_open_an_inventory_update_refreshes_the_counters_and_the_name_but_not_the_lock()
    {
        using var menu = new Menu();
        // Set before the inventory update on purpose: it is that update which makes the open menu
        // read the name again.
        menu.Game.Root.UserProfile.Info.Name = "Rust Bucket";
        menu.Inventory.UpdateConsumables(new[]
        {
            new KeyValuePair<string, int>(UIMainMenuController.StarUid, 7),
            new KeyValuePair<string, int>(UIMainMenuController.SoftMoneyUid, 12345),
        });
        var view = menu.View;
        Assert.Equal("7", view._stars!.Value);
        Assert.Equal("12345", view._money!.Value);
        Assert.Equal("Rust Bucket", view._nameInputField!.Value);
        // Seven stars are past the limit of five, yet the lock and the stored count stay as they
        // were, because the unlock is decided when the menu opens and not on an update.
        Assert.True(view._tournamentLock!.ActiveSelf);
        Assert.Equal(0, menu.Inventory.GetConsumableCount(UIMainMenuController.TournamentUid));

        // Closed, it listens no more; opened anew, it shows the counts and unlocks.
        menu.Game.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        menu.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(UIMainMenuController.StarUid, 8) });
        // Checked on the view kept from before the close, since the controller no longer offers it
        // once the window is closed.
        Assert.Equal("7", view._stars.Value);
        menu.Game.Root.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.MainMenu, 0, false)));
        // Read without a step in between: the window has been opened by the time RaiseEvent
        // returns.
        Assert.Equal("8", menu.View._stars!.Value);
        Assert.False(menu.View._tournamentLock!.ActiveSelf);
    }

    /// <summary>
    /// The rows hold what a text field might alter: tags, nothing at all, other scripts and blanks
    /// alone. Each must come back character for character.
    /// </summary>
    [Theory]
    [InlineData("<b>Boss</b> [red]")]
    [InlineData("")]
    [InlineData("Пилот Иванов")]
    [InlineData("機械の戦士")]
    [InlineData("   ")]
    public void The_name_field_stores_what_was_typed_as_it_stands_and_shows_it_literally(string typed)
    {
        using var menu = new Menu();
        var field = menu.View._nameInputField!;
        // With rich text off, the tags in the first row are drawn as plain characters instead of
        // turning the name bold.
        Assert.False(field.TextComponent!.RichText);
        field.ActivateInputField();
        menu.Game.Host.Step();
        // The name from the start-up is selected and deleted first, so that the typed text
        // replaces it instead of joining it. For the empty row this deletion is the whole edit, as
        // InjectText then adds nothing.
        field.SelectAll();
        menu.Game.Host.Input.InjectKeyDown(KeyCode.Delete);
        menu.Game.Host.Step();
        menu.Game.Host.Input.InjectKeyUp(KeyCode.Delete);
        menu.Game.Host.Input.InjectText(typed);
        menu.Game.Host.Step();
        // Enter ends the edit.
        menu.Release(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(typed, menu.Game.Root.UserProfile.Info.Name);
        Assert.Equal(typed, field.Value);
        Assert.Equal(typed, field.TextComponent.Value);
        Assert.Empty(menu.Messages);
    }

    [Fact]
    public void A_very_long_name_is_kept_whole_and_an_edit_without_change_keeps_a_name_the_field_cannot_hold()
    {
        // 9 characters repeated 200 times make 1800, so the one typed character below must bring
        // the stored name to 1801; a length limit anywhere on the way would show.
        string longName = string.Concat(Enumerable.Repeat("Megatron-", 200));
        using (var menu = new Menu(p => p.Info.Name = longName))
        {
            var field = menu.View._nameInputField!;
            Assert.Equal(longName, field.Value);
            field.ActivateInputField();
            menu.Game.Host.Input.InjectText("!");
            menu.Game.Host.Step();
            field.DeactivateInputField();
            Assert.Equal(longName.Length + 1, menu.Game.Root.UserProfile.Info.Name.Length);
        }
        // Name cleaning drops line breaks, so the field cannot carry this name. Focusing and
        // leaving without typing must not write the field's text back, or the profile would end up
        // with "TwoLines".
        using (var menu = new Menu(p => p.Info.Name = "Two\nLines"))
        {
            var field = menu.View._nameInputField!;
            field.ActivateInputField();
            menu.Game.Host.Step();
            field.DeactivateInputField();
            Assert.Equal("Two\nLines", menu.Game.Root.UserProfile.Info.Name);
        }
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Backspace)]
    public void Escape_or_Backspace_hides_the_open_mode_panel_and_does_nothing_else(KeyCode key)
    {
        using var menu = new Menu();
        menu.Driver.Click("ButtonPlay");
        Assert.True(menu.View.IsModePanelOpen);
        menu.Release(key);
        Assert.False(menu.View.IsModePanelOpen);
        Assert.True(menu.Game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu));
        Assert.IsType<MainMenuFSMObject>(menu.State);
        // The panel is part of the menu window, so hiding it must not go through a window close,
        // which would be recorded here.
        Assert.Empty(menu.Messages);
        // With the panel closed, the key does nothing at all.
        menu.Release(key);
        Assert.True(menu.Game.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu));
        Assert.True(menu.Driver.HasButton("ButtonPlay"));
        Assert.Empty(menu.Messages);
        Assert.False(menu.Game.Host.HasQuit);
    }

    [Fact]
    public void The_panels_back_button_hides_it_and_Backspace_while_typing_edits_the_name_only()
    {
        using var menu = new Menu();
        menu.Driver.Click("ButtonPlay");
        menu.Driver.Click("ModeBackButton");
        Assert.False(menu.View.IsModePanelOpen);
        Assert.Empty(menu.Messages);

        var field = menu.View._nameInputField!;
        field.ActivateInputField();
        menu.Game.Host.Step();
        // With the caret at the end, one Backspace takes off just the last character, which leaves
        // "Playe" of the start-up's name.
        field.CaretPosition = field.Value.Length;
        // Opened by a direct call, as a click on Play could take the focus from the field.
        // Backspace now has two possible takers, the field and the panel, and the field must win.
        menu.View.ShowModePanel();
        menu.Release(KeyCode.Backspace);
        Assert.True(menu.View.IsModePanelOpen);
        Assert.Equal("Playe", field.Value);
    }

    [Fact]
    public void Without_a_model_place_in_the_scene_the_robot_is_not_left_behind_and_the_menu_still_works()
    {
        using var menu = new Menu();
        var bus = menu.Game.Root.Dispatcher;
        // The window is closed before its model place is destroyed, so the check below shows that
        // closing removes the robot and that the next opening starts without one.
        bus.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.MainMenu, WindowResult.Yes));
        var root = menu.Game.Host.FindObjectOfType<MainMenuRoot>()!;
        Bolterra.Engine.Scene.EngineObject.Destroy(root.SceneObject);
        menu.Game.Host.Step();
        Assert.Null(menu.Game.Host.FindObjectOfType<View.CharacterView>());
        bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.MainMenu, 0, false)));
        menu.Game.Host.Step();
        // The missing place is logged and not thrown: the window opens, builds no robot that stays
        // in the scene and leaves ShowcaseModel null.
        Assert.True(menu.Game.Log.Contains("no MainMenuRoot"));
        Assert.Null(menu.Game.Host.FindObjectOfType<View.CharacterView>());
        Assert.Null(menu.Controller.ShowcaseModel);
        menu.Driver.Click("ButtonInventory");
        // Filtered by type because this test's own close message is already in the list.
        Assert.IsType<SystemOpenWeaponsMessage>(Assert.Single(menu.Messages.OfType<SystemOpenWeaponsMessage>()));
    }
}
