/*
 * Runs the whole game inside a GameWorld and checks the weapons and robots inventories through
 * simulated presses, plus the game over and shop windows. The nested Game prepares a folder,
 * starts the world, waits for the main menu and records messages from the dispatcher. A test then
 * opens an inventory, clicks objects by name, and compares the view's fields with the profile's
 * inventory, the current state and the recorded messages. Windows and robot bodies arrive some
 * steps after they are asked for, so those waits go through a bounded RunUntil. Prices, labels and
 * damage texts are literals here, so changing the game's data breaks these tests.
 */
using Bolterra.Configs;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Game.Tests.Spine;
using Bolterra.Game.Tests.Support;
using Bolterra.Messages;
using Bolterra.Profile;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI.Model;
using FSM;
using UI.Messages;
using View;

namespace Bolterra.Game.Tests.UI;

/// <summary>The two inventories as a player reaches them: a whole start-up with the consent given ahead, the main
/// menu's buttons, then the real windows and their buttons.</summary>
public class InventoryTests
{
    /// <summary>
    /// One running game on one folder. The folder outlives the world: Restart throws the world away
    /// and starts another on the same files, while Dispose ends both.
    /// </summary>
    sealed class Game : IDisposable
    {
        /// <summary>
        /// World and Driver are filled in by Start and replaced on Restart, so a view or driver
        /// kept from before a restart belongs to a disposed world.
        /// </summary>
        public GameWorld World = null!;
        public UITestDriver Driver = null!;
        public readonly string Dir;
        /// <summary>
        /// Holds close-window messages, inventory close requests and open-window messages in the
        /// order raised, without the openings of the two inventories. Start empties it once the
        /// menu is up, so a test sees only what its own actions caused.
        /// </summary>
        public readonly List<object> Messages = new();

        /// <summary>
        /// The before callback changes the inventory during start-up, ahead of the main menu. A
        /// folder passed in is used as it is, but its preferences file is overwritten and Dispose
        /// deletes it like a temporary one.
        /// </summary>
        public Game(Action<IInventory>? before = null, string? dir = null)
        {
            Dir = dir ?? Directory.CreateTempSubdirectory("bolterra-inventory-").FullName;
            // Written before the world exists, because start-up must find the consent already
            // given to reach the main menu without a further press. Restart does not write it
            // again and relies on the file still being in the folder.
            File.WriteAllText(Path.Combine(Dir, "preferences.json"), "{\"LICENSE\": 1}");
            Start(before);
        }

        /// <summary>
        /// Shared by the constructor and Restart. The order matters: world, first step, inventory
        /// changes, listeners, wait for the menu, then an empty message list.
        /// </summary>
        void Start(Action<IInventory>? before)
        {
            World = new GameWorld(Dir);
            Driver = new UITestDriver(World.Host);
            World.Host.Step();
            // Runs after the first step, since the inventory is reached through World.Root, and
            // before the menu is awaited, so coins or items given here are in place when an
            // inventory window is built.
            before?.Invoke(Inventory);
            var bus = World.Root.Dispatcher;
            bus.Register<UICloseWindowMessage>(Messages.Add);
            bus.Register<SystemCloseInventoryMessage>(Messages.Add);
            // The states' own openings of the inventories are not what a window raised.
            bus.Register<UIOpenWindowMessage>(m => { if (m.Model is not (WeaponsInventoryUIModel or RobotsInventoryUIModel)) Messages.Add(m); });
            // RunUntil gives up at its limit and returns false, so a start-up that hangs fails
            // with this text instead of blocking the run.
            Assert.True(World.Host.RunUntil(() => World.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5), "the main menu never opened");
            World.Host.Step();
            // Drops what start-up itself raised; otherwise the tests that expect a single
            // open-window message would count those too.
            Messages.Clear();
        }

        /// <summary>
        /// Looked up through the current World at each use, so it follows a Restart. A reference
        /// saved in a local variable would not.
        /// </summary>
        public IInventory Inventory => World.Root.UserProfile.Inventory.Inventory;
        public object? State => ((GameFSM)World.Root.FsmManager.Fsm).CurrentState;
        /// <summary>
        /// Single makes this throw when no open window has the type or when two have it, so a
        /// window opened twice is caught here as well.
        /// </summary>
        public T Window<T>() => World.Root.UIManager.OpenWindows.OfType<T>().Single();

