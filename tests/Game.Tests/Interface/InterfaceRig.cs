/*
 * Builds in code the game scene that the interface tests run against. InterfaceWorld registers
 * three scenes, starts the one at build index 2 and lets a frame pass, so a test begins with a
 * live scene. Each load of that scene calls Build, which creates the object tree, wires the
 * references into the game's components and hands them back in a new Rig. After a reload an older
 * Rig still describes the old scene, so a test must read Current again. RigOptions supplies the
 * parts that differ between tests.
 */
using Engine;
using Engine.Paths;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;
using Game.Frame;
using Game.Interface;
using Game.Runner;

namespace Game.Tests.Interface;

/// <summary>What the game scene of an <see cref="InterfaceWorld"/> is built with.</summary>
internal sealed class RigOptions
{
    public SceneTypes Kind = SceneTypes.Game;
    public bool BackgroundReload;
    /// <summary>
    /// The row index is the number of purchases already made: with [10, 20, 30] the first purchase
    /// costs 10 and the second 20. The range and income tables are read the same way, and an empty
    /// array gives an empty fee list.
    /// </summary>
    public int[] PowerFees = [10, 20, 30];
    public int[] RangeFees = [15, 25, 35];
    public int[] IncomeFees = [50, 60, 70];

    /// <summary>Laser-gun models under the runner; the first is shown.</summary>
    public int GunModels = 4;

    /// <summary>Runs on the freshly built objects before they wake (extra components, changed start states).</summary>
    public Action<Rig>? Adjust;
}

/// <summary>The objects of one build of the game scene.</summary>
internal sealed class Rig
{
    /// <summary>
    /// Build assigns every field of this class before Adjust runs, so the null! initialisers only
    /// satisfy the nullable check.
    /// </summary>
    public SceneSystem Flow = null!;
    public UIManager Ui = null!;
    public GameObject GameCanvas = null!, LogoCanvas = null!, LoadingCanvas = null!, InGameCanvas = null!;
    public GameObject PreGame = null!, WinPanel = null!, LosePanel = null!, BarPanel = null!, BarFrame = null!;
    public Button NextButton = null!, RestartButton = null!, LoseButton = null!, StartButton = null!;
    public Image Fill = null!, Background = null!;
    public TextBase EarnedText = null!;
    public GameObject Heading = null!, Trophy = null!, TrophyBG = null!, Earned = null!, Next = null!;
    /// <summary>
    /// Index 0 is the icon shown at the start, index 1 the hidden one that takes its place.
    /// </summary>
    public GameObject[] FirstIcons = null!, SecondIcons = null!;
    public GameObject Tap = null!, Health = null!, FailImage = null!;
    public GameObject Shop = null!;
    public StartGame StartElement = null!;
    public PlayerStats Stats = null!;
    public TextBase MoneyLabel = null!, PowerCost = null!, RangeCost = null!, IncomeCost = null!;
    public TextBase PowerLevel = null!, RangeLevel = null!, IncomeLevel = null!;
    public GameObject PowerOverlay = null!, RangeOverlay = null!, IncomeOverlay = null!;
    public ParticleSystem Effect = null!;
    public CharacterMovement Runner = null!;
    public SplineFollower Follower = null!;
    public Vesk_Laser Laser = null!;
}

/// <summary>
/// A runtime whose build list ends in a game scene built in code: the canvas tree of the interface manager with
/// every node at its child position, the shop with its labels, overlays and cost tables, and a runner.
/// </summary>
internal sealed class InterfaceWorld : IDisposable
{
    public InterfaceWorld(RigOptions? options = null, IInputSource? input = null, Action? beforeStart = null)
    {
        // EventManager is static, so whatever an earlier test left in it would reach this world
        // too.
        EventManager.Clear();
        Options = options ?? new RigOptions();
        Harness = new Harness(input);
        Harness.AddScene("logo", _ => { });
        Harness.AddScene("loading", _ => { });
        Harness.AddScene("game", _ =>
        {
            // Taken ahead of Build, so the pair shows what the previous scene left in Prefs, not
            // yet touched by the components of this one.
            Builds.Add((Prefs.GetInt("LevelCounter"), Prefs.GetInt("GeneralLevel")));
            Current = Build(Options);
        });
        // Values stored in Prefs here are in place before the first build, so the components find
        // them when the scene starts. Current is still null at this point.
        beforeStart?.Invoke();
        // Index 2 is "game", the third scene added; the two empty scenes give it that place in the
        // build order.
        Harness.Start(2);
        Harness.Tick();
    }

