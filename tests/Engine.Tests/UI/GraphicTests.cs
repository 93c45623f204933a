/*
 * Checks the clamping of an image's fill amount and the splitting of rich text into styled runs.
 * The runs are flattened by Describe into one compact string, so a test case can state text, style
 * and line breaks together. No harness is needed, as the objects are used without a scene.
 */
using System.Globalization;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GraphicTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountIsKeptWithinZeroAndOne(float set, float expected)
    {
        var image = new Image { fillAmount = set };
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void FillAddsUpThenClamps()
    {
        var image = new Image { fillAmount = 0f };
        image.fillAmount += 0.5f;
        image.fillAmount += 0.49f;
        Assert.Equal(0.99f, image.fillAmount, 1e-6f);
        image.fillAmount += 0.5f;
        Assert.Equal(1f, image.fillAmount);
    }

    /// <summary>
    /// Joins runs with "|", marks a run that starts a new line with "/" (except the first run) and
    /// puts its style in brackets, as in "a|/[b]b". Colour channels are rounded, since a plain cast
    /// could turn 128 / 255 * 255 into 127.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join("|", runs.Select((r, i) =>
    {
        var style = (r.Bold ? "b" : "") + (r.Italic ? "i" : "")
            + (r.Size > 0 ? r.Size.ToString(CultureInfo.InvariantCulture) : "")
            + (r.Color is { } c ? $"#{(int)Math.Round(c.R * 255):X2}{(int)Math.Round(c.G * 255):X2}{(int)Math.Round(c.B * 255):X2}{(int)Math.Round(c.A * 255):X2}" : "");
        return (r.StartsLine && i > 0 ? "/" : "") + (style.Length > 0 ? $"[{style}]" : "") + r.Text;
    }));

    /// <summary>
    /// A closing tag pairs with the nearest open one, so in "&lt;b&gt;a&lt;b&gt;b&lt;/b&gt;" the
    /// first tag stays as text. A tag with an unusable value, such as size 0, stays as text with
    /// its partner. A trailing newline yields an empty run that starts a line.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Lv</b> 2", "[b]Lv| 2")]
    [InlineData("<b><i>x</i></b>y", "[bi]x|y")]
    [InlineData("<size=40>big</size>", "[40]big")]
    [InlineData("<size=12px>s</size>", "[12]s")]
    [InlineData("<color=red>r</color><color=#00ff0080>g</color>", "[#FF0000FF]r|[#00FF0080]g")]
    [InlineData("<color=\"orange\">o</color>", "[#FFA500FF]o")]
    [InlineData("<b>open", "<b>open")]
    [InlineData("closed</b>", "closed</b>")]
    [InlineData("<b>a<b>b</b>", "<b>a|[b]b")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("1 < 2 <b>!</b>", "1 < 2 |[b]!")]
    [InlineData("a\n<b>b</b>\n", "a|/[b]b|/")]
    [InlineData("", "")]
    public void RichTextSplitsIntoStyledRunsAndShowsUnpairedTagsAsWritten(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, rich: true, runs);
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void WithoutRichTextTagsAreText()
    {
        var label = new Text { text = "<b>x</b>", richText = false };
        Assert.Equal("<b>x</b>", Describe(label.GetRuns()));
        // The runs must follow this switch even though they were already read once.
        label.richText = true;
        Assert.Equal("[b]x", Describe(label.GetRuns()));
    }
}
