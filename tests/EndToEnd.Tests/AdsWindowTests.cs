using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Toolroom;
using Vendors;
using Vendors.Mediation;

namespace EndToEnd.Tests;

/// <summary>
/// The advertisements in a real window: the banner at the bottom of a played level (the game's own run), and a
/// full-screen interstitial with its close button (the game in this process, since nothing in the game asks for one).
/// The pictures stay in the temp folder ("lr-e2e/ads") to be looked at.
/// </summary>
[Collection("window")]
public sealed partial class AdsWindowTests(Display display)
{
    private const int W = 540, H = 960;
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "lr-e2e", "ads");

    // The banner is 1000x160 canvas units on a 1080x1920 reference: 500x80 pixels here, its background 86 pixels tall.
    private static bool Cyan((byte R, byte G, byte B) c) => c.R < 60 && c.G > 180 && c.B > 180;
    private static bool Pink((byte R, byte G, byte B) c) => c.R > 220 && c.G < 90 && c.B is > 70 and < 140;
    private static bool White((byte R, byte G, byte B) c) => c.R > 240 && c.G > 240 && c.B > 240;

    [WindowFact]
    public void TheBannerShowsAtTheBottomCentreOfAPlayedLevel()
    {
        Directory.CreateDirectory(Folder);
        var input = Path.Combine(AppContext.BaseDirectory, "content", "input", "pistols-1.txt");
        var shot = Path.Combine(Folder, "banner.png");
        using var run = new GameRun(display.Name, "--input", input, "--screenshot", shot, "--screenshot-frame", "400");
        Assert.True(run.WaitForExit(120) == 0, run.Errors + run.Output);
        Assert.DoesNotContain("[Error]", run.Output);

        var pic = Picture.Load(shot);
        AssertBanner(pic);
        // The level is drawn above it: the playfield is not blank.
        Assert.True(pic.DistinctColors() > 200);
    }

    private static void AssertBanner(Picture pic)
    {
        var frame = pic.Find(Cyan, 0, H - 90, W, H);
        Assert.True(frame.Count > 1500, $"expected the banner's cyan frame at the bottom, found {frame.Count} pixels");
        Assert.InRange(frame.MeanX, W / 2f - 5, W / 2f + 5);
        // Its top edge: the frame's top rows are cyan across the banner's width.
        var top = pic.Find(Cyan, 0, H - 81, W, H - 78);
        Assert.InRange(top.Count, 500 * 2, 500 * 4);
        var pink = pic.Find(Pink, 20, H - 80, W - 20, H);
        Assert.True(pink.Count > 1500, $"expected the logo and the play button, found {pink.Count} pink pixels");
        // The opaque white background beside the banner, along the whole bottom edge.
        Assert.True(White(pic[8, H - 40]) && White(pic[W - 8, H - 40]), $"expected the white background beside the banner, got {pic[8, H - 40]} and {pic[W - 8, H - 40]}");
        var title = pic.Find(White, 100, H - 70, 360, H - 40);
        Assert.True(title.Count > 300, $"expected the white title in the banner, found {title.Count}");
    }

    /// <summary>The game with its SDK in a window in this process; <paramref name="body"/> gets the runtime and a frame stepper.</summary>
    private void InWindow(Action<Runtime, Finger, Action<int, string?>> body)
    {
        Directory.CreateDirectory(Folder);
        SetDisplay(display.Name);
        var data = Path.Combine(Path.GetTempPath(), "lr-e2e", Guid.NewGuid().ToString("N"));
        var finger = new Finger(new Vector2(W, H));
        var clock = new SystemWallClock();
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = data,
            App = new SystemAppInfo(data, false, clock),
            WallClock = clock,
            Urls = new RecordingUrlOpener(),
            CaptureLog = true,
            Input = finger,
        });
        Startup.Load(runtime, new StartupOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            ComponentAssemblies = [Game.GameAssembly.Assembly, .. SdkBoot.Assemblies],
            StartupHooks = [SdkBoot.Bootstrap],
        });
        runtime.Start(0);
        try
        {
            using var window = GameWindow.Open(W, H, "Laser Runner", vsync: false);
            void Frames(int n, string? shot)
            {
                for (int i = 0; i < n; i++)
                    runtime.Tick(1f / 60f, () => window.DrawFrame(i == n - 1 ? shot : null));
            }
            Frames(120, null);
            body(runtime, finger, Frames);
            Assert.DoesNotContain(runtime.Log.Captured, e => e.Level == LogLevel.Error);
        }
        finally
        {
            runtime.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [WindowFact]
    public void AFullScreenInterstitialCoversTheGameAndItsCloseButtonClosesIt() => InWindow((runtime, finger, frames) =>
    {
        var ads = OVManager.instance!.adsManager!;
        Assert.False(ads.ShowInterstitial(null, -1f, true));
        int ended = 0;
        Assert.True(ads.ShowInterstitial(() => ended++, -1f, true));
        var adShot = Path.Combine(Folder, "interstitial.png");
        frames(30, adShot);
        Assert.Equal(0f, Time.TimeScale);

        var pic = Picture.Load(adShot);
        // Dimmed to the edges, the card's cyan frame in the middle, the house advertisement's title in white.
        Assert.True(pic[4, 300] is { R: < 50, G: < 50, B: < 60 }, $"expected the dimmed game at the edge, got {pic[4, 300]}");
        var card = pic.Find(Cyan, 0, 0, W, H);
        Assert.True(card.Count > 2000, $"expected the card's frame, found {card.Count}");
        Assert.InRange(card.MeanX, W / 2f - 5, W / 2f + 5);
        Assert.True(pic.Find(White, 60, 350, W - 60, 550).Count > 800, "expected the title on the card");
        // The close button: a pink square at the top right (60x60 pixels, 20 from the edges).
        var close = pic.Find(Pink, W - 90, 10, W - 10, 90);
        Assert.True(close.Count > 1500, $"expected the close button at the top right, found {close.Count} pink pixels");
        Assert.InRange(close.MeanX, W - 55, W - 45);

        // The player closes it with the button.
        finger.Press(new Vector2(W - 50, 50));
        frames(3, null);
        Assert.Equal(1, ended);
        Assert.Equal(1f, Time.TimeScale);
        var afterShot = Path.Combine(Folder, "after-close.png");
        frames(2, afterShot);
        var after = Picture.Load(afterShot);
        Assert.True(after.Find(Pink, W - 90, 10, W - 10, 90).Count < 1500, "the close button is still drawn");
        AssertBanner(after);
    });

    [WindowFact]
    public void TheConsentDialogAndTheMediationDebuggerShowAndCloseWithTheirButtons() => InWindow((runtime, finger, frames) =>
    {
        var sdk = (LocalMediationSdk)VendorSdks.Mediation(runtime);
        sdk.ConsentGeography = ConsentGeography.Gdpr;
        ErrorInfo? outcome = new(0, "not completed");
        sdk.ShowConsentFlow(e => outcome = e);
        var consentShot = Path.Combine(Folder, "consent.png");
        frames(2, consentShot);
        var consent = Picture.Load(consentShot);
        // The light panel in the middle over the dimmed game, its accept button pink on the left half.
        Assert.True(White(consent[80, 400]), $"expected the dialog's panel at the centre, got {consent[80, 400]}");
        Assert.True(consent[4, 300] is { R: < 80, G: < 80, B: < 90 }, $"expected the dimmed game at the edge, got {consent[4, 300]}");
        // The banner lies under the dialog's dimming too.
        Assert.True(consent.Find(Pink, 20, H - 80, W - 20, H).Count < 50, $"the banner is not dimmed under the dialog: {consent.Find(Pink, 20, H - 80, W - 20, H).Count} pink pixels, {consent[8, H - 40]} beside it");
        var accept = consent.Find(Pink, 0, H / 2, W, H / 2 + 200);
        Assert.True(accept.Count > 3000, $"expected the accept button, found {accept.Count} pink pixels");
        Assert.InRange(accept.MeanX, W / 2f - 140, W / 2f - 60);

        finger.Press(new Vector2(W / 2f - 100, H / 2f + 130));
        frames(3, null);
        Assert.Equal([true], sdk.ConsentAnswers);
        Assert.Null(outcome);
        Assert.False(sdk.ConsentDialogShown);

        sdk.ShowMediationDebugger();
        var debuggerShot = Path.Combine(Folder, "debugger.png");
        frames(2, debuggerShot);
        var debugger = Picture.Load(debuggerShot);
        Assert.True(White(debugger[505, 480]), $"expected the debugger's panel, got {debugger[505, 480]}");
        var dark = debugger.Find(c => c.R < 60 && c.G < 60 && c.B < 90, 40, 200, W - 40, 700);
        Assert.True(dark.Count > 2000, $"expected the debugger's lines of text, found {dark.Count} dark pixels");
        var closeButton = debugger.Find(Pink, 0, H / 2 + 150, W, H / 2 + 300);
        Assert.InRange(closeButton.MeanX, W / 2f - 5, W / 2f + 5);

        finger.Press(new Vector2(W / 2f, H / 2f + 245));
        frames(3, null);
        Assert.False(sdk.DebuggerShown);
    });

    /// <summary>A pointer that presses at a point for one frame.</summary>
    private sealed class Finger(Vector2 screen) : IInputSource
    {
        private int _down = -1;
        private Vector2 _at;

        public Vector2 ScreenSize => screen;

        public void Press(Vector2 at) => (_at, _down) = (at, -2);

        public void Sample(int frameIndex, InputFrame frame)
        {
            if (_down == -2)
                _down = frameIndex;
            frame.PointerPosition = _at;
            frame.PointerHeld = frameIndex == _down;
        }
    }

    // The window library reads the process's own environment, which Environment.SetEnvironmentVariable leaves alone.
    private static void SetDisplay(string name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        Assert.Equal(0, setenv("DISPLAY", name, 1));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
