/*
 * Injects a click and a Space tap through the XTest extension while no frame is running, then
 * checks that InputFrame reports each as pressed for one frame and not as held. The injection uses
 * its own X connection, apart from the window's, so it is synchronised before frames are run. It
 * needs an X display and the libX11 and libXtst libraries.
 */
using System.Runtime.InteropServices;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Input;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>A click or a key tap that goes down and up while a slow frame runs still reaches the game. The virtual
/// display's test extension presses and releases between two frames, as a player's quick click on a slow machine.</summary>
[Collection("Window")]
public class QuickPressTests
{
    [Fact]
    public void A_click_and_a_key_tap_made_between_two_frames_are_both_seen()
    {
        var window = RaylibWindow.TryOpen(new WindowSettings { Width = 400, Height = 300 }, out var error);
        Assert.True(window != null, error);
        // A null name makes Xlib take the display from the DISPLAY variable.
        var x = XOpenDisplay(IntPtr.Zero);
        try
        {
            Assert.NotEqual(IntPtr.Zero, x);
            var pos = Raylib.GetWindowPosition();
            // Aims at the middle of the 400×300 window, since the click goes to whatever is under
            // the pointer. Screen -1 means the one the pointer is on.
            XTestFakeMotionEvent(x, -1, (int)pos.X + 200, (int)pos.Y + 150, 0);
            XSync(x, 0);
            var frame = new InputFrame();
            for (int i = 0; i < 5; i++) Frame(window!, frame);
            Assert.True(Raylib.IsCursorOnScreen(), "the pointer did not reach the window");

            // X button 1 is the left one, index 0 in MouseButtons. Press and release both precede
            // the next poll, so reading only the current state would show nothing.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XTestFakeKeyEvent(x, XKeysymToKeycode(x, 0x20), 1, 0); // space
            XTestFakeKeyEvent(x, XKeysymToKeycode(x, 0x20), 0, 0);
            // Sends the buffered requests and waits until the server has handled them; 0 keeps
            // queued events.
            XSync(x, 0);
            Thread.Sleep(150);
            Frame(window!, frame);
            Assert.False(frame.MouseButtons[0]);
            Assert.True(frame.MouseButtonsPressed[0], "the quick click was lost");
            Assert.DoesNotContain(KeyCode.Space, frame.KeysHeld);
            Assert.Contains(KeyCode.Space, frame.KeysPressed);

            // No new input arrives before this frame, so a press still reported here would count
            // twice.
            Frame(window!, frame);
            Assert.False(frame.MouseButtonsPressed[0]);
            Assert.DoesNotContain(KeyCode.Space, frame.KeysPressed);
        }
        finally
        {
            // The assertion on the handle can fail inside the try, and XCloseDisplay must not get
            // a null display.
            if (x != IntPtr.Zero) XCloseDisplay(x);
            window?.Dispose();
        }
    }

    /// <summary>
    /// Runs one turn of the loop. The caller passes the same InputFrame each time, so BeginFrame
    /// has to precede Poll for a press to last one frame only.
    /// </summary>
    static void Frame(RaylibWindow window, InputFrame frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        window.PollEvents();
        frame.BeginFrame();
        window.Poll(frame);
    }

    /// <summary>
    /// KeySym and Time are C unsigned longs, hence nuint on 64-bit Linux.
    /// </summary>
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
