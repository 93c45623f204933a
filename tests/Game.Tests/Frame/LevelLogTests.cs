/*
 * Checks the log lines written at level start and level end by playing small scenes built in code
 * and raising events on the static EventManager hub. The lines come from SDKManager, while win and
 * lose events decide whether a level end reads Win or Fail. Tests share the hub and the static
 * manager instances, so HubReset empties the hub around each test. Most tests go through
 * StartGameScene, and the others register a scene of their own before starting the harness.
 */
using Engine;
using Engine.Tests;
using Game.Frame;
using static Game.Tests.Frame.FrameScenes;

namespace Game.Tests.Frame;

[Collection("runtime")]
public sealed class LevelLogTests : HubReset
{
    /// <summary>
    /// Field initializers run before the base constructor, so the harness is created before
    /// HubReset clears the hub. A subscription made while it is constructed would be lost.
    /// </summary>
    private readonly Harness _h = new();

    public override void Dispose()
    {
        _h.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Scenes are addressed by the order they are added: logo 0, loading 1, game 2, empty 3.
    /// Start(2) therefore opens the game scene directly, and the unload test relies on 3 being the
    /// empty one. The game builder runs again on each load, and so does extra.
    /// </summary>
    private void StartGameScene(Action? extra = null)
    {
        _h.AddScene("logo", _ => { });
        _h.AddScene("loading", _ => { });
        _h.AddScene("game", _ =>
        {
            GameFrame();
            extra?.Invoke();
        });
        _h.AddScene("empty", _ => { });
        _h.Start(2, firstFrame: true);
    }

    [Fact]
    public void NormalPlayLogsOneStartLineAndAFailLinePerLevelEnd()
    {
        StartGameScene();
        _h.Tick(10);
        Assert.Equal(["Event Debug Level Start Level_001"], _h.Lines());

        // With no win event raised first, a level end counts as a fail, and raising it twice
        // writes two lines.
        EventManager.SceneEndEvent();
        EventManager.SceneEndEvent();
        Assert.Equal(
            ["Event Debug Level Start Level_001", "Event Debug Level Fail Level_001", "Event Debug Level Fail Level_001"],
            _h.Lines());
    }

    [Fact]
    public void TheLevelEndLineOfTheStartedLevelIsWrittenWithoutAllocating()
    {
        StartGameScene();
        _h.Tick(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly instead of through the hub, so only this handler's work falls between
        // the two byte counts. It still writes a line, which is the Fail Level_001 expected below.
        SDKManager.instance!.SceneEndSDKManager();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // A level changed after the start still gets its own number.
        Prefs.SetInt("CurrentLevel", 12);
        EventManager.WinEvent();
        EventManager.SceneEndEvent();
        Assert.Equal(["Event Debug Level Start Level_001", "Event Debug Level Fail Level_001", "Event Debug Level Win Level_012"], _h.Lines());
    }

    [Theory]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(1234, "1234")]
    public void TheLevelIsWrittenWithAtLeastThreeDigits(int level, string shown)
    {
        // This is the only scene added, so the default start index reaches it. The level is stored
        // before Start because the start line already shows it.
        _h.AddScene("game", _ => GameFrame());
        Prefs.SetInt("CurrentLevel", level);
        _h.Start(firstFrame: true);
        EventManager.SceneEndEvent();
        Assert.Equal(["Event Debug Level Start Level_" + shown, "Event Debug Level Fail Level_" + shown], _h.Lines());
    }

    [Fact]
    public void WinAndLoseEventsDecideTheLineOfTheLevelEnd()
    {
        StartGameScene();
        EventManager.WinEvent();
        EventManager.SceneEndEvent();
        // The lose event has to undo the earlier win, or the second level end would read Win
        // again.
        EventManager.LoseEvent();
        EventManager.SceneEndEvent();
        Assert.Equal(
            ["Event Debug Level Start Level_001", "Event Debug Level Win Level_001", "Event Debug Level Fail Level_001"],
            _h.Lines());
    }

    [Fact]
    public void LaterManagersStayUnregisteredButSubscribeSoEveryLineIsWrittenTwice()
    {
        GameManager? second = null;
        StartGameScene(() =>
        {
            Add<SDKManager>("SDKManager 2");
            second = Add<GameManager>("GameManager 2");
        });
        // The first manager of each type keeps the static instance. The second still subscribes to
        // the hub, which is why both the start and the win line appear twice.
        Assert.NotSame(second, GameManager.instance);
        Assert.Equal("GameManager", GameManager.instance!.Name);
        Assert.Equal("SDKManager", SDKManager.instance!.Name);

        EventManager.WinEvent();
        Assert.True(second!.didWin); // subscribed although not registered
        EventManager.SceneEndEvent();
        Assert.Equal(
            ["Event Debug Level Start Level_001", "Event Debug Level Start Level_001",
             "Event Debug Level Win Level_001", "Event Debug Level Win Level_001"],
            _h.Lines());
    }

    [Fact]
    public void UnloadedManagersLeaveTheHubAndTheNextSceneRegistersAfresh()
    {
        StartGameScene();
        var oldSdk = SDKManager.instance;
        var oldGame = GameManager.instance!;
        _h.Runtime.Scenes.LoadScene(3);
        _h.Tick();
        Assert.True(GameManager.instance == null && SDKManager.instance == null && PreferenceManager.instance == null);

        EventManager.WinEvent();
        EventManager.SceneEndEvent(); // nobody listens any more: no line, no failure
        // Still only the start line from before the unload, so the level end raised in the empty
        // scene wrote nothing.
        Assert.Single(_h.Lines());
        Assert.False(oldGame.didWin);

        _h.Runtime.Scenes.LoadScene(2);
        _h.Tick();
        Assert.True(SDKManager.instance != null);
        Assert.NotSame(oldSdk, SDKManager.instance);
        // The win raised while nobody listened was not remembered, so the new managers report this
        // level end as a fail.
        EventManager.SceneEndEvent();
        Assert.Equal(["Event Debug Level Start Level_001", "Event Debug Level Start Level_001", "Event Debug Level Fail Level_001"], _h.Lines());
    }

    [Fact]
    public void WithoutAGameManagerTheLevelEndStopsAtTheLogLine()
    {
        _h.AddScene("game", _ =>
        {
            Flow(SceneTypes.Game);
            Add<PreferenceManager>("PreferenceManager");
            Add<SDKManager>("SDKManager");
        });
        _h.Start(firstFrame: true);
        var later = 0;
        // Subscribed after the scene has started, so it runs after SDKManager's handler. An
        // exception in an earlier handler ends the event call, which leaves this counter at 0.
        EventManager.OnSceneEnd += () => later++;

        var ex = Assert.Throws<InvalidOperationException>(EventManager.SceneEndEvent);
        Assert.Contains("GameManager", ex.Message);
        Assert.Equal(0, later);
    }
}