        /// <summary>
        /// Needs the main menu on screen, as it presses that menu's button. It waits for the window
        /// to open, lets one more step pass, and returns the view of the controller the UI manager
        /// holds.
        /// </summary>
        public UIWeaponsView OpenWeapons()
        {
            Driver.Click("ButtonInventory");
            Assert.True(World.Host.RunUntil(() => World.Root.UIManager.IsOpen(LogicAtomWindow.WeaponInventory), 5), "the weapons inventory never opened");
            World.Host.Step();
            return Window<UIInventoryWeaponsController>().View!;
        }

        /// <summary>
        /// Same path as OpenWeapons, but the menu button leading to the robots is the one named
        /// ButtonShop. The robot bodies may still be loading on return, so tests that count them
        /// wait separately.
        /// </summary>
        public UIRobotsView OpenRobots()
        {
            Driver.Click("ButtonShop");
            Assert.True(World.Host.RunUntil(() => World.Root.UIManager.IsOpen(LogicAtomWindow.RobotsInventory), 5), "the robots inventory never opened");
            World.Host.Step();
            return Window<UIInventoryRobotsController>().View!;
        }

        /// <summary>Quits as the player does, which saves, and starts the game again on the same folder.</summary>
        public void Restart()
        {
            // The message has to be followed by a step before the world is disposed, so that the
            // quit is handled while the game still runs; the next start reads what was saved.
            World.Root.Dispatcher.RaiseEvent(new CloseApplicationMessage(0));
            World.Host.Step();
            World.Dispose();
            Messages.Clear();
            Start(null);
        }

        public void Dispose()
        {
            // The world goes first so that it no longer uses the folder being deleted. Only an
            // IOException is swallowed, so a file still held open leaves the folder behind without
            // failing the test.
            World.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    static void SetCoins(IInventory inventory, int coins) =>
        inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(Economy.SoftMoney, coins) });

    /// <summary>
    /// Tests the whole parent chain, so a component under a hidden parent counts as not shown. Null
    /// counts as not shown too, which lets optional view fields be passed directly.
    /// </summary>
    static bool Shown(Component? c) => c != null && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Filters without sorting, so the uids keep the catalogue's order and the comparison with a
    /// view's row keys checks order as well as content.
    /// </summary>
    static string[] CatalogueUids(StorageType kind) =>
        Bolterra.Engine.Assets.Resources.Load<ConsumablesConfig>(ConsumablesConfig.AssetPath)!.Consumables
            .Where(c => c.StorageType == kind).Select(c => c.Uid).ToArray();

    [Fact]
    public void Weapons_open_from_the_menu_in_their_state_list_every_weapon_and_go_back_to_the_menu()
    {
        using var game = new Game();
        var view = game.OpenWeapons();
        Assert.IsType<WeaponsInventoryFSMObject>(game.State);
        Assert.False(game.World.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu));
        // Opening the inventory unloads the menu's scene; the end of this test checks that going
        // back loads it again.
        Assert.DoesNotContain(game.World.Host.Scenes.LoadedScenes, s => s.Name == MainMenuFSMObject.MenuSceneName);

        // A row per catalogue weapon, in catalogue order, each with its own model; the selected one highlighted.
        Assert.Equal(CatalogueUids(StorageType.Weapons), view._items.Keys.ToArray());
        Assert.All(view._items.Values, row => Assert.NotEmpty(row._parentForView!.SceneObject.GetComponentsInChildren<MeshRenderer>()));
        string selected = game.Inventory.UidSelectedWeapon!;
        foreach (var (uid, row) in view._items) Assert.Equal(uid == selected, Shown(row._selectedImage));
        Assert.NotEmpty(view._parentForModel!.SceneObject.GetComponentsInChildren<MeshRenderer>());
        // Owned rows show no price; the others do.
        foreach (var (uid, row) in view._items) Assert.Equal(game.Inventory.GetConsumableCount(uid) == 0, row._priceGroup!.ActiveInHierarchy);
        Assert.Equal(game.Inventory.GetConsumableCount(Economy.SoftMoney).ToString(), view._hud!._coinsValue!.Value);
        Assert.Equal("0", view._hud._starsValue!.Value);
        foreach (var name in new[] { "ButtonBack", "SettingsButton" }) game.Driver.PointOf(game.Driver.FindButton(name));