    public Harness Harness { get; }
    /// <summary>
    /// Read again on each build, so a value changed between two loads shows in the next scene.
    /// </summary>
    public RigOptions Options { get; }

    /// <summary>The objects of the latest build.</summary>
    public Rig Current { get; private set; } = null!;

    /// <summary>"LevelCounter" and "GeneralLevel" as each build of the game scene found them, before anything woke.</summary>
    public List<(int LevelCounter, int GeneralLevel)> Builds { get; } = new();

    public void Dispose() => Harness.Dispose();

    /// <summary>
    /// Parents the new object first and switches it off last. Siblings take their child index from
    /// the order of these calls.
    /// </summary>
    private static GameObject Node(string name, GameObject? parent, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        if (!active)
            go.SetActive(false);
        return go;
    }

    private static T Label<T>(string name, GameObject parent) where T : TextBase, new() => Node(name, parent).AddComponent<T>();

    private static Rig Build(RigOptions o)
    {
        var r = new Rig();
        var flowObject = Node("Flow", null);
        r.Flow = flowObject.AddComponent<SceneSystem>();
        r.Flow.sceneType = o.Kind;
        r.Flow.singleSceneGame = true;
        r.Flow.interstitialLoadingScene = o.BackgroundReload;

        // Sibling order is part of this tree. Swapping two Node calls under one parent gives both
        // objects another child index, and code that looks them up by position would get the wrong
        // one.
        r.GameCanvas = Node("Canvas", null);
        r.LogoCanvas = Node("Logo", r.GameCanvas);
        r.LoadingCanvas = Node("Loading", r.GameCanvas);
        r.InGameCanvas = Node("InGame", r.GameCanvas);

        var always = Node("NonRestricted", r.InGameCanvas);
        var money = Node("Money", always);
        r.MoneyLabel = Label<RichTextLabel>("MoneyText", money);
        var top = Node("TopBar", always);
        // Haptic and Level have no field in Rig; they occupy child positions 0 and 1, which makes
        // Restart child 2.
        Node("Haptic", top);
        Node("Level", top);
        r.RestartButton = Node("Restart", top).AddComponent<Button>();
        r.BarPanel = Node("GunBar", always);
        r.BarFrame = Node("Frame", r.BarPanel);
        // The path upwards is Fill, Track, Frame, GunBar, so the panel lies three levels above the
        // fill. The test that closes the bar depends on this depth.
        r.Fill = Node("Fill", Node("Track", r.BarFrame)).AddComponent<Image>();
        r.Fill.type = Image.Type.Filled;
        r.Fill.fillAmount = 0f;
        r.FirstIcons = Icons(Node("FirstGun", r.BarPanel));
        r.SecondIcons = Icons(Node("SecondGun", r.BarPanel));
        r.Tap = Node("Tap", always, active: false);
        r.Health = Node("Health", always, active: false);
        r.FailImage = Node("Fail", always);

        var restricted = Node("Restricted", r.InGameCanvas);
        r.PreGame = Node("PreGame", restricted);
        var start = Node("StartButton", r.PreGame);
        r.StartButton = start.AddComponent<Button>();
        r.Shop = Node("Shop", restricted);
        r.StartElement = Node("TapToStart", r.PreGame).AddComponent<StartGame>();
        r.StartElement.upgradeButtons = r.Shop;
        var end = Node("EndGame", restricted);
        r.WinPanel = Node("Win", end, active: false);
        r.Background = Node("Background", r.WinPanel).AddComponent<Image>();
        // Alpha 0 is where the fade starts. The three colour parts differ from each other so that
        // a test can tell whether the fade leaves them alone.
        r.Background.color = new Color(0.1f, 0.2f, 0.3f, 0f);
        r.Heading = Zero(Node("Heading", r.WinPanel));
        r.TrophyBG = Zero(Node("TrophyBG", r.WinPanel));
        r.Trophy = Zero(Node("Trophy", r.WinPanel));
        r.Earned = Zero(Node("Earned", r.WinPanel));
        r.EarnedText = Label<RichTextLabel>("EarnedText", r.Earned);
        r.Next = Zero(Node("Next", r.WinPanel));
        r.NextButton = r.Next.AddComponent<Button>();
        r.LosePanel = Zero(Node("Lose", end, active: false));
        r.LoseButton = Node("LoseButton", r.LosePanel).AddComponent<Button>();

        r.Ui = Node("Interface", null).AddComponent<UIManager>();
        r.Ui.gameCanvas = r.GameCanvas;
        r.Ui.failImage = r.FailImage;
        r.Ui.nextButton = r.Next;
        r.Ui.levelEndHealth = r.Health;
        r.Ui.tapImage = r.Tap;
        r.Ui.gunSlider = r.Fill;
        r.Ui.levelComplete = r.Heading;
        r.Ui.trophy = r.Trophy;
        r.Ui.trophyBG = r.TrophyBG;
        r.Ui.earned = r.Earned;
        r.Ui.transparentBG = r.Background;
        r.Ui.earnedText = r.EarnedText;
        // Two parents up from an icon, past "Icons", is the holder "FirstGun"; the manager is
        // given the holder and not the icon itself.
        r.Ui.firstGunUI = r.FirstIcons[0].Transform.Parent!.Parent!.GameObject;
        r.Ui.secondGunUI = r.SecondIcons[0].Transform.Parent!.Parent!.GameObject;

        // The runner: its parent pops when the laser gun changes, its children are the laser-gun models.
        var rigRoot = Node("RunnerRig", null);
        var runner = Node("Runner", rigRoot);
        // Gun0 alone starts active. With GunModels at 0 the loop adds nothing and the runner has
        // no models.
        for (int i = 0; i < o.GunModels; i++)
            Node($"Gun{i}", runner, active: i == 0);
        r.Follower = Node("Path", null).AddComponent<SplineFollower>();
        r.Laser = Node("Beam", null, active: false).AddComponent<Vesk_Laser>();
        // The range tests count from this 10: a stored bonus of 7 at 0.05 each gives 10.35.
        r.Laser.MaxLength = 10f;
        r.Runner = runner.AddComponent<CharacterMovement>();
        r.Runner.follower = r.Follower;
        r.Runner.laser = r.Laser;

        r.Stats = Node("Stats", null).AddComponent<PlayerStats>();
        r.Stats.character = r.Runner;
        r.Stats.totalMoneyText = r.MoneyLabel;
        r.PowerCost = Label<Text>("PowerCost", r.Shop);
        r.RangeCost = Label<Text>("RangeCost", r.Shop);
        r.IncomeCost = Label<Text>("IncomeCost", r.Shop);
        r.PowerLevel = Label<Text>("PowerLevel", r.Shop);
        r.RangeLevel = Label<Text>("RangeLevel", r.Shop);
        r.IncomeLevel = Label<Text>("IncomeLevel", r.Shop);
        r.PowerOverlay = Node("PowerOverlay", r.Shop, active: false);
        r.RangeOverlay = Node("RangeOverlay", r.Shop, active: false);
        r.IncomeOverlay = Node("IncomeOverlay", r.Shop, active: false);
        r.Effect = Node("Effect", null).AddComponent<ParticleSystem>();
        // The effect has to stay still until a purchase plays it, because the tests take isPlaying
        // as the sign that a sale went through.
        r.Effect.playOnAwake = false;
        r.Effect.looping = false;
        (r.Stats.powerText, r.Stats.rangeText, r.Stats.IncomeText) = (r.PowerCost, r.RangeCost, r.IncomeCost);
        (r.Stats.powerLevelText, r.Stats.rangeLevelText, r.Stats.IncomeLevelText) = (r.PowerLevel, r.RangeLevel, r.IncomeLevel);
        (r.Stats.lpImageObj, r.Stats.lrImageObj, r.Stats.InImageObj) = (r.PowerOverlay, r.RangeOverlay, r.IncomeOverlay);
        r.Stats.upgradeParticle = r.Effect;
        // The rows are created anew for each build, so nothing a component does to its tables
        // reaches RigOptions or the next scene.
        r.Stats.powerFees = o.PowerFees.Select(f => new LaserPowerFees { laserPowerFee = f }).ToList();
        r.Stats.rangeFees = o.RangeFees.Select(f => new LaserRangeFees { laserRangeFee = f }).ToList();
        r.Stats.incomeFees = o.IncomeFees.Select(f => new IncomeFees { incomeFee = f }).ToList();

        // Comes after all the wiring, so the callback can replace a reference as well as add
        // components. It runs again on a reload.
        o.Adjust?.Invoke(r);
        return r;
    }

    /// <summary>An icon holder: child 0 holds two icons, the first shown.</summary>
    private static GameObject[] Icons(GameObject holder)
    {
        var pair = Node("Icons", holder);
        return [Node("Current", pair), Node("Next", pair, active: false)];
    }

    /// <summary>
    /// Sets the scale from which a pop-in grows, so a test can tell not started (0), running and
    /// finished (1) apart. The object is returned so that the call can wrap Node.
    /// </summary>
    private static GameObject Zero(GameObject go)
    {
        go.Transform.LocalScale = System.Numerics.Vector3.Zero;
        return go;
    }
}
