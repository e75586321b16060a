using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Input;
using Raylib_cs;

namespace Bolterra.Desktop.Window;

/// <summary>The native window: events, size, full screen, focus, and the devices read once per frame into the engine's input.</summary>
public sealed class RaylibWindow : IPlatformWindow, IInputSource
{
    bool _open;
    bool _closeRequested;
    QuickClicks? _quickClicks;

    RaylibWindow() { }

    /// <summary>Opens the window; null with the reason when it cannot be opened.</summary>
    public static RaylibWindow? TryOpen(WindowSettings settings, out string? error)
    {
        error = null;
        using var display = DisplayProbe.Connect(out error);
        if (display == null) return null;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        // No multisampling: edges are smoothed in the 3D pass's composite, at a fraction of the fill.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var fail = settings.OnFailure ?? (reason => Console.Error.WriteLine($"The window could not be opened: {reason}"));
        WindowFailureWatch.Run(() => Raylib.InitWindow(Math.Max(320, settings.Width), Math.Max(240, settings.Height), settings.Title),
            fail, settings.FailureExitCode);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be created";
            return null;
        }
        Raylib.SetWindowMinSize(320, 240);
        if (settings.IconPath != null) SetIcon(settings.IconPath);
        // Escape belongs to the game (pause, closing windows), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // The desktop renderer paces frames itself (its TargetFps).
        Raylib.SetTargetFPS(0);
        var window = new RaylibWindow { _open = true, RefreshRate = refresh > 0 ? refresh : 60, _quickClicks = QuickClicks.TryOpen() };
        if (settings.Fullscreen) window.ToggleFullscreen();
        return window;
    }

    /// <summary>The monitor's refresh rate, 60 where it cannot be told (a virtual display).</summary>
    public int RefreshRate { get; private set; } = 60;

    static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public bool CloseRequested => _closeRequested;
    public bool IsForeground => _open && Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
    public int Width => _open ? Size.Width : 0;
    public int Height => _open ? Size.Height : 0;

    /// <summary>The window's size in the units the UI and the pointer use, read from what is drawn.</summary>
    static (int Width, int Height) Size => DrawnSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
        Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.GetWindowScaleDPI());

    /// <summary>The framebuffer's size over the display scale. raylib's screen size is the size it asked for and
    /// misses a window manager's change made while the window was being created (1920×1080 asked, 1918×1055 given);
    /// what is drawn follows the framebuffer, so the layout and the pointer must too.</summary>
    internal static (int Width, int Height) DrawnSize(int screenWidth, int screenHeight, int renderWidth, int renderHeight, Vector2 scale)
    {
        if (renderWidth <= 0 || renderHeight <= 0) return (screenWidth, screenHeight);
        float sx = scale.X > 0 && float.IsFinite(scale.X) ? scale.X : 1f, sy = scale.Y > 0 && float.IsFinite(scale.Y) ? scale.Y : 1f;
        return (Math.Max(1, (int)MathF.Round(renderWidth / sx)), Math.Max(1, (int)MathF.Round(renderHeight / sy)));
    }

    public bool IsFullscreen { get; private set; }

    public void PollEvents()
    {
        if (!_open) return;
        // raylib pumps events inside EndDrawing; here we read what arrived.
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    /// <summary>Borderless full screen: unlike exclusive mode it reports its real size.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    public void Poll(InputFrame frame)
    {
        if (!_open) return;
        int h = Size.Height;
        var m = Raylib.GetMousePosition();
        frame.MousePresent = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MousePosition = new Vector2(m.X, h - m.Y);
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.MouseButtonsPressed[0] = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.MouseButtonsPressed[1] = Raylib.IsMouseButtonPressed(MouseButton.Right);
        frame.MouseButtonsPressed[2] = Raylib.IsMouseButtonPressed(MouseButton.Middle);
        _quickClicks?.Collect(frame, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        frame.KeysHeld.Clear();
        foreach (var (engine, ray) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(ray)) frame.KeysHeld.Add(engine);
        // raylib queues every key press of the frame, also one already released again: a quick tap is not lost.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.ToEngine.TryGetValue((KeyboardKey)k, out var engineKey)) frame.KeysPressed.Add(engineKey);
        PollGamepads(frame);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            frame.TypedText.Append(char.ConvertFromUtf32(c));
        }
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            frame.Touches.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, h - p.Y)));
        }
    }

    static readonly (Bolterra.Engine.Input.GamepadButton Engine, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    {
        (Bolterra.Engine.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Bolterra.Engine.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Bolterra.Engine.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Bolterra.Engine.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Bolterra.Engine.Input.GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Bolterra.Engine.Input.GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Bolterra.Engine.Input.GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Bolterra.Engine.Input.GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Bolterra.Engine.Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Bolterra.Engine.Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Bolterra.Engine.Input.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (Bolterra.Engine.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Bolterra.Engine.Input.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Bolterra.Engine.Input.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    /// <summary>Every gamepad slot; sticks with y up, triggers 0..1.</summary>
    static void PollGamepads(InputFrame frame)
    {
        for (int i = 0; i < frame.Gamepads.Length; i++) PollGamepad(i, frame.Gamepads[i]);
    }

    static void PollGamepad(int i, GamepadFrame pad)
    {
        pad.Connected = Raylib.IsGamepadAvailable(i);
        Array.Clear(pad.Axes);
        Array.Clear(pad.Buttons);
        if (!pad.Connected) return;
        foreach (var (engine, ray) in PadButtons)
        {
            pad.Buttons[(int)engine] = Raylib.IsGamepadButtonDown(i, ray);
            pad.ButtonsPressed[(int)engine] = Raylib.IsGamepadButtonPressed(i, ray);
        }
        pad.Axes[(int)Bolterra.Engine.Input.GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX);
        pad.Axes[(int)Bolterra.Engine.Input.GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY);
        pad.Axes[(int)Bolterra.Engine.Input.GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX);
        pad.Axes[(int)Bolterra.Engine.Input.GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY);
        // Triggers rest at -1.
        pad.Axes[(int)Bolterra.Engine.Input.GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
        pad.Axes[(int)Bolterra.Engine.Input.GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
    }

    public unsafe string? GetClipboardText()
    {
        if (!_open) return null;
        sbyte* text = Raylib.GetClipboardText();
        return text == null ? null : new string(text);
    }

    public void SetClipboardText(string text)
    {
        if (_open) Raylib.SetClipboardText(text);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _quickClicks?.Dispose();
        Raylib.CloseWindow();
    }
}
