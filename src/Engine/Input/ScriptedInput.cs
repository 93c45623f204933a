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
    private readonly SortedDictionary<int, List<Action<InputFrame>>> _events = new();
    private readonly List<(int From, int To, float PerFrame)> _drags = new();
    private Vector2 _pos;
    private bool _held;

    public ScriptedInput(Vector2 screenSize) => ScreenSize = screenSize;

    public Vector2 ScreenSize { get; }

    /// <summary>Parses a script; errors name the file and the line.</summary>
    public static ScriptedInput Parse(string text, string fileName, Vector2 screenSize)
    {
        var s = new ScriptedInput(screenSize);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            try
            {
                s.AddLine(parts);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw new FormatException($"{fileName}:{i + 1}: {ex.Message} (expected 'frame event args', e.g. '10 down 270 700')");
            }
        }
        return s;
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private void AddLine(string[] p)
    {
        var frame = int.Parse(p[0], CultureInfo.InvariantCulture);
        if (frame < 1)
            throw new ArgumentException($"frame {frame} is before the first frame (1)");
        var ev = p[1].ToLowerInvariant();
        switch (ev)
        {
            case "down":
                { var at = new Vector2(F(p[2]), F(p[3])); On(frame, f => { Jump(f, at); _held = true; }); }
                break;
            case "up":
                On(frame, _ => _held = false);
                break;
            case "move":
                { var at = new Vector2(F(p[2]), F(p[3])); On(frame, f => Jump(f, at)); }
                break;
            case "tap":
                {
                    var at = new Vector2(F(p[2]), F(p[3]));
                    On(frame, f => { Jump(f, at); _held = true; });
                    On(frame + 1, _ => _held = false);
                }
                break;
            case "drag":
                {
                    var dx = F(p[2]);
                    var frames = p.Length > 3 ? int.Parse(p[3], CultureInfo.InvariantCulture) : 1;
                    if (frames < 1)
                        throw new ArgumentException("a drag lasts at least one frame");
                    _drags.Add((frame, frame + frames - 1, dx / frames));
                }
                break;
            case "key":
                {
                    if (!Enum.TryParse<KeyCode>(p[2], ignoreCase: true, out var key) || key == KeyCode.None)
                        throw new ArgumentException($"unknown key '{p[2]}'");
                    On(frame, f => f.KeysPressed.Add(key));
                }
                break;
            case "pause":
                On(frame, f => f.ApplicationPaused = true);
                break;
            case "resume":
                On(frame, f => f.ApplicationPaused = false);
                break;
            case "text":
                { var t = string.Join(' ', p.Skip(2)); On(frame, f => f.Typed.Append(t)); }
                break;
            default:
                throw new ArgumentException($"unknown event '{p[1]}'");
        }
    }

    private void Jump(InputFrame f, Vector2 at)
    {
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

    private static string S(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void Sample(int frameIndex, InputFrame frame)
    {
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
        frame.PointerHeld = _held;
    }

    /// <summary>The last frame that has an event.</summary>
    public int LastFrame => Math.Max(_events.Count == 0 ? 0 : _events.Keys.Max(), _drags.Count == 0 ? 0 : _drags.Max(d => d.To));
}
