/*
 * Checks the choice of language, the lookup of texts, the refresh of labels and the loading of
 * language tables. Each test writes tables through LanguageFixture, starts a harness on them, then
 * reads the labels, the stored "LANGUAGE1" code and the log. Tables and the system language must
 * be in place before Start, because the start loads the one and chooses by the other. The
 * fixture's LanguageChangeProbe notes what the Title label showed at each change notice, which is
 * how the tests prove the order of refresh and notice.
 */
using Engine;
using Engine.UI;

namespace Toolroom.Tests;

[Collection("runtime")]
public sealed class LanguageTests
{
    /// <summary>
    /// The English texts equal their keys, so a label showing "Title" cannot tell a translation
    /// from a fallback to the key. Tests that need the difference write their own table.
    /// </summary>
    private const string En = """{ "Title": "Title", "Play": "Play" }""";
    private const string Fr = """{ "Title": "Titre", "Play": "Jouer" }""";

    /// <summary>
    /// A language without its own code may take a related one: Catalan and Basque give ES,
    /// Ukrainian and Belarusian give RU. Hindi, an unknown language and the "C" locale give EN, and
    /// Hebrew gives the older code IW.
    /// </summary>
    [Theory]
    [InlineData("ca_ES.UTF-8", "ES")]
    [InlineData("uk_UA.UTF-8", "RU")]
    [InlineData("zh_TW.UTF-8", "ZH")]
    [InlineData("he_IL.UTF-8", "IW")]
    [InlineData("hi_IN", "EN")]
    [InlineData("be_BY", "RU")]
    [InlineData("eu_ES", "ES")]
    [InlineData("fr_FR.UTF-8", "FR")]
    [InlineData("xx_YY", "EN")]
    [InlineData("C", "EN")]
    public void TheFirstLaunchStoresTheSystemLanguagesCodeAndTheSecondKeepsIt(string lang, string code)
    {
        using var content = LanguageFixture.Content(files: ("I18n/EN.json", En));
        // Both harnesses use this directory, so the second one finds what the first stored. The
        // fresh GUID keeps the cases apart.
        var data = Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first harness before the second opens the same data
            // directory.
            using (var first = new SdkHarness(content, dataDirectory: data))
            {
                first.App.SystemLanguage = SystemAppInfo.LanguageFromEnvironment(n => n == "LANG" ? lang : null);
                first.Start();
                Assert.Equal(code, first.Runtime.Store.GetString("LANGUAGE1", "unset"));
            }
            using var second = new SdkHarness(content, dataDirectory: data);
            // German is the expected code of no row, so choosing again by the system language
            // would show up as a changed value.
            second.App.SystemLanguage = "de";
            second.Start();
            Assert.Equal(code, second.Runtime.Store.GetString("LANGUAGE1", "unset"));
        }
        finally
        {
            // The second harness is declared inside the try block and is therefore disposed before
            // this deletion runs.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AFrenchDeviceWithOnlyAnEnglishTableStoresFrButReportsEnAndShowsTheKeysWithoutALog()
    {
        // The texts differ from their keys here, so a label showing "Title" and not "The title"
        // proves that the key is shown.
        using var content = LanguageFixture.Content(files: ("I18n/EN.json", """{ "Title": "The title", "Play": "Go" }"""));
        using var h = new SdkHarness(content);
        h.App.SystemLanguage = "fr";
        h.Start();

        // The stored and the reported code part ways: the store keeps the device's FR, while
        // GetLanguage answers EN because FR has no table.
        Assert.Equal("FR", h.Runtime.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("EN", h.Languages().GetLanguage());
        Assert.Equal("Title", h.Label("Title"));
        Assert.Equal("Play", h.Label("Rich"));
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    [Fact]
    public void MissingKeysComeFromTheBaseTableAndKeysInNeitherShowTheKeyWithAnErrorLine()
    {
        // The tables overlap on purpose. Title is in both French tables and the I18n one wins;
        // Play is only in the base one; Empty is present but blank.
        using var content = LanguageFixture.Content(files:
        [
            ("I18n/EN.json", En),
            ("I18n/FR.json", """{ "Title": "Titre", "Empty": "" }"""),
            ("I18nBase/FR.json", """{ "Title": "Titre de base", "Play": "Jouer (base)" }"""),
        ]);
        using var h = new SdkHarness(content);
        h.App.SystemLanguage = "fr";
        h.Start();
        var languages = h.Languages();

        Assert.Equal("Titre", languages.GetString("Title", null));
        Assert.Equal("Jouer (base)", languages.GetString("Play", null));
        Assert.Equal("Jouer (base)", h.Label("Rich"));
        Assert.Empty(h.Lines(LogLevel.Error));
        // An empty text shows the key, without a log.
        Assert.Equal("Empty", languages.GetString("Empty", null));
        Assert.Empty(h.Lines(LogLevel.Error));

        // Quit is in neither French table, so the key comes back with one error line. The object
        // passed in becomes that line's context.
        Assert.Equal("Quit", languages.GetString("Quit", h.Hub.GameObject));
        var line = Assert.Single(h.Log, e => e.Level == LogLevel.Error);
        Assert.Equal("[OVManager.i18nManager] Couldn't find the FR translation for \"Quit\"", line.Message);
        Assert.Same(h.Hub.GameObject, line.Context);
    }

    [Fact]
    public void SetLanguageRefreshesEveryLabelBeforeRaisingOnChangeOnceEvenForTheCurrentCode()
    {
        using var content = LanguageFixture.Content(files: [("I18n/EN.json", En), ("I18n/FR.json", Fr)]);
        using var h = new SdkHarness(content).Start();
        var probe = h.Hub.GameObject.GetComponent<LanguageChangeProbe>()!;
        // The first launch chose EN through SetLanguage before the labels woke.
        probe.seen.Clear();

        h.Languages().SetLanguage("FR");
        // The probe reads the label inside the notice. "Titre" therefore shows that the label was
        // refreshed first; the wrong order would have recorded "Title".
        Assert.Equal(["Titre"], probe.seen);
        Assert.Equal("Jouer", h.Label("Rich"));
        Assert.Equal("FR", h.Runtime.Store.GetString("LANGUAGE1", ""));

        h.Languages().SetLanguage("FR");
        Assert.Equal(["Titre", "Titre"], probe.seen);

        h.Languages().SetLanguage("EN");
        Assert.Equal("Title", h.Label("Title"));
        Assert.Equal("Play", h.Label("Rich"));
    }

    [Fact]
    public void ADestroyedLabelLeavesTheListAndAnObjectWithoutALabelIsReported()
    {
        using var content = LanguageFixture.Content(files: [("I18n/EN.json", En), ("I18n/FR.json", Fr)]);
        using var h = new SdkHarness(content).Start();
        var languages = h.Languages();
        var rich = h.Hub.GameObject.Transform.Find("Rich")!.GameObject;
        // The two elements are the fixture's Title and Rich labels.
        Assert.Equal(2, languages.Elements.Count);

        // Destroyed at once, so the list can be checked without a tick. The SetLanguage that
        // follows then has to work on the remaining label alone.
        EngineObject.DestroyImmediate(rich);
        Assert.Single(languages.Elements);
        languages.SetLanguage("FR");
        Assert.Equal("Titre", h.Label("Title"));

        // The object has neither kind of label, and the error is logged within AddComponent, with
        // no frame pumped in between.
        var bare = new GameObject("Bare");
        bare.AddComponent<I18nElement>();
        Assert.Contains("Text component not found for translation", h.Lines(LogLevel.Error));
    }

    [Fact]
    public void OfTwoTablesOfOneNameTheLaterInLoadOrderIsUsedAndTheLoadIsLoggedWhenAskedFor()
    {
        // Replace changes nothing when the text is not found, so this depends on the exact
        // activeLogs wording in QuietConfig.
        using var content = LanguageFixture.Content(config: SdkContent.QuietConfig.Replace("activeLogs: TRRequests, MediationSdk", "activeLogs: TRResourceLoad"),
            files: [("I18n/EN.json", """{ "Title": "first" }"""), ("I18n/EN.txt", """{ "Title": "second" }"""), ("I18n/FR.json", Fr)]);
        using var h = new SdkHarness(content, testBuild: true).Start();

        // EN.json and EN.txt share the name EN, and the later one takes the entry. Three files
        // thus leave two tables, and the log line also says 2.
        Assert.Equal("second", h.Label("Title"));
        Assert.Equal(["EN", "FR"], h.Languages().i18NResourcesManager!.i18ns.Keys);
        Assert.Contains("[Toolroom - Ressource Loader] [I18n] : 2 TextAsset load !", h.Lines(LogLevel.Info));
    }

    [Fact]
    public void TheResourceLinesStayOffOutsideATestBuild()
    {
        // The same log is switched on as in the test above; only testBuild differs, so the setting
        // alone is not enough to get the lines.
        using var content = LanguageFixture.Content(config: SdkContent.QuietConfig.Replace("activeLogs: TRRequests, MediationSdk", "activeLogs: TRResourceLoad"),
            files: ("I18n/EN.json", En));
        using var h = new SdkHarness(content, testBuild: false).Start();

        Assert.DoesNotContain(h.Lines(LogLevel.Info), l => l.StartsWith("[Toolroom - Ressource Loader] ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows break a table in four ways: cut-off JSON, a number as value, an array as root and
    /// an object as value. Each reason is matched as literal text, so rewording a message breaks
    /// its row.
    /// </summary>
    [Theory]
    [InlineData("{ \"Title\": \"Titre\"", "not valid JSON")]
    [InlineData("{ \"Title\": 3 }", "member \"Title\" is a number")]
    [InlineData("[ \"Titre\" ]", "not a JSON object")]
    [InlineData("{ \"Title\": { \"nested\": \"x\" } }", "member \"Title\" is a object")]
    public void ABrokenTableIsSkippedWithItsFileNamedAndTheOthersLoad(string broken, string why)
    {
        using var content = LanguageFixture.Content(files: [("I18n/DE.json", broken), ("I18n/EN.json", En), ("I18n/FR.json", Fr)]);
        using var h = new SdkHarness(content).Start();

        var error = Assert.Single(h.Lines(LogLevel.Error));
        Assert.Contains("Resources/I18n/DE", error);
        Assert.Contains(why, error);
        Assert.Equal(["EN", "FR"], h.Languages().i18NResourcesManager!.i18ns.Keys);
    }

    [Fact]
    public void ADeButtonShowsTheDeFlagAndChoosesDeThenRunsItsOwnStep()
    {
        using var content = LanguageFixture.Content(files: [("I18n/EN.json", En), ("I18n/DE.json", """{ "Title": "Titel", "Play": "Spielen" }""")]);
        LanguageFixture.CopyShippedFlags(content);
        using var h = new SdkHarness(content).Start();
        var probe = h.Hub.GameObject.GetComponent<LanguageChangeProbe>()!;
        probe.seen.Clear();

        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var icon = go.AddComponent<Image>();
        var selector = go.AddComponent<LangSelector>();
        selector.bLang = button;
        selector.icon = icon;
        var chosen = new List<int>();
        // The step records how many notices the probe had seen when it ran: 1 means onChange came
        // first, 0 would mean the step did.
        selector.Init("DE", () => chosen.Add(probe.seen.Count));

        Assert.Equal("DE", icon.sprite?.Name);
        button.onClick.Invoke();
        Assert.Equal("DE", h.Runtime.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("Titel", h.Label("Title"));
        // onChange came first, then the button's own step.
        Assert.Equal([1], chosen);

        // Set up again, the button keeps only its new listener.
        selector.Init("EN", null);
        button.onClick.Invoke();
        Assert.Equal("EN", h.Runtime.Store.GetString("LANGUAGE1", ""));
        // Had the DE step still been attached, this click would have added a second count to the
        // list.
        Assert.Equal([1], chosen);
        Assert.Equal("EN", selector.Lang);
    }

    [Fact]
    public void AButtonForALanguageWithoutAFlagShowsNoImage()
    {
        using var content = LanguageFixture.Content(files: ("I18n/EN.json", En));
        using var h = new SdkHarness(content).Start();
        var go = new GameObject("Button");
        var selector = go.AddComponent<LangSelector>();
        selector.icon = go.AddComponent<Image>();
        // Starts with a sprite in place, so the null below proves that Init cleared it.
        selector.icon.sprite = new Sprite();

        selector.Init("XX", null);

        Assert.Null(selector.icon.sprite);
    }
}
