/*
 * Checks the key-value layer that the managers keep their state in: composed keys, defaults, bools
 * stored as ints, counters, deletion, and what survives from one run to the next. Most tests boot
 * a hub on fixture content, act through its dataManager or the static ADataManager, then look at
 * Prefs under the literal key to pin the stored form. Changing a key or its suffix would orphan
 * values that earlier runs stored, which is why the keys are spelled out here.
 */
using Engine;
using Engine.Storage;

namespace Toolroom.Tests.Data;

[Collection("runtime")]
public sealed class StoredDataTests
{
    /// <summary>
    /// The caller owns both results. Its two using declarations are disposed in reverse order, so
    /// the harness shuts down before the content it runs on is removed.
    /// </summary>
    private static (SdkContent, SdkHarness) Boot()
    {
        var content = SdkContent.Fixture();
        return (content, new SdkHarness(content).Start());
    }

    [Theory]
    [InlineData("LANGUAGE", "LANGUAGE1")]
    [InlineData("OV_PLAYER_LAUNCH_COUNT", "OV_PLAYER_LAUNCH_COUNT1")]
    [InlineData("MMP_EVENT_10_interstitials_watched", "MMP_EVENT_10_interstitials_watched1")]
    [InlineData("", "1")]
    public void KeysAreTheNameFollowedByTheDataVersion(string name, string composed) =>
        Assert.Equal(composed, ADataManager.GetKey(name));

    [Fact]
    public void TheLanguageIsStoredUnderItsComposedKeyAndReadsENWhenAbsent()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var data = h.Hub.dataManager!;

        Assert.False(data.HasLanguage());
        Assert.Equal("EN", data.GetLanguage());
        data.SetLanguage("FR");
        Assert.Equal("FR", Prefs.GetString("LANGUAGE1"));
        // The bare name must stay unused: the value lives only under the key with the suffix.
        Assert.False(Prefs.HasKey("LANGUAGE"));
        Assert.Equal("FR", data.GetLanguage());
        Assert.True(data.HasLanguage());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void ABoolIsTrueOnlyForAStored1(int stored, bool read)
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;

        Prefs.SetInt("DEBUG_OPENED1", stored);
        Assert.Equal(read, h.Hub.dataManager!.GetDebugWindowOpened());
        // The default of true matters only for an absent key: with 0, 2 or -1 stored, the read
        // still gives false.
        Assert.Equal(read, ADataManager.GetBool("DEBUG_OPENED", defaultValue: true));
    }

    [Fact]
    public void SetBoolStores1And0AndAnAbsentBoolReadsItsDefault()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;

        Assert.True(ADataManager.GetBool("FLAG", true));
        Assert.False(ADataManager.GetBool("FLAG", false));
        ADataManager.SetBool("FLAG", true);
        Assert.Equal(1, Prefs.GetInt("FLAG1"));
        ADataManager.SetBool("FLAG", false);
        Assert.Equal(0, Prefs.GetInt("FLAG1"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DeleteAllDeletesEverythingOnlyWhenForced(bool force, bool kept)
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        // Stored directly, without the suffix, so the forced delete is shown to clear the whole
        // store and not just the keys that ADataManager composes.
        Prefs.SetInt("TotalMoney", 250);
        h.Hub.dataManager!.SetLanguage("DE");

        ADataManager.DeleteAll(force);

        Assert.Equal(kept, Prefs.HasKey("TotalMoney"));
        Assert.Equal(kept, h.Hub.dataManager.HasLanguage());
        // The start itself stored this timestamp, so it is there to be deleted without any set-up.
        Assert.Equal(kept, ADataManager.HasKey(OVDataManager.TIMESTAMP));
    }

    [Fact]
    public void TheFirstRunsTimeIsKeptAndTheDifferenceCountsSecondsSinceIt()
    {
        using var content = SdkContent.Fixture();
        // Both runs share this directory, which carries the preferences over; the fresh GUID keeps
        // other test runs out of it.
        var dir = Path.Combine(Path.GetTempPath(), "lr-sdk-tests", Guid.NewGuid().ToString("N"));
        var first = new DateTimeOffset(SdkHarness.Epoch).ToUnixTimeSeconds();
        try
        {
            using (var h = new SdkHarness(content, dataDirectory: dir).Start())
            {
                Assert.Equal(first, Prefs.GetInt("TIMESTAMP1"));
                Assert.Equal(0, h.Hub.dataManager!.GetDiffTimestamp());
            }
            // The first harness is already disposed here, so this one starts from what it left on
            // disk. The clock is 3725.9 s later and the fraction is dropped, not rounded: the
            // difference is 3725, and the stored first time does not move.
            using (var h = new SdkHarness(content, dataDirectory: dir, now: SdkHarness.Epoch.AddSeconds(3725.9)).Start())
            {
                Assert.Equal(first, Prefs.GetInt("TIMESTAMP1"));
                Assert.Equal((int)first + 3725, h.Hub.dataManager!.GetTimestamp());
                Assert.Equal(3725, h.Hub.dataManager.GetDiffTimestamp());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void CountersAndTextsReadTheirDefaultsOnAFreshInstallAndIncrementFromThem()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var data = h.Hub.dataManager!;
        // The hub's start counted this launch already.
        data.SetPlayerLaunchCount(0);
        // Removes the key altogether, so that the count below comes from the default and not from
        // a stored 0.
        ADataManager.DeleteKey(OVDataManager.PLAYER_LAUNCH_COUNT);

        Assert.Equal((0, 0, 0, 0), (data.GetPlayerLaunchCount(), data.GetPlayerGameCount(), data.GetInterstitialsNb(), data.GetRewardedsNb()));
        Assert.Equal(("", ""), (data.GetAdvertisingId(), data.GetPlayerSample()));
        data.IncrementPlayerLaunchCount();
        data.IncrementPlayerGameCount();
        data.IncrementPlayerGameCount();
        Assert.Equal(1, Prefs.GetInt("OV_PLAYER_LAUNCH_COUNT1"));
        Assert.Equal(2, Prefs.GetInt("OV_PLAYER_GAME_COUNT1"));
    }

    [Fact]
    public void AnEmptySampleCountsAsStoredUntilDeleted()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var data = h.Hub.dataManager!;

        Assert.False(data.HasPlayerSample());
        data.SetPlayerSample("");
        Assert.True(data.HasPlayerSample());
        // The fallback "absent" would come back if the key were missing, so this tells a stored
        // empty text from no text.
        Assert.Equal("", Prefs.GetString("OV_PLAYER_SAMPLE1", "absent"));
        data.DeletePlayerSample();
        Assert.False(data.HasPlayerSample());
    }

    [Fact]
    public void MilestoneFlagsAreStoredUnderThePrefixFollowedByTheEventsName()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        var data = h.Hub.dataManager!;

        Assert.False(data.IsMmpEventSent("3_level_reached"));
        data.SetMmpEventSent("3_level_reached", true);
        Assert.Equal(1, Prefs.GetInt("MMP_EVENT_3_level_reached1"));
        Assert.True(data.IsMmpEventSent("3_level_reached"));
    }

    [Fact]
    public void ForceSaveWritesTheStoreToDiskAtOnce()
    {
        var (content, h) = Boot();
        using var _ = content;
        using var __ = h;
        ADataManager.SetString("NOTE", "kept");

        ADataManager.ForceSave();

        // A second store opened on the same file sees only what has reached the disk, while the
        // harness is still running and has done no save at shutdown.
        using var reader = new PreferencesStore(Path.Combine(h.DataDirectory, "preferences.db"), _ => { });
        Assert.Equal("kept", reader.GetString("NOTE1"));
    }
}
