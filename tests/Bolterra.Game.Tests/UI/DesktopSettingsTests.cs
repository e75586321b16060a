/*
 * Drives the settings window in a full game world whose preferences.json lies in a temporary
 * directory. Run starts the world and waits for the main menu; Open, Press and Rebind then work
 * the window through its buttons as a player would. Several tests change rows, check the effect in
 * the same run, dispose it and start a second Run on the same directory to see what was kept; one
 * starts from bad stored values instead. The first Run is disposed before the second starts, and
 * each test deletes its directory in a finally block once its runs are gone.
 */
using System.Text.Json;

using Bolterra.Engine.Input;
using Bolterra.Engine.Platform;
using Bolterra.Game.Tests.Spine;
using Bolterra.Game.Tests.Support;
using Bolterra.Settings;
using Bolterra.UI.View;
using Common.UI.Model;

namespace Bolterra.Game.Tests.UI;

/// <summary>The settings window's rows: each applies at once, is kept in preferences.json and comes back after a
/// restart; key bindings refuse conflicts; bad stored values fall back to their defaults.</summary>
[Collection("Statics")]
public class DesktopSettingsTests
{
    /// <summary>
    /// One start of the game on a given directory. Two starts with the same directory stand for a
    /// restart, as the second reads the file the first left.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly GameWorld World;
        public readonly UITestDriver Driver;

        public Run(string dir)
        {
            World = new GameWorld(dir);
            Driver = new UITestDriver(World.Host);
            World.Host.Step();
            // RunUntil gives up at its limit, so a start that gets stuck fails here with a
            // message. Waiting for the button as well keeps Open from clicking before it can be
            // found.
            Assert.True(World.Host.RunUntil(() => World.Root.UIManager.IsOpen(LogicAtomWindow.MainMenu), 5), "the main menu never opened");
            Assert.True(Driver.WaitForButton("SettingsButton"));
        }

        /// <summary>
        /// Needs the main menu in front. The half second lets the window open before it is looked
        /// up by type.
        /// </summary>
        public UISettingsView Open()
        {
            Driver.Click("SettingsButton");
            World.Host.RunFor(0.5);
            return World.Host.FindObjectOfType<UISettingsView>()!;
        }

        public DesktopSettings Settings => DesktopSettings.Of(World.Host);

        /// <summary>Presses a row's button by name, scrolled into view first as focus would.</summary>
        public void Press(UISettingsView view, string button)
        {
            var b = view.SceneObject.GetComponentsInChildren<Bolterra.Engine.UI.Button>().Single(x => x.SceneObject.Name == button);
            // Rows further down can lie outside the visible part until scrolled. A button with no
            // scroll view above it skips this, and the step lets the new position take effect
            // before the click.
            b.SceneObject.GetComponentInParent<Bolterra.Engine.UI.ScrollRect>()?.ScrollIntoView(Bolterra.Engine.UI.RectTransform.Of(b.SceneObject).ScreenRect);
            World.Host.Step();
            Driver.Click(button);
        }

        /// <summary>Presses the action's key button, then the key (held one frame, released the next).</summary>
        public void Rebind(UISettingsView view, BindableAction a, KeyCode k)
        {
            // Button names are built from the binding's key: Fire has the key Key.Fire and the
            // button Key.FireButton.
            Press(view, DesktopSettings.BindingKey(a) + "Button");
            Assert.True(view.IsListening);
            World.Host.Input.InjectKeyDown(k);
            World.Host.Step();
            World.Host.Input.InjectKeyUp(k);
            World.Host.Step();
            // Listening has to end whether the key was taken, refused, or used to cancel or clear,
            // so callers check the binding or the hint themselves.
            Assert.False(view.IsListening);
        }

