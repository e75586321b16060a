/*
 * Checks where an Escape press ends up, how localized labels follow the localization table, and
 * how the UI root treats a camera tag it does not hold and its spinner. Each test builds a UIWorld
 * of its own and disposes it at the end; injected keys and component starts take effect when the
 * test steps the world's host. In the Escape test, PanelRule stands for rules registered with the
 * router and EscapeWindow for the window manager's end, and their counters show who got each
 * press. The text tests write to the static Localization.Table and read the result back from a
 * label or from the table.
 */
using Bolterra.Engine.Input;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Support;
using Bolterra.UI;
using Common.UI;
using Common.UI.Model;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

public class EscapeAndTextTests
{
    /// <summary>Counts the Escape presses the window manager passes it.</summary>
    sealed class EscapeWindow : Window
    {
        public int Escapes;
        public EscapeWindow(IUIAggregator aggregator) : base(aggregator, false) { }
        public override bool HandleAsTop() => false;
        /// <summary>
        /// Counts the press and returns false, so it is never reported as taken; the test reads the
        /// counter, not the result.
        /// </summary>
        public override bool EscapeClick() { Escapes++; return false; }
        protected override void OnInitialize(BaseWindowModel? model) { }
    }

    /// <summary>A view with its own Escape rule, like the main menu's mode panel.</summary>
    sealed class PanelRule : Behaviour, IEscapeHandle
    {
        /// <summary>
        /// Set by the test to arm the rule. EscapeClick clears it, so one arming takes one press.
        /// </summary>
        public bool PanelOpen;
        public int Taken;
        public bool EscapeClick()
        {
            // False lets the router go on to the next handler. With both rules open, the first
            // press closes one, the second the other, and the third finds both closed and goes
            // past them.
            if (!PanelOpen) return false;
            PanelOpen = false;
            Taken++;
            return true;
        }
    }

