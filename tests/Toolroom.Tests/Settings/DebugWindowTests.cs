/*
 * Drives the hidden debug window of the settings panel through its real buttons: the password
 * gate, the cheats list, the number inputs and the A/B sample choice. Tests open it with two quick
 * taps on the version, either locked through Open or with the stored unlock flag through Unlocked,
 * then click and read back the window, the managers and the store. The flag DEBUG_OPENED1 decides
 * whether the password or the cheats show. Tests that span a restart share one data directory
 * between two harnesses, which must not be alive at the same time.
 */
using Engine;
using Engine.Storage;
using Engine.UI;

namespace Toolroom.Tests;

[Collection("runtime")]
public sealed class DebugWindowTests
{
    /// <summary>The panel fixture with the shipped EN and FR tables, so every label of the window has its text.</summary>
    private static SdkContent Content(string config = PanelFixture.Config)
    {
        // Disposing the shipped content at the end of this method deletes nothing, because that
        // folder is not owned. Both tables are read before then.
        using var shipped = SdkContent.Shipped();
        string Table(string code) => File.ReadAllText(Path.Combine(shipped.Root, "Resources", "I18n", code + ".json"));
        return PanelFixture.Content(config, [("EN", Table("EN")), ("FR", Table("FR"))]);
    }

    /// <summary>Opens the panel and taps the version twice quickly.</summary>
    private static SettingsDebugWindow Open(SdkHarness h)
    {
        var panel = h.Panel();
        panel.Show();
        // One long frame of a second passes before the taps. The two taps then come with no frame
        // between them, so they count as quick.
        h.Runtime.Tick(1f);
        panel.bVersion!.onClick.Invoke();
        panel.bVersion.onClick.Invoke();
        h.Tick();
        Assert.True(panel.debugWindow!.GameObject.ActiveSelf);
        return panel.debugWindow;
    }

