/*
 * Turns a text script into actions keyed by frame and a list of drag spans, then plays them back
 * as an input source. Parsing and the chained builder methods both go through AddLine, so the same
 * checks hold for each. Pointer position and button state carry over from one sample to the next,
 * and a frame's actions run only when that exact frame is sampled. Frames must therefore be
 * sampled once each, in rising order.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Input read from a script of events by frame, one per line:
/// <code>
/// # frame  event  arguments
/// 10  down  270 700     press at (270, 700)
/// 12  drag  60 15       move the pointer 60 px right over 15 frames (negative: left)
/// 30  move  300 700     put the pointer at (300, 700)
/// 31  up                release
/// 40  tap   270 500     press now, release the next frame
/// 50  key   K           key press
/// 60  text  hello       typed text
/// 70  pause             the application goes to the background (as when the window loses the focus)
/// 90  resume            and comes back
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Actions of one frame stay in the order they were added, which decides the outcome when
    /// several touch the button or the pointer.
    /// </summary>
    private readonly SortedDictionary<int, List<Action<InputFrame>>> _events = new();
    /// <summary>
    /// Both ends are inclusive; drags that overlap add up, since each span moves the pointer on its
    /// own.
    /// </summary>
    private readonly List<(int From, int To, float PerFrame)> _drags = new();
    private Vector2 _pos;
    private bool _held;

    public ScriptedInput(Vector2 screenSize) => ScreenSize = screenSize;

    /// <summary>
    /// Limits the points and drag distances a line may give, so it has to be set before events are
    /// added.
    /// </summary>
    public Vector2 ScreenSize { get; }

    /// <summary>The largest script accepted, far above any real one.</summary>
    public const long MaxScriptBytes = 4 << 20;

    /// <summary>The last frame an event may name (about 460 hours at 60 frames a second).</summary>
    public const int MaxFrame = 100_000_000;

    /// <summary>A drag moves at most this many screen widths.</summary>
    public const int MaxDragScreens = 10;

    /// <summary>Parses a script; errors are <c>file:line: what was expected</c>.</summary>
    /// <exception cref="FormatException">A line cannot be understood, or the script is larger than <see cref="MaxScriptBytes"/>.</exception>
    public static ScriptedInput Parse(string text, string fileName, Vector2 screenSize)
    {
        if (text.Length > MaxScriptBytes)
            throw new FormatException($"{fileName}: the script is larger than the limit of {MaxScriptBytes} bytes");
        var s = new ScriptedInput(screenSize);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // A '#' starts a comment anywhere on the line, so typed text cannot contain one.
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            // A null separator splits on any white space, which also drops the '\r' left by
            // Windows line endings.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            try
            {
                s.AddLine(parts);
            }
            catch (FormatException ex)
            {
                throw new FormatException($"{fileName}:{i + 1}: {ex.Message} (a line is 'frame event args', e.g. '10 down 270 700')");
            }
        }
        return s;
    }

    /// <summary>
    /// Accepts whole numbers only, without spaces or separators; "-3" parses but then fails the
    /// range check.
    /// </summary>
    private static int Frame(string v, string what, int max)
    {
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= max)
            return n;
        throw new FormatException($"expected {what}, a whole number from 1 to {max}, got '{v}'");
    }

    private static float Number(string v, string what, float min, float max)
    {
        // NaN and infinity are refused here, so they never reach the pointer position.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= min && f <= max)
            return f;
        throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"expected {what}, a number from {min} to {max}, got '{v}'"));
    }

    private static void Arguments(string[] p, int min, int max, string usage)
    {
        // The frame and the event name are not arguments: "10 down 270 700" has four parts and
        // counts as 2.
        int n = p.Length - 2;
        if (n < min || n > max)
            throw new FormatException($"'{p[1]}' takes {usage}, got {n} argument(s)");
    }

    /// <summary>
    /// Call Arguments first, as this indexes p[2] and p[3] unchecked. The screen's edges count as
    /// inside.
    /// </summary>
    private Vector2 Point(string[] p) =>
        new(Number(p[2], "x", 0, ScreenSize.X), Number(p[3], "y", 0, ScreenSize.Y));

    /// <summary>
    /// Each case checks its arguments before it registers anything, so a line that throws leaves no
    /// half-added event.
    /// </summary>
    private void AddLine(string[] p)
    {
        var frame = Frame(p[0], "a frame", MaxFrame);
        if (p.Length < 2)
            throw new FormatException("expected an event after the frame (down, up, move, tap, drag, key or text)");
        var ev = p[1].ToLowerInvariant();
        switch (ev)
        {
            // The jump comes before the press, so moving to the pressed point is not reported as a
            // drag.
            case "down":
                { Arguments(p, 2, 2, "x and y"); var at = Point(p); On(frame, f => { Jump(f, at); _held = true; }); }
                break;
            case "up":
                Arguments(p, 0, 0, "no arguments");
                On(frame, _ => _held = false);
                break;
            case "move":
                { Arguments(p, 2, 2, "x and y"); var at = Point(p); On(frame, f => Jump(f, at)); }
                break;
            case "tap":
                {
                    Arguments(p, 2, 2, "x and y");
                    var at = Point(p);
                    On(frame, f => { Jump(f, at); _held = true; });
                    // "40 tap 270 500" holds on frame 40 and releases on 41. A press on 41 from a
                    // later line runs after this release, and the button then stays held
                    // throughout.
                    On(frame + 1, _ => _held = false);
                }
                break;
            // A drag only moves the pointer; it needs a separate "down" to count as movement with
            // the button held.
            case "drag":
                {
                    Arguments(p, 1, 2, "a distance in pixels and optionally a number of frames");
                    var reach = ScreenSize.X * MaxDragScreens;
                    var dx = Number(p[2], "a drag distance in pixels", -reach, reach);
                    var frames = p.Length > 3 ? Frame(p[3], "a drag length in frames", MaxFrame) : 1;
                    // The first frame counts as one step: "12 drag 60 15" covers frames 12 to 26
                    // at 4 px each.
                    _drags.Add((frame, frame + frames - 1, dx / frames));
                }
                break;
            case "key":
                {
                    Arguments(p, 1, 1, "a key name");
                    // TryParse also accepts plain numbers, so IsDefined is needed to turn away one
                    // like 999 that matches no key.
                    if (!Enum.TryParse<KeyCode>(p[2], ignoreCase: true, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
                        throw new FormatException($"unknown key '{p[2]}'");
                    On(frame, f => f.KeysPressed.Add(key));
                }
                break;
            case "pause":
                On(frame, f => f.ApplicationPaused = true);
                break;
            case "resume":
                On(frame, f => f.ApplicationPaused = false);
                break;
            // The words are rejoined with single spaces, so longer gaps in the script shrink to
            // one.
            case "text":
                { Arguments(p, 1, int.MaxValue, "the text to type"); var t = string.Join(' ', p.Skip(2)); On(frame, f => f.Typed.Append(t)); }
                break;
            default:
                throw new FormatException($"unknown event '{p[1]}'; expected down, up, move, tap, drag, key or text");
        }
    }

    private void Jump(InputFrame f, Vector2 at)
    {
        // Adds to the frame's movement instead of setting it, so several moves in a frame sum up:
        // held at x 270, a move to 300 adds 30.
        if (_held)
            f.PointerDeltaX += at.X - _pos.X;
        _pos = at;
    }

    private void On(int frame, Action<InputFrame> a)
    {
        if (!_events.TryGetValue(frame, out var list))
            _events[frame] = list = new List<Action<InputFrame>>();
        list.Add(a);
    }

    /// <summary>Adds a press at a point (for tests building scripts in code).</summary>
    public ScriptedInput Down(int frame, float x, float y) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "down", S(x), S(y)]); return this; }
    public ScriptedInput Up(int frame) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "up"]); return this; }
    public ScriptedInput Tap(int frame, float x, float y) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "tap", S(x), S(y)]); return this; }
    public ScriptedInput Drag(int frame, float dx, int frames) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "drag", S(dx), frames.ToString(CultureInfo.InvariantCulture)]); return this; }
    public ScriptedInput Key(int frame, KeyCode key) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "key", key.ToString()]); return this; }
    public ScriptedInput Pause(int frame) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "pause"]); return this; }
    public ScriptedInput Resume(int frame) { AddLine([frame.ToString(CultureInfo.InvariantCulture), "resume"]); return this; }

    /// <summary>
    /// The invariant culture keeps the decimal point a '.', which is what Number parses.
    /// </summary>
    private static string S(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void Sample(int frameIndex, InputFrame frame)
    {
        // Events run before drags, so a "down" on a drag's first frame makes that step count,
        // while an "up" on its last frame leaves that step out of the movement.
        if (_events.TryGetValue(frameIndex, out var list))
            foreach (var a in list)
                a(frame);
        foreach (var (from, to, per) in _drags)
        {
            if (frameIndex < from || frameIndex > to)
                continue;
            _pos.X += per;
            if (_held)
                frame.PointerDeltaX += per;
        }
        frame.PointerPosition = _pos;
        // Only the state after all the frame's events is reported; a press and release within one
        // frame show as no press.
        frame.PointerHeld = _held;
    }

    /// <summary>The last frame that has an event.</summary>
    public int LastFrame => Math.Max(_events.Count == 0 ? 0 : _events.Keys.Max(), _drags.Count == 0 ? 0 : _drags.Max(d => d.To));
}
