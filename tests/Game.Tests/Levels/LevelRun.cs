using System.Numerics;
using Engine;
using Engine.Tests;
using Engine.UI;
using Game.Crowd;
using Game.Frame;
using Game.Guns;
using Game.Interface;
using Game.Runner;

namespace Game.Tests.LevelSet;

/// <summary>
/// The shipped game, headless: the real content from the logo scene on, a store that selects one level template,
/// and that level's scripted input file. Ticks until the level ends and keeps what a playthrough test reads.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public static readonly Vector2 Screen = new(540, 960);

    private readonly ScriptedInput _input;
    private readonly Harness _h;

    /// <summary>A run of the level with the shipped input file <paramref name="inputFile"/>, or with <paramref name="script"/> when given.</summary>
    public LevelRun(int category, int index, string inputFile, int generalLevel, string? script = null)
    {
        var path = Path.Combine(ShippedContent.Root, "input", inputFile + ".txt");
        _input = ScriptedInput.Parse(script ?? File.ReadAllText(path), script is null ? path : "script", Screen);
        _h = new Harness(_input);
        ShippedContent.Load(_h, scenes: true);
        Prefs.SetInt("FirstTime", 1);
        Prefs.SetInt("GunCount", category);
        Prefs.SetInt("LevelCounter", index);
        Prefs.SetInt("GeneralLevel", generalLevel);
        EventManager.OnSceneEnd += CountEnd;
    }

    /// <summary>Times <c>OnSceneEnd</c> was raised.</summary>
    public int SceneEnds { get; private set; }

    /// <summary>Frame of the first <c>OnSceneEnd</c>, or of the duel's panel; 0 while the level runs.</summary>
    public int EndFrame { get; private set; }

    public int Frame => Time.FrameCount;

    private void CountEnd() => SceneEnds++;

    public UIManager Ui => UIManager.instance ?? throw new InvalidOperationException("no UIManager");

    public bool DuelPanelOpen =>
        UIManager.instance is { } ui && EngineObject.FindObjectOfType<EnemyBehavior>() is { } enemy && enemy.isLEvelEnd
        && (ui.winGameParent!.ActiveSelf || ui.loseGameParent!.ActiveSelf);

    /// <summary>The level template created in the game scene, by its root's name.</summary>
    public string? LevelName =>
        SceneSystem.instance is { sceneType: SceneTypes.Game }
            ? _h.Runtime.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name.EndsWith("(Clone)", StringComparison.Ordinal))?.Name
            : null;

    /// <summary>Runs the start-up into the game scene.</summary>
    public void Boot(int maxFrames = 300)
    {
        _h.Start();
        while (LevelName is null)
        {
            if (Frame > maxFrames)
                throw new InvalidOperationException($"the game scene did not start within {maxFrames} frames");
            _h.Tick();
        }
    }

    /// <summary>Ticks until the level ends (the hub's level end or the duel's panel), then a few seconds more.</summary>
    public void PlayToEnd(int maxFrames, Action<LevelRun>? everyFrame = null)
    {
        while (EndFrame == 0)
        {
            if (Frame > maxFrames)
                throw new InvalidOperationException($"the level did not end within {maxFrames} frames ({Describe()})");
            _h.Tick();
            everyFrame?.Invoke(this);
            if (SceneEnds > 0 || DuelPanelOpen)
                EndFrame = Frame;
        }
    }

    /// <summary>Ticks until <paramref name="done"/> holds, failing after <paramref name="frames"/>.</summary>
    public void Until(Func<bool> done, int frames, string what)
    {
        for (int i = 0; !done(); i++)
        {
            if (i >= frames)
                throw new InvalidOperationException($"{what} did not happen within {frames} frames ({Describe()})");
            _h.Tick();
        }
    }

    /// <summary>A real tap at the middle of an interface element, once the input file has no more events.</summary>
    public void TapOn(GameObject element)
    {
        while (Frame <= _input.LastFrame)
            _h.Tick();
        var rect = element.GetComponent<RectTransform>()!.GetScreenRect(Screen);
        _input.Tap(Frame + 1, rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        _h.Tick(2);
    }

    public string Describe()
    {
        var runner = EngineObject.FindObjectOfType<CharacterMovement>();
        var row = EngineObject.FindObjectOfType<GunMovement>();
        var shop = PlayerStats.instance;
        return $"frame {Frame}, level {LevelName}, runner at {runner?.Transform.Position}, row at {row?.Transform.Position} " +
            $"with {(row == null ? 0 : row.Transform.ChildCount - 1)} guns, earned {shop?.collectedMoney}, ends {SceneEnds}";
    }

    public IEnumerable<string> Problems =>
        _h.Log.Where(e => e.Level != LogLevel.Info).Select(e => e.Message);

    public void Dispose()
    {
        EventManager.OnSceneEnd -= CountEnd;
        _h.Dispose();
        EventManager.Clear();
    }
}