    private static SettingsDebugWindow Unlocked(SdkHarness h)
    {
        // Must be set before the window opens, as opening is when the password or the cheats are
        // chosen.
        h.Runtime.Store.SetInt("DEBUG_OPENED1", 1);
        return Open(h);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMediationDebuggerButtonOpensTheMediationSdksDebuggerOnlyOnceThatSdkRuns(bool keyed)
    {
        using var content = Content(keyed ? PanelFixture.Config + "\nAndroidBanner: test-banner\n" : PanelFixture.Config);
        using var h = new SdkHarness(content);
        var sdk = h.Mediation;
        h.Start();
        // Gives the mediation SDK frames to finish starting when an advertisement key is
        // configured.
        h.Tick(10);
        var w = Unlocked(h);
        // Start-up may already have logged this same line, so only the increase after the click is
        // counted.
        int warnings = h.Lines(LogLevel.Warning).Count(l => l == "[Toolroom][CONFIG][Ads] not init");

        h.Click(w.bMaxDebugger);

        Assert.Equal(keyed, sdk.DebuggerShown);
        Assert.Equal(warnings + (keyed ? 0 : 1), h.Lines(LogLevel.Warning).Count(l => l == "[Toolroom][CONFIG][Ads] not init"));
    }

    [Fact]
    public void ThePasswordIsRefusedForACaseOrTrailingSpaceDifferenceThenAcceptedAndRememberedAcrossARestart()
    {
        using var content = Content();
        // The harness deletes only a directory it made itself, so passing one in keeps the store
        // for the second launch, and the finally block removes it.
        var data = Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first runtime before the second one opens the same store.
            using (var h = new SdkHarness(content, dataDirectory: data).Start())
            {
                var w = Open(h);
                Assert.True(w.pwdPopup!.ActiveSelf);
                Assert.False(w.cheatsWindow!.ActiveSelf);
                var label = w.pwdInput!.textComponent!;

                foreach (var wrong in (string[])["Test-Game", "test-game ", "TEST-GAME", ""])
                {
                    w.pwdInput.text = wrong;
                    // Typing turns the label black again. From the second attempt on, this shows
                    // that the red of the last refusal was cleared.
                    Assert.Equal(Color.Black, label.color);
                    h.Click(w.bPwdOk);
                    Assert.Equal(Color.Red, label.color);
                    Assert.True(w.pwdPopup.ActiveSelf);
                    // A refused text stays in the field, so the player can correct it.
                    Assert.Equal(wrong, w.pwdInput.text);
                    Assert.False(h.Runtime.Store.HasKey("DEBUG_OPENED1"));
                }

                w.pwdInput.text = "test-game";
                Assert.Equal(Color.Black, label.color);
                h.Click(w.bPwdOk);
                Assert.False(w.pwdPopup.ActiveSelf);
                Assert.True(w.cheatsWindow.ActiveSelf);
                Assert.Equal(1, h.Runtime.Store.GetInt("DEBUG_OPENED1", 0));

                h.Click(w.bClose);
                Assert.False(w.GameObject.ActiveSelf);
                // Within the same run the window also goes straight to the cheats, with no second
                // password.
                Open(h);
                Assert.True(w.cheatsWindow.ActiveSelf);
                Assert.False(w.pwdPopup.ActiveSelf);
                // Ignoring case makes this cover the refused spellings as well as the accepted
                // password.
                Assert.DoesNotContain(h.Log, e => e.Message.Contains("test-game", StringComparison.OrdinalIgnoreCase));
            }
            using var again = new SdkHarness(content, dataDirectory: data).Start();
            var reopened = Open(again);
            Assert.True(reopened.cheatsWindow!.ActiveSelf);
            Assert.False(reopened.pwdPopup!.ActiveSelf);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void CancelOnThePasswordClosesTheWindowAndTheSubWindowsStartHiddenAtEachOpening()
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Open(h);
        // Cancel closes the whole window and not only the password popup.
        h.Click(w.bPwdCancel);
        Assert.False(w.GameObject.ActiveSelf);

        h.Runtime.Store.SetInt("DEBUG_OPENED1", 1);
        // Both sub-windows are switched on by hand while the window is closed, so only the
        // reopening can have hidden them.
        w.abInputWindow!.SetActive(true);
        w.customInputWindow!.SetActive(true);
        Open(h);
        Assert.False(w.abInputWindow.ActiveSelf);
        Assert.False(w.customInputWindow.ActiveSelf);
        Assert.True(w.cheatsWindow!.ActiveSelf);
    }

    [Fact]
    public void TheCheatsListHoldsTheTemplatesButtonsThenTheTwoInputCheatsAndCustomOnesAfter()
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);
        var got = new List<string>();
        // The last argument supplies the text shown when the input opens; the callback receives
        // whatever is in the field on OK.
        var custom = SettingsDebugWindow.AddInputCustomDebug("Set Money", got.Add, () => "150");
        var bare = SettingsDebugWindow.AddInputCustomDebug("No Value", got.Add, null);
        h.Tick();

        var titles = w.cheatsContent!.Transform.Children
            .Select(c => c.GameObject.GetComponentInChildren<TextBase>(includeInactive: true)!.text).ToList();
        Assert.Equal(["Mediation debugger", "A/B sample", "Change Interstitial Delay", "Change Timescale", "Set Money", "No Value"], titles);
        Assert.False(w.pfDebugButton!.GameObject.ActiveSelf);

        h.Click(custom);
        Assert.True(w.customInputWindow!.ActiveSelf);
        Assert.Equal("150", w.customInput!.text);
        w.customInput.text = "300";
        h.Click(w.bInputOk);
        Assert.Equal(["300"], got);
        Assert.False(w.customInputWindow.ActiveSelf);

