using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A full-screen overlay holding the pointer: the interface still gets its presses, the game's reads see none.</summary>
[Collection("runtime")]
public sealed class PointerCaptureTests : IDisposable
{
    private readonly Harness _h = new(ScriptedInput.Parse("2 down 270 480\n3 up\n5 down 270 480\n6 up", "test", UiKit.Screen));

    public void Dispose() => _h.Dispose();

    /// <summary>Writes what the game would read each frame: d(own), h(eld), u(p), or "-".</summary>
    private sealed class GameReader : Behaviour
    {
        public readonly List<string> Reads = new();

        protected internal override void Update()
        {
            var s = (Input.GetMouseButtonDown(0) ? "d" : "") + (Input.GetMouseButton(0) ? "h" : "") + (Input.GetMouseButtonUp(0) ? "u" : "");
            Reads.Add(s == "" ? "-" : s);
        }
    }

    [Fact]
    public void TheOverlayGetsThePressAndTheGameGetsNothingUntilTheFrameAfterItLetGo()
    {
        var canvas = UiKit.Canvas("Overlay");
        var close = UiKit.Fill("Close", canvas).GameObject.AddComponent<Button>();
        var owner = new object();
        close.onClick.AddListener(() => Input.ReleasePointer(owner));
        var reader = new GameObject("Game").AddComponent<GameReader>();
        _h.Tick();
        Input.CapturePointer(owner);
        Input.CapturePointer(owner);
        Assert.True(Input.PointerCaptured);

        _h.Tick(6);

        // Frames 2 to 7: the press and the release that closed the overlay are hidden; the next press is the game's.
        Assert.Equal(["-", "-", "-", "dh", "u", "-"], reader.Reads.Skip(1));
        Assert.False(Input.PointerCaptured);
    }

    [Fact]
    public void ReleasingWhatWasNeverTakenChangesNothing()
    {
        var a = new object();
        _h.Tick();
        Input.CapturePointer(a);
        Input.ReleasePointer(new object());
        _h.Tick();
        Assert.True(Input.PointerCaptured);
        Input.ReleasePointer(a);
        _h.Tick();
        Assert.False(Input.PointerCaptured);
    }
}