    /// <summary>
    /// Press and release each get a step of their own, so a second call is a new key press and not
    /// a key still held down.
    /// </summary>
    static void PressEscape(UIWorld w)
    {
        w.Host.Input.InjectKeyDown(KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.InjectKeyUp(KeyCode.Escape);
        w.Host.Step();
    }

    [Fact]
    public void Escape_goes_to_a_focused_text_field_first_then_to_view_rules_by_priority_and_last_to_the_window_manager()
    {
        using var w = new UIWorld();
        var window = new EscapeWindow(w.Aggregator);
        w.Manager.AddWindow(LogicAtomWindow.MainMenu, window);
        w.Bus.RaiseEvent(new UIOpenWindowMessage(new BaseWindowModel(LogicAtomWindow.MainMenu, 0, false)));

        var holder = new SceneObject("Rules");
        // Both rules sit on one object, so the single SetActive(false) at the end of the test
        // switches off both.
        var menuPanel = holder.AddComponent<PanelRule>();
        var pause = holder.AddComponent<PanelRule>();
        // The weaker rule is registered first, so when the pause rule takes a press before it,
        // that cannot come from having been registered earlier.
        w.Root.Escape.Register(menuPanel, EscapeKeyRouter.MenuPanelPriority);
        w.Root.Escape.Register(pause, EscapeKeyRouter.FightPausePriority);

        var fieldRt = UIKit.Element("Name", w.Layers.GetLayer(GUILayer.Windows)!);
        var fieldBg = fieldRt.SceneObject.AddComponent<Image>();
        var label = UIKit.Label("Text", fieldRt.Transform, "", 30, Color.White);
        var field = fieldRt.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.TargetGraphic = fieldBg;
        w.Host.Step();

        // A field being edited ends its edit; nothing else hears the press.
        field.ActivateInputField();
        // Both rules are armed before the field's press, so the zero counts after it mean that the
        // field kept the press, not that the rules had nothing to close.
        menuPanel.PanelOpen = pause.PanelOpen = true;
        w.Host.Step();
        Assert.True(field.IsFocused);
        PressEscape(w);
        Assert.False(field.IsFocused);
        Assert.Equal((0, 0, 0), (pause.Taken, menuPanel.Taken, window.Escapes));

        // Then the stronger rule, then the weaker one, then the window manager.
        PressEscape(w);
        Assert.Equal((1, 0, 0), (pause.Taken, menuPanel.Taken, window.Escapes));
        PressEscape(w);
        Assert.Equal((1, 1, 0), (pause.Taken, menuPanel.Taken, window.Escapes));
        PressEscape(w);
        Assert.Equal((1, 1, 1), (pause.Taken, menuPanel.Taken, window.Escapes));

        // A rule whose object is gone is skipped.
        pause.PanelOpen = true;
        // The object is deactivated, not destroyed. The pause rule was armed again just before: a
        // closed rule would let the press through anyway and the check would prove nothing.
        holder.SetActive(false);
        PressEscape(w);
        Assert.Equal((1, 1, 2), (pause.Taken, menuPanel.Taken, window.Escapes));
    }

    [Fact]
    public void Localized_labels_follow_the_table_show_arguments_literally_and_show_a_missing_key()
    {
        using var w = new UIWorld();
        var table = Localization.Table;
        table.Set("greeting", "Welcome, {0}! Stars: {1}");
        var label = UIKit.Label("Greeting", w.Layers.GetLayer(GUILayer.Windows)!, "", 30, Color.White);
        var localized = label.SceneObject.AddComponent<LocalizedText>();
        // The argument carries markup on purpose. The label's Value must hold it escaped, and
        // stripping the rich text must give back the typed name, tags included.
        localized.SetKey("greeting", "<b>Zed</b>", 5);
        Assert.Equal("Welcome, &lt;b&gt;Zed&lt;/b&gt;! Stars: 5", label.Value);
        Assert.Equal("Welcome, <b>Zed</b>! Stars: 5", RichText.Strip(label.Value));

        // Nothing is called on the component here: loading a language redraws the label by itself,
        // with the key and both arguments it was given before.
        table.Load("ru", new Dictionary<string, string> { ["greeting"] = "Привет, {0}! Звёзды: {1}" });
        Assert.Equal("Привет, &lt;b&gt;Zed&lt;/b&gt;! Звёзды: 5", label.Value);

        // Broken placeholders keep the words; a key the table lacks leaves the text as it is.
        table.Set("greeting", "Hi {3}");
        Assert.Equal("Hi {3}", label.Value);
        localized.SetKey("no.such.key");
        Assert.Equal("Hi {3}", label.Value);
        Assert.Equal("no.such.key", localized.localeKey);

        // A label that is off does not follow the table until it is back.
        localized.SetKey("greeting");
        label.SceneObject.SetActive(false);
        table.Set("greeting", "Later");
        Assert.Equal("Hi {3}", label.Value);
        label.SceneObject.SetActive(true);
        Assert.Equal("Later", label.Value);
    }

    [Theory]
    [InlineData("menu.test.title", "HANGAR", "HANGAR")]   // a label built showing its key: localised at its start
    [InlineData("PLAIN WORDS", null, "PLAIN WORDS")]      // not a key the table has: the text stays
    [InlineData("", null, "")]
    public void At_its_start_a_label_takes_its_text_as_its_key(string shown, string? inTable, string expected)
    {
        using var w = new UIWorld();
        // A null inTable writes nothing, so the shown text stays a key without an entry.
        if (inTable != null) Localization.Table.Set(shown, inTable);
        var label = UIKit.Label("Label", w.Layers.GetLayer(GUILayer.Windows)!, shown, 30, Color.White);
        var localized = label.SceneObject.AddComponent<LocalizedText>();
        Assert.Equal(shown, label.Value); // nothing happens before the start
        w.Host.Step();
        Assert.Equal(shown, localized.localeKey);
        Assert.Equal(expected, label.Value);

        Localization.Table.Set("menu.test.other", "OTHER");
        localized.SetLocaleKey("menu.test.other");
        Assert.Equal("OTHER", label.Value);
        Localization.Table.Set("menu.test.other", "CHANGED");
        localized.OnLocalize();
        Assert.Equal("CHANGED", label.Value);
    }

    [Fact]
    public void The_game_texts_fill_the_loader_and_keep_a_translation_already_loaded()
    {
        using var w = new UIWorld();
        var table = Localization.Table;
        Assert.Equal("LOADING", table.Get(GameTexts.Loading));
        table.Set(GameTexts.Loading, "ЗАГРУЗКА");
        // The second Install finds the key already set and must leave it; only then can a
        // translation be loaded before the game's own texts.
        GameTexts.Install(table);
        Assert.Equal("ЗАГРУЗКА", table.Get(GameTexts.Loading));
    }

    [Fact]
    public void The_root_answers_camera_tags_it_does_not_hold_with_an_error_naming_them()
    {
        using var w = new UIWorld();
        var e = Assert.Throws<KeyNotFoundException>(() => w.Root.GetCameraByTag((CameraTag)3));
        Assert.Equal("Invalid camera tag 3", e.Message);
        // There is no assertion on this call: unlike GetCameraByTag it must return quietly for the
        // unknown tag, and an exception would fail the test.
        w.Root.EnableCamera((CameraTag)3);
        w.Root.ShowSpinner(true, "Connecting");
        Assert.True(w.Root._spinner!.SceneObject.ActiveSelf);
        Assert.Equal("Connecting", w.Root._spinner._text!.Value);
        w.Root.ShowSpinner(false, "");
        Assert.False(w.Root._spinner.SceneObject.ActiveSelf);
    }
}
