/*
 * Runs the developer UI scene through GameRunner in a real window, then checks where the widgets
 * were and which colours the saved picture holds. Scene() builds the scene first and adds a Driver
 * beside it, whose Update notes the widgets' rectangles and injects touches and text by a step
 * counter. Tests and Driver share only static fields: a test sets the two flags and clears Rects
 * before the run, and reads Rects once the run has ended. Rectangles measure y upwards while
 * picture rows run downwards, so pixels are read through Pixel.
 */
using System.Numerics;
using Bolterra.App;
using Bolterra.Content.Dev;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Raylib_cs;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Desktop.Tests;

/// <summary>The "ui" developer scene in the real window: the drawing of every widget, driven through injected touches.</summary>
[Collection("Window")]
public class UiSceneTests
{
    /// <summary>Taps the name field, types, then opens the dialog; notes where things are on screen.</summary>
    sealed class Driver : Behaviour
    {
        /// <summary>
        /// This flag and ShowPads choose how the script goes on from step 3. With both false it
        /// rests there, after the typed name.
        /// </summary>
        public static bool OpenDialog;
        public static bool ShowPads;
        Vector2 _finger;
        /// <summary>
        /// Holds the last rectangle at which each widget was active. An entry stays when its widget
        /// is hidden later, so a key proves that the widget was shown at some time. Static because
        /// the Driver is created inside the run, out of the test's reach.
        /// </summary>
        public static readonly Dictionary<string, Engine.UI.Rect> Rects = new();
        int _step;

        static Vector2 Centre(string name) => Rects[name].Center;

        /// <summary>
        /// Takes at most one step a frame, so a touch's begin and end fall in different frames.
        /// Times are minimums in seconds: the name field is pressed after 0.3, released a frame
        /// later, text comes after 0.45 and the second tap after 0.6.
        /// </summary>
        protected override void Update()
        {
            float t = Engine.Timing.Time.UnscaledElapsed;
            foreach (var n in new[] { "PlayButton", "NameField", "OpenDialogButton", "CloseDialogButton", "Dialog", "Shade", "NameEcho", "Title", "Touch pads", "PadReadout", "Knob" })
            {
                var o = FindDeep(n);
                if (o != null && o.ActiveInHierarchy) Rects[n] = o.GetComponent<RectTransform>()!.ScreenRect;
            }
            // Rectangles are refreshed above before any tap, so Centre aims at this frame's
            // layout; it throws if the widget has never been active. The pads branch jumps to step
            // 10 to stay clear of step 4, which belongs to the dialog branch.
            if (_step == 0 && t > 0.3f) { InputApi.InjectTouchBegin(5, Centre("NameField")); _step++; }
            else if (_step == 1) { InputApi.InjectTouchEnd(5); _step++; }
            else if (_step == 2 && t > 0.45f) { InputApi.InjectText("Игрок <b>1</b>"); _step++; }
            else if (_step == 3 && t > 0.6f && OpenDialog) { InputApi.InjectTouchBegin(6, Centre("OpenDialogButton")); _step++; }
            else if (_step == 4) { InputApi.InjectTouchEnd(6); _step++; }
            else if (_step == 3 && t > 0.6f && ShowPads) { InputApi.InjectTouchBegin(6, Centre("Touch pads")); _step = 10; }
            else if (_step == 10) { InputApi.InjectTouchEnd(6); _step++; }
            else if (_step == 11 && t > 0.8f)
            {
                var s = EngineHost.RequireCurrent();
                // At 1280x720 the finger lands at (384, 201.6). Each later frame moves it 3 right
                // and 4 up, and no end is injected, so the finger is still down when the picture
                // is taken.
                _finger = new Vector2(s.ScreenWidth * 0.3f, s.ScreenHeight * 0.28f);
                InputApi.InjectTouchBegin(8, _finger);
                _step++;
            }
            else if (_step == 12) { _finger += new Vector2(3, 4); InputApi.InjectTouchMove(8, _finger); }
        }

        /// <summary>
        /// Searches canvases that are inactive too and returns the first match, or null when no
        /// canvas has the name. The caller leaves out objects that are not active in the hierarchy.
        /// </summary>
        static SceneObject? FindDeep(string name)
        {
            foreach (var c in EngineHost.RequireCurrent().FindObjectsOfType<Canvas>(includeInactive: true))
            {
                var t = c.Transform.FindDeep(name);
                if (t != null) return t.SceneObject;
            }
            return null;
        }
    }

    static GameEntry Scene() => new(host =>
    {
        var build = new UiDevScene().Install(host);
        host.Scenes.Register("Boot", s => { build(s); new SceneObject("Driver").AddComponent<Driver>(); });
    }, "Boot");

    // A folder of this run's own: test runs side by side must never read each other's pictures.
    static readonly Lazy<string> Shots = new(() => Directory.CreateTempSubdirectory("bolterra-ui-shots-").FullName);
    static string ShotsFolder => Shots.Value;

