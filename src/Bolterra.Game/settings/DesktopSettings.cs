using System.Globalization;
using Bolterra.Engine.Input;
using Bolterra.Engine.Platform;

namespace Bolterra.Settings;

public enum PadsMode { Auto, Always, Never }

/// <summary>Player 1's actions, then player 2's (the second person on the same keyboard in a versus fight).</summary>
public enum BindableAction { AimUp, AimDown, Fire, Pause, P2AimUp, P2AimDown, P2AimLeft, P2AimRight, P2Fire, P2Pause }

/// <summary>The desktop player's settings as kept in preferences.json: sound levels, graphics, the window, aiming and
/// key bindings. A value that is missing gives the default; one of the wrong kind or out of range gives the default
/// with one warning and is dropped from the store, so the file is written whole and clean on the next change.</summary>
public sealed class DesktopSettings
{
    public const string GraphicsQualityKey = "GraphicsQuality";
    public const string RenderScaleKey = "RenderScale";
    public const string HitFeedbackKey = "HitFeedback";
    public const string VSyncKey = "VSync";
    public const string FpsCapKey = "FpsCap";
    public const string ShowFrameTimeKey = "ShowFrameTime";
    public const string AimSensitivityKey = "AimSensitivity";
    public const string AimInvertKey = "AimInvert";
    public const string PadsModeKey = "PadsMode";
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string WindowXKey = "WindowX";
    public const string WindowYKey = "WindowY";
    public const string FullscreenKey = "Fullscreen";
    public const string SecondGamepadKey = "P2Gamepad";
    /// <summary>Player 2's gamepad: chosen by what is plugged in.</summary>
    public const int AutoGamepad = -1;

