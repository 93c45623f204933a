using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its tools read.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Delete, Tab, LeftArrow, RightArrow, UpArrow, DownArrow,
}

/// <summary>What an input source reports for one frame: the pointer and the keys and characters typed.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in window pixels, y down from the top.</summary>
    public Vector2 PointerPosition;

    /// <summary>Primary button held at the moment of sampling.</summary>
    public bool PointerHeld;

    /// <summary>Horizontal pointer movement in pixels reported for this frame.</summary>
    public float PointerDeltaX;

    /// <summary>Keys pressed during this frame.</summary>
    public readonly List<KeyCode> KeysPressed = new();

    /// <summary>Text typed during this frame.</summary>
    public readonly System.Text.StringBuilder Typed = new();

    /// <summary>The application is sent to the background (true) or brought back (false) this frame; null for neither.</summary>
    public bool? ApplicationPaused;

    internal void Clear()
    {
        PointerDeltaX = 0;
        ApplicationPaused = null;
        KeysPressed.Clear();
        Typed.Clear();
    }
}

/// <summary>A source of input, sampled once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> for frame number <paramref name="frameIndex"/> (1 for the first frame).</summary>
    void Sample(int frameIndex, InputFrame frame);

    /// <summary>Screen size in pixels that positions refer to.</summary>
    Vector2 ScreenSize { get; }
}

/// <summary>No input at all.</summary>
public sealed class NoInput : IInputSource
{
    public void Sample(int frameIndex, InputFrame frame) { }

    public Vector2 ScreenSize { get; init; } = new(540, 960);
}

/// <summary>Input state of the current frame, derived from what the source reported.</summary>
internal sealed class InputState
{
    public readonly InputFrame Frame = new();
    public bool Held, PressedThisFrame, ReleasedThisFrame;
    public float MouseXSensitivity = 0.1f;
    public IInputSource Source = new NoInput();

    // Owners holding the pointer (a full-screen advertisement, a dialog): the game's pointer reads see nothing meanwhile.
    public readonly List<object> Captors = new();

    // Held at the frame's start: a release during the frame (the close button's click) frees the pointer from the next frame.
    public bool CapturedAtFrameStart;

    public bool Captured => CapturedAtFrameStart || Captors.Count > 0;

    public void BeginFrame(int frameIndex)
    {
        var wasHeld = Held;
        CapturedAtFrameStart = Captors.Count > 0;
        Frame.Clear();
        Source.Sample(frameIndex, Frame);
        Held = Frame.PointerHeld;
        PressedThisFrame = Held && !wasHeld;
        ReleasedThisFrame = !Held && wasHeld;
    }
}

/// <summary>Pointer and keyboard of the current frame. Read in frame updates: states are per frame.</summary>
public static class Input
{
    private static InputState S => Runtime.Require().InputState;

    /// <summary>Primary (0) button held. Only button 0 exists. False while the pointer is captured.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.Held && !S.Captured;

    /// <summary>Primary button went down this frame. False while the pointer is captured.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PressedThisFrame && !S.Captured;

    /// <summary>Primary button went up this frame. False while the pointer is captured.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && S.ReleasedThisFrame && !S.Captured;

    /// <summary>
    /// Takes the pointer for <paramref name="owner"/> (a full-screen overlay or a dialog): until every owner released
    /// it, and for the rest of the frame it was given back in, the button and "Mouse X" read as idle for the game,
    /// while the interface's own events still reach the overlay. Taking it twice for one owner counts once.
    /// </summary>
    public static void CapturePointer(object owner)
    {
        if (!S.Captors.Contains(owner))
            S.Captors.Add(owner);
    }

    /// <summary>Gives back the pointer taken by <paramref name="owner"/>; nothing when it held none.</summary>
    public static void ReleasePointer(object owner) => S.Captors.Remove(owner);

    /// <summary>Whether some owner holds the pointer, or held it when this frame began.</summary>
    public static bool PointerCaptured => S.Captured;

    /// <summary>Pointer position in window pixels, y down from the top.</summary>
    public static Vector2 MousePosition => S.Frame.PointerPosition;

    /// <summary>Screen size in pixels.</summary>
    public static Vector2 ScreenSize => S.Source.ScreenSize;

    /// <summary>The axis "Mouse X": horizontal pointer movement of the frame times its sensitivity (0.1), not clamped; 0 while the pointer is captured.</summary>
    public static float GetAxis(string axis) => axis == "Mouse X" && !S.Captured ? S.Frame.PointerDeltaX * S.MouseXSensitivity : 0f;

    /// <summary>A key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => S.Frame.KeysPressed.Contains(key);

    /// <summary>Text typed this frame.</summary>
    public static string InputString => S.Frame.Typed.ToString();
}
