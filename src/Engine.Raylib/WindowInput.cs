using System.Numerics;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as an input source. Horizontal movement is the pointer's travel since the previous
/// sample, reported only while the button is held (the press frame included); raylib's own delta jumps from (0, 0)
/// on the first frame, so it is not used. A click pressed and released between two samples is reported held for one
/// frame and released in the next, where the display tells of such clicks (see <see cref="X11ButtonWatch"/>).
/// </summary>
public sealed class WindowInput : IInputSource
{
    private float _lastX;
    private bool _sampled;
    private bool _reportedHeld;
    private bool _watchTried;
    // Opened on the first sample, once the window is up, and kept for the life of the process.
    private X11ButtonWatch? _watch;

    public Vector2 ScreenSize => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public void Sample(int frameIndex, InputFrame frame)
    {
        var pos = Rl.GetMousePosition();
        bool held = Rl.IsMouseButtonDown(MouseButton.Left);
        if (!_watchTried)
        {
            _watchTried = true;
            _watch = X11ButtonWatch.TryOpen();
        }
        if (_watch is not null)
        {
            _watch.Drain();
            held = HeldWithShortClicks(held, _reportedHeld, _watch.Presses, _watch.Releases, Rl.IsCursorOnScreen());
        }
        _reportedHeld = held;
        frame.PointerPosition = pos;
        frame.PointerHeld = held;
        if (held && _sampled)
            frame.PointerDeltaX += pos.X - _lastX;
        _lastX = pos.X;
        _sampled = true;

        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
            if (Map((KeyboardKey)k) is var code and not KeyCode.None)
                frame.KeysPressed.Add(code);
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c < 0x10000)
                frame.Typed.Append((char)c);
            else if (c <= 0x10FFFF)
            {
                var v = c - 0x10000;
                frame.Typed.Append((char)(0xD800 + (v >> 10))).Append((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>
    /// The held state to report: the window's own state, except that a whole click (a press and a release) over the
    /// window since the last sample, while neither that sample nor this one saw the button down, is reported held
    /// now; the next sample then reports the release.
    /// </summary>
    internal static bool HeldWithShortClicks(bool heldNow, bool reportedBefore, int presses, int releases, bool pointerOverWindow) =>
        heldNow || (!reportedBefore && presses > 0 && releases > 0 && pointerOverWindow);

    /// <summary>The engine's key for a raylib key, or None.</summary>
    public static KeyCode Map(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => KeyCode.Alpha0 + (key - KeyboardKey.Kp0),
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        _ => KeyCode.None,
    };
}
