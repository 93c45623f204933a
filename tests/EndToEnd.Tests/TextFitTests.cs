/*
 * Runs the game's content in a runtime without a window, activates all objects under the SDK hub,
 * then switches through the languages and compares each label's measured text width with the width
 * of its box. GlyphWidths does the measuring: it sums glyph advances that raylib reads from the
 * font files and caches them per code point and weight. Labels that are too wide are collected and
 * reported together at the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Toolroom;
using Rl = Raylib_cs.Raylib;

namespace EndToEnd.Tests;

/// <summary>
/// Every label of the SDK's panel and debug window, in every shipped language, is no wider than its box at the
/// window's default size, measured with the glyph advances of the fonts the window draws with (no window needed).
/// </summary>
[Collection("window")]
public sealed class TextFitTests
{
    /// <summary>
    /// Used both as the runtime's input size and for the label boxes, so the two must stay equal
    /// for the widths to be comparable.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    [Fact]
    public void EveryShippedTranslationFitsItsLabel()
    {
        using var measure = new GlyphWidths();
        var data = Path.Combine(Path.GetTempPath(), "lr-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            // CaptureLog feeds the missing-key check at the end. Being declared inside the try
            // block, the runtime is disposed before the finally block deletes its data folder.
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = data, CaptureLog = true, Input = new NoInput { ScreenSize = Screen } });
            Startup.Load(runtime, new StartupOptions
            {
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
                ComponentAssemblies = [Game.GameAssembly.Assembly, .. SdkBoot.Assemblies],
                StartupHooks = [SdkBoot.Bootstrap],
            });
            runtime.Start(0);
            runtime.Tick(1f / 60f);
            var hub = OVManager.instance!;
            // Every window shown at once, so every translated label wakes.
            foreach (var t in hub.GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
                t.GameObject.SetActive(true);
            // The objects activated above get a frame to wake in before their labels are
            // collected.
            runtime.Tick(1f / 60f);

            var languages = hub.i18nManager!;
            var codes = languages.i18NResourcesManager!.i18ns.Keys.ToList();
            Assert.Equal(["DE", "EN", "ES", "FR", "IT", "JA", "PT", "RU", "TR", "ZH"], codes);
            var labels = hub.GameObject.GetComponentsInChildren<I18nElement>().Select(e => e.GameObject.GetComponent<TextBase>()!).ToList();
            Assert.True(labels.Count >= 12, $"only {labels.Count} translated labels woke");
            var tooWide = new List<string>();
            foreach (var code in codes)
            {
                // The labels' texts are read straight after this call with no tick between, so the
                // switch has to reach them at once.
                languages.SetLanguage(code);
                foreach (var label in labels)
                {
                    float width = measure.Width(label.text, label.fontSize, label.bold);
                    // A label without a RectTransform has no box to exceed; float.MaxValue keeps
                    // it from being reported.
                    float box = label.GameObject.GetComponent<RectTransform>() is { } rt ? rt.GetWorldRect(Screen).Width : float.MaxValue;
                    if (width > box)
                        tooWide.Add($"{code} \"{label.text}\": {width:0} > {box:0} ({label.GameObject.Name} under {label.Transform.Parent?.GameObject.Name})");
                }
            }
            Assert.True(tooWide.Count == 0, string.Join("\n", tooWide));
            // Every label's key is in every table.
            Assert.DoesNotContain(runtime.Log.Captured, e => e.Level == LogLevel.Error && e.Message.StartsWith("[OVManager.i18nManager]", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Advance widths of the window's faces and of the fallback file, read on the CPU.</summary>
    private sealed unsafe class GlyphWidths : IDisposable
    {
        /// <summary>
        /// Advances are taken at this size and scaled linearly: an advance of 48 counts as 12 at
        /// font size 24.
        /// </summary>
        private const int Size = 96;
        private readonly Dictionary<(int, bool), float> _advance = new();
        private readonly byte[] _regular = File.ReadAllBytes(Path.Combine(Engine.Raylib.Fonts.Folder, "DejaVuSans.ttf"));
        private readonly byte[] _bold = File.ReadAllBytes(Path.Combine(Engine.Raylib.Fonts.Folder, "DejaVuSans-Bold.ttf"));
        private readonly byte[] _fallback = File.ReadAllBytes(Engine.Raylib.Fonts.FallbackFile);

        public float Width(string text, float fontSize, bool bold)
        {
            float w = 0f;
            for (int i = 0; i < text.Length; i++)
            {
                // The post-increment passes the pair's first index and then skips its second half,
                // so a surrogate pair is measured once.
                int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
                w += Advance(cp, bold) * fontSize / Size;
            }
            return w;
        }

        private float Advance(int cp, bool bold)
        {
            if (_advance.TryGetValue((cp, bold), out var a))
                return a;
            // Code points from U+2E80 up come from the fallback file whatever the weight: U+3042
            // does, while U+0416 uses the bold or regular face.
            var file = cp >= 0x2E80 ? _fallback : bold ? _bold : _regular;
            fixed (byte* data = file)
            {
                var glyph = Rl.LoadFontData(data, file.Length, Size, &cp, 1, Raylib_cs.FontType.Default);
                Assert.True(glyph != null, $"no glyph data for U+{cp:X4}");
                // A glyph that reports no advance is measured by its bitmap's width instead of
                // counting as zero.
                a = glyph->AdvanceX > 0 ? glyph->AdvanceX : glyph->Image.Width;
                Rl.UnloadFontData(glyph, 1);
            }
            _advance[(cp, bold)] = a;
            return a;
        }

        public void Dispose() => _advance.Clear();
    }
}
