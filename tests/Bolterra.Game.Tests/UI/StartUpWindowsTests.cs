/*
 * Tests the start-up windows one by one: the canvas layers, the loader, the consent window and the
 * message box. The usual path is to build a UIWorld, register a controller with its manager, raise
 * an open message on the bus, inspect the view that appears, and press buttons through the driver
 * while listening for the closing or loading messages. The controller has to be registered before
 * the open message is raised. ConsentTextTests repeats the path with an empty asset folder, and
 * UIBuiltWhileLoadingTests wires the same pieces by hand inside a scene builder.
 */
using System.Numerics;
using Bolterra.Content;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Support;
using Bolterra.Messages;
using Bolterra.UI;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

public class StartUpWindowsTests
{
    /// <summary>
    /// The bus runs the manager's handler before RaiseEvent returns, so callers can look for the
    /// view on the very next line.
    /// </summary>
    static void Open(UIWorld w, LogicAtomWindow type, bool modal = false) =>
        w.Bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(type, 0, modal)));

    [Fact]
    public void The_layers_hang_under_the_main_canvas_drawn_from_the_bottom_up()
    {
        using var w = new UIWorld();
        var main = w.Root.MainCanvas!;
        Assert.Same(main.Transform, w.Layers.Transform.Parent);
        var order = w.Layers.Transform.Children.Select(c => c.SceneObject.GetComponent<UILayer>()!.layer).ToArray();
        // Later siblings are drawn over earlier ones, so this child order decides which window
        // covers which: a modal window lies above everything else here.
        Assert.Equal(new[] { GUILayer.Controls, GUILayer.Windows, GUILayer.Loader, GUILayer.TopWindows, GUILayer.Modal }, order);
        foreach (var layer in order) Assert.NotNull(w.Layers.GetLayer(layer));
        // Asking for the undefined layer gives null and does not throw.
        Assert.Null(w.Layers.GetLayer(GUILayer.Undefined));
        Assert.NotNull(EventSystem.Current);
        // The spinner starts hidden.
        Assert.False(w.Root._spinner!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_button_on_the_windows_layer_takes_the_click_over_a_full_screen_pad_on_the_controls_layer()
    {
        using var w = new UIWorld();
        var pad = UIKit.Fill("Pad", w.Layers.GetLayer(GUILayer.Controls)!).SceneObject.AddComponent<Image>();
        // The pad has to be a raycast target, or it would not compete with the button for the
        // click.
        pad.RaycastTarget = true;
        var button = UIKit.Button("PauseButton", w.Layers.GetLayer(GUILayer.Windows)!, "II", ButtonStyle.Secondary, new Vector2(120, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Host.Step();

        w.Driver.Click("PauseButton");
        Assert.Equal(1, clicks);
        var hits = new List<RaycastResult>();
        // A point the button does not cover. The pad is the first hit there, which shows that it
        // does take the pointer and lost the click above only to the higher layer.
        EventSystem.Current!.RaycastAll(new Vector2(20, 20), hits);
        Assert.Same(pad.SceneObject, hits[0].SceneObject);
    }

    [Fact]
    public void The_loader_reports_once_one_second_after_its_view_started()
    {
        using var w = new UIWorld();
        w.Manager.AddWindow(LogicAtomWindow.Loader, new UILoaderController(w.Aggregator, false));
        var reports = new List<float>();
        // Stores the time of each report, so the list gives both how many there were and when they
        // came.
        w.Bus.Register<SystemLoadingCompleteMessage>(_ => reports.Add(Bolterra.Engine.Timing.Time.Elapsed));
        Open(w, LogicAtomWindow.Loader);
        var view = w.Host.FindObjectOfType<UILoaderView>()!;
        Assert.Same(w.Layers.GetLayer(GUILayer.Loader), view.Transform.Parent);
        // The main menu's building is done inside the second, once, and does not move the report.
        var prepare = view.Prepare!;
        int prepared = 0;
        // Wraps the view's own callback so that the real work still runs while it is counted. This
        // has to happen before the first frame is stepped, as the view calls it within the first
        // half second.
        view.Prepare = () => { prepared++; prepare(); };

        w.Host.RunFor(0.5);
        Assert.Empty(reports);
        Assert.Equal(1, prepared);
        // Works back to the moment the run began: if the clock reads 0.6 after half a second, the
        // view started at about 0.1.
        float started = Bolterra.Engine.Timing.Time.Elapsed - 0.5f;
        var half = view._progress!.Value;
        // Half of the one second has passed, so the bar should be near 0.5; the margin allows for
        // the frame in which the counting starts.
        Assert.InRange(half, 0.35f, 0.65f);

        // Runs far past the end of the second, so a report that repeated would appear in the list.
        w.Host.RunFor(3);
        Assert.Single(reports);
        Assert.InRange(reports[0] - started, 0.98f, 1.05f);
        Assert.Equal(1f, view._progress.Value);
        Assert.Equal("100%", view._percent!.Value);
        var version = view.SceneObject.Transform.FindDeep("Version")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("version :" + Application.Version, version.Value);
    }

    /// <summary>
    /// Adds one entry per rendered frame with the number of active cameras in it, so a frame that
    /// drew the menu's stage can be told from the others by a count above zero. It draws nothing
    /// and has no screenshot to save.
    /// </summary>
    sealed class CameraCountingRenderer : Bolterra.Engine.Hosting.IRenderer
    {
        public readonly List<int> Cameras = new();
        public void Render(Bolterra.Engine.Hosting.EngineHost host) => Cameras.Add(host.RenderWorld.Cameras.Count(c => c.IsActiveAndEnabled));
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    /// <summary>
    /// With a renderer one frame shows the stage. Without one Render is not called and the list
    /// stays empty, which gives 0; the checks for leftovers and for the single report are the same
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_drawn_loader_draws_the_menus_stage_under_it_in_one_frame_and_keeps_nothing_of_it(bool drawn, int framesWithStage)
    {
        using var w = new UIWorld();
        var renderer = new CameraCountingRenderer();
        // Attached before the loader opens, so no frame of the loader goes unrecorded.
        if (drawn) w.Host.Renderer = renderer;
        w.Manager.AddWindow(LogicAtomWindow.Loader, new UILoaderController(w.Aggregator, false));
        int reports = 0;
        w.Bus.Register<SystemLoadingCompleteMessage>(_ => reports++);
        Open(w, LogicAtomWindow.Loader);

        w.Host.RunFor(0.5);
        Assert.Equal(framesWithStage, renderer.Cameras.Count(n => n > 0));
        // Inactive objects are searched too, so a stage that was merely switched off would fail
        // here.
        Assert.Null(w.Host.FindObjectOfType<MenuRehearsal>(includeInactive: true));
        Assert.Null(Camera.Main);
        w.Host.RunFor(1);
        Assert.Equal(1, reports);
        // The count is unchanged after the report, so finishing the loading did not draw the stage
        // again.
        Assert.Equal(framesWithStage, renderer.Cameras.Count(n => n > 0));
    }

    [Fact]
    public void Accepting_stores_the_consent_before_the_window_closes_with_back()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-consent-").FullName;
        try
        {
            using var w = new UIWorld(dataFolder: dir);
            w.Manager.AddWindow(LogicAtomWindow.License, new UIPolicyController(w.Aggregator));
            // Neither 0 nor 1, so a closed message that never came differs from one that came
            // before the consent was stored.
            int storedAtClose = -1;
            bool savedAtClose = false;
            WindowResult? result = null;
            // The values are read inside the closed message because the order is the point: read
            // after the click, they would look the same if the consent had been stored after the
            // closing.
            w.Bus.Register<UIClosedWindowMessage>(m =>
            {
                result = m.Result;
                storedAtClose = Preferences.GetInt("LICENSE", 0);
                // Looks at the file on disk as well, so the consent is known to be saved by then
                // and not just held by Preferences.
                savedAtClose = File.Exists(Path.Combine(dir, "preferences.json")) &&
                               File.ReadAllText(Path.Combine(dir, "preferences.json")).Contains("\"LICENSE\"", StringComparison.Ordinal);
            });
            Open(w, LogicAtomWindow.License);
            var view = w.Host.FindObjectOfType<UIPolicy>()!;
            Assert.Same(w.Layers.GetLayer(GUILayer.TopWindows), view.Transform.Parent);
            Assert.Equal("LICENSE", view._title!.Value);
            Assert.Contains("PLAYER AGREEMENT", view._content!.Value, StringComparison.Ordinal);
            // The logged flag tells whether the agreement text is missing; with the text present
            // it is False, and ConsentTextTests covers True.
            Assert.Contains("False", w.Log.Messages);
            w.Host.Step();

            w.Driver.Click("AcceptButton");

            Assert.Equal(WindowResult.Back, result);
            Assert.Equal(1, storedAtClose);
            Assert.True(savedAtClose);
            Assert.False(w.Manager.IsOpen(LogicAtomWindow.License));
            Assert.True(view.SceneObject.IsDestroyed);
            Assert.False(w.Host.IsQuitting);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Declining_quits_with_exit_code_0_and_stores_nothing()
    {
        using var w = new UIWorld();
        w.Manager.AddWindow(LogicAtomWindow.License, new UIPolicyController(w.Aggregator));
        Open(w, LogicAtomWindow.License);
        w.Host.Step();
        w.Driver.Click("DeclineButton");
        Assert.True(w.Host.HasQuit);
        Assert.Equal(0, w.Host.ExitCode);
        // Asks for the key and not its value, so even a stored 0 would fail.
        Assert.False(Preferences.HasKey("LICENSE"));
    }

    /// <summary>
    /// Two 16:9 sizes, a narrower 4:3 one and a much wider one of about 2.37:1, so the scaling is
    /// tried with too little and too much width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_driver_clicks_the_same_button_at_every_window_size(int width, int height)
    {
        using var w = new UIWorld(width, height);
        w.Manager.AddWindow(LogicAtomWindow.License, new UIPolicyController(w.Aggregator));
        Open(w, LogicAtomWindow.License);
        w.Host.Step();
        var accept = w.Driver.FindButton("AcceptButton");
        var rect = RectTransform.Of(accept.SceneObject).ScreenRect;
        // The dialog scales with the window and keeps its buttons on screen, at a size a finger can hit.
        Assert.True(rect.XMax <= width && rect.YMin >= 0, $"{rect} is off the {width}×{height} screen");
        Assert.True(rect.Height >= 40, $"{rect} is too small to press");

        w.Driver.ClickWithMouse("AcceptButton");
        Assert.False(w.Manager.IsOpen(LogicAtomWindow.License));
        // The window being closed does not say which button was hit; the stored 1 does.
        Assert.Equal(1, Preferences.GetInt("LICENSE"));
    }

    [Fact]
    public void The_agreement_scrolls_and_clips_inside_its_well()
    {
        using var w = new UIWorld();
        w.Manager.AddWindow(LogicAtomWindow.License, new UIPolicyController(w.Aggregator));
        Open(w, LogicAtomWindow.License);
        w.Host.Step();
        var view = w.Host.FindObjectOfType<UIPolicy>()!;
        var scroll = view.GetComponentInChildren<ScrollRect>()!;
        var viewport = scroll.Viewport!.ScreenRect;
        var content = scroll.Content!.ScreenRect;
        Assert.True(content.Height > viewport.Height, "the agreement is longer than its well, so it scrolls");
        // 1 is the top of the text, compared to three decimals.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // With no source attached, the touches injected below are what drives the input.
        w.Host.Input.Source = null;
        var centre = viewport.Center;
        w.Host.Input.InjectTouchBegin(30, centre);
        w.Host.Step();
        // Ten steps of 30 move the finger 300 upwards, with a frame after each one so that the
        // scroll view sees a continuous drag. The id 30 ties the begin, the moves and the end to
        // one finger.
        for (int i = 1; i <= 10; i++) { w.Host.Input.InjectTouchMove(30, centre + new Vector2(0, 30 * i)); w.Host.Step(); }
        w.Host.Input.InjectTouchEnd(30);
        // Lets the text come to rest after the release, so the position read next is not a passing
        // one.
        w.Host.RunFor(1);
        Assert.True(scroll.VerticalNormalizedPosition < 1f, "a drag up moves the text");
        Assert.True(w.Manager.IsOpen(LogicAtomWindow.License), "dragging the text neither accepts nor declines");
    }

    [Fact]
    public void The_message_box_shows_its_model_and_closes_with_cancel_from_its_cancel_button()
    {
        using var w = new UIWorld();
        var controller = new UIMessageController(w.Aggregator);
        w.Manager.AddWindow(LogicAtomWindow.Message, controller);
        WindowResult? result = null;
        w.Bus.Register<UIClosedWindowMessage>(m => result = m.Result);

        // A plain model shows nothing: there is no dialog to fill.
        Open(w, LogicAtomWindow.Message);
        Assert.Null(controller.Modal);
        // The window counts as open even without a dialog, and a request for an open window is
        // ignored, so it has to be closed before it can be opened with a real model.
        w.Bus.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.Message, WindowResult.Yes));

        // Two buttons for a box with three slots, and only the second is marked as cancelling.
        w.Bus.RaiseEvent(new UIOpenWindowMessage(new MessageUIModel("No signal", "The <b>arena</b> is offline.",
            new MessageButton("RETRY", UITheme.Palette.Accent), new MessageButton("CANCEL", UITheme.Palette.Neutral, Cancels: true))));
        var view = controller.Modal!;
        Assert.Equal(3, view.CountButtons);
        Assert.Equal("No signal", view._header!.Value);
        Assert.True(view._buttons[0].SceneObject.ActiveSelf);
        Assert.True(view._buttons[1].SceneObject.ActiveSelf);
        // The slot without a button in the model is hidden, not left showing empty.
        Assert.False(view._buttons[2].SceneObject.ActiveSelf);
        Assert.Equal("RETRY", view._buttons[0]._text!.Value);
        Assert.Equal(UITheme.Palette.Accent, view._buttons[0]._background!.Color);
        // With three slots the valid indices are 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.EnableButton(3));
        w.Host.Step();

        w.Driver.Click("Button0");
        // A button that does not cancel just records its index; the box stays open until something
        // closes it.
        Assert.Equal(0, controller.LastClicked);
        Assert.True(w.Manager.IsOpen(LogicAtomWindow.Message));
        w.Driver.Click("Button1");
        // The variable already held Yes from the earlier close, so Cancel can only have come from
        // this click.
        Assert.Equal(WindowResult.Cancel, result);
        Assert.False(w.Manager.IsOpen(LogicAtomWindow.Message));
    }
}

/// <summary>
/// Covers the consent window when its text cannot be found: the start ends with its own exit code
/// and names the asset, and the player is not asked to accept an empty agreement.
/// </summary>
public class ConsentTextTests
{
    [Fact]
    public void A_build_without_the_agreement_text_logs_True_and_ends_as_broken_data()
    {
        var empty = Directory.CreateTempSubdirectory("bolterra-noassets-").FullName;
        try
        {
            using var w = new UIWorld();
            // Redirected once the world is built and before the window opens, because the text is
            // looked up during the opening.
            w.Host.Assets.Root = empty;
            w.Manager.AddWindow(LogicAtomWindow.License, new UIPolicyController(w.Aggregator));
            w.Bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.License, 0, false)));
            Assert.Contains("True", w.Log.Messages);
            // The log entry is there straight after the opening, while the quit is checked after a
            // frame has run.
            w.Host.Step();
            Assert.True(w.Host.HasQuit);
            // Differs from the 0 of a player who declines, so a caller can tell broken data from a
            // normal exit.
            Assert.Equal(3, w.Host.ExitCode);
            Assert.Contains("license/license", w.Host.BrokenData);
        }
        finally { Directory.Delete(empty, true); }
    }
}

