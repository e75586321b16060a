using System.Text;
using Bolterra.Engine.Input;
using Bolterra.Settings;

namespace Bolterra.Versus;

/// <summary>
/// Who plays with what at one screen. Player 1 always has the keyboard's own keys and the mouse, and the first
/// gamepad that is not player 2's. Player 2 has their half of the keyboard (when its keys are bound) and the gamepad
/// the settings name, or, on automatic, the second one plugged in. With nothing for player 2 the fight cannot start,
/// and <see cref="Missing"/> says what to do.
/// </summary>
public sealed record VersusDevices(int FirstGamepad, int SecondGamepad, bool SecondKeys, string? Missing, string FirstText, string SecondText)
{
    public static VersusDevices Assign(DesktopSettings settings, InputState input)
    {
        Span<int> slots = stackalloc int[InputFrame.MaxGamepads];
        int count = input.ConnectedGamepads(slots);
        int chosen = settings.SecondGamepad;
        int second = chosen == DesktopSettings.AutoGamepad ? (count >= 2 ? slots[1] : -1)
            : input.IsGamepadConnected(chosen) ? chosen : -1;
        int first = -1;
        for (int i = 0; i < count && first < 0; i++)
            if (slots[i] != second) first = slots[i];
        bool keys = HasKeys(settings, out string? keysMissing);
        string? missing = null;
        if (second < 0 && !keys)
        {
            string pads = chosen != DesktopSettings.AutoGamepad ? $"plug in gamepad {chosen + 1}"
                : count == 1 ? "plug in another, pick GAMEPAD 1 above"
                : "plug in a gamepad";
            missing = $"Player 2 has {keysMissing}: {pads}, or bind keys in Settings.";
        }
        return new VersusDevices(first, second, keys, missing, Describe(settings, first), DescribeSecond(settings, second, keys, chosen));
    }

    /// <summary>Player 2's half of the keyboard works when it can aim and fire.</summary>
    static bool HasKeys(DesktopSettings s, out string? missing)
    {
        bool aim = s.GetBinding(BindableAction.P2AimUp) != KeyCode.None || s.GetBinding(BindableAction.P2AimDown) != KeyCode.None;
        bool fire = s.GetBinding(BindableAction.P2Fire) != KeyCode.None;
        missing = aim && fire ? null : !aim && !fire ? "no keys or gamepad" : !aim ? "no aim keys or gamepad" : "no fire key or gamepad";
        return missing == null;
    }

    static string Short(KeyCode k) => k switch
    {
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.None => "–",
        _ => DesktopSettings.KeyName(k),
    };

    static string Describe(DesktopSettings s, int pad)
    {
        var b = new StringBuilder();
        b.Append(Short(s.GetBinding(BindableAction.AimUp))).Append(" / ").Append(Short(s.GetBinding(BindableAction.AimDown))).Append(" aim · ")
            .Append(Short(s.GetBinding(BindableAction.Fire))).Append(" fires · mouse");
        if (pad >= 0) b.Append(" · gamepad ").Append(pad + 1);
        return b.ToString();
    }

    static string DescribeSecond(DesktopSettings s, int pad, bool keys, int chosen)
    {
        var b = new StringBuilder();
        if (keys)
        {
            var fire = s.GetBinding(BindableAction.P2Fire);
            b.Append(Short(s.GetBinding(BindableAction.P2AimUp))).Append(" / ").Append(Short(s.GetBinding(BindableAction.P2AimDown))).Append(" aim · ")
                .Append(fire == KeyCode.Return ? "Enter or Right Ctrl" : Short(fire)).Append(" fires");
        }
        if (pad >= 0) b.Append(keys ? " · " : "").Append("gamepad ").Append(pad + 1);
        else if (chosen != DesktopSettings.AutoGamepad) b.Append(keys ? " · " : "").Append("gamepad ").Append(chosen + 1).Append(" not plugged in");
        return b.Length == 0 ? "Nothing to play with" : b.ToString();
    }
}
