/*
 * Checks the on-screen control hints of a versus fight in two ways. The theory calls the static
 * row builders directly on settings held in a bare DesktopSettings, so it needs no fight and
 * covers bindings and devices cheaply. The facts start a real fight through FightWorld and read
 * the texts, alpha and presence of the hints from the running scene. Shown and Labels flatten rows
 * and scene texts into one string, so a single comparison covers wording, order and missing rows.
 */
using Bolterra.Engine.Input;
using Bolterra.Engine.Platform;
using Bolterra.Settings;
using Bolterra.UI.View;
using Bolterra.Versus;
using FSM;

namespace Bolterra.Game.Tests.Fight;

/// <summary>Each side's controls on screen at the start of a versus fight: the texts from the bindings and devices,
/// the fade and the pause, and none in a duel.</summary>
public class VersusControlHintsTests
{
    /// <summary>
    /// Joins rows in the order given, so a row out of place fails the comparison just as a wrong
    /// text does.
    /// </summary>
    static string Shown(IReadOnlyList<HintLine> lines) => string.Join(" | ", lines.Select(l => $"{l.Action}: {l.Keys}"));

    [Theory]
    // player (1 or 2), bindings changed ("Action=Key", None unbinds), on a gamepad, player 2 has keys → the rows
    [InlineData(1, "", false, true, "AIM: W / S · mouse | FIRE: Space · left button | PAUSE: Esc")]
    [InlineData(1, "AimUp=I,AimDown=K,Fire=J,Pause=P", false, true, "AIM: I / K · mouse | FIRE: J · left button | PAUSE: P")]
    [InlineData(1, "", true, true, "AIM: Stick / D-pad | FIRE: RT / A / RB | PAUSE: START")]
    [InlineData(2, "", false, true, "AIM: Up arrow / Down arrow | FINE AIM: Right arrow / Left arrow | FIRE: Enter / Right Ctrl | PAUSE: Backspace")]
    [InlineData(2, "P2AimUp=I,P2AimDown=K,P2AimLeft=None,P2AimRight=None,P2Fire=L,P2Pause=None", false, true, "AIM: I / K | FIRE: L")]
    [InlineData(2, "", true, true, "AIM: Stick / D-pad | FIRE: RT / A / RB | PAUSE: START")]
    [InlineData(2, "P2AimUp=None,P2AimDown=None,P2AimLeft=None,P2AimRight=None,P2Fire=None,P2Pause=None", false, false, "NO CONTROLS: bind keys in Settings")]
    public void The_hints_name_each_sides_bindings_and_device(int player, string bindings, bool gamepad, bool secondKeys, string expected)
    {
        var s = new DesktopSettings(new PreferenceStore(null));
        foreach (var pair in bindings.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "AimUp=I" becomes the pair (AimUp, I). Enum.Parse throws on an unknown name, so a
            // misspelt row fails instead of testing the default bindings.
            var (action, key) = (Enum.Parse<BindableAction>(pair.Split('=')[0]), Enum.Parse<KeyCode>(pair.Split('=')[1]));
            // None goes through Unbind, since it stands for having no key. A refused key fails
            // here with the refusal as its message, before any hint is compared.
            if (key == KeyCode.None) s.Unbind(action);
            else Assert.True(s.TryBind(action, key, out string? refusal), refusal);
        }
        // Only player 2's rows depend on secondKeys; for player 1 the value in the data row is
        // ignored.
        var lines = player == 1 ? VersusControlHints.FirstLines(s, gamepad) : VersusControlHints.SecondLines(s, gamepad, secondKeys);
        Assert.Equal(expected, Shown(lines));
    }

    /// <summary>
    /// Inactive and empty texts are left out, so a row that is not displayed adds nothing to the
    /// string. The side name must match a child of the hints, or the lookup yields null and the
    /// test throws.
    /// </summary>
    static string Labels(VersusControlHints hints, string side) =>
        string.Join(" | ", hints.Transform.Find(side)!.SceneObject.GetComponentsInChildren<Bolterra.Engine.UI.Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Value != "").Select(t => t.Value));

    [Fact]
    public void A_fight_at_one_screen_shows_both_sides_then_fades_and_the_pause_brings_them_back()
    {
        using var w = new FightWorld(seed: 3);
        // Both pads are connected before the menu is used, so they are already there when the
        // fight assigns devices.
        w.Host.Input.InjectGamepadConnected(0, true);
        w.Host.Input.InjectGamepadConnected(1, true);
        Assert.True(w.Driver.WaitForButton("ButtonPlay"));
        w.Driver.Click("ButtonPlay");
        w.Driver.Click("ButtonVersus");
        Assert.True(w.Driver.WaitForButton("FightButton"), "the versus window never opened");
        w.Driver.Click("FightButton");
        Assert.True(w.Host.RunUntil(() => w.Manager?.IsRunning == true, 10), "the versus fight never got going");
        var hints = Assert.IsType<VersusGameFSMObject>(w.State).Hints;
        Assert.NotNull(hints);
        // Player 1 last touched the keyboard; player 2 has the second pad.
        Assert.Equal("PLAYER 1 | AIM | W / S · mouse | FIRE | Space · left button | PAUSE | Esc", Labels(hints!, "Player1Hints"));
        Assert.Equal("PLAYER 2 | AIM | Stick / D-pad | FIRE | RT / A / RB | PAUSE | START", Labels(hints!, "Player2Hints"));
        Assert.Equal(1f, hints!.Alpha);
        w.Host.Step();
        Assert.Null(w.Host.FindObjectOfType<global::ControlHints>());

        // The extra half second carries the clock past the end of the fade, so the alpha is
        // compared with exactly 0.
        w.Host.RunFor(VersusControlHints.ShowSeconds + VersusControlHints.FadeSeconds + 0.5);
        Assert.Equal(0f, hints.Alpha);
        // Press and release get a frame each, so the game sees the key go down before it comes up.
        w.Host.Input.InjectKeyDown(KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.InjectKeyUp(KeyCode.Escape);
        w.Host.Step();
        Assert.True(w.Host.FindObjectOfType<UIGameView>()!.IsPausePanelShown, "Escape did not pause");
        Assert.Equal(1f, hints.Alpha);
    }

    [Fact]
    public void A_duel_shows_no_versus_hints()
    {
        using var w = new FightWorld(seed: 2);
        w.StartDuel();
        w.Host.RunFor(1.0);
        Assert.Null(w.Host.FindObjectOfType<VersusControlHints>());
    }
}