    public static readonly string[] Qualities = { "auto", "low", "medium", "high" };
    public static readonly int[] FpsCaps = { 0, 30, 60, 120, 144 };
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };
    public const float MinSensitivity = 0.2f, MaxSensitivity = 4f;
    public const int MinWindowWidth = 320, MinWindowHeight = 240, MaxWindowSide = 16384;

    static readonly Dictionary<BindableAction, KeyCode> DefaultBindings = new()
    {
        [BindableAction.AimUp] = KeyCode.W,
        [BindableAction.AimDown] = KeyCode.S,
        [BindableAction.Fire] = KeyCode.Space,
        [BindableAction.Pause] = KeyCode.Escape,
        [BindableAction.P2AimUp] = KeyCode.UpArrow,
        [BindableAction.P2AimDown] = KeyCode.DownArrow,
        [BindableAction.P2AimLeft] = KeyCode.LeftArrow,
        [BindableAction.P2AimRight] = KeyCode.RightArrow,
        [BindableAction.P2Fire] = KeyCode.Return,
        [BindableAction.P2Pause] = KeyCode.Backspace,
    };

    /// <summary>Player 2 plays on the arrows and Enter, so those are theirs to take; Delete while a key waits clears
    /// it (None: player 2 has no key for that).</summary>
    static readonly KeyCode[] SecondReserved = { KeyCode.F3, KeyCode.F11, KeyCode.Tab, KeyCode.Escape, KeyCode.Delete };

    public static bool IsSecondPlayer(BindableAction a) => a >= BindableAction.P2AimUp;
    static bool IsReserved(BindableAction a, KeyCode k) => IsSecondPlayer(a) ? SecondReserved.Contains(k) : Reserved.Contains(k);

    /// <summary>Keys the game keeps for itself: the arrows always aim, F3 and F11 toggle the overlay and full screen,
    /// Tab and Enter work the menus.</summary>
    static readonly KeyCode[] Reserved = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.F3, KeyCode.F11, KeyCode.Tab, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.None };

    readonly PreferenceStore _store;

    public DesktopSettings(PreferenceStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Bolterra.Engine.Hosting.EngineHost, DesktopSettings> PerHost = new();

    /// <summary>The host's one settings object, so a change made in the settings window reaches the fight at once.</summary>
    public static DesktopSettings Of(Bolterra.Engine.Hosting.EngineHost host) => PerHost.GetValue(host, h => new DesktopSettings(h.Preferences));

    public static DesktopSettings Current => Of(Bolterra.Engine.Hosting.EngineHost.RequireCurrent());

    /// <summary>Raised after any change this object writes, so whoever applies a setting can pick it up at once.</summary>
    public event Action<string>? Changed;

    public static string BindingKey(BindableAction action) =>
        IsSecondPlayer(action) ? "P2Key." + action.ToString()[2..] : "Key." + action;
    public static KeyCode DefaultBinding(BindableAction action) => DefaultBindings[action];

    public string GraphicsQuality { get => ReadChoice(GraphicsQualityKey, "auto", Qualities); set => WriteChoice(GraphicsQualityKey, value, Qualities); }
    /// <summary>0 is automatic; otherwise 0.5..1.</summary>
    public float RenderScale
    {
        get => ReadFloat(RenderScaleKey, 0f, v => v == 0f || (v >= 0.5f && v <= 1f), "0 (automatic) or 0.5 to 1");
        set
        {
            if (!(value == 0f || (value >= 0.5f && value <= 1f))) throw new ArgumentOutOfRangeException(nameof(value), value, "The render scale is 0 (automatic) or 0.5 to 1.");
            Write(RenderScaleKey, value);
        }
    }
    public bool HitFeedback { get => ReadSwitch(HitFeedbackKey, true); set => Write(HitFeedbackKey, value ? 1 : 0); }
    public bool VSync { get => ReadSwitch(VSyncKey, true); set => Write(VSyncKey, value ? 1 : 0); }
    public int FpsCap
    {
        get => ReadInt(FpsCapKey, 0, v => v == 0 || (v >= 15 && v <= 1000), "0 (none) or 15 to 1000");
        set
        {
            if (!(value == 0 || (value >= 15 && value <= 1000))) throw new ArgumentOutOfRangeException(nameof(value), value, "The frame-rate cap is 0 (none) or 15 to 1000.");
            Write(FpsCapKey, value);
        }
    }
    public bool ShowFrameTime { get => ReadSwitch(ShowFrameTimeKey, false); set => Write(ShowFrameTimeKey, value ? 1 : 0); }
    public float AimSensitivity
    {
        get => ReadFloat(AimSensitivityKey, 1f, v => v >= MinSensitivity && v <= MaxSensitivity, $"{MinSensitivity} to {MaxSensitivity}");
        set => Write(AimSensitivityKey, Math.Clamp(float.IsFinite(value) ? value : 1f, MinSensitivity, MaxSensitivity));
    }
    public bool AimInvert { get => ReadSwitch(AimInvertKey, false); set => Write(AimInvertKey, value ? 1 : 0); }
    public PadsMode PadsMode
    {
        get => ReadChoice(PadsModeKey, "auto", new[] { "auto", "always", "never" }) switch { "always" => PadsMode.Always, "never" => PadsMode.Never, _ => PadsMode.Auto };
        set => Write(PadsModeKey, value.ToString().ToLowerInvariant());
    }
    public float MasterVolume { get => ReadVolume(MasterVolumeKey); set => Write(MasterVolumeKey, ClampVolume(value)); }
    public float MusicVolume { get => ReadVolume(MusicVolumeKey); set => Write(MusicVolumeKey, ClampVolume(value)); }
    public float EffectsVolume { get => ReadVolume(EffectsVolumeKey); set => Write(EffectsVolumeKey, ClampVolume(value)); }
    public bool Fullscreen { get => ReadSwitch(FullscreenKey, false); set => Write(FullscreenKey, value ? 1 : 0); }
    /// <summary>Player 2's gamepad slot, or <see cref="AutoGamepad"/>.</summary>
    public int SecondGamepad
    {
        get => ReadInt(SecondGamepadKey, AutoGamepad, v => v >= AutoGamepad && v < InputFrame.MaxGamepads, $"-1 (automatic) to {InputFrame.MaxGamepads - 1}");
        set
        {
            if (value < AutoGamepad || value >= InputFrame.MaxGamepads)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Player 2's gamepad is -1 (automatic) or a slot from 0 to {InputFrame.MaxGamepads - 1}.");
            Write(SecondGamepadKey, value);
        }
    }

    /// <summary>The windowed size kept from the last run, or null when none (or a bad one) is stored.</summary>
    public (int Width, int Height)? WindowSize
    {
        get
        {
            if (!_store.HasKey(WindowWidthKey) && !_store.HasKey(WindowHeightKey)) return null;
            int w = ReadInt(WindowWidthKey, 0, v => v >= MinWindowWidth && v <= MaxWindowSide, $"{MinWindowWidth} to {MaxWindowSide}");
            int h = ReadInt(WindowHeightKey, 0, v => v >= MinWindowHeight && v <= MaxWindowSide, $"{MinWindowHeight} to {MaxWindowSide}");
            return w > 0 && h > 0 ? (w, h) : null;
        }
        set
        {
            if (value is not { } s) { _store.DeleteKey(WindowWidthKey); _store.DeleteKey(WindowHeightKey); Save(WindowWidthKey); return; }
            _store.Set(WindowWidthKey, Math.Clamp(s.Width, MinWindowWidth, MaxWindowSide));
            Write(WindowHeightKey, Math.Clamp(s.Height, MinWindowHeight, MaxWindowSide));
        }
    }

    /// <summary>The window's last position on the desktop, or null when none is stored.</summary>
    public (int X, int Y)? WindowPosition
    {
        get
        {
            if (!_store.HasKey(WindowXKey) || !_store.HasKey(WindowYKey)) return null;
            const int limit = 100_000;
            int x = ReadInt(WindowXKey, int.MinValue, v => Math.Abs(v) <= limit, "a desktop position");
            int y = ReadInt(WindowYKey, int.MinValue, v => Math.Abs(v) <= limit, "a desktop position");
            return x == int.MinValue || y == int.MinValue ? null : (x, y);
        }
        set
        {
            if (value is not { } p) return;
            _store.Set(WindowXKey, p.X);
            Write(WindowYKey, p.Y);
        }
    }

    readonly Dictionary<BindableAction, KeyCode> _bindings = new();

    /// <summary>The key bound to the action (read once, then kept until a change): cheap enough for every frame.</summary>
    public KeyCode GetBinding(BindableAction action)
    {
        if (_bindings.TryGetValue(action, out var cached)) return cached;
        var code = ReadBinding(action);
        _bindings[action] = code;
        return code;
    }

    KeyCode ReadBinding(BindableAction action)
    {
        string key = BindingKey(action);
        var def = DefaultBindings[action];
        if (!_store.HasKey(key))
        {
            // Player 1 may have taken a key player 2 would have by default: player 2 then has none there.
            return IsSecondPlayer(action) && TakenBefore(action, def) ? KeyCode.None : def;
        }
        string name = _store.GetString(key, "\0");
        if (Enum.TryParse<KeyCode>(name, ignoreCase: false, out var code) && Enum.IsDefined(code) && !IsReserved(action, code))
        {
            if (code == KeyCode.None) return code;
            // Two actions on one key (edited by hand) cannot both work: the later action falls back.
            if (TakenBefore(action, code))
            {
                var fallback = IsSecondPlayer(action) && TakenBefore(action, def) ? KeyCode.None : def;
                Bad(key, name, fallback.ToString(), "a key no other action uses");
                return fallback;
            }
            return code;
        }
        Bad(key, name == "\0" ? "(not a key name)" : name, def.ToString(), "a key name such as \"W\" or \"Space\"");
        return def;
    }

    bool TakenBefore(BindableAction action, KeyCode code)
    {
        foreach (var other in Enum.GetValues<BindableAction>())
        {
            if (other >= action) break;
            if (GetBinding(other) == code) return true;
        }
        return false;
    }

    /// <summary>Player 2 has no key for the action from now on (their keys need not all be used).</summary>
    public void Unbind(BindableAction action)
    {
        if (!IsSecondPlayer(action)) throw new ArgumentException("Player 1's keys are always bound; rebind them instead.", nameof(action));
        Write(BindingKey(action), KeyCode.None.ToString());
    }

    /// <summary>Binds the action to the key; refused (false, with the reason to show) when the game keeps the key or
    /// another action has it.</summary>
    public bool TryBind(BindableAction action, KeyCode key, out string? refusal)
    {
        refusal = null;
        if (!Enum.IsDefined(key) || IsReserved(action, key))
        {
            refusal = key switch
            {
                KeyCode.Escape => "Esc goes back and pauses; pick another key.",
                KeyCode.Delete => "Delete clears a player 2 key; pick another key.",
                KeyCode.UpArrow or KeyCode.DownArrow => $"{KeyName(key)} always aims; pick another key.",
                KeyCode.F3 => "F3 shows the frame time; pick another key.",
                KeyCode.F11 => "F11 switches full screen; pick another key.",
                _ => $"{KeyName(key)} works the menus; pick another key.",
            };
            return false;
        }
        foreach (var other in Enum.GetValues<BindableAction>())
        {
            if (other == action || GetBinding(other) != key) continue;
            refusal = $"{KeyName(key)} is already {ActionName(other)}; pick another key or rebind that first.";
            return false;
        }
        Write(BindingKey(action), key.ToString());
        return true;
    }

    public void ResetBindings()
    {
        foreach (var a in Enum.GetValues<BindableAction>()) _store.DeleteKey(BindingKey(a));
        Save(BindingKey(BindableAction.AimUp));
    }

    public static string ActionName(BindableAction a) => a switch
    {
        BindableAction.AimUp => "aim up",
        BindableAction.AimDown => "aim down",
        BindableAction.Fire => "fire",
        BindableAction.Pause => "pause",
        BindableAction.P2AimUp => "player 2 aim up",
        BindableAction.P2AimDown => "player 2 aim down",
        BindableAction.P2AimLeft => "player 2 fine aim down",
        BindableAction.P2AimRight => "player 2 fine aim up",
        BindableAction.P2Fire => "player 2 fire",
        _ => "player 2 pause",
    };

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.UpArrow => "Up arrow",
        KeyCode.DownArrow => "Down arrow",
        KeyCode.LeftArrow => "Left arrow",
        KeyCode.RightArrow => "Right arrow",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.None => "NONE",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    // Reading, with the fall-back rule.

    float ReadVolume(string key) => ReadFloat(key, 1f, v => v >= 0f && v <= 1f, "0 to 1");
    static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    bool ReadSwitch(string key, bool def) => ReadInt(key, def ? 1 : 0, v => v is 0 or 1, "1 or 0") == 1;

    int ReadInt(string key, int def, Func<int, bool> valid, string expected)
    {
        if (!_store.HasKey(key)) return def;
        float f = _store.GetFloat(key, float.NaN);
        if (float.IsFinite(f) && f == MathF.Floor(f) && Math.Abs(f) < 1e9f && valid((int)f)) return (int)f;
        Bad(key, Describe(key), def.ToString(CultureInfo.InvariantCulture), expected);
        return def;
    }

    float ReadFloat(string key, float def, Func<float, bool> valid, string expected)
    {
        if (!_store.HasKey(key)) return def;
        float f = _store.GetFloat(key, float.NaN);
        if (float.IsFinite(f) && valid(f)) return f;
        Bad(key, Describe(key), def.ToString(CultureInfo.InvariantCulture), expected);
        return def;
    }

    string ReadChoice(string key, string def, string[] choices)
    {
        if (!_store.HasKey(key)) return def;
        string s = _store.GetString(key, "\0");
        if (Array.IndexOf(choices, s) >= 0) return s;
        Bad(key, Describe(key), def, string.Join(", ", choices.Select(c => "\"" + c + "\"")));
        return def;
    }

    void WriteChoice(string key, string value, string[] choices)
    {
        if (Array.IndexOf(choices, value) < 0) throw new ArgumentException($"\"{value}\" is not one of {string.Join(", ", choices)}.", nameof(value));
        Write(key, value);
    }

    string Describe(string key)
    {
        string s = _store.GetString(key, "\0");
        if (s != "\0") return "\"" + s + "\"";
        float f = _store.GetFloat(key, float.NaN);
        return float.IsNaN(f) ? "(unreadable)" : f.ToString(CultureInfo.InvariantCulture);
    }

    void Bad(string key, string value, string def, string expected)
    {
        Log.Warning($"Preference \"{key}\" is {value}, expected {expected}; using the default {def}.");
        // Dropped, so it is warned about once and the next write leaves a clean file.
        _store.DeleteKey(key);
    }

    void Write(string key, object value)
    {
        _store.Set(key, value);
        Save(key);
    }

    void Save(string key)
    {
        _bindings.Clear();
        _store.Save();
        Changed?.Invoke(key);
    }
}