        public void Dispose() => World.Dispose();
    }

    static string NewDir()
    {
        // Each call makes a new directory, so nothing stored by one test reaches another. The file
        // holds none of the rows' keys, so the window starts from the defaults.
        var dir = Directory.CreateTempSubdirectory("bolterra-desktop-settings-").FullName;
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"LICENSE\": 1}");
        return dir;
    }

    /// <summary>
    /// Presses are counted from the default, as the file starts without the row's key: two presses
    /// take FpsCap to 60. Changing a default or the order of the choices changes these rows.
    /// </summary>
    [Theory]
    // row, its ▶ presses, the value shown after, and what was applied (read back in the same run and after a restart)
    [InlineData("GraphicsQuality", 1, "LOW", "quality=low")]
    [InlineData("RenderScale", 2, "60 %", "scale=0.6")]
    [InlineData("Fullscreen", 1, "FULL SCREEN", "fullscreen=True")]
    [InlineData("WindowWidth", 2, "1600 × 900", "size=1600x900")]
    [InlineData("VSync", 1, "OFF", "vsync=False")]
    [InlineData("FpsCap", 2, "60", "cap=60")]
    [InlineData("ShowFrameTime", 1, "ON", "overlay=True")]
    [InlineData("AimInvert", 1, "ON", "invert=True")]
    [InlineData("PadsMode", 2, "NEVER", "pads=Never")]
    [InlineData("HitFeedback", 1, "OFF", "hitfeedback=False")]
    [InlineData("P2Gamepad", 2, "GAMEPAD 2", "p2pad=1")]
    public void Each_choice_applies_at_once_and_comes_back_after_a_restart(string key, int presses, string shown, string applied)
    {
        var dir = NewDir();
        try
        {
            string Applied(Run r)
            {
                var s = r.Settings;
                var d = r.World.Host.Display;
                // Display rows are read from the host's display and the overlay from the component
                // itself, so a value that is stored but not applied is caught. HitFeedback has no
                // arm of its own: a new row needs one, or it falls into the last.
                return key switch
                {
                    "GraphicsQuality" => $"quality={d.Quality}",
                    "RenderScale" => $"scale={d.RenderScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                    "Fullscreen" => $"fullscreen={d.Fullscreen}",
                    "WindowWidth" => $"size={d.WindowSize.Width}x{d.WindowSize.Height}",
                    "VSync" => $"vsync={d.VSync}",
                    "FpsCap" => $"cap={d.FpsCap}",
                    "ShowFrameTime" => $"overlay={r.World.Host.FindObjectOfType<Bolterra.UI.FrameTimeOverlay>()!.Shown}",
                    "AimInvert" => $"invert={s.AimInvert}",
                    "PadsMode" => $"pads={s.PadsMode}",
                    "P2Gamepad" => $"p2pad={s.SecondGamepad}",
                    _ => $"hitfeedback={s.HitFeedback}",
                };
            }
            string stored;
            using (var run = new Run(dir))
            {
                var view = run.Open();
                for (int i = 0; i < presses; i++) run.Press(view, key + "Next");
                Assert.Equal(shown, view.Row(key)!.ValueText);
                Assert.Equal(applied, Applied(run));
                // The file is read while the game still runs, so the choice has to be written when
                // it is made and not on exit.
                stored = File.ReadAllText(Path.Combine(dir, "preferences.json"));
            }
            // The window size is checked with its number; for the other rows the key's presence is
            // enough here, as the restart below checks the value.
            Assert.Contains(key == "WindowWidth" ? "\"WindowWidth\": 1600" : "\"" + key + "\"", stored);
            using (var again = new Run(dir))
            {
                var view = again.Open();
                // Without a window the display mode is the desktop runner's to restore: it is kept.
                if (key == "Fullscreen") Assert.True(again.Settings.Fullscreen);
                else Assert.Equal(shown, view.Row(key)!.ValueText);
                // Kept values a start applies by itself (the window's come from the desktop runner).
                if (key is "VSync" or "FpsCap" or "ShowFrameTime" or "AimInvert" or "PadsMode" or "HitFeedback" or "P2Gamepad") Assert.Equal(applied, Applied(again));
                // What the first run wrote must be read back without complaint; a warning about a
                // preference would mean that it saved something it does not accept itself.
                Assert.DoesNotContain(again.World.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("Preference", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void F3_switches_the_frame_time_overlay_and_the_setting_with_it()
    {
        var dir = NewDir();
        try
        {
            using var run = new Run(dir);
            var overlay = run.World.Host.FindObjectOfType<Bolterra.UI.FrameTimeOverlay>()!;
            Assert.False(overlay.Shown);
            run.World.Host.Input.InjectKeyDown(KeyCode.F3);
            run.World.Host.Step();
            run.World.Host.Input.InjectKeyUp(KeyCode.F3);
            // Half a second gives the label time to show a rate.
            run.World.Host.RunFor(0.5);
            Assert.True(overlay.Shown);
            Assert.True(run.Settings.ShowFrameTime);
            // The headless host's frames are 1/60 s.
            Assert.Equal("16.7 ms  60 fps", overlay._label!.Value);
            // The switch is stored as the number 1, not as true.
            Assert.Contains("\"ShowFrameTime\": 1", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Volumes_apply_to_the_mixer_at_once_the_switches_still_mute_and_they_are_kept()
    {
        var dir = NewDir();
        try
        {
            using (var run = new Run(dir))
            {
                var view = run.Open();
                var mixer = ((AudioManager)run.World.Root.AudioManager).Mixer;
                // Fails when the mixer has no such parameter, instead of going on with a
                // meaningless level.
                float Db(string p) { Assert.True(mixer.GetFloat(p, out float db)); return db; }
                Assert.Equal(0f, Db(AudioManager.VolumeMusic), 2);
                view.Row(DesktopSettings.MusicVolumeKey)!._slider!.Value = 0.5f;
                // The mixer works in decibels, 20 * log10 of the slider: 0.5 gives -6.02 and 0.25
                // gives -12.04. At 0 the logarithm has no finite value, so the expected level is a
                // floor of -80.
                Assert.Equal(-6.02f, Db(AudioManager.VolumeMusic), 1);
                Assert.Equal("50 %", view.Row(DesktopSettings.MusicVolumeKey)!.ValueText);
                view.Row(DesktopSettings.MasterVolumeKey)!._slider!.Value = 0.25f;
                Assert.Equal(-12.04f, Db(AudioManager.VolumeMaster), 1);
                view.Row(DesktopSettings.EffectsVolumeKey)!._slider!.Value = 0f;
                Assert.Equal(-80f, Db(AudioManager.VolumeFx), 1);
                // The music switch mutes whatever the slider says, and gives the slider's level back.
                run.World.Root.GameSettings.IsMusicOn = false;
                Assert.Equal(-80f, Db(AudioManager.VolumeMusic), 1);
                run.World.Root.GameSettings.IsMusicOn = true;
                Assert.Equal(-6.02f, Db(AudioManager.VolumeMusic), 1);
            }
            using (var again = new Run(dir))
            {
                var mixer = ((AudioManager)again.World.Root.AudioManager).Mixer;
                // Checked before the window opens, so the start itself has to set the mixer from
                // the stored 0.5.
                Assert.True(mixer.GetFloat(AudioManager.VolumeMusic, out float music));
                Assert.Equal(-6.02f, music, 1);
                Assert.Equal(0.25f, again.Settings.MasterVolume, 3);
                Assert.Equal("25 %", again.Open().Row(DesktopSettings.MasterVolumeKey)!.ValueText);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_conflicts_and_reserved_keys_are_refused_with_a_hint_and_reset_restores()
    {
        var dir = NewDir();
        try
        {
            using (var run = new Run(dir))
            {
                var view = run.Open();
                var input = run.World.Host.Input;
                // Does what Run.Rebind does and also checks the prompt shown while the row waits.
                void Rebind(BindableAction a, KeyCode k)
                {
                    run.Press(view, DesktopSettings.BindingKey(a) + "Button");
                    Assert.True(view.IsListening);
                    Assert.Equal("PRESS A KEY…", view.Row(DesktopSettings.BindingKey(a))!.ValueText);
                    input.InjectKeyDown(k);
                    run.World.Host.Step();
                    input.InjectKeyUp(k);
                    run.World.Host.Step();
                    Assert.False(view.IsListening);
                }
                Rebind(BindableAction.Fire, KeyCode.F);
                Assert.Equal(KeyCode.F, run.Settings.GetBinding(BindableAction.Fire));
                Assert.Equal("F", view.Row("Key.Fire")!.ValueText);

                // S is aim down's default key, so the change is refused: aim up keeps W and the
                // hint names the action that holds the key.
                Rebind(BindableAction.AimUp, KeyCode.S);
                Assert.Equal(KeyCode.W, run.Settings.GetBinding(BindableAction.AimUp));
                Assert.Equal("S is already aim down; pick another key or rebind that first.", view._keyHint!.Value);
                // F11 is refused although no action is bound to it, because it is reserved for
                // full screen.
                Rebind(BindableAction.AimDown, KeyCode.F11);
                Assert.Equal("F11 switches full screen; pick another key.", view._keyHint!.Value);
                Assert.Equal(KeyCode.S, run.Settings.GetBinding(BindableAction.AimDown));

                // Escape while waiting keeps the old key, and the window stays open.
                run.Press(view, "Key.AimUpButton");
                input.InjectKeyDown(KeyCode.Escape);
                run.World.Host.Step();
                input.InjectKeyUp(KeyCode.Escape);
                run.World.Host.Step();
                Assert.False(view.IsListening);
                Assert.False(view.IsDestroyed);
                Assert.Equal("W", view.Row("Key.AimUp")!.ValueText);

                Rebind(BindableAction.Pause, KeyCode.P);
                Assert.Equal(KeyCode.P, run.Settings.GetBinding(BindableAction.Pause));
            }
            using (var again = new Run(dir))
            {
                Assert.Equal(KeyCode.F, again.Settings.GetBinding(BindableAction.Fire));
                Assert.Equal(KeyCode.P, again.Settings.GetBinding(BindableAction.Pause));
                var view = again.Open();
                Assert.Equal("F", view.Row("Key.Fire")!.ValueText);
                again.Press(view, "ResetKeysButton");
                // Enum.GetValues orders the actions by value, so the list follows BindableAction:
                // four keys of player 1, then six of player 2. A new action needs its default
                // key's name at the matching place.
                Assert.Equal(new[] { "W", "S", "Space", "Esc", "Up arrow", "Down arrow", "Left arrow", "Right arrow", "Enter", "Backspace" }, Enum.GetValues<BindableAction>().Select(a => view.Row(DesktopSettings.BindingKey(a))!.ValueText));
                Assert.Equal(KeyCode.Space, again.Settings.GetBinding(BindableAction.Fire));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Player_2s_keys_rebind_refuse_a_key_of_either_player_clear_with_Delete_and_are_kept()
    {
        var dir = NewDir();
        try
        {
            using (var run = new Run(dir))
            {
                var view = run.Open();
                Assert.Equal("Enter", view.Row("P2Key.Fire")!.ValueText);
                // Both players share one set of keys: W is aim up for player 1, so player 2 cannot
                // take it, and below player 1 is refused player 2's left arrow in the same way.
                run.Rebind(view, BindableAction.P2Fire, KeyCode.W);
                Assert.Equal("W is already aim up; pick another key or rebind that first.", view._keyHint!.Value);
                run.Rebind(view, BindableAction.Fire, KeyCode.LeftArrow);
                Assert.Equal("Left arrow is already player 2 fine aim down; pick another key or rebind that first.", view._keyHint!.Value);
                Assert.Equal(KeyCode.Space, run.Settings.GetBinding(BindableAction.Fire));
                run.Rebind(view, BindableAction.P2Fire, KeyCode.Escape);   // keeps the old key
                Assert.Equal(KeyCode.Return, run.Settings.GetBinding(BindableAction.P2Fire));

                run.Rebind(view, BindableAction.P2Fire, KeyCode.K);
                // Delete clears the action instead of being bound to it.
                run.Rebind(view, BindableAction.P2AimLeft, KeyCode.Delete);
                Assert.Equal("No key for player 2 fine aim down.", view._keyHint!.Value);
                Assert.Equal(("K", "NONE"), (view.Row("P2Key.Fire")!.ValueText, view.Row("P2Key.AimLeft")!.ValueText));
                // A key no player uses any more is free again, for either.
                run.Rebind(view, BindableAction.Fire, KeyCode.LeftArrow);
                Assert.Equal(KeyCode.LeftArrow, run.Settings.GetBinding(BindableAction.Fire));
            }
            // Parsed after the run is disposed. A cleared key is stored as None and not left out,
            // as a missing entry would bring back the default left arrow, which Fire now holds.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
            Assert.Equal(("K", "None"), (doc.RootElement.GetProperty("P2Key.Fire").GetString(), doc.RootElement.GetProperty("P2Key.AimLeft").GetString()));
            using (var again = new Run(dir))
            {
                Assert.Equal((KeyCode.K, KeyCode.None, KeyCode.LeftArrow),
                    (again.Settings.GetBinding(BindableAction.P2Fire), again.Settings.GetBinding(BindableAction.P2AimLeft), again.Settings.GetBinding(BindableAction.Fire)));
                Assert.DoesNotContain(again.World.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("Preference", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The rows cover numbers out of range, wrong JSON types, unknown names, and keys that are
    /// reserved or held by another action. Key.Fire as W names a real key, but aim up holds it by
    /// default, so Fire reads as Space.
    /// </summary>
    [Theory]
    // stored value (JSON), key, what is read instead
    [InlineData("\"MasterVolume\": 7", "MasterVolume", "1")]
    [InlineData("\"MusicVolume\": \"loud\"", "MusicVolume", "1")]
    [InlineData("\"AimSensitivity\": -3", "AimSensitivity", "1")]
    [InlineData("\"PadsMode\": \"sometimes\"", "PadsMode", "Auto")]
    [InlineData("\"PadsMode\": 2", "PadsMode", "Auto")]
    [InlineData("\"VSync\": 5", "VSync", "True")]
    [InlineData("\"FpsCap\": 3", "FpsCap", "0")]
    [InlineData("\"FpsCap\": 60.5", "FpsCap", "0")]
    [InlineData("\"RenderScale\": 0.2", "RenderScale", "0")]
    [InlineData("\"GraphicsQuality\": \"ultra\"", "GraphicsQuality", "auto")]
    [InlineData("\"WindowWidth\": 99999, \"WindowHeight\": 700", "WindowWidth", "")]
    [InlineData("\"Key.Fire\": \"Banana\"", "Key.Fire", "Space")]
    [InlineData("\"Key.Fire\": \"W\"", "Key.Fire", "Space")]
    [InlineData("\"Key.Pause\": \"F11\"", "Key.Pause", "Escape")]
    [InlineData("\"P2Gamepad\": 9", "P2Gamepad", "-1")]
    [InlineData("\"P2Gamepad\": \"two\"", "P2Gamepad", "-1")]
    [InlineData("\"P2Key.Fire\": \"W\"", "P2Key.Fire", "Return")]        // player 1 has it
    [InlineData("\"P2Key.AimUp\": \"Escape\"", "P2Key.AimUp", "UpArrow")]
    [InlineData("\"P2Key.Pause\": 4", "P2Key.Pause", "Backspace")]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_warning_and_touches_nothing_else(string stored, string key, string expected)
    {
        // NewDir is not used because the bad entry has to be in the file before the first start.
        var dir = Directory.CreateTempSubdirectory("bolterra-bad-prefs-").FullName;
        try
        {
            // The row's text is pasted in as it stands, so it can hold two entries, as the window
            // size does. Other is there to be found again after the save.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"LICENSE\": 1, \"Other\": \"kept\", " + stored + "}");
            using var run = new Run(dir);
            var s = run.Settings;
            // A refused window size is null and reads as an empty string: one bad side drops the
            // pair. Key.Pause has no arm of its own and is read by the last one.
            string Read() => key switch
            {
                "MasterVolume" => s.MasterVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "MusicVolume" => s.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "AimSensitivity" => s.AimSensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "PadsMode" => s.PadsMode.ToString(),
                "VSync" => s.VSync.ToString(),
                "FpsCap" => s.FpsCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "RenderScale" => s.RenderScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "GraphicsQuality" => s.GraphicsQuality,
                "WindowWidth" => s.WindowSize is { } z ? $"{z.Width}x{z.Height}" : "",
                "Key.Fire" => s.GetBinding(BindableAction.Fire).ToString(),
                "P2Gamepad" => s.SecondGamepad.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "P2Key.Fire" => s.GetBinding(BindableAction.P2Fire).ToString(),
                "P2Key.AimUp" => s.GetBinding(BindableAction.P2AimUp).ToString(),
                "P2Key.Pause" => s.GetBinding(BindableAction.P2Pause).ToString(),
                _ => s.GetBinding(BindableAction.Pause).ToString(),
            };
            Assert.Equal(expected, Read());
            // The second read has to give the same default without logging again, as exactly one
            // warning is allowed below.
            Assert.Equal(expected, Read());
            var warnings = run.World.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains($"Preference \"{key}\"", StringComparison.Ordinal)).ToList();
            Assert.Single(warnings);
            Assert.Contains("using the default", warnings[0].Message);
            // The next change writes the file whole, without the bad value, keeping the rest.
            s.AimInvert = true;
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
            Assert.Equal("kept", doc.RootElement.GetProperty("Other").GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("LICENSE").GetInt32());
            // The bad entry is dropped from the file rather than replaced by the default, although
            // only AimInvert was changed.
            Assert.False(doc.RootElement.TryGetProperty(key, out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}
