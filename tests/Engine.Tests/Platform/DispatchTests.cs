/*
 * Covers handing work to the main thread through a dispatch queue: posting only stores an item,
 * and a later pump runs it. The first test goes through a full harness with several posting
 * threads, the second pumps a bare queue by hand, and the third checks where the pump sits inside
 * a runtime frame.
 */
namespace Engine.Tests.Platform;

[Collection("runtime")]
public sealed class DispatchTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadAtTheNextFrameInPostOrder()
    {
        using var h = new Harness();
        h.AddScene("s", _ => { });
        h.Start();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread)>();

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // Encodes the posting thread in the hundreds, so Item / 100 recovers it below. The
                // list needs no lock, since the items are expected to run on the main thread
                // alone.
                var item = t * 100 + i;
                h.Runtime.Dispatch.Post(() => ran.Add((item, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // After the joins all 100 posts are done, so an empty list proves that posting never runs
        // an item itself.
        Assert.Empty(ran);
        h.Tick();

        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        // Each thread's items keep their order.
        foreach (var g in ran.GroupBy(r => r.Item / 100))
            Assert.Equal(g.Select(r => r.Item).Order(), g.Select(r => r.Item));
    }

    [Fact]
    public void AnItemThatPostsAgainRunsAtTheNextPumpAndAFailingItemIsLoggedWithoutStoppingOthers()
    {
        var q = new DispatchQueue();
        var log = new List<string>();
        var errors = new List<Exception>();
        q.Post(() => { log.Add("a"); q.Post(() => log.Add("again")); });
        q.Post(() => throw new InvalidOperationException("broken"));
        q.Post(() => log.Add("b"));

        // The count includes the item that threw but not the one posted during the pump. That one
        // waits for the next call, so an item that keeps reposting itself cannot trap a frame.
        Assert.Equal(3, q.Pump(errors.Add));
        Assert.Equal(["a", "b"], log);
        Assert.Equal("broken", Assert.Single(errors).Message);
        Assert.Equal(1, q.Pump(errors.Add));
        Assert.Equal(["a", "b", "again"], log);
    }

    [Fact]
    public void TheRuntimePumpsBeforeTheFrameUpdatesAndLogsWhatFails()
    {
        // While held, the queue keeps its items back, so the first tick shows only the update.
        // Once released, "answer" must land before the second "update", and the failing item must
        // not prevent that update.
        var queue = new HeldDispatchQueue { Held = true };
        using var rt = new Runtime(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "lr-tests", Guid.NewGuid().ToString("N")),
            CaptureLog = true,
            Dispatch = queue,
        });
        var order = new List<string>();
        rt.Scenes.AddToBuild(new Scenes.CodeScene("s", _ => new GameObject("probe").AddComponent<UpdateProbe>().order = order));
        rt.Start(0);
        queue.Post(() => order.Add("answer"));
        queue.Post(() => throw new InvalidOperationException("bad answer"));

        rt.Tick(1f / 60f);
        Assert.Equal(["update"], order);
        queue.Held = false;
        rt.Tick(1f / 60f);

        Assert.Equal(["update", "answer", "update"], order);
        Assert.Contains(rt.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("bad answer", StringComparison.Ordinal));
    }

    public sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Replaced by the test's own list when the scene is built, so updates and queue items are
        /// recorded in one sequence.
        /// </summary>
        public List<string> order = new();

        protected internal override void Update() => order.Add("update");
    }
}