    /// <summary>
    /// Turns a point with y up into a picture row: in a picture 720 high, y 0 reads row 719 and y
    /// 719 reads row 0.
    /// </summary>
    static Raylib_cs.Color Pixel(Raylib_cs.Image image, Vector2 screenYUp) =>
        Raylib.GetImageColor(image, (int)screenYUp.X, image.Height - 1 - (int)screenYUp.Y);

    [Fact]
    public void The_switcher_shows_the_touch_pads_and_a_finger_moves_the_knob()
    {
        // Statics outlive a test, so both flags and the rectangles are set afresh before each run.
        Driver.OpenDialog = false;
        Driver.ShowPads = true;
        Driver.Rects.Clear();
        var dir = Directory.CreateTempSubdirectory("bolterra-ui").FullName;
        try
        {
            var png = Path.Combine(ShotsFolder, "ui-1280x720-pads.png");
            var err = new StringWriter();
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "1.2", "--quality", "low" }, Scene(), TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dir, "log.txt")));
            Assert.True(Driver.Rects.ContainsKey("PadReadout"), "the readout never showed");
            var knob = Driver.Rects["Knob"];
            // The knob moved up and right with the finger, by at most its limits (100 and 50 screen pixels).
            // Its rest is at 0.3 of the aiming pad (the left half of the screen) across, 0.28 up.
            Assert.InRange(knob.Center.X - 640 * 0.3f, 5f, 100 + 1);
            // The rest point works out at x 192 and y 201.6. At least 5 pixels of travel show that
            // the knob moved, and the extra 1 above each limit leaves room for rounding.
            Assert.InRange(knob.Center.Y - 720 * 0.28f, 5f, 50 + 1);
            var image = Raylib.LoadImage(png);
            try
            {
                // The knob is drawn where the engine placed it: a bluish tint over the dark backdrop.
                var c = Pixel(image, knob.Center);
                Assert.True(c.B > c.R + 30, $"knob pixel {c.R},{c.G},{c.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); Driver.ShowPads = false; }
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1280, 720, true)]
    public void The_ui_scene_draws_its_widgets_and_a_dialog_over_them(int width, int height, bool dialog)
    {
        Driver.OpenDialog = dialog;
        Driver.ShowPads = false;
        Driver.Rects.Clear();
        var dir = Directory.CreateTempSubdirectory("bolterra-ui").FullName;
        try
        {
            var png = Path.Combine(ShotsFolder, $"ui-{width}x{height}{(dialog ? "-dialog" : "")}.png");
            var err = new StringWriter();
            // The picture is taken at 1.2 s, about half a second after the tap on the dialog
            // button, so that the dialog is up by then.
            int code = GameRunner.Run(new[] { "--data-dir", dir, "--screenshot", png, "--screenshot-at", "1.2", "--quality", "low",
                "--width", width.ToString(), "--height", height.ToString() }, Scene(), TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.DoesNotContain("[error]", log);
            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                // The play button's face (left of its caption) is the game's accent orange (#FF7A1A, tinted 0.9 at rest),
                // dimmed by the shade when the dialog is up.
                var play = Driver.Rects["PlayButton"];
                // Reads 8% in from the left edge at mid height, where no caption letter covers the
                // face.
                var face = Pixel(image, new Vector2(play.XMin + play.Width * 0.08f, play.Center.Y));
                if (!dialog)
                {
                    // At 0.9 the accent's 255, 122, 26 become about 230, 110, 23, and each range
                    // lies around its value.
                    Assert.InRange(face.R, 205, 255);
                    Assert.InRange(face.G, 90, 130);
                    Assert.InRange(face.B, 5, 45);
                }
                else
                {
                    // The shade leaves roughly 0.3 of the unshaded colour: red 230 falls to about
                    // 69 and green 110 to about 33.
                    Assert.InRange(face.R, 50, 85);
                    Assert.InRange(face.G, 20, 50);
                    var close = Driver.Rects["CloseDialogButton"];
                    var c = Pixel(image, new Vector2(close.XMin + close.Width * 0.06f, close.Center.Y));
                    Assert.InRange(c.R, 205, 255);   // the dialog's button, not shaded
                    Assert.InRange(c.G, 90, 130);
                }
                // Text is drawn: the title's box (the dialog's when it is up) holds light pixels.
                var title = dialog ? Driver.Rects["Dialog"] : Driver.Rects["Title"];
                // Narrows the dialog to the strip that holds its heading, in units of a screen
                // 1080 high. At 720 the strip starts 40 pixels below the top edge and is about 33
                // high.
                if (dialog) title = title with { Y = title.YMax - 60 * height / 1080f, Height = 50 * height / 1080f };
                int light = 0;
                // Samples every second column and row. The break leaves only the inner loop, so a
                // column counts once however many light pixels it has; passing takes at least 41
                // light columns.
                for (int x = (int)title.XMin; x < (int)title.XMax; x += 2)
                    for (int y = (int)title.YMin + 1; y < (int)title.YMax - 1; y += 2)
                        if (Pixel(image, new Vector2(x, y)).R > 190) { light++; break; }
                Assert.True(light > 40, $"only {light} columns of the title have light pixels");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
