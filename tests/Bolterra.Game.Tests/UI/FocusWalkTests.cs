using Bolterra.Engine.Input;
using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Fight;
using Bolterra.Messages;
using Bolterra.Profile;

namespace Bolterra.Game.Tests.UI;

/// <summary>Works the game's windows by keyboard or gamepad focus alone: arrow keys or the D-pad, Enter or A, Escape
/// or B. What focus reaches is found by pressing the keys; nothing is clicked by name.</summary>
internal sealed class FocusWalker
{
    readonly FightWorld _w;
    readonly bool _pad;
    public readonly List<string> Pressed = new();
    public readonly List<string> WindowsSeen = new();
    static readonly string[] Directions = { "up", "down", "left", "right" };

    public FocusWalker(FightWorld w, bool pad)
    {
        _w = w;
        _pad = pad;
        if (pad) w.Host.Input.InjectGamepadConnected(true);
        w.Host.Step();
    }

    public FocusNavigator Nav { get { _w.Host.MakeCurrent(); return FocusNavigator.Current!; } }
    public Selectable? Focused => Nav.Focused;
    public string FocusedName => Focused?.SceneObject.Name ?? "(nothing)";

    public void Key(string what)
    {
        var input = _w.Host.Input;
        if (_pad)
        {
            var b = what switch
            {
                "up" => GamepadButton.DPadUp, "down" => GamepadButton.DPadDown, "left" => GamepadButton.DPadLeft, "right" => GamepadButton.DPadRight,
                "press" => GamepadButton.South, "back" => GamepadButton.East, "pause" => GamepadButton.Start,
                _ => throw new ArgumentException(what),
            };
            input.InjectGamepadButton(b, true);
            _w.Host.Step();
            input.InjectGamepadButton(b, false);
        }
        else
        {
            var k = what switch
            {
                "up" => KeyCode.UpArrow, "down" => KeyCode.DownArrow, "left" => KeyCode.LeftArrow, "right" => KeyCode.RightArrow,
                "press" => KeyCode.Return, "back" or "pause" => KeyCode.Escape,
                _ => throw new ArgumentException(what),
            };
            input.InjectKeyDown(k);
            _w.Host.Step();
            input.InjectKeyUp(k);
        }
        _w.Host.Step();
    }

    public HashSet<Selectable> Snapshot() => new(Nav.Candidates);

    static string Names(IEnumerable<Selectable> set) => string.Join(", ", set.Select(s => s.SceneObject.Name).OrderBy(n => n));

    /// <summary>Where each direction key leads from each widget of the set, found by pressing it.</summary>
    Dictionary<Selectable, List<(string Dir, Selectable To)>> Edges(HashSet<Selectable> set)
    {
        var edges = new Dictionary<Selectable, List<(string, Selectable)>>();
        var start = Focused;
        foreach (var from in set)
        {
            var list = new List<(string, Selectable)>();
            foreach (var dir in Directions)
            {
                Nav.SetFocus(from);
                Key(dir);
                if (Focused is { } to && to != from) list.Add((dir, to));
            }
            edges[from] = list;
        }
        Nav.SetFocus(start);
        return edges;
    }

    static Selectable? Expected(Dictionary<Selectable, List<(string Dir, Selectable To)>> edges, Selectable from, string dir) =>
        edges.TryGetValue(from, out var outs) ? outs.FirstOrDefault(e => e.Dir == dir).To : null;

    /// <summary>Where the direction keys lead from this widget now.</summary>
    void Learn(Dictionary<Selectable, List<(string Dir, Selectable To)>> edges, Selectable from)
    {
        var list = new List<(string, Selectable)>();
        foreach (var dir in Directions)
        {
            Nav.SetFocus(from);
            Key(dir);
            if (Focused is { } to && to != from) list.Add((dir, to));
        }
        Nav.SetFocus(from);
        edges[from] = list;
    }

