namespace Toolroom;

/// <summary>
/// The first-launch language code for the system language: its two-letter code in upper case, with the
/// exceptions of the SDK's table (Basque and Catalan to Spanish, Belarusian and Ukrainian to Russian, Hindi to
/// English, the old codes of Hebrew and Indonesian); "EN" for any language the table does not know.
/// </summary>
public static class SystemLanguageCodes
{
    // ISO 639-1 code of the system language to the SDK's code.
    private static readonly Dictionary<string, string> Codes = new(StringComparer.Ordinal)
    {
        ["af"] = "AF", ["ar"] = "AR", ["eu"] = "ES", ["be"] = "RU", ["bg"] = "BG", ["ca"] = "ES",
        ["zh"] = "ZH", ["cs"] = "CS", ["da"] = "DA", ["nl"] = "NL", ["en"] = "EN", ["et"] = "ET",
        ["fo"] = "FO", ["fi"] = "FI", ["fr"] = "FR", ["de"] = "DE", ["el"] = "EL",
        // Hebrew and Indonesian keep their former codes, as the table has them.
        ["he"] = "IW", ["iw"] = "IW", ["id"] = "IN", ["in"] = "IN",
        ["hu"] = "HU", ["is"] = "IS", ["it"] = "IT", ["ja"] = "JA", ["ko"] = "KO", ["lv"] = "LV",
        ["lt"] = "LT", ["no"] = "NO", ["nb"] = "NO", ["nn"] = "NO", ["pl"] = "PL", ["pt"] = "PT",
        ["ro"] = "RO", ["ru"] = "RU",
        // Serbian, Croatian and Bosnian are the table's one Serbo-Croatian.
        ["sh"] = "SH", ["sr"] = "SH", ["hr"] = "SH", ["bs"] = "SH",
        ["sk"] = "SK", ["sl"] = "SL", ["es"] = "ES", ["sv"] = "SV", ["th"] = "TH", ["tr"] = "TR",
        ["uk"] = "RU", ["vi"] = "VI", ["hi"] = "EN",
    };

    /// <summary>The code for a system language given as its ISO 639-1 code in any case ("ca"), or "EN".</summary>
    public static string FromSystem(string? isoCode) =>
        isoCode is not null && Codes.TryGetValue(isoCode.Trim().ToLowerInvariant(), out var code) ? code : "EN";
}
