/*
 * Builds a throwaway content folder from the repository's interface templates plus three generated
 * scenes, then runs them headless through the harness. The constructor prepares the files and
 * registers the scenes; each test then starts one scene by its build index and drives it with taps
 * and ticks. Find and FindShop go through the UIManager and PlayerStats singletons, so they work
 * only after a scene has started. Prefs, EventManager and those singletons are process-wide state,
 * which is why the class sits in the "runtime" collection, whose tests do not run in parallel with
 * one another.
 */
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Paths;
using Engine.Tests;
using Engine.UI;
using Game.Interface;
using Game.Runner;

namespace Game.Tests.Interface;

/// <summary>
/// The interface and shop templates as the scenes include them, in a small content folder of their own: each
/// scene kind shows its canvas, and scripted taps buy an upgrade, start the run and move on to the next level.
/// </summary>
[Collection("runtime")]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Used both for the scripted input and for resolving rectangles in Tap, so that a computed
    /// centre lands on the element it was taken from.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// The two set entries wire references that cross template borders: the start button gets the
    /// shop object it hides, and the shop gets the runner whose gunLevel a purchase raises. Without
    /// them the buying and starting steps of the long test have nothing to act on.
    /// </summary>
    private const string GameScene = """
        objects:
          - name: Flow
            components:
              - SceneSystem: { sceneType: Game, singleSceneGame: true }
          - name: Path
            components:
              - SplineFollower
          - name: RunnerRig
            children:
              - name: Runner
                components:
                  - CharacterMovement: { follower: /Path }
                children:
                  - name: Gun0
                  - { name: Gun1, active: false }
          - template: templates/ui/interface
            set:
              "InGameCanvas/Restricted/PreGame/StartButton/StartGame.upgradeButtons": /Shop/UpgradeButtons
          - template: templates/ui/shop
            set:
              "PlayerStats.character": /RunnerRig/Runner
        """;

    /// <summary>
    /// The doubled dollar sign makes only double braces interpolate, so the single braces of the
    /// YAML flow mapping stay literal.
    /// </summary>
    private static string MenuScene(string kind) => $$"""
        objects:
          - name: Flow
            components:
              - SceneSystem: { sceneType: {{kind}}, singleSceneGame: true }
          - template: templates/ui/interface
        """;

    /// <summary>
    /// xUnit creates a new instance per test case, so the GUID gives each case its own folder.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "lr-ui-content", Guid.NewGuid().ToString("N"));
    private readonly ScriptedInput _input = new(Screen);
    private readonly Harness _h;

    public TemplateTests()
    {
        // Climbs from the test output folder until the solution file appears; at the drive root
        // GetDirectoryName returns null, which becomes the exception.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "LaserRunner.slnx")))
            repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("The repository root (LaserRunner.slnx) is not above the test folder.");
        var content = Path.Combine(repo, "content");
        Directory.CreateDirectory(Path.Combine(_content, "templates", "ui"));
        Directory.CreateDirectory(Path.Combine(_content, "sprites"));
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "templates", "ui"), "*.yaml"))
            File.Copy(f, Path.Combine(_content, "templates", "ui", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "sprites"), "ui-*.png"))
            File.Copy(f, Path.Combine(_content, "sprites", Path.GetFileName(f)));
        // The loading screen's bar animates.
        Directory.CreateDirectory(Path.Combine(_content, "animations"));
        File.Copy(Path.Combine(content, "animations", "loading-bar.yaml"), Path.Combine(_content, "animations", "loading-bar.yaml"));
        File.WriteAllText(Path.Combine(_content, "scenes", "logo.yaml"), MenuScene("Logo"));
        File.WriteAllText(Path.Combine(_content, "scenes", "loading.yaml"), MenuScene("Loading"));
        File.WriteAllText(Path.Combine(_content, "scenes", "game.yaml"), GameScene);

        // EventManager is static, so handlers from an earlier test must be gone before this
        // runtime starts and raises events.
        EventManager.Clear();
        _h = new Harness(_input);
        var library = ShippedContent.Load(_h, _content).Content;
        // The order fixes the build indices that the tests pass to Start: 0 logo, 1 loading, 2
        // game.
        foreach (var scene in new[] { "scenes/logo", "scenes/loading", "scenes/game" })
            _h.Runtime.Scenes.AddToBuild(new YamlScene(scene, library));
    }

    public void Dispose()
    {
        // The runtime goes first, then its content. An IOException on deletion leaves the
        // temporary folder behind instead of failing the test.
        _h.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Looks the path up afresh on each call, so after a reload it returns the new scene's object.
    /// A missing path throws with its name rather than failing later on a null.
    /// </summary>
    private static GameObject Find(string path) =>
        UIManager.instance!.gameCanvas!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no {path}");

    private static GameObject FindShop(string path) =>
        PlayerStats.instance!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no {path}");

    /// <summary>Presses and releases at the centre of <paramref name="target"/> over the next two frames.</summary>
    private void Tap(GameObject target)
    {
        var rect = target.GetComponent<RectTransform>()!.GetScreenRect(Screen);
        Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    private void Tap(float x, float y)
    {
        // The press is scheduled for the coming frame, and the two ticks carry the input through
        // press and release before the caller asserts.
        _input.Tap(Time.FrameCount + 1, x, y);
        _h.Tick(2);
    }

    [Theory]
    [InlineData(0, "LogoCanvas")]
    [InlineData(1, "LoadingCanvas")]
    [InlineData(2, "InGameCanvas")]
    public void Every_scene_shows_its_own_canvas_with_all_buttons_bound(int scene, string shown)
    {
        _h.Start(scene, firstFrame: true);

        // The runner of this small scene lacks its beams; that is its own report, not the interface's.
        Assert.DoesNotContain(_h.Log, e => e.Level == LogLevel.Error && !e.Message.StartsWith("CharacterMovement"));
        var ui = UIManager.instance!;
        // Only the first three children are considered; exactly one of them may be active, and its
        // name must match.
        Assert.Equal(shown, Assert.Single(ui.gameCanvas!.Transform.Children.Take(3), c => c.GameObject.ActiveSelf).Name);
        // A count of exactly 1 catches both a button left unbound and one bound twice, which would
        // run its action twice per tap.
        Assert.All(new[] { ui.restartButton!, ui.startButtonFullScreen!, ui.loseLevelButton!, ui.nextButton!.GetComponent<Button>()! },
            b => Assert.Equal(1, b.onClick.ListenerCount));
    }

    [Fact]
    public void Scripted_taps_buy_power_start_the_run_and_the_next_button_moves_on()
    {
        // Stored before the start because the shop picks its balance up from Prefs as it starts;
        // the label check below confirms the 100.
        Prefs.SetInt("TotalMoney", 100);
        _h.Start(2, firstFrame: true);
        var runner = EngineObject.FindObjectOfType<CharacterMovement>()!;
        var shop = FindShop("UpgradeButtons");
        Assert.Equal("100", FindShop("MoneyHud/Amount").GetComponent<TextBase>()!.text);

        Tap(FindShop("UpgradeButtons/Power"));
        // One purchase costs 30, so 100 becomes 70, and the new power of 3 reaches both the store
        // and the live runner.
        Assert.Equal((70, 3, 3), (Prefs.GetInt("TotalMoney"), Prefs.GetInt("LP"), runner.gunLevel));
        Assert.Equal(("70", "Level 2", "75"), (FindShop("MoneyHud/Amount").GetComponent<TextBase>()!.text,
            FindShop("UpgradeButtons/Power/Level").GetComponent<TextBase>()!.text,
            FindShop("UpgradeButtons/Power/Cost/Amount").GetComponent<TextBase>()!.text));
        // The next Power step costs 75 against the 70 left, so its lock shows.
        Assert.Equal((true, false, true), (FindShop("UpgradeButtons/Power/Locked").ActiveSelf,
            FindShop("UpgradeButtons/Range/Locked").ActiveSelf, FindShop("UpgradeButtons/Income/Locked").ActiveSelf));

        var start = Find("InGameCanvas/Restricted/PreGame/StartButton");
        // The start button fills the screen; the middle is clear of everything else.
        Tap(Screen.X / 2, Screen.Y / 2);
        Assert.True(EngineObject.FindObjectOfType<SplineFollower>()!.follow);
        // Hidden through the upgradeButtons reference set in the scene text.
        Assert.False(shop.ActiveSelf);
        Assert.False(start.ActiveSelf);

        // Raises the level end directly instead of playing to it; the 3.5 seconds let the win
        // panel's next button grow to full scale before it is tapped.
        EventManager.SceneEndEvent();
        _h.Seconds(3.5f);
        var next = Find("InGameCanvas/Restricted/EndGame/WinPanel/NextButton");
        Assert.Equal(Vector3.One, next.Transform.LocalScale);
        Tap(next);
        Assert.Equal((1, 1), (Prefs.GetInt("LevelCounter"), Prefs.GetInt("GeneralLevel")));

        // The tap has stored the progress; one more tick brings in the reloaded scene. A different
        // button object proves the reload, and a gunLevel of 3 on the new runner shows that the
        // purchase survived it.
        _h.Tick();
        Assert.NotSame(next, Find("InGameCanvas/Restricted/EndGame/WinPanel/NextButton"));
        Assert.True(FindShop("UpgradeButtons").ActiveSelf);
        Assert.Equal(3, EngineObject.FindObjectOfType<CharacterMovement>()!.gunLevel);
        Assert.DoesNotContain(_h.Log, e => e.Level == LogLevel.Error && !e.Message.StartsWith("CharacterMovement"));
    }
}
