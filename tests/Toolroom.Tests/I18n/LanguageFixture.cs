using Engine;

namespace Toolroom.Tests;

/// <summary>Counts the language change notice and keeps what the watched label showed at each one.</summary>
public sealed class LanguageChangeProbe : Behaviour
{
    public Engine.UI.Text? watched;
    public readonly List<string> seen = new();

    public void Changed() => seen.Add(watched != null ? watched.text : "");
}

/// <summary>A hub with the stored data, the language tables and manager, two translated labels and a change probe; tables written per test.</summary>
public static class LanguageFixture
{
    public const string Hub = """
        name: OVManager
        components:
          - OVManager: { ovConfig: { sdkconfig: OVConfig } }
          - OVDataManager: {}
          - I18nResourcesManager: {}
          - I18nManager:
              i18NResourcesManager: .
              onChange: [ { target: /OVManager, method: Changed } ]
          - LanguageChangeProbe: { watched: Title }
        children:
          - name: Title
            components:
              - Text: { text: Title }
              - I18nElement: {}
          - name: Rich
            components:
              - RichTextLabel: { text: Play }
              - I18nElement: {}
        """;

    /// <summary>A fixture of <paramref name="hub"/> with the given files under Resources ("I18n/FR.json" to its text).</summary>
    public static SdkContent Content(string hub = Hub, string config = SdkContent.QuietConfig, params (string Path, string Text)[] files)
    {
        var content = SdkContent.Fixture(hub, config);
        Write(content, files);
        return content;
    }

    public static void Write(SdkContent content, params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(content.Root, "Resources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>Copies the shipped flag images, so a fixture's buttons can show them.</summary>
    public static void CopyShippedFlags(SdkContent content)
    {
        using var shipped = SdkContent.Shipped();
        var from = Path.Combine(shipped.Root, "Resources", "Sprites", "I18n");
        var to = Path.Combine(content.Root, "Resources", "Sprites", "I18n");
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*.png"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    public static I18nManager Languages(this SdkHarness h) => h.Hub.i18nManager ?? throw new InvalidOperationException("no language manager");

    public static string Label(this SdkHarness h, string name) =>
        h.Hub.GameObject.Transform.Find(name)!.GameObject.GetComponent<Engine.UI.TextBase>()!.text;
}
