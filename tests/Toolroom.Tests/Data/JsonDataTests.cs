/*
 * Checks how ADataManager turns objects, arrays and dictionaries into JSON text in Prefs and back.
 * Values are written under a name and land under that name plus the suffix 1; reads take a default
 * as JSON text, which is parsed when the key is absent or the stored text does not fit the type.
 * Only the second case logs an error.
 */
using Engine;

namespace Toolroom.Tests.Data;

/// <summary>
/// The public fields are written under their own names in this order, which the round trip compares
/// as exact text.
/// </summary>
public sealed class Reward
{
    public string name = "";
    public int amount;
}

[Collection("runtime")]
public sealed class JsonDataTests
{
    [Fact]
    public void ObjectsArraysAndDictionariesRoundTripAsJsonText()
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content).Start();

        ADataManager.SetObject("REWARD", new Reward { name = "coins", amount = 3 });
        ADataManager.SetArray("LEVELS", new[] { 3, 5, 7 });
        ADataManager.SetDictionary("SEEN", new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });

        Assert.Equal("""{"name":"coins","amount":3}""", Prefs.GetString("REWARD1"));
        Assert.Equal("[3,5,7]", Prefs.GetString("LEVELS1"));
        // A dictionary is kept as a list of pairs.
        Assert.Equal("""[{"Key":"a","Value":1},{"Key":"b","Value":2}]""", Prefs.GetString("SEEN1"));
        var reward = ADataManager.GetObject<Reward>("REWARD", "{}")!;
        Assert.Equal(("coins", 3), (reward.name, reward.amount));
        Assert.Equal([3, 5, 7], ADataManager.GetArray<int>("LEVELS", "[]")!);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, ADataManager.GetDictionary<string, int>("SEEN", "[]"));
        Assert.DoesNotContain(h.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AbsentKeysReadTheDefaultText()
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content).Start();

        // The default goes through the same parsing as stored text, so the caller gets a Reward
        // with amount 9, and the absent key counts as no error.
        Assert.Equal(9, ADataManager.GetObject<Reward>("NONE", """{"amount":9}""")!.amount);
        Assert.Equal([1], ADataManager.GetArray<int>("NONE", "[1]")!);
        Assert.Empty(ADataManager.GetDictionary<string, int>("NONE", "[]")!);
        Assert.Null(ADataManager.GetObject<Reward>("NONE", ""));
        Assert.DoesNotContain(h.Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each row holds the stored text, a read with its default, and the expected result. The reads
    /// are delegates so that they run only after the harness has started and the text is stored.
    /// The third and fourth rows are valid JSON of the wrong shape: an object where a list of pairs
    /// is expected, and a string where an int is.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> InvalidText => new()
    {
        { "not json", () => ADataManager.GetObject<Reward>("BAD", """{"amount":4}""")?.amount, 4 },
        { "[1,2", () => ADataManager.GetArray<int>("BAD", "[8]")?.Single(), 8 },
        { """{"a":1}""", () => ADataManager.GetDictionary<string, int>("BAD", "[]")?.Count, 0 },
        { """["x"]""", () => ADataManager.GetArray<int>("BAD", "[]")?.Length, 0 },
        { "", () => ADataManager.GetObject<Reward>("BAD", "")?.amount, null },
    };

    [Theory]
    [MemberData(nameof(InvalidText))]
    public void StoredTextThatIsNotValidForTheTypeGivesTheDefaultAndAnErrorNamingTheKey(string stored, Func<object?> read, object? expected)
    {
        using var content = SdkContent.Fixture();
        using var h = new SdkHarness(content).Start();
        // Written straight to Prefs under the composed key, since the setters would only store
        // well-formed text.
        Prefs.SetString("BAD1", stored);

        Assert.Equal(expected, read());
        var error = Assert.Single(h.Lines(LogLevel.Error));
        Assert.Contains("\"BAD1\"", error, StringComparison.Ordinal);
        // A failed read leaves the stored text alone; the default is returned but not written
        // back.
        Assert.Equal(stored, Prefs.GetString("BAD1"));
    }
}
