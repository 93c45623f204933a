/*
 * Plays the part of a user's pointer on the SDK's own screens: banner, full-screen advertisement,
 * consent dialog and debugger. A Finger is installed as the runtime's input source, Tap finds a
 * control by name and presses its centre, and the tests then check both the screen's reaction and
 * what the game can read through Input. The capture ends a frame after a screen closes, so tests
 * tick once more before expecting the pointer back.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Toolroom.Tests.Ads;

/// <summary>The stand-in's screens as the interface lays them out, and the pointer going to them rather than the game.</summary>
[Collection("runtime")]
public sealed class MediationScreensTests
{
    /// <summary>A pointer that presses at <see cref="At"/> on the frame after <see cref="Press"/> and lets go one frame later.</summary>
    private sealed class Finger(Vector2 screen) : IInputSource
    {
        /// <summary>
        /// Holds -1 when no press was asked for, -2 when one waits for the next sample, and
        /// otherwise the frame in which the pointer is down.
        /// </summary>
        private int _downFrame = -1;
        public Vector2 At;
        public bool Hold;
        public Vector2 ScreenSize => screen;

        public void Press(Vector2 at) => (At, _downFrame) = (at, -2);

        public void Sample(int frameIndex, InputFrame frame)
        {
            // Turns a waiting press into a real frame index. Asked for before frame 12, for
            // example, it is held in 12 and no longer matches in 13, which makes the release.
            if (_downFrame == -2)
                _downFrame = frameIndex;
            frame.PointerPosition = At;
            frame.PointerHeld = Hold || frameIndex == _downFrame;
            // A held pointer also moves, so that the game's mouse axis would be non-zero if the
            // screen did not keep the movement from it.
            frame.PointerDeltaX = frame.PointerHeld ? 5f : 0f;
        }
    }

    /// <summary>
    /// Single throws when no transform or more than one has the name, so a control must be on
    /// screen and uniquely named before it can be tapped.
    /// </summary>
    private static Rect ScreenRect(string name, Vector2 screen) =>
        EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.Name == name).GetScreenRect(screen);

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static void Tap(AdsRun run, Finger finger, string name)
    {
        finger.Press(Centre(ScreenRect(name, finger.ScreenSize)));
        // One frame for the press and one for the release, which completes the tap.
        run.H.Tick(2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void TheBannerSitsAtTheBottomCentreOverItsBackgroundScaledWithTheScreen(int w, int h)
    {
        using var run = new AdsRun();
        run.H.Runtime.InputSource = new Finger(new Vector2(w, h));
        run.Ready();

        var banner = ScreenRect("Banner " + AdsRun.BannerKey, new Vector2(w, h));
        Assert.Equal(w / 2f, Centre(banner).X, 0.5f);
        // Screen y grows downwards, so the bottom edge of the banner equals the screen height.
        Assert.Equal(h, banner.YMax, 0.5f);
        // The width scales from 1000 units on a screen 1080 wide: 500 at 540 and about 333.3 at
        // 360.
        Assert.Equal(w * 1000f / 1080f, banner.Width, 1f);
        Assert.InRange(banner.Height, h * 0.07f, h * 0.1f);
        var canvas = EngineObject.FindObjectsOfType<Canvas>().Single(c => c.Name == "MediationBanner");
        Assert.True(canvas.sortingOrder > 1, "the banner must sort above the game's canvases");
    }

    [Fact]
    public void APressOnTheFullScreenAdvertisementGoesToItAndNeverToTheGame()
    {
        var finger = new Finger(new Vector2(540, 960));
        // Keeps the advertisement open until the close button is tapped, however many frames the
        // test uses.
        using var run = new AdsRun(script: sdk => sdk.ClosesByItself = false);
        run.H.Runtime.InputSource = finger;
        run.Ready();
        run.UseFirstRequest();
        int ended = 0;
        Assert.True(run.Ads.ShowInterstitial(() => ended++, -1f, true));
        run.H.Tick();

        finger.Hold = true;
        finger.At = new Vector2(270, 500);
        run.H.Tick();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        finger.Hold = false;
        run.H.Tick();
        // The press and release over the advertisement were its click.
        Assert.Equal(1, run.Analytics.Count("interstitial_click"));
        Tap(run, finger, "Close");
        Assert.False(run.Sdk.FullScreenShown);
        Assert.Equal(1, ended);
        // The close button's release happened in this frame: the game does not see it either.
        Assert.False(Input.GetMouseButtonUp(0));

        finger.Hold = true;
        // The control case: the same held pointer now reaches the game, so the earlier false and 0
        // were due to the advertisement and not to the input source.
        run.H.Tick();
        Assert.True(Input.GetMouseButton(0));
        Assert.NotEqual(0f, Input.GetAxis("Mouse X"));
    }

    [Theory]
    [InlineData("Accept", true)]
    [InlineData("Refuse", false)]
    public void TheConsentDialogIsAnsweredWithItsButtons(string button, bool accepted)
    {
        var finger = new Finger(new Vector2(540, 960));
        // The dialog is only offered under this geography; elsewhere DisplayGDPR opens the privacy
        // page, which the last check rules out.
        using var run = new AdsRun(script: sdk => sdk.ConsentGeography = Vendors.Mediation.ConsentGeography.Gdpr);
        run.H.Runtime.InputSource = finger;
        run.Ready();
        run.Ads.DisplayGDPR();
        Assert.True(Input.PointerCaptured);

        Tap(run, finger, button);

        Assert.Equal([accepted], run.Sdk.ConsentAnswers);
        Assert.False(run.Sdk.ConsentDialogShown);
        run.H.Tick();
        Assert.False(Input.PointerCaptured);
        Assert.Empty(run.H.Urls.Opened);
    }

    [Fact]
    public void TheDebuggerListsEachFormatWithItsKeyAndStateAndCloses()
    {
        var finger = new Finger(new Vector2(540, 960));
        // Without a rewarded key that format has no section in the list. The single failing load
        // is the interstitial's, and too few frames pass for its retry, so it is listed as not
        // loaded.
        using var run = new AdsRun(rewarded: "", script: sdk => sdk.FailNextLoads = 1);
        run.H.Runtime.InputSource = finger;
        run.Ready();

        run.Sdk.ShowMediationDebugger();

        Assert.True(run.Sdk.DebuggerShown);
        var rows = EngineObject.FindObjectsOfType<Text>().Single(t => t.Name == "Text" && t.Transform.Parent!.Name == "Rows").text;
        Assert.Equal(
            "SDK initialised: yes\n\nBanner\n   test-banner: loaded, shown\nInterstitial\n   test-interstitial: not loaded\n",
            rows);
        Tap(run, finger, "Close");
        Assert.False(run.Sdk.DebuggerShown);
        run.H.Tick();
        Assert.False(Input.PointerCaptured);
    }
}