/// <summary>
/// Opens a window from inside a scene builder, where the new objects have not been woken yet. The
/// layers must already be found and the dialog filled at that point, so neither may depend on the
/// objects' wake-up having run, and the wake-up that follows must not undo the content.
/// </summary>
public class UIBuiltWhileLoadingTests
{
    [Fact]
    public void Windows_opened_while_their_scene_is_still_being_built_land_on_their_layers_with_their_content()
    {
        using var host = new Bolterra.Engine.Hosting.HeadlessHost(new Bolterra.Engine.Hosting.HostOptions { LogToConsole = false });
        // The root, the layers and the dialog are looked up by template path, so the templates
        // must be installed before the builder runs.
        UITemplates.Install(host);
        UIMessageController? controller = null;
        GUILayerHolder? layers = null;
        host.Scenes.Register("Boot", _ =>
        {
            // Nothing here is awake yet: the scene wakes once its builder returns.
            var bus = new Dispatcher.SystemDispatcher();
            // The one bus fills both of the manager's parameters, so the requests raised below
            // reach it and its reports go out on the same bus.
            var manager = new UIManager(bus, bus);
            var resources = new RegistryResources();
            var root = resources.FromComponentInNewPrefabResource<UIRoot>(UITemplates.UIRootPath);
            layers = resources.FromComponentInNewPrefabResource<GUILayerHolder>(UITemplates.LayersPath);
            root.AttachLayers(layers.Transform);
            controller = new UIMessageController(new UIAggregator(bus, root, resources, layers));
            manager.AddWindow(LogicAtomWindow.Message, controller);
            // Raised before the builder returns; this is the early opening that the test is about.
            bus.RaiseEvent(new UIOpenWindowMessage(new MessageUIModel("Header", "Text", new MessageButton("A", Color.White), new MessageButton("B", Color.Black))));
        });
        host.Scenes.LoadScene("Boot");
        host.Step();

        // The builder has run by the time the step returns, so controller and layers are set here.
        var view = controller!.Modal!;
        Assert.Same(layers!.GetLayer(GUILayer.Modal), view.Transform.Parent);
        Assert.Equal(new[] { true, true, false }, view._buttons.Select(b => b.SceneObject.ActiveSelf));
        // The label colour follows the button's background: the white button gets the text colour
        // meant for accents, the black one the normal text colour.
        Assert.Equal(UITheme.Palette.TextOnAccent, view._buttons[0]._text!.Color);
        Assert.Equal(UITheme.Palette.Text, view._buttons[1]._text!.Color);
    }
}