    List<string>? PathTo(Dictionary<Selectable, List<(string Dir, Selectable To)>> edges, Selectable from, Selectable target)
    {
        var back = new Dictionary<Selectable, (Selectable, string)>();
        var queue = new Queue<Selectable>();
        queue.Enqueue(from);
        var seen = new HashSet<Selectable> { from };
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n == target)
            {
                var path = new List<string>();
                for (var c = target; c != from; c = back[c].Item1) path.Insert(0, back[c].Item2);
                return path;
            }
            if (!edges.TryGetValue(n, out var outs)) continue;
            foreach (var (dir, to) in outs) if (seen.Add(to)) { back[to] = (n, dir); queue.Enqueue(to); }
        }
        return null;
    }

    /// <summary>Shows focus (the first key only shows it) and checks it starts on the named main button.</summary>
    public HashSet<Selectable> Enter(string window, string? mainButton)
    {
        WindowsSeen.Add(window);
        Key("down");
        Assert.True(Focused != null, $"{window}: no focus after the first key; on screen: {Names(Snapshot())}");
        if (mainButton != null) Assert.Equal(mainButton, FocusedName);
        Assert.True(Nav.RingShown, $"{window}: the focus ring is not drawn");
        var set = Snapshot();
        Assert.Contains(Focused!, set);
        return set;
    }

    /// <summary>Every widget of the window can be reached from where focus started, by direction keys alone.</summary>
    public Dictionary<Selectable, List<(string Dir, Selectable To)>> ReachAll(string window, HashSet<Selectable> set)
    {
        var start = Focused!;
        var edges = Edges(set);
        foreach (var s in set)
            Assert.True(PathTo(edges, start, s) != null, $"{window}: {s.SceneObject.Name} cannot be reached from {start.SceneObject.Name}; widgets: {Names(set)}");
        return edges;
    }

    /// <summary>Moves focus to the widget with the direction keys along a path found before.</summary>
    public void Reach(Dictionary<Selectable, List<(string Dir, Selectable To)>> edges, Selectable target)
    {
        var from = FocusedName;
        var went = new List<string>();
        // A list scrolls as focus moves through it, which changes where its neighbours lie: plan again from
        // wherever a step really led.
        var list = target.SceneObject.GetComponentInParent<ScrollRect>();
        for (int tries = 0; tries < 60 && Focused != target; tries++)
        {
            // Inside the target's list, up and down walk its rows (scrolling it) and left and right a row's controls.
            if (list != null && Focused!.SceneObject.GetComponentInParent<ScrollRect>() == list)
            {
                var a = RectTransform.Of(Focused.SceneObject).ScreenRect.Center;
                var b = RectTransform.Of(target.SceneObject).ScreenRect.Center;
                string step = MathF.Abs(a.Y - b.Y) > 4 ? (b.Y > a.Y ? "up" : "down") : (b.X > a.X ? "right" : "left");
                Key(step);
                went.Add(step + "->" + FocusedName);
                continue;
            }
            var path = PathTo(edges, Focused!, target) ?? throw new InvalidOperationException($"no path from {FocusedName} to {target.SceneObject.Name}");
            var expected = Expected(edges, Focused!, path[0]);
            Key(path[0]);
            went.Add(path[0] + "->" + FocusedName);
            if (Focused != expected && Focused != null) Learn(edges, Focused);
        }
        Assert.True(target == Focused, $"from {from} to {target.SceneObject.Name}: {string.Join(" ", went)}");
    }

    /// <summary>Presses the focused button and checks that its click ran.</summary>
    public void PressFocused()
    {
        var target = Focused!;
        int clicks = 0;
        void Count() => clicks++;
        var button = target as Button;
        button?.OnClick.AddListener(Count);
        Key("press");
        button?.OnClick.RemoveListener(Count);
        if (button != null) Assert.True(clicks == 1, $"{target.SceneObject.Name} was not pressed by focus");
        Pressed.Add(target.SceneObject.Name);
    }

    static string Key(IEnumerable<Selectable> set) => string.Join("|", set.Select(x => x.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>The same widgets by name: a window built again on return has new objects.</summary>
    public bool SameSet(HashSet<Selectable> a) => Key(Snapshot()) == Key(a);

    readonly List<HashSet<string>> _open = new();

    static HashSet<string> NamesOf(IEnumerable<Selectable> set) => set.Select(x => x.SceneObject.Name).ToHashSet();

    /// <summary>Mostly the same widgets: the same window, changed a little (a buy became a select) or built again.</summary>
    static bool Similar(HashSet<string> a, HashSet<string> b) => a.Count(b.Contains) * 10 >= Math.Max(a.Count, b.Count) * 6;

    /// <summary>Reaches and presses every widget of the window; a press that opens a window on top walks that one too
    /// (to <paramref name="depth"/>) and goes back with Escape / B. A press that closes the window ends its walk.</summary>
    public void Explore(string window, HashSet<Selectable> set, int depth, ISet<string> skip)
    {
        _open.Add(NamesOf(set));
        try
        {
            var edges = ReachAll(window, set);
            var done = new HashSet<string>(skip);
            // Those that close the window go last.
            static bool Leaves(string n) => n.Contains("Back", StringComparison.Ordinal) || n.Contains("Close", StringComparison.Ordinal);
            while (true)
            {
                var name = set.Select(x => x.SceneObject.Name).Where(n => !done.Contains(n)).OrderBy(Leaves).ThenBy(n => n, StringComparer.Ordinal).FirstOrDefault();
                if (name == null) return;
                done.Add(name);
                var target = set.FirstOrDefault(x => x.SceneObject.Name == name && !x.IsDestroyed);
                if (target == null) continue;
                Reach(edges, target);
                if (target is InputField field)
                {
                    Key("press");
                    Assert.True(field.IsFocused, $"{window}: Enter / A did not start editing {name}");
                    _w.Host.Input.InjectText("Kb");
                    _w.Host.Step();
                    _w.Host.Input.InjectKeyDown(KeyCode.Return);
                    _w.Host.Step();
                    _w.Host.Input.InjectKeyUp(KeyCode.Return);
                    _w.Host.RunFrames(2);
                    Assert.False(field.IsFocused);
                    Pressed.Add(window + ":" + name);
                    continue;
                }
                if (target is Slider) continue;
                PressFocused();
                Pressed[^1] = window + ":" + name;
                if (_w.Host.FindObjectOfType<Bolterra.UI.View.UISettingsView>() is { IsListening: true })
                {
                    // A key binding waits for its key: a keyboard gives one, the pad's B keeps the old one.
                    if (_pad) Key("back");
                    else
                    {
                        _w.Host.Input.InjectKeyDown(KeyCode.K);
                        _w.Host.Step();
                        _w.Host.Input.InjectKeyUp(KeyCode.K);
                        _w.Host.Step();
                    }
                    Assert.False(_w.Host.FindObjectOfType<Bolterra.UI.View.UISettingsView>()!.IsListening);
                }
                _w.Host.RunFor(0.8);
                if (SameSet(set)) continue;
                var now = Snapshot();
                var nowNames = NamesOf(now);
                if (Similar(nowNames, _open[^1]))
                {
                    _open[^1] = nowNames;
                    set = now;
                    edges = Edges(set);
                    continue;
                }
                // Back in a window further down: this one was closed by its own button.
                for (int i = 0; i < _open.Count - 1; i++) if (Similar(nowNames, _open[i])) return;
                if (depth > 0 && now.Count > 0)
                {
                    Key("down");
                    if (Focused != null) Explore(window + ">" + name, Snapshot(), depth - 1, skip);
                }
                for (int i = 0; i < 4 && !Similar(NamesOf(Snapshot()), _open[^1]); i++)
                {
                    Key("back");
                    _w.Host.RunFor(0.8);
                }
                Assert.True(Similar(NamesOf(Snapshot()), _open[^1]), $"{window}: Escape / B did not come back after {name}; now: {Names(Snapshot())}");
                Key("down");
                // The window may have come back built again or with its entrance: learn the ways again.
                _w.Host.RunFor(0.8);
                set = Snapshot();
                _open[^1] = NamesOf(set);
                edges = Edges(set);
            }
        }
        finally { _open.RemoveAt(_open.Count - 1); }
    }
}

[Collection("Statics")]
public class FocusWalkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_window_is_walked_and_pressed_by_focus_alone(bool gamepad)
    {
        using var w = new FightWorld(seed: 1);
        w.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(Economy.SoftMoney, 5000) });
        var walk = new FocusWalker(w, gamepad);

        // The main menu and everything its buttons open (settings, inventories with their buy and select, the
        // name field), each walked and left with Escape / B.
        w.Host.RunFor(1.5);
        var menu = walk.Enter("main menu", "ButtonPlay");
        walk.Explore("main menu", menu, depth: 2, new HashSet<string> { "ButtonPlay", "ButtonClose", "DeclineButton" });
        Assert.Contains("main menu:SettingsButton", walk.Pressed);
        Assert.Contains("main menu:ButtonInventory", walk.Pressed);
        Assert.Contains("main menu:NameInputField", walk.Pressed);
        Assert.Contains(walk.Pressed, p => p.StartsWith("main menu>SettingsButton:Sound", StringComparison.Ordinal));
        Assert.Contains(walk.Pressed, p => p.StartsWith("main menu>ButtonShop:", StringComparison.Ordinal));

        // PLAY opens the mode panel: walked, closed with Escape / B, opened again and DUEL pressed.
        Assert.Equal("ButtonPlay", walk.FocusedName);
        walk.PressFocused();
        w.Host.RunFor(0.5);
        var panel = walk.Enter("mode panel", "ButtonDuel");
        walk.ReachAll("mode panel", panel);
        walk.Key("back");
        w.Host.RunFor(0.5);
        Assert.True(walk.SameSet(menu), "the mode panel did not close");
        walk.Key("down");
        walk.Key("press");
        w.Host.RunFor(0.5);
        walk.Key("down");
        Assert.Equal("ButtonDuel", walk.FocusedName);
        walk.PressFocused();
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the duel never got going");

        // In the fight nothing takes focus (Space fires); pause opens the panel, which is walked and continued.
        Assert.Empty(walk.Nav.Candidates);
        walk.Key("pause");
        var pause = walk.Enter("pause", "ContinueButton");
        walk.ReachAll("pause", pause);
        walk.Key("press");
        w.Host.RunFrames(3);
        Assert.Equal(1f, w.Host.Time.TimeScale);

        // The result: focus starts on NEXT, reaches its neighbours, and NEXT leads back to the menu.
        w.FightThroughThePads();
        Assert.True(w.Driver.WaitForButton("NextButton", 6));
        w.Host.RunFor(1.2);
        var result = walk.Enter("result", "NextButton");
        walk.ReachAll("result", result);
        walk.Key("press");
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 5), "NEXT by focus did not lead back to the menu");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_consent_a_message_box_the_tournament_lobby_and_quit_are_worked_by_focus_alone(bool gamepad)
    {
        using var w = new FightWorld(seed: 4, agreed: false);
        var walk = new FocusWalker(w, gamepad);
        // Five stars: the menu opens with the tournament unlocked.
        w.Inventory.UpdateConsumables(new[] { new KeyValuePair<string, int>(Economy.Star, 5) });
        Assert.True(w.Driver.WaitForButton("AcceptButton", 5), "no consent window");
        w.Host.RunFor(1);
        var consent = walk.Enter("consent", "AcceptButton");
        walk.ReachAll("consent", consent);
        walk.Key("press");
        Assert.True(w.Host.RunUntil(() => w.Driver.HasButton("ButtonPlay") && !w.Driver.HasButton("AcceptButton"), 5), "ACCEPT by focus did not close the consent");
        Assert.Equal(1, w.Host.Preferences.GetInt(LicenseAgreementVerificationCommand.LicenseKey, 0));

        // A message box over the menu: focus moves into it, reaches both buttons, and its button closes it.
        Assert.True(w.Driver.WaitForButton("ButtonPlay", 10), "the menu stayed covered after the consent");
        w.Root.Dispatcher.RaiseEvent(new global::UI.Messages.UIOpenWindowMessage(new Bolterra.UI.Model.MessageUIModel("Header", "Text",
            new Bolterra.UI.Model.MessageButton("YES", Bolterra.Engine.Rendering.Color.White), new Bolterra.UI.Model.MessageButton("NO", Bolterra.Engine.Rendering.Color.Black, Cancels: true))));
        w.Host.RunFor(1);
        var box = walk.Enter("message box", null);
        Assert.Equal(2, box.Count(s => s.SceneObject.Name.StartsWith("Button", StringComparison.Ordinal)));
        var boxEdges = walk.ReachAll("message box", box);
        walk.Reach(boxEdges, box.Single(s => s.SceneObject.Name == "Button0"));
        walk.PressFocused();
        w.Host.RunFor(0.5);
        Assert.Contains(walk.Snapshot(), s => box.Contains(s));
        walk.Reach(boxEdges, box.Single(s => s.SceneObject.Name == "Button1"));
        walk.PressFocused();
        w.Host.RunFor(1);
        Assert.True(w.Driver.HasButton("ButtonPlay"));
        Assert.DoesNotContain(walk.Snapshot(), s => box.Contains(s));

        // The tournament's lobby: PLAY, TOURNAMENT, then FIGHT, all by focus.
        walk.Key("down");
        var menu = walk.Snapshot();
        var edges = walk.ReachAll("main menu", menu);
        walk.Reach(edges, menu.Single(s => s.SceneObject.Name == "ButtonPlay"));
        walk.PressFocused();
        w.Host.RunFor(0.5);
        var panel = walk.Enter("mode panel", null);
        edges = walk.ReachAll("mode panel", panel);
        walk.Reach(edges, panel.Single(s => s.SceneObject.Name == "ButtonTournament"));
        walk.PressFocused();
        Assert.True(w.Driver.WaitForButton("NextButton", 10), "no tournament lobby");
        w.Host.RunFor(2.5);
        var lobby = walk.Enter("tournament lobby", "NextButton");
        walk.ReachAll("tournament lobby", lobby);
        walk.PressFocused();
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "FIGHT by focus did not start the tournament's fight");

        // Leaving by the pause panel's menu button, then quitting from the menu with its close button.
        walk.Key("pause");
        var pause = walk.Enter("pause", "ContinueButton");
        edges = walk.ReachAll("pause", pause);
        walk.Reach(edges, pause.Single(s => s.SceneObject.Name == "MenuButton"));
        walk.PressFocused();
        Assert.True(w.Host.RunUntil(() => w.InMainMenu && w.Driver.HasButton("ButtonPlay"), 10), "MENU by focus did not leave the fight");
        w.Host.RunFor(1.5);
        walk.Key("down");
        menu = walk.Snapshot();
        edges = walk.ReachAll("main menu", menu);
        walk.Reach(edges, menu.Single(s => s.SceneObject.Name == "ButtonClose"));
        walk.PressFocused();
        w.Host.RunFrames(3);
        Assert.True(w.Host.HasQuit);
        Assert.Equal(0, w.Host.ExitCode);
    }
}
