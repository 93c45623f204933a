using Engine;
using Engine.UI;

namespace Toolroom.Tests;

/// <summary>
/// The shipped hub template (panel, debug window, settings button) with the A/B and advertisement managers added,
/// a small configuration, the shipped flags and the language tables a test names.
/// </summary>
public static class PanelFixture
{
    public const string Config = """
        gameOvId: test-game
        ABVersion: 4
        ABSamples: [big, small]
        InterstitialInterval: 20
        FbAppId: ""
        """;

    public const string En = """{ "Settings": "Settings", "Language": "Language" }""";
    public const string Fr = """{ "Settings": "Paramètres", "Language": "Langue" }""";
    public const string De = """{ "Settings": "Einstellungen", "Language": "Sprache" }""";

    public static SdkContent Content(string config = Config, params (string Code, string Json)[] tables)
    {
        using var shipped = SdkContent.Shipped();
        var hub = File.ReadAllText(Path.Combine(shipped.Root, "Resources", "OVManager.yaml"));
        var content = SdkContent.Fixture(hub, config);
        Directory.CreateDirectory(Path.Combine(content.Root, "sprites"));
        File.Copy(Path.Combine(shipped.Root, "sprites", "ui-gear.png"), Path.Combine(content.Root, "sprites", "ui-gear.png"));
        LanguageFixture.CopyShippedFlags(content);
        LanguageFixture.Write(content, tables.Select(t => ("I18n/" + t.Code + ".json", t.Json)).ToArray());
        return content;
    }

    public static SettingManager Panel(this SdkHarness h) => h.Hub.settingManager ?? throw new InvalidOperationException("no settings panel");

    public static SettingsDebugWindow Debug(this SdkHarness h) => h.Panel().debugWindow!;

    /// <summary>Clicks a button as the pointer would: only while it is shown and interactable.</summary>
    public static void Click(this SdkHarness h, Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.IsActiveAndEnabled && button.IsInteractable(), $"'{button.GameObject.Name}' cannot be clicked now");
        button.onClick.Invoke();
        h.Tick();
    }

    public static Button ButtonAt(this GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at {path}");
}