        // The field still held 300 from the previous cheat, so the empty text shows that a cheat
        // with no value source clears it.
        h.Click(bare);
        Assert.Equal("", w.customInput.text);
        h.Click(w.bInputCancel);
        // Cancel closes the input without calling the cheat's callback.
        Assert.Equal(["300"], got);
        Assert.False(w.customInputWindow.ActiveSelf);
    }

    [Fact]
    public void TheInterstitialDelayCheatShowsTheEffectiveIntervalAndStoresTheOverride()
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);
        var ads = h.Hub.adsManager!;
        var cheat = CheatButton(w, "Change Interstitial Delay");

        // Each row gives the typed text, the override stored, and the text at the next opening. A
        // value of -1 means no override, so the configured 20 shows again, while 0 is a real
        // interval and shows as 0. The rows run in order on one window, so -1 really does replace
        // the 5 before it.
        foreach (var (typed, overrideAfter, shownNext) in (ValueTuple<string, float, string>[])[("5", 5f, "5"), ("-1", -1f, "20"), ("0.5", 0.5f, "0.5"), ("0", 0f, "0")])
        {
            h.Click(cheat);
            w.customInput!.text = typed;
            h.Click(w.bInputOk);
            Assert.Equal(overrideAfter, ads.delayInterstitialOverride);
            h.Click(cheat);
            Assert.Equal(shownNext, w.customInput.text);
            // Closes the input that was opened only to read its text, so the next row starts from
            // a closed one.
            h.Click(w.bInputCancel);
        }
    }

    [Fact]
    public void TheFirstOpeningOfTheInterstitialDelayShowsTheConfiguredInterval()
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);

        h.Click(CheatButton(w, "Change Interstitial Delay"));

        // No override has been typed yet, so this is the interval from the configuration.
        Assert.Equal("20", w.customInput!.text);
    }

    [Fact]
    public void TimeScale0StopsScaledTimeUntilAnotherValueIsApplied()
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);
        var cheat = CheatButton(w, "Change Timescale");
        h.Click(cheat);
        Assert.Equal("1", w.customInput!.text);

        w.customInput.text = "0";
        h.Click(w.bInputOk);
        var before = Time.Elapsed;
        // Thirty frames pass in real time, yet the scaled clock must not move at all.
        h.Tick(30);
        Assert.Equal(before, Time.Elapsed);

        // The window has to keep working at time scale 0, or there would be no way back from it.
        h.Click(cheat);
        Assert.Equal("0", w.customInput.text);
        w.customInput.text = "0.25";
        h.Click(w.bInputOk);
        before = Time.Elapsed;
        h.Tick(60);
        // Sixty frames of 1/60 second at scale 0.25 add 0.25 seconds, compared to three decimals
        // because the frame steps are summed as floats.
        Assert.Equal(before + 0.25f, Time.Elapsed, 3);
    }

    /// <summary>
    /// The comma in 1,5 must not be read as a decimal or thousands mark, and 1e40 is beyond the
    /// range of a float. A negative number is refused for the time scale, although -1 is valid for
    /// the delay.
    /// </summary>
    [Theory]
    [InlineData("Change Interstitial Delay", "abc")]
    [InlineData("Change Interstitial Delay", "")]
    [InlineData("Change Interstitial Delay", "1,5")]
    [InlineData("Change Interstitial Delay", "1e40")]
    [InlineData("Change Timescale", "abc")]
    [InlineData("Change Timescale", "NaN")]
    [InlineData("Change Timescale", "-2")]
    public void ATextThatIsNotAUsableNumberChangesNothingLogsAnErrorAndKeepsTheWindowOpen(string title, string typed)
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);
        var ads = h.Hub.adsManager!;
        // Differs from both the default and the typed values, so any write to the override would
        // show.
        ads.delayInterstitialOverride = 7f;

        h.Click(CheatButton(w, title));
        w.customInput!.text = typed;
        h.Click(w.bInputOk);

        Assert.True(w.customInputWindow!.ActiveSelf);
        Assert.Equal(typed, w.customInput.text);
        Assert.Equal(7f, ads.delayInterstitialOverride);
        Assert.Equal(1f, Time.TimeScale);
        var error = Assert.Single(h.Lines(LogLevel.Error));
        // The error quotes the typed text; for the empty one that is a pair of quotes with nothing
        // between.
        Assert.Contains($"\"{typed}\"", error);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(1e-7f)]
    [InlineData(float.MaxValue)]
    [InlineData(-1f)]
    public void AShownNumberParsesBackToItself(float value)
    {
        var shown = SettingsDebugWindow.FormatNumber(value);
        Assert.DoesNotContain(",", shown);
        // The comparison is exact, so the text must hold enough digits for values such as 1/3 and
        // 1e-7 to survive the round trip.
        Assert.Equal(value, SettingsDebugWindow.ParseNumber(shown, "value"));
    }

    [Fact]
    public void TheAbChoiceListsTheSamplesWipesTheStoreKeepsTheSampleOnDiskQuitsAndTheNextLaunchAsksThePasswordAgain()
    {
        using var content = Content();
        var data = Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        const string expected = "4-big";
        try
        {
            using (var h = new SdkHarness(content, dataDirectory: data))
            {
                // Written before Start(), so the hub wakes as a returning player who already has
                // money and a sample.
                h.Runtime.Store.SetInt("TotalMoney", 500);
                h.Runtime.Store.SetString("OV_PLAYER_SAMPLE1", "4-control");
                h.Start();
                var w = Unlocked(h);
                // Stores a language, so that the check for a missing LANGUAGE1 below has something
                // to prove.
                h.Languages().SetLanguage("FR");
                Assert.True(w.bChooseAB!.interactable);
                // The configuration lists only big and small; control is put in front, which makes
                // index 1 big.
                Assert.Equal(["control", "big", "small"], w.abDropdown!.options.Select(o => o.text));

                h.Click(w.bChooseAB);
                Assert.True(w.abInputWindow!.ActiveSelf);
                w.abDropdown.value = 1;
                h.Click(w.bAbOk);

                // Choosing a sample ends the game, and the new sample takes effect at the next
                // launch.
                Assert.True(h.Runtime.QuitRequested);
                // Read back from the file while the game still holds it: the wipe and the sample are on disk.
                using var disk = new PreferencesStore(Path.Combine(data, "preferences.db"), _ => { });
                Assert.Equal(expected, disk.GetString("OV_PLAYER_SAMPLE1", "absent"));
                foreach (var key in (string[])["TotalMoney", "DEBUG_OPENED1", "LANGUAGE1", "OV_PLAYER_LAUNCH_COUNT1", "TIMESTAMP1"])
                    Assert.False(disk.HasKey(key), key);
            }
            using var next = new SdkHarness(content, dataDirectory: data).Start();
            Assert.Equal(expected, next.Hub.dataManager!.GetPlayerSample());
            // The launch counter was wiped with the rest, so this launch counts as the first
            // again.
            Assert.Equal(1, next.Hub.dataManager.GetPlayerLaunchCount());
            // The unlock flag went with the wipe as well, so the password is asked for once more.
            var reopened = Open(next);
            Assert.True(reopened.pwdPopup!.ActiveSelf);
            Assert.False(reopened.cheatsWindow!.ActiveSelf);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheAbCancelClosesTheAbWindowAndKeepsTheStore()
    {
        using var content = Content();
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);
        h.Click(w.bChooseAB);
        h.Click(w.bAbCancel);

        Assert.False(w.abInputWindow!.ActiveSelf);
        Assert.False(h.Runtime.QuitRequested);
        // The unlock flag stands for the whole store here: it would be gone if cancelling had
        // wiped anything.
        Assert.Equal(1, h.Runtime.Store.GetInt("DEBUG_OPENED1", 0));
    }

    [Fact]
    public void WithoutSamplesTheAbButtonIsNotUsableAndTheDropdownKeepsItsOptions()
    {
        // Relies on the exact text of that line in the fixture's configuration; if the text
        // differs, Replace changes nothing and the samples stay.
        using var content = Content(PanelFixture.Config.Replace("ABSamples: [big, small]", "ABSamples: []"));
        using var h = new SdkHarness(content).Start();
        var w = Unlocked(h);

        Assert.False(w.bChooseAB!.interactable);
        // The OK button gets no listener either, so even a direct click could not wipe the store.
        Assert.Equal(0, w.bAbOk!.onClick.ListenerCount);
        Assert.Empty(w.abDropdown!.options);
    }

    /// <summary>
    /// Finds a cheat by its visible label, so the title must match the text of the current
    /// language. Single throws when no button or more than one has that title, and each child of
    /// the list is expected to hold a button with a text.
    /// </summary>
    private static Button CheatButton(SettingsDebugWindow w, string title) =>
        w.cheatsContent!.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()!)
            .Single(b => b.GameObject.GetComponentInChildren<TextBase>(includeInactive: true)!.text == title);
}
