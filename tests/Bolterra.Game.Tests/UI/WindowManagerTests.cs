/*
 * Pins down how the window manager opens, closes and reports windows, using small journalling
 * windows on a real bus. The controller and its view write their steps into the same list that
 * Fixture fills from the opened, closing and closed messages, so one list shows the order across
 * all of them. A test registers windows with Fixture.Add, raises requests through Open and
 * CloseWindow, and compares the journal with the expected sequence, often clearing it after the
 * opening so that just the closing remains.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Common;
using Common.UI;
using Common.UI.Model;
using Common.View;
using Dispatcher;
using UI.Messages;
using Bolterra.Game.Tests.Support;

namespace Bolterra.Game.Tests.UI;

public class WindowManagerTests
{
    /// <summary>A view that writes its creation and destruction into the journal.</summary>
    sealed class JournalView : Component, IBaseView
    {
        /// <summary>
        /// Null until the controller sets it right after creating the view; a view closed before
        /// that leaves no entry.
        /// </summary>
        public List<string>? Journal;
        public string Label = "";
        /// <summary>
        /// The entry is written before the object is destroyed, so it marks the moment the
        /// destruction is asked for.
        /// </summary>
        public void CloseView() { Journal?.Add($"{Label}.view-destroyed"); EngineObject.Destroy(SceneObject); }
        public void Hide() => SceneObject.SetActive(false);
        public void Show() => SceneObject.SetActive(true);
        public bool IsRootView => true;
        public bool IsDestroyable => true;
    }

    /// <summary>A controller that creates its view and journals what the manager makes it do.</summary>
    sealed class JournalWindow : Window
    {
        readonly List<string> _journal;
        readonly string _label;
        /// <summary>
        /// Hooks that run at the end of OnInitialize and OnClose. Tests use them to call back into
        /// the manager, or to throw, while it is in the middle of opening or closing this window.
        /// </summary>
        public Action? DuringInitialize;
        public Action? DuringClose;
        public int Escapes;
        public int Initializations;
        public BaseWindowModel? LastModel;

        public JournalWindow(IUIAggregator aggregator, List<string> journal, string label) : base(aggregator, false)
        {
            _journal = journal;
            _label = label;
        }

        /// <summary>
        /// Null whenever the base class holds no view, which is the case before opening and after
        /// closing.
        /// </summary>
        public JournalView? View => BaseView as JournalView;

        public override bool HandleAsTop() => false;
        public override bool EscapeClick() { Escapes++; _journal.Add($"{_label}.escape"); return false; }

        protected override void OnInitialize(BaseWindowModel? model)
        {
            Initializations++;
            LastModel = model;
            _journal.Add($"{_label}.init");
            // The view is created before the hook runs, so a hook that throws leaves a finished
            // view behind for the failed opening to clean up.
            var view = CreateView<JournalView>("TestView", GUILayer.Windows, 0, true, true);
            view.Journal = _journal;
            view.Label = _label;
            DuringInitialize?.Invoke();
        }

        protected override void OnClose()
        {
            _journal.Add($"{_label}.onclose");
            DuringClose?.Invoke();
        }

        /// <summary>
        /// Lets a test close the window from the inside, without a close message on the bus.
        /// </summary>
        public void CloseSelf(WindowResult result) => Close(result);
    }

    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LogCapture Log;
        public readonly SystemDispatcher Bus = new();
        public readonly UIManager Manager;
        public readonly GUILayerHolder Layers;
        public readonly IUIAggregator Aggregator;
        public readonly List<string> Journal = new();

        public Fixture()
        {
            Host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1 });
            Log = Bolterra.Engine.Platform.Log.Capture();
            Host.Scenes.Register("First", _ => { });
            Host.Scenes.LoadScene("First");
            // CreateView is given the bare name and the lookup adds the folder: "TestView" becomes
            // "prefabs/TestView". The key here has to match that path.
            Host.Assets.RegisterTemplate("prefabs/TestView", () =>
            {
                var t = SceneObject.CreateTemplate("TestView");
                t.AddComponent<JournalView>();
                return t;
            });
            var layersObject = new SceneObject("layers");
            foreach (var layer in new[] { GUILayer.Controls, GUILayer.Windows, GUILayer.Loader, GUILayer.TopWindows, GUILayer.Modal })
                new SceneObject(layer.ToString(), layersObject.Transform).AddComponent<UILayer>().layer = layer;
            Layers = layersObject.AddComponent<GUILayerHolder>();
            Manager = new UIManager(Bus, Bus);
            // There is no UI root in this fixture; the windows tested here get by with the bus,
            // the resources and the layers.
            Aggregator = new UIAggregator(Bus, null!, new RegistryResources(), Layers);
            // The journal listens from the start, so a test that cares only about later steps has
            // to clear it first.
            Bus.Register<UIOpenedWindowMessage>(m => Journal.Add($"opened:{m.Window.TypeWindow}"));
            Bus.Register<UIClosingWindowMessage>(m => Journal.Add($"closing:{m.Window.TypeWindow}"));
            Bus.Register<UIClosedWindowMessage>(m => Journal.Add($"closed:{m.Window.TypeWindow}:{m.Result}"));
        }

        /// <summary>
        /// The label defaults to the type's name. A separate one tells apart two controllers
        /// registered under the same value.
        /// </summary>
        public JournalWindow Add(LogicAtomWindow type, string? label = null)
        {
            var w = new JournalWindow(Aggregator, Journal, label ?? type.ToString());
            Manager.AddWindow(type, w);
            return w;
        }

        public void Open(LogicAtomWindow type, bool modal = false) => Bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(type, 0, modal)));
        public void CloseWindow(LogicAtomWindow type, WindowResult result) => Bus.RaiseEvent(new UICloseWindowMessage(type, result));

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Opening_initialises_first_then_reports_and_places_the_view_on_its_layer()
    {
        using var f = new Fixture();
        var menu = f.Add(LogicAtomWindow.MainMenu);
        f.Open(LogicAtomWindow.MainMenu);

        // The report comes after the initialisation, so whoever hears that a window opened can
        // already use its view.
        Assert.Equal(new[] { "MainMenu.init", "opened:MainMenu" }, f.Journal);
        Assert.True(f.Manager.IsOpen(LogicAtomWindow.MainMenu));
        Assert.Same(f.Layers.GetLayer(GUILayer.Windows), menu.View!.Transform.Parent);
        Assert.Equal(LogicAtomWindow.MainMenu, menu.LastModel!.TypeWindow);
    }

    [Fact]
    public void A_second_request_for_an_open_window_is_ignored_without_a_log_even_when_modal()
    {
        using var f = new Fixture();
        var settings = f.Add(LogicAtomWindow.GameSettings);
        f.Open(LogicAtomWindow.GameSettings, modal: true);
        var firstView = settings.View;
        f.Open(LogicAtomWindow.GameSettings, modal: true);

        Assert.Equal(1, settings.Initializations);
        Assert.Same(firstView, settings.View);
        // The check for an open window has to come before the check of the modal slot. The other
        // way round, the window would be refused because of itself and log "MODAL GameSettings".
        Assert.DoesNotContain(f.Log.Messages, m => m.StartsWith("MODAL", StringComparison.Ordinal));
        Assert.Single(f.Journal, "opened:GameSettings");
    }

    [Fact]
    public void Only_one_modal_window_at_a_time_while_plain_windows_still_open()
    {
        using var f = new Fixture();
        f.Add(LogicAtomWindow.GameSettings);
        var message = f.Add(LogicAtomWindow.Message);
        f.Add(LogicAtomWindow.MainMenu);

        f.Open(LogicAtomWindow.GameSettings, modal: true);
        f.Open(LogicAtomWindow.Message, modal: true);
        Assert.Contains("MODAL Message", f.Log.Messages);
        Assert.False(f.Manager.IsOpen(LogicAtomWindow.Message));
        // A refused window is turned away before its controller is touched.
        Assert.Equal(0, message.Initializations);

        f.Open(LogicAtomWindow.MainMenu);
        Assert.True(f.Manager.IsOpen(LogicAtomWindow.MainMenu));

        f.CloseWindow(LogicAtomWindow.GameSettings, WindowResult.Back);
        // The same request that was refused above goes through once the first modal window is
        // closed.
        f.Open(LogicAtomWindow.Message, modal: true);
        Assert.True(f.Manager.IsOpen(LogicAtomWindow.Message));
    }

    [Fact]
    public void A_modal_window_that_closes_itself_frees_the_modal_slot()
    {
        using var f = new Fixture();
        var settings = f.Add(LogicAtomWindow.GameSettings);
        f.Add(LogicAtomWindow.Message);
        f.Open(LogicAtomWindow.GameSettings, modal: true);
        // This closing starts in the window and not with a message to the manager, and has to free
        // the slot all the same.
        settings.CloseSelf(WindowResult.Back);
        f.Open(LogicAtomWindow.Message, modal: true);
        Assert.True(f.Manager.IsOpen(LogicAtomWindow.Message));
        Assert.DoesNotContain(f.Log.Messages, m => m.StartsWith("MODAL", StringComparison.Ordinal));
    }

    /// <summary>
    /// One ordinary value that has no controller in this fixture, and the undefined value; both are
    /// treated alike.
    /// </summary>
    [Theory]
    [InlineData(LogicAtomWindow.GameModeSelector)]
    [InlineData(LogicAtomWindow.Undefined)]
    public void Opening_an_unregistered_value_fails_with_its_name_and_records_nothing(LogicAtomWindow type)
    {
        using var f = new Fixture();
        // The exception travels through the bus to whoever raised the request.
        var e = Assert.Throws<KeyNotFoundException>(() => f.Open(type));
        Assert.Equal("Invalid key : " + type, e.Message);
        // The lookup fails before anything is recorded, so no half-open window is left.
        Assert.Empty(f.Manager.OpenWindows);
        Assert.Empty(f.Journal);
    }

    [Fact]
    public void Closing_runs_the_controller_first_destroys_the_view_and_reports_after_leaving_the_open_set()
    {
        using var f = new Fixture();
        var menu = f.Add(LogicAtomWindow.MainMenu);
        f.Open(LogicAtomWindow.MainMenu);
        var view = menu.View!;
        // Both start at the opposite of what is expected, so the test also fails if the closed
        // message never arrives.
        bool viewGoneAtClosed = false, openAtClosed = true;
        f.Bus.Register<UIClosedWindowMessage>(m =>
        {
            viewGoneAtClosed = view.IsDestroyed && view.SceneObject.IsDestroyed;
            openAtClosed = f.Manager.IsOpen(LogicAtomWindow.MainMenu);
        });
        f.Journal.Clear();

        f.CloseWindow(LogicAtomWindow.MainMenu, WindowResult.Yes);

        // The controller goes first, while its view still exists and can be read. The closing
        // message follows, then the view is destroyed, and the closed message comes last with the
        // result.
        Assert.Equal(new[] { "MainMenu.onclose", "closing:MainMenu", "MainMenu.view-destroyed", "closed:MainMenu:Yes" }, f.Journal);
        Assert.True(viewGoneAtClosed);
        Assert.False(openAtClosed);
        Assert.Null(menu.BaseView);
    }

    [Fact]
    public void A_window_that_closes_itself_is_reported_and_a_later_close_request_does_nothing()
    {
        using var f = new Fixture();
        var result = f.Add(LogicAtomWindow.ResultOfFight);
        f.Open(LogicAtomWindow.ResultOfFight);
        f.Journal.Clear();

        result.CloseSelf(WindowResult.Undefined);
        // Had this request been handled, a second report with the result Yes would stand in the
        // journal.
        f.CloseWindow(LogicAtomWindow.ResultOfFight, WindowResult.Yes);

        Assert.Equal(new[] { "ResultOfFight.onclose", "closing:ResultOfFight", "ResultOfFight.view-destroyed", "closed:ResultOfFight:Undefined" }, f.Journal);
        Assert.Empty(f.Manager.OpenWindows);
    }

    [Fact]
    public void Closing_a_window_that_is_not_open_does_nothing()
    {
        using var f = new Fixture();
        f.Add(LogicAtomWindow.MainMenu);
        f.CloseWindow(LogicAtomWindow.MainMenu, WindowResult.Yes);
        // Shop was never registered. Opening such a value throws, but closing it is silently
        // ignored.
        f.CloseWindow(LogicAtomWindow.Shop, WindowResult.Yes);
        Assert.Empty(f.Journal);
    }

    [Fact]
    public void Reopening_builds_a_new_view_from_the_template()
    {
        using var f = new Fixture();
        var menu = f.Add(LogicAtomWindow.MainMenu);
        f.Open(LogicAtomWindow.MainMenu);
        var first = menu.View!;
        f.CloseWindow(LogicAtomWindow.MainMenu, WindowResult.Yes);
        f.Open(LogicAtomWindow.MainMenu);

        Assert.NotSame(first, menu.View);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(menu.View!.SceneObject.IsDestroyed);
        // One child is left on the layer, so the first view was taken off it and not just hidden.
        Assert.Single(f.Layers.GetLayer(GUILayer.Windows)!.Children);
    }

    [Fact]
    public void Close_all_closes_every_open_window_with_the_result_even_when_one_closes_another()
    {
        using var f = new Fixture();
        // With nothing open, close-all sends no messages at all.
        f.Bus.RaiseEvent(new UICloseAllWindowsMessage(WindowResult.Quit));
        Assert.Empty(f.Journal);

        var a = f.Add(LogicAtomWindow.MainMenu);
        f.Add(LogicAtomWindow.GameSettings);
        f.Add(LogicAtomWindow.Message);
        f.Open(LogicAtomWindow.MainMenu);
        f.Open(LogicAtomWindow.GameSettings, modal: true);
        f.Open(LogicAtomWindow.Message);
        // The first window takes the settings window down with it while close-all is under way.
        a.DuringClose = () => f.CloseWindow(LogicAtomWindow.GameSettings, WindowResult.Back);
        f.Journal.Clear();

        // MainMenu was opened first and closes GameSettings from its own OnClose. The set of open
        // windows thus shrinks while close-all is working through it, and Message, which comes
        // after, must still be reached.
        f.Bus.RaiseEvent(new UICloseAllWindowsMessage(WindowResult.Quit));

        Assert.Empty(f.Manager.OpenWindows);
        Assert.Contains("closed:MainMenu:Quit", f.Journal);
        Assert.Contains("closed:Message:Quit", f.Journal);
        // Closed by its neighbour first, and not closed a second time by close-all.
        Assert.Equal(new[] { "closed:GameSettings:Back" }, f.Journal.Where(s => s.StartsWith("closed:GameSettings", StringComparison.Ordinal)));
        // The modal slot is free again.
        f.Open(LogicAtomWindow.GameSettings, modal: true);
        Assert.True(f.Manager.IsOpen(LogicAtomWindow.GameSettings));
    }

    [Fact]
    public void A_window_opened_while_another_initialises_is_recorded_and_reported_first()
    {
        using var f = new Fixture();
        var menu = f.Add(LogicAtomWindow.MainMenu);
        f.Add(LogicAtomWindow.GameSettings);
        bool menuOpenDuringInit = false;
        menu.DuringInitialize = () =>
        {
            // Read from inside the initialisation: the window already counts as open before its
            // controller has finished.
            menuOpenDuringInit = f.Manager.IsOpen(LogicAtomWindow.MainMenu);
            f.Open(LogicAtomWindow.GameSettings, modal: true);
        };

        f.Open(LogicAtomWindow.MainMenu);

        Assert.True(menuOpenDuringInit);
        // The inner opening runs to its end inside the outer one, so GameSettings is reported
        // first although MainMenu began first.
        Assert.Equal(new[] { "MainMenu.init", "GameSettings.init", "opened:GameSettings", "opened:MainMenu" }, f.Journal);
        // The open set keeps the order in which the windows were recorded, which is the reverse of
        // the order of the reports.
        Assert.Equal(new[] { LogicAtomWindow.MainMenu, LogicAtomWindow.GameSettings }, f.Manager.OpenWindows.Select(w => w.TypeWindow));
    }

    [Fact]
    public void Escape_asks_the_window_opened_last_and_after_it_closed_every_open_window()
    {
        using var f = new Fixture();
        var menu = f.Add(LogicAtomWindow.MainMenu);
        var inventory = f.Add(LogicAtomWindow.WeaponInventory);
        var settings = f.Add(LogicAtomWindow.GameSettings);
        f.Open(LogicAtomWindow.MainMenu);
        f.Open(LogicAtomWindow.WeaponInventory);
        f.Open(LogicAtomWindow.GameSettings, modal: true);

        // Calls the handler directly, so no key press or input frame is involved.
        f.Manager.OnEscape(null, EventArgs.Empty);
        Assert.Equal((0, 0, 1), (menu.Escapes, inventory.Escapes, settings.Escapes));

        f.CloseWindow(LogicAtomWindow.GameSettings, WindowResult.Back);
        // With the last opened window gone no single window is in line for the key. Menu and
        // inventory each go from 0 to 1, while settings stays at 1 because it is closed.
        f.Manager.OnEscape(null, EventArgs.Empty);
        // Not the previous window alone: every open one.
        Assert.Equal((1, 1, 1), (menu.Escapes, inventory.Escapes, settings.Escapes));
    }

    [Fact]
    public void Registering_again_under_a_value_replaces_the_controller()
    {
        using var f = new Fixture();
        var old = f.Add(LogicAtomWindow.Loader, "old");
        // Replacing is allowed without an error; the first controller is simply no longer used.
        var replacement = f.Add(LogicAtomWindow.Loader, "new");
        f.Open(LogicAtomWindow.Loader);
        Assert.Equal(0, old.Initializations);
        Assert.Equal(1, replacement.Initializations);
        // The controller is not told its type when it is built, so this value must have come from
        // the manager.
        Assert.Equal(LogicAtomWindow.Loader, replacement.TypeWindow);
    }

    [Fact]
    public void A_missing_view_template_is_logged_with_its_path_and_is_broken_data()
    {
        using var f = new Fixture();
        var w = new MissingTemplateWindow(f.Aggregator);
        f.Manager.AddWindow(LogicAtomWindow.Shop, w);
        // The failure is logged and also reaches the caller as an exception that names the missing
        // asset.
        var e = Assert.Throws<Bolterra.Engine.Assets.AssetFormatException>(() => f.Open(LogicAtomWindow.Shop));
        Assert.Equal("prefabs/NoSuchView", e.Asset);
        Assert.Contains("Error : invalid path prefabs/NoSuchView", f.Log.Messages);
        // The failed opening is not left behind as an open window.
        Assert.False(f.Manager.IsOpen(LogicAtomWindow.Shop));
        Assert.DoesNotContain("opened:Shop", f.Journal);
    }

    [Fact]
    public void A_modal_window_whose_initialisation_failed_does_not_hold_the_modal_slot()
    {
        using var f = new Fixture();
        var broken = f.Add(LogicAtomWindow.GameSettings);
        // Thrown after the view was created, so the opening fails with a view already on its
        // layer.
        broken.DuringInitialize = () => throw new InvalidOperationException("broken controller");
        f.Add(LogicAtomWindow.Message);
        Assert.Throws<InvalidOperationException>(() => f.Open(LogicAtomWindow.GameSettings, modal: true));
        Assert.Null(broken.BaseView);
        // The view made before the exception is removed again, so no orphan stays on the layer.
        Assert.Empty(f.Layers.GetLayer(GUILayer.Windows)!.Children);
        // A slot still held by the failed window would refuse this one and block modal windows
        // from then on.
        f.Open(LogicAtomWindow.Message, modal: true);
        Assert.True(f.Manager.IsOpen(LogicAtomWindow.Message));
        Assert.Equal(new[] { LogicAtomWindow.Message }, f.Manager.OpenWindows.Select(w => w.TypeWindow));
    }

    /// <summary>
    /// Asks for a template that the fixture does not register, so the opening fails inside
    /// CreateView, before any view exists.
    /// </summary>
    sealed class MissingTemplateWindow : Window
    {
        public MissingTemplateWindow(IUIAggregator aggregator) : base(aggregator, false) { }
        public override bool HandleAsTop() => false;
        protected override void OnInitialize(BaseWindowModel? model) => CreateView<JournalView>("NoSuchView", GUILayer.Windows, 0, true, true);
    }
}
