using System.Globalization;

namespace Game.Runner;

/// <summary>
/// Numbers as the game's original runtime printed them: "F0" rounds half away from zero after rounding to the
/// seven significant digits a float holds, and "{0}" of a float shows seven significant digits.
/// </summary>
internal static class NumberText
{
    /// <summary>The float in the format "F0" (fixed point, no decimals), invariant culture.</summary>
    public static string F0(float v)
    {
        var seven = double.Parse(v.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var r = Math.Round(seven, MidpointRounding.AwayFromZero);
        if (r == 0)
            return seven < 0 ? "-0" : "0";
        return r.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>The float through "{0}": its general format, seven significant digits, no negative zero.</summary>
    public static string General(float v) =>
        v == 0f ? "0" : string.Format(CultureInfo.InvariantCulture, "{0}", v.ToString("G7", CultureInfo.InvariantCulture));
}
