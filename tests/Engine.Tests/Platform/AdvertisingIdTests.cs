namespace Engine.Tests.Platform;

public sealed class AdvertisingIdTests
{
    private static async Task<(string? Id, bool Tracking, string? Error, int PumpsBefore)> Ask(LocalAdvertisingId source, DispatchQueue queue)
    {
        (string?, bool, string?)? answer = null;
        source.Request((id, tracking, error) => answer = (id, tracking, error));
        // Nothing arrives inside the call: the answer comes through the queue, like a platform's.
        Assert.Null(answer);
        var pumps = 0;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (answer is null && DateTime.UtcNow < until)
        {
            if (queue.Pump(ex => throw ex) == 0)
                await Task.Delay(2);
            pumps++;
        }
        Assert.NotNull(answer);
        return (answer.Value.Item1, answer.Value.Item2, answer.Value.Item3, pumps);
    }

    [Fact]
    public async Task TheStandInAnswersLaterWithOneStableIdentifierOfItsOwn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lr-adid", Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new FixedWallClock(new DateTime(2026, 1, 1));
            var queue = new DispatchQueue();
            var first = await Ask(new LocalAdvertisingId(dir, queue, clock), queue);
            // Another run over the same data directory: a fresh source with a fresh UUID supply.
            var second = await Ask(new LocalAdvertisingId(dir, queue, new FixedWallClock(new DateTime(2026, 1, 1))), queue);

            Assert.True(Guid.TryParseExact(first.Id, "D", out _), first.Id);
            Assert.True(first.Tracking);
            Assert.Null(first.Error);
            Assert.Equal(first.Id, second.Id);
            // The runtime hands both the same clock.
            var info = new SystemAppInfo(dir, testBuildOption: false, clock);
            Assert.NotEqual(info.DeviceUniqueIdentifier, first.Id);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task AnUnwritableDataDirectoryAnswersWithAnErrorInsteadOfThrowing()
    {
        var file = Path.GetTempFileName();
        try
        {
            var queue = new DispatchQueue();
            // A file where the directory should be: nothing can be stored under it.
            var answer = await Ask(new LocalAdvertisingId(Path.Combine(file, "sub"), queue, new SystemWallClock()), queue);
            Assert.Null(answer.Id);
            Assert.False(answer.Tracking);
            Assert.False(string.IsNullOrEmpty(answer.Error));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