        game.Driver.Click("ButtonBack");
        // The request must already be recorded when the click returns, whereas the menu itself
        // comes back later and is waited for.
        Assert.Contains(game.Messages, m => m is SystemCloseInventoryMessage);
        Assert.True(game.World.Host.RunUntil(() => game.World.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5), "the main menu never came back");
        Assert.IsType<MainMenuFSMObject>(game.State);
        Assert.False(game.World.Root.UIManager.IsOpen(LogicAtomWindow.WeaponInventory));
        // Single demands exactly one close message for this window, so a window closed twice on
        // the way back fails here.
        var closed = game.Messages.OfType<UICloseWindowMessage>().Single(m => m.WindowType == LogicAtomWindow.WeaponInventory);
        Assert.Equal(WindowResult.Back, closed.WindowResult);
        Assert.Contains(game.World.Host.Scenes.LoadedScenes, s => s.Name == MainMenuFSMObject.MenuSceneName);
        // The window's models went with it.
        Assert.Empty(game.World.Host.FindObjectsOfType<UIWeaponsView>());
    }

    [Fact]
    public void Robots_open_in_their_state_and_show_the_selected_robot_enlarged_once_its_body_has_loaded()
    {
        using var game = new Game();
        var view = game.OpenRobots();
        Assert.IsType<RobotsInventoryFSMObject>(game.State);
        Assert.Equal(CatalogueUids(StorageType.Robots), view._items.Keys.ToArray());
        // The window opens before the enlarged robot is loaded, so the test waits until exactly
        // one body stands under the model's parent before checking rows and bodies.
        Assert.True(game.World.Host.RunUntil(() => view._parentForModel!.SceneObject.GetComponentsInChildren<CharacterView>().Length == 1, 5),
            "the selected robot never stood on the stage");
        Assert.All(view._items.Values, row => Assert.Single(row._parentForView!.SceneObject.GetComponentsInChildren<CharacterView>()));
        // Kinematic bodies are not moved by gravity or collisions, so the displayed robots stay
        // where the window puts them.
        Assert.All(view.SceneObject.GetComponentsInChildren<Bolterra.Engine.Physics.RigidBody>(true), rb => Assert.True(rb.IsKinematic));
        Assert.Equal("Scout", view._robotInfoView!._robotName!.Value);
        Assert.Equal(game.Inventory.UidSelectedRobot, game.Window<UIInventoryRobotsController>().CurrentUid);

        game.Driver.Click("ButtonBack");
        Assert.True(game.World.Host.RunUntil(() => game.World.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5));
        Assert.Equal(WindowResult.Back, game.Messages.OfType<UICloseWindowMessage>().Single(m => m.WindowType == LogicAtomWindow.RobotsInventory).WindowResult);
        // The rows' bodies and their holders went with the window.
        Assert.DoesNotContain(game.World.Host.FindObjectsOfType<CharacterView>(), c => c.Transform.Parent != null
            && c.Transform.Parent.SceneObject.Name == UIInventoryRobotsController.TempViewName);
    }

    /// <summary>
    /// The weapon costs 250. With 250 coins the purchase leaves 0; with 249 the card asks for 250 -
    /// 249 = 1 coin, in the singular; with 100 it asks for 150 coins, in the plural.
    /// </summary>
    [Theory]
    [InlineData(250, true, "BUY", null)]
    [InlineData(249, false, "NOT ENOUGH COINS", "You need 1 more coin")]
    [InlineData(100, false, "NOT ENOUGH COINS", "You need 150 more coins")]
    public void Buying_a_weapon_spends_its_price_and_selects_it_only_with_enough_coins(int coins, bool bought, string buyLabel, string? shortMessage)
    {
        using var game = new Game(inv => SetCoins(inv, coins));
        var view = game.OpenWeapons();
        // Kept to compare after the press: a purchase must take the in-use mark from this weapon
        // but leave it owned, and a refused one must leave it selected.
        var before = game.Inventory.UidSelectedWeapon;
        // Choosing a row only shows its card. The weapon in use changes when the purchase
        // succeeds.
        game.Driver.Click("Item_WeaponRepeater");
        Assert.True(Shown(view._priceInfoView), "a weapon not owned shows its price");
        Assert.Equal("250", view._priceInfoView!._priceValue!.Value);
        Assert.False(Shown(view._selectButton));
        Assert.Equal("30x3", view._weaponInfoView!._weaponDamage!.Value);
        // Before any press the card says whether the coins are enough, and how many more are needed.
        var price = view._priceInfoView;
        Assert.Equal(buyLabel, price._buttonBuy!.Transform.Find("Label")!.SceneObject.GetComponent<Bolterra.Engine.UI.Text>()!.Value);
        Assert.Equal(shortMessage != null, Shown(price._shortMessage!.SceneObject.GetComponent<Bolterra.Engine.UI.Text>()));
        if (shortMessage != null) Assert.Equal(shortMessage, price._shortMessage.SceneObject.GetComponent<Bolterra.Engine.UI.Text>()!.Value);

        game.Driver.Click("ButtonBuy");
        // Either outcome keeps the player in the inventory.
        Assert.IsType<WeaponsInventoryFSMObject>(game.State);
        if (bought)
        {
            Assert.Equal(0, game.Inventory.GetConsumableCount(Economy.SoftMoney));
            Assert.Equal(1, game.Inventory.GetConsumableCount("WeaponRepeater"));
            Assert.Equal("WeaponRepeater", game.Inventory.UidSelectedWeapon);
            Assert.False(Shown(view._priceInfoView));
            Assert.False(Shown(view._selectButton));
            Assert.True(view._equippedBadge!.ActiveInHierarchy);
            Assert.Equal("0", view._hud!._coinsValue!.Value);
            Assert.False(view._items["WeaponRepeater"]._priceGroup!.ActiveInHierarchy);
            Assert.True(Shown(view._items["WeaponRepeater"]._selectedImage));
            // The list marks the gun now in use, and no longer the one before it.
            Assert.True(view._items["WeaponRepeater"]._inUseGroup!.ActiveInHierarchy);
            Assert.False(view._items[before!]._inUseGroup!.ActiveInHierarchy);
            Assert.True(view._items[before!]._ownedGroup!.ActiveInHierarchy);
            Assert.DoesNotContain(game.World.Log.Entries, e => e.Message == Economy.NotEnoughResource);
        }
        else
        {
            Assert.Equal(coins, game.Inventory.GetConsumableCount(Economy.SoftMoney));
            // A press with too few coins keeps saying so.
            Assert.Equal(shortMessage, price._shortMessage.SceneObject.GetComponent<Bolterra.Engine.UI.Text>()!.Value);
            Assert.True(Shown(price._shortMessage.SceneObject.GetComponent<Bolterra.Engine.UI.Text>()));
            Assert.Equal(0, game.Inventory.GetConsumableCount("WeaponRepeater"));
            Assert.Equal(before, game.Inventory.UidSelectedWeapon);
            Assert.True(Shown(view._priceInfoView));
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), view._hud!._coinsValue!.Value);
            // A refused press is visible in two places only, the card's message and this log
            // entry; no other window may open for it.
            Assert.Contains(game.World.Log.Entries, e => e.Message == Economy.NotEnoughResource);
            Assert.DoesNotContain(game.Messages, m => m is UIOpenWindowMessage);
        }
    }

    [Fact]
    public void A_purchase_refreshes_the_rows_where_they_stand_so_the_list_and_the_card_never_go_blank()
    {
        using var game = new Game(inv => SetCoins(inv, 5000));
        var view = game.OpenRobots();
        // Counts robot bodies anywhere below a transform: 0 means not loaded yet, 2 would mean an
        // old body left beside a new one.
        static int Bodies(Transform t) => t.SceneObject.GetComponentsInChildren<CharacterView>().Length;
        Assert.True(game.World.Host.RunUntil(() => view._items.Values.All(r => Bodies(r.Transform) == 1), 5), "the rows' robots never loaded");
        game.Driver.Click("Item_RobotBrawler");
        Assert.True(game.World.Host.RunUntil(() => Bodies(view._parentForModel!) == 1, 5));
        // A copy of the dictionary, so it still points at the rows from before the purchase even
        // if the view changes its own.
        var rows = view._items.ToDictionary(kv => kv.Key, kv => kv.Value);

        game.Driver.Click("ButtonBuy");
        Assert.Equal(1, game.Inventory.GetConsumableCount("RobotBrawler"));
        Assert.True(view._items["RobotBrawler"]._inUseGroup!.ActiveInHierarchy);
        foreach (var (uid, row) in view._items)
        {
            // The same row objects must survive the purchase. The body counts are read without
            // waiting, so rows rebuilt with bodies still loading would fail.
            Assert.Same(rows[uid], row);
            Assert.Equal(1, Bodies(row.Transform));
        }
        Assert.Equal(1, Bodies(view._parentForModel!));
    }

    [Fact]
    public void An_owned_robot_is_selected_with_the_select_button_and_one_not_owned_shows_its_price()
    {
        // Gives the robot itself rather than coins, so the card offers selection instead of a
        // price.
        using var game = new Game(inv => inv.UpdateConsumables(new[] { new KeyValuePair<string, int>("RobotBrawler", 1) }));
        var view = game.OpenRobots();
        game.Driver.Click("Item_RobotBrawler");
        Assert.True(Shown(view._selectButton));
        Assert.False(Shown(view._priceInfoView));
        // CurrentUid is the row being looked at, while UidSelectedRobot is the robot in use. They
        // differ until the select button is pressed, and again below when a robot not owned is
        // viewed.
        Assert.Equal("RobotBrawler", game.Window<UIInventoryRobotsController>().CurrentUid);

        game.Driver.Click("ButtonSelect");
        Assert.Equal("RobotBrawler", game.Inventory.UidSelectedRobot);
        Assert.False(Shown(view._selectButton));
        Assert.True(Shown(view._items["RobotBrawler"]._selectedImage));
        Assert.False(Shown(view._items["RobotScout"]._selectedImage));
        Assert.True(view._items["RobotBrawler"]._inUseGroup!.ActiveInHierarchy);
        Assert.False(view._items["RobotScout"]._inUseGroup!.ActiveInHierarchy);

        game.Driver.Click("Item_RobotTitan");
        Assert.True(Shown(view._priceInfoView));
        Assert.False(Shown(view._selectButton));
        Assert.Equal("2400", view._priceInfoView!._priceValue!.Value);
        Assert.Equal("RobotBrawler", game.Inventory.UidSelectedRobot);
        // The enlarged model follows the chosen row once its body is there.
        Assert.True(game.World.Host.RunUntil(() => view._parentForModel!.SceneObject.GetComponentsInChildren<CharacterView>().Length == 1, 5));
    }

    /// <summary>
    /// The card's text is compared as written: a plain number for the semi-automatic weapons, and
    /// damage by count for burst and shotgun, so 40x4 is expected and not 160.
    /// </summary>
    [Theory]
    [InlineData("WeaponBlaster", "135", "Semi-auto")]
    [InlineData("WeaponRailgun", "130", "Semi-auto")]
    [InlineData("WeaponPulsar", "40x4", "Burst")]
    [InlineData("WeaponScattergun", "18x6", "Shotgun")]
    public void The_weapon_card_shows_damage_per_pull_and_the_fire_mode(string uid, string damage, string fireMode)
    {
        using var game = new Game();
        var view = game.OpenWeapons();
        game.Driver.Click("Item_" + uid);
        Assert.Equal(damage, view._weaponInfoView!._weaponDamage!.Value);
        Assert.Equal(fireMode, view._weaponInfoView._fireMode!.Value);
    }

    [Fact]
    public void A_purchase_survives_quitting_and_the_settings_button_opens_the_settings_over_the_inventory()
    {
        using var game = new Game(inv => SetCoins(inv, 500));
        var view = game.OpenRobots();
        game.Driver.Click("Item_RobotBrawler");
        game.Driver.Click("ButtonBuy");
        // The robot costs 450, so 500 coins leave 50.
        Assert.Equal(50, game.Inventory.GetConsumableCount(Economy.SoftMoney));
        game.Driver.Click("SettingsButton");
        // Single works because the inventory's own opening is never recorded, leaving the settings
        // window as the one message.
        var open = Assert.Single(game.Messages.OfType<UIOpenWindowMessage>());
        Assert.IsType<SettingsUIModel>(open.Model);
        Assert.IsType<RobotsInventoryFSMObject>(game.State);

        game.Restart();
        Assert.Equal(50, game.Inventory.GetConsumableCount(Economy.SoftMoney));
        Assert.Equal(1, game.Inventory.GetConsumableCount("RobotBrawler"));
        Assert.Equal("RobotBrawler", game.Inventory.UidSelectedRobot);
        // The earlier view died with the old world, so the window is opened again and its view
        // fetched afresh.
        view = game.OpenRobots();
        Assert.False(view._items["RobotBrawler"]._priceGroup!.ActiveInHierarchy);
        Assert.Equal("50", view._hud!._coinsValue!.Value);
    }

    [Fact]
    public void The_game_over_state_opens_its_window_and_returns_to_the_menu_when_that_window_closes()
    {
        using var game = new Game();
        var fsm = game.World.Root.FsmManager.Fsm;
        var result = new global::Messages.GameOverResult(default!);
        // Enters the state directly, without playing a match. Only the identity of the result is
        // checked: the object given to the state must be the one the window's model carries.
        fsm.SetState(GameStates.GameOver, result);
        Assert.IsType<GameOverFSMObject>(game.State);
        var open = game.Messages.OfType<UIOpenWindowMessage>().Single();
        Assert.Same(result, Assert.IsType<GameOverUIModel>(open.Model).GameOverResult);
        // Stands for the window closing, as the state returns to the menu on this message. The log
        // text checked at the end is matched exactly.
        game.World.Root.Dispatcher.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.GameOver, WindowResult.Back));
        Assert.True(game.World.Host.RunUntil(() => game.State is MainMenuFSMObject, 5), "the game over state never went back to the menu");
        Assert.Contains(game.World.Log.Entries, e => e.Message == "HERE GameOver");
    }

    [Fact]
    public void Escape_goes_back_to_the_menu_like_the_back_button()
    {
        using var game = new Game();
        game.OpenWeapons();
        var input = game.World.Host.Input;
        // Press and release each get a step of their own, so the game sees the key go down in one
        // frame and up in a later one.
        input.InjectKeyDown(Bolterra.Engine.Input.KeyCode.Escape);
        game.World.Host.Step();
        input.InjectKeyUp(Bolterra.Engine.Input.KeyCode.Escape);
        game.World.Host.Step();
        Assert.True(game.World.Host.RunUntil(() => game.World.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5), "Escape did not lead back to the menu");
        Assert.IsType<MainMenuFSMObject>(game.State);
        // One press must give one close request, however many steps ran while the menu was coming
        // back.
        Assert.Single(game.Messages, m => m is SystemCloseInventoryMessage);
    }

    [Fact]
    public void The_shop_window_opens_its_empty_view_over_the_menu_state()
    {
        using var game = new Game();
        // Raised as a message because the menu's ButtonShop leads to the robots inventory. The
        // window lies over the menu, so the state must not change.
        game.World.Root.Dispatcher.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.Shop, 0, false)));
        game.World.Host.Step();
        Assert.True(game.World.Root.UIManager.IsOpen(LogicAtomWindow.Shop));
        Assert.Single(game.World.Host.FindObjectsOfType<UIShopView>());
        Assert.IsType<MainMenuFSMObject>(game.State);
    }
}
