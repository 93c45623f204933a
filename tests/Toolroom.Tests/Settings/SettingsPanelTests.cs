/*
 * Drives the hub's settings panel through a running harness and checks the resulting UI state.
 * Each test builds content from PanelFixture, starts an SdkHarness over it, then acts by calling
 * Show, clicking buttons or ticking the clock. The content is declared before the harness, so it
 * is disposed after it. Values read during start-up, such as the screen size or a stored sample,
 * have to be set between constructing the harness and calling Start.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Toolroom.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another; that matters here because
/// Time.TimeScale is static state.
/// </summary>
[Collection("runtime")]
public sealed class SettingsPanelTests
{
    [Fact]
    public void WithOneTableThereIsNoLanguageButtonAndNoButtonsRow()
    {
        using var content = PanelFixture.Content(tables: ("EN", PanelFixture.En));
        using var h = new SdkHarness(content).Start();
        var panel = h.Panel();

        panel.Show();
        h.Tick();

        Assert.False(panel.bLang!.GameObject.ActiveSelf);
        Assert.False(panel.panelBts!.ActiveSelf);
        Assert.Single(panel.langsContent!.Transform.Children);
        // With no listener attached, even a direct invoke of the hidden button would do nothing.
        Assert.Equal(0, panel.bLang.onClick.ListenerCount);
    }

    [Fact]
    public void ThreeTablesGiveTheLanguageButtonTheFirstEntryAsEnAndACopyPerOtherLanguageInTableOrder()
    {
        using var content = PanelFixture.Content(tables: [("EN", PanelFixture.En), ("FR", PanelFixture.Fr), ("DE", PanelFixture.De)]);
        using var h = new SdkHarness(content).Start();
        var panel = h.Panel();
        panel.Show();
        h.Tick();

        Assert.True(panel.bLang!.GameObject.ActiveSelf);
        Assert.True(panel.panelBts!.ActiveSelf);
        Assert.Equal("EN", FlagOf(panel.bLang));
        var tables = h.Languages().i18NResourcesManager!.i18ns.Keys.ToList();
        var buttons = panel.langsContent!.Transform.Children.Select(c => c.GameObject.GetComponent<LangSelector>()!).ToList();
        Assert.Same(panel.langSelectors[0], buttons[0]);
        // Only the first entry is in langSelectors; the copies are reached through the children of
        // langsContent.
        Assert.Single(panel.langSelectors);
        // The first entry is EN wherever EN stands among the tables; the copies follow in table order.
        Assert.Equal(["EN", .. tables.Where(c => c != "EN")], buttons.Select(b => b.Lang));
        // Sprites are named after their language code, which is what lets FlagOf identify a flag.
        Assert.Equal(buttons.Select(b => b.Lang), buttons.Select(b => b.icon!.sprite?.Name));

        // The list must be opened first, since Click asserts that its button is active and the FR
        // entry sits inside the closed list.
        h.Click(panel.bLang);
        Assert.True(panel.langsContent.ActiveInHierarchy);
        h.Click(buttons.Single(b => b.Lang == "FR").bLang);

        Assert.Equal("FR", h.Runtime.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("FR", FlagOf(panel.bLang));
        Assert.False(panel.langsContent.ActiveSelf);
        // The labels are read without another Show, so choosing a language must retranslate a
        // panel that is already open.
        Assert.Equal("Paramètres", panel.content!.Transform.Find("Panel/Title")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal("Langue", panel.content.Transform.Find("Panel/Buttons/Label")!.GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ShowOpensThePanelWithTheListClosedAndBothCloseButtonsHideIt()
    {
        // The second table is needed: with EN alone the language button is hidden and clicking it
        // would fail.
        using var content = PanelFixture.Content(tables: [("EN", PanelFixture.En), ("FR", PanelFixture.Fr)]);
        using var h = new SdkHarness(content).Start();
        var panel = h.Panel();
        Assert.False(panel.content!.ActiveSelf);

        panel.Show();
        h.Tick();
        h.Click(panel.bLang);
        Assert.True(panel.langsContent!.ActiveSelf);
        h.Click(panel.bClose);
        Assert.False(panel.content.ActiveSelf);
        // Closing leaves the list as it was; Show closes it.
        Assert.True(panel.langsContent.ActiveSelf);

        panel.Show();
        h.Tick();
        Assert.True(panel.content.ActiveSelf);
        Assert.False(panel.langsContent.ActiveSelf);

        h.Click(panel.bCloseBlackBG);
        Assert.False(panel.content.ActiveSelf);
    }

    [Fact]
    public void TheShippedSettingsButtonOpensThePanel()
    {
        using var content = PanelFixture.Content(tables: ("EN", PanelFixture.En));
        using var h = new SdkHarness(content).Start();

        h.Click(h.Hub.GameObject.ButtonAt("SettingsButton"));

        Assert.True(h.Panel().content!.ActiveSelf);
    }

    /// <summary>
    /// Only a width greater than the height gives 0.69; the square 800x800 counts with portrait and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.69f)]
    [InlineData(540, 960, 0f)]
    [InlineData(800, 800, 0f)]
    public void TheMatchFactorFollowsTheOrientationAtWakeOnly(int width, int height, float match)
    {
        using var content = PanelFixture.Content(tables: ("EN", PanelFixture.En));
        using var h = new SdkHarness(content);
        h.Runtime.InputSource = new NoInput { ScreenSize = new Vector2(width, height) };
        h.Start();
        var scaler = h.Hub.GameObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.matchWidthOrHeight);

        // Swapping the sides turns 1280x720 into 720x1280, yet the factor must stay 0.69. The
        // square case is unchanged by the swap.
        h.Runtime.InputSource = new NoInput { ScreenSize = new Vector2(height, width) };
        h.Tick(3);
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void WithTheEmptySampleTheVersionTextEndsAfterTheSdkVersion()
    {
        using var content = PanelFixture.Content(tables: ("EN", PanelFixture.En));
        using var h = new SdkHarness(content);
        h.App.Version = "1.4";
        h.Runtime.Store.SetString("OV_PLAYER_SAMPLE1", "");
        h.Start();

        Assert.Equal("v1.4  sdk2.9.1", h.Panel().tVersion!.text);
    }

    /// <summary>
    /// The rows with time scale 0 show that the gap is measured in unscaled time: 0.29 s opens the
    /// window even while scaled time stands still.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 1f, true)]
    [InlineData(0.31f, 1f, false)]
    [InlineData(0.29f, 0f, true)]
    [InlineData(0.31f, 0f, false)]
    public void TwoTapsOnTheVersionOpenTheDebugWindowOnlyWhenCloserThan03SecondsOfRealTime(float gap, float timeScale, bool opens)
    {
        using var content = PanelFixture.Content(tables: ("EN", PanelFixture.En));
        using var h = new SdkHarness(content).Start();
        var panel = h.Panel();
        panel.Show();
        Time.TimeScale = timeScale;
        // Moves the clock well past 0.3 s, so the first tap cannot pass for the second of a pair.
        h.Runtime.Tick(1f);

        h.Click(panel.bVersion);
        // Click has already ticked one frame after the first tap, so that frame is subtracted to
        // make the whole distance equal to gap.
        h.Runtime.Tick(gap - SdkHarness.Frame);
        panel.bVersion!.onClick.Invoke();

        Assert.Equal(opens, panel.debugWindow!.GameObject.ActiveSelf);
        if (!opens)
        {
            // The slow tap restarted the measurement: a quick one now opens it.
            h.Runtime.Tick(0.1f);
            // This tap comes 0.1 s after the slow one but 0.41 s after the first, so it opens the
            // window only if the slow tap became the new starting point.
            panel.bVersion.onClick.Invoke();
            Assert.True(panel.debugWindow.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Gives null when the image has no sprite, so a missing flag shows up as a failed comparison.
    /// </summary>
    private static string? FlagOf(Button button) => button.GameObject.GetComponent<Image>()!.sprite?.Name;
}
