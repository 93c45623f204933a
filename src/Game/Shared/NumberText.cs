using System.Globalization;
using Engine.UI;

namespace Game;

/// <summary>
/// Numbers as the game's original runtime printed them: "F0" rounds half away from zero after rounding to the
/// seven significant digits a float holds, and "{0}" of a float shows seven significant digits.
/// </summary>
internal static class NumberText
{
    // Counters on gates and props change many times a second in play: the whole numbers they show are made once,
    // when the game first shows a number, so a change of text allocates nothing.
    private const int CachedMax = 999;
    private static readonly string[] Plain = MakeTexts("");
    private static readonly string[] Plus = MakeTexts("+");
    private static readonly string[] Level = MakeTexts(LevelPrefix);

    /// <summary>The prefix of the duel's level labels, whose numbers are made ahead too.</summary>
    public const string LevelPrefix = "LV ";

    private static string[] MakeTexts(string prefix)
    {
        var texts = new string[2 * CachedMax + 1];
        for (int n = -CachedMax; n <= CachedMax; n++)
            texts[n + CachedMax] = prefix + n.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    // The text made once for a whole number in range (never for -0, which prints "-0"); null otherwise.
    private static string? Cached(string prefix, double rounded)
    {
        if (rounded is < -CachedMax or > CachedMax || (rounded == 0 && double.IsNegative(rounded)))
            return null;
        var i = (int)rounded + CachedMax;
        return prefix.Length == 0 ? Plain[i] : prefix == "+" ? Plus[i] : prefix == LevelPrefix ? Level[i] : null;
    }

    /// <summary>A whole number as its invariant-culture text.</summary>
    public static string Whole(int v) => Cached(string.Empty, v) ?? v.ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="prefix"/> followed by a whole number's invariant-culture text.</summary>
    public static string Whole(string prefix, int v) => Cached(prefix, v) ?? prefix + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The float in the format "F0" (fixed point, no decimals), invariant culture.</summary>
    public static string F0(float v) => F0(string.Empty, v);

    /// <summary><paramref name="prefix"/> followed by the float in the format "F0".</summary>
    public static string F0(string prefix, float v)
    {
        return Text(prefix, F0Rounded(v));
    }

    /// <summary>The whole number "F0" shows for <paramref name="v"/>, worked out without a string; -0.0 stands for "-0".</summary>
    public static double F0Rounded(float v)
    {
        Span<char> digits = stackalloc char[32];
        v.TryFormat(digits, out var n, "G7", CultureInfo.InvariantCulture);
        var seven = double.Parse(digits[..n], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        var r = Math.Round(seven, MidpointRounding.AwayFromZero);
        if (r == 0)
            return seven < 0 ? -0.0 : 0.0;
        return r;
    }

    private static string Text(string prefix, double rounded) =>
        Cached(prefix, rounded) ?? (prefix.Length == 0 ? F0Text(rounded) : Prefixed(prefix, rounded));

    private static string F0Text(double rounded)
    {
        if (rounded == 0)
            return double.IsNegative(rounded) ? "-0" : "0";
        return rounded.ToString("F0", CultureInfo.InvariantCulture);
    }

    // prefix + F0Text(rounded) as one string rather than two.
    private static string Prefixed(string prefix, double rounded)
    {
        Span<char> chars = stackalloc char[64];
        if (rounded == 0 || prefix.Length > 16 || !rounded.TryFormat(chars[prefix.Length..], out var n, "F0", CultureInfo.InvariantCulture))
            return prefix + F0Text(rounded);
        prefix.CopyTo(chars);
        return new string(chars[..(prefix.Length + n)]);
    }

    /// <summary>The float through "{0}": its general format, seven significant digits, no negative zero.</summary>
    public static string General(float v) =>
        v == 0f ? "0" : string.Format(CultureInfo.InvariantCulture, "{0}", v.ToString("G7", CultureInfo.InvariantCulture));

    /// <summary>
    /// Shows <paramref name="prefix"/> and <paramref name="v"/> in "F0" on <paramref name="label"/>. Beams set their
    /// numbers every frame and step, mostly to the same text: then the label keeps the string it has and nothing is
    /// allocated. <paramref name="last"/> is the caller's memory of what it showed.
    /// </summary>
    public static void ShowF0(TextBase label, string prefix, float v, ref Shown last)
    {
        var rounded = F0Rounded(v);
        var bits = BitConverter.DoubleToInt64Bits(rounded);
        if (last.Text is not null && ReferenceEquals(label.text, last.Text) && last.Bits == bits && string.Equals(last.Prefix, prefix, StringComparison.Ordinal))
            return;
        var text = Text(prefix, rounded);
        label.text = text;
        last = new Shown(text, prefix, bits);
    }

    /// <summary>The text a label was last given by <see cref="ShowF0"/>, with the number and prefix it was made from.</summary>
    internal readonly record struct Shown(string? Text, string Prefix, long Bits);
}
