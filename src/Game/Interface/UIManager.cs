using Engine;
using Engine.Data;
using Engine.Tweening;
using Engine.UI;
using Game.Frame;
using Game.Runner;

namespace Game.Interface;

/// <summary>
/// The interface manager of a scene. It finds its canvases, panels and buttons by fixed child positions under
/// <see cref="gameCanvas"/>, shows the canvas of the scene kind and binds the next, restart, lose and start buttons.
/// The panels, the laser-gun bar and the duel prompts are in UIManager.Panels.cs.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public const float FailImageScale = 0.34f;
    public const float FailImageSeconds = 0.5f;

    [Required] public GameObject? gameCanvas;
    public GameObject? logoCanvas;
    public GameObject? loadingCanvas;
    public GameObject? inGameCanvas;
    public GameObject? nonRestrictedInGameCanvas;
    public GameObject? restrictedInGameCanvas;
    public GameObject? preGameParent;
    public GameObject? endGameParent;
    public GameObject? winGameParent;
    public GameObject? loseGameParent;
    public Button? restartButton;
    public Button? startButtonFullScreen;
    public Button? loseLevelButton;

    public static UIManager? instance;

    [Required] public GameObject? failImage;
    [Required] public GameObject? nextButton;

    [Required] public GameObject? levelEndHealth;
    [Required] public GameObject? tapImage;
    [Required] public Image? gunSlider;
    public GameObject? levelComplete;
    public GameObject? trophy;
    public GameObject? trophyBG;
    public GameObject? earned;
    [Required] public Image? transparentBG;
    [Required] public TextBase? earnedText;
    public GameObject? firstGunUI;
    public GameObject? secondGunUI;
    public int sliderGunValue;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // A second manager is on its way out (see Awake): it must not bind buttons or listen for the level end.
        if (instance != this)
            return;
        EventManager.OnSceneEnd += WinUI;
        ReferenceSetter();
        CanvasSetter();
        ButtonSetter();
    }

    protected override void OnDisable() => EventManager.OnSceneEnd -= WinUI;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.K))
            Need(failImage, nameof(failImage)).Transform.TweenScale(FailImageScale, FailImageSeconds);
    }

    /// <summary>Fills the tree fields from their child positions under <see cref="gameCanvas"/>.</summary>
    public void ReferenceSetter()
    {
        Need(gameCanvas, nameof(gameCanvas));
        logoCanvas = Node(0);
        loadingCanvas = Node(1);
        inGameCanvas = Node(2);
        nonRestrictedInGameCanvas = Node(2, 0);
        restartButton = ButtonOn(Node(2, 0, 1, 2), nameof(restartButton));
        restrictedInGameCanvas = Node(2, 1);
        preGameParent = Node(2, 1, 0);
        startButtonFullScreen = ButtonOn(Node(2, 1, 0, 0), nameof(startButtonFullScreen));
        endGameParent = Node(2, 1, 2);
        winGameParent = Node(2, 1, 2, 0);
        loseGameParent = Node(2, 1, 2, 1);
        loseLevelButton = ButtonOn(Node(2, 1, 2, 1, 0), nameof(loseLevelButton));
    }

    /// <summary>Shows the canvas of the scene kind; a scene of another kind keeps the canvases as they are.</summary>
    public void CanvasSetter()
    {
        var flow = SceneSystem.instance;
        if (flow == null)
        {
            Debug.LogError($"UIManager on '{Name}': no SceneSystem is registered, so no canvas is chosen.", this);
            return;
        }
        var kind = flow.sceneType;
        if (kind is not (SceneTypes.Logo or SceneTypes.Loading or SceneTypes.Game))
            return;
        Need(logoCanvas, nameof(logoCanvas)).SetActive(kind == SceneTypes.Logo);
        Need(loadingCanvas, nameof(loadingCanvas)).SetActive(kind == SceneTypes.Loading);
        Need(inGameCanvas, nameof(inGameCanvas)).SetActive(kind == SceneTypes.Game);
    }

    /// <summary>Binds the four buttons; the first three lose their earlier code-added listeners, scene-data calls stay.</summary>
    public void ButtonSetter()
    {
        var next = Need(nextButton, nameof(nextButton)).GetComponent<Button>()
            ?? throw new InvalidOperationException($"UIManager on '{Name}': nextButton '{nextButton!.Name}' has no Button.");
        next.onClick.RemoveAllListeners();
        next.onClick.AddListener(NextLevel);

        var restart = Need(restartButton, nameof(restartButton));
        restart.onClick.RemoveAllListeners();
        restart.onClick.AddListener(RestartLevel);

        var lose = Need(loseLevelButton, nameof(loseLevelButton));
        lose.onClick.RemoveAllListeners();
        lose.onClick.AddListener(LoseLevel);

        Need(startButtonFullScreen, nameof(startButtonFullScreen)).onClick.AddListener(StartLevel);
    }

    // The next and the restart button both move on to the next level; static, as they act through static instances only.
    private static void NextLevel() => AdvanceLevel();

    private static void RestartLevel() => AdvanceLevel();

    private static void AdvanceLevel()
    {
        var flow = SceneSystem.instance;
        if (flow == null)
        {
            Debug.LogError("UIManager: no SceneSystem is registered to reload the game scene; the level counters are left as they are.");
            return;
        }
        // The reload happens only after this frame's code, so the counters below are stored in the old scene.
        flow.RestartGame();
        Prefs.SetInt("LevelCounter", Prefs.GetInt("LevelCounter") + 1);
        Prefs.SetInt("GeneralLevel", Prefs.GetInt("GeneralLevel") + 1);
        // OVManager.instance.OnGameFinished(true) goes here once the publisher SDK's hub exists.
    }

    private static void LoseLevel() => EventManager.SceneEndEvent();

    private void StartLevel()
    {
        var runner = FindObjectOfType<CharacterMovement>()
            ?? throw new InvalidOperationException($"UIManager on '{Name}': the scene has no CharacterMovement to start.");
        runner.StartGame();
        Need(preGameParent, nameof(preGameParent)).SetActive(false);
    }

    private GameObject Node(params int[] path)
    {
        var t = gameCanvas!.Transform;
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i] >= t.ChildCount)
                throw new InvalidOperationException(
                    $"UIManager on '{Name}': gameCanvas '{gameCanvas.Name}' has no node {string.Join('/', path)} ('{t.Name}' has {t.ChildCount} children).");
            t = t.GetChild(path[i]);
        }
        return t.GameObject;
    }

    private Button ButtonOn(GameObject node, string field) =>
        node.GetComponent<Button>()
        ?? throw new InvalidOperationException($"UIManager on '{Name}': {field} node '{node.Name}' has no Button.");

    private T Need<T>(T? value, string field) where T : EngineObject =>
        value != null ? value : throw new InvalidOperationException($"UIManager on '{Name}': {field} is not set.");
}
