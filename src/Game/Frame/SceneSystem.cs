using System.Collections;
using Engine;

namespace Game.Frame;

/// <summary>
/// The scene flow of one scene: frame rate, first-launch defaults, and what the scene kind does once it starts
/// (logo to loading, loading to game in the background, game announces its start). Also reloads the game scene.
/// </summary>
public sealed class SceneSystem : Behaviour
{
    private const float LogoSeconds = 0.3f;
    private const float LoadingSeconds = 0.5f;

    public bool interstitialLoadingScene;
    public bool singleSceneGame;
    public SceneTypes sceneType;

    public static SceneSystem? instance;

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 60;
        if (Prefs.GetInt("FirstTime") == 0)
        {
            Prefs.SetInt("GunCount", 1);
            Prefs.SetInt("FirstTime", 1);
        }
    }

    protected override void Start() => SceneLoader();

    public void SceneLoader()
    {
        switch (sceneType)
        {
            case SceneTypes.Logo:
                StartCoroutine(LoadLoadingScene());
                break;
            case SceneTypes.Loading:
                StartCoroutine(LoadGameScene());
                break;
            case SceneTypes.Game:
                EventManager.SceneStartEvent();
                break;
        }
    }

    /// <summary>Reloads the game scene (the next and restart buttons).</summary>
    public void RestartGame() => LoadLevel();

    public void LoadLevel()
    {
        if (interstitialLoadingScene)
            StartCoroutine(LoadGameScene());
        else
            Runtime.Require().Scenes.LoadScene(SceneToLoad());
    }

    /// <summary>Build index of the game scene: the game scenes from index 2 on take turns by level number.</summary>
    public int SceneToLoad()
    {
        if (singleSceneGame)
            return 2;
        var gameScenes = Runtime.Require().Scenes.SceneCountInBuildSettings - 2;
        if (gameScenes < 1)
            throw new InvalidOperationException(
                $"SceneSystem on '{Name}': the build holds {gameScenes + 2} scenes; it needs a logo, a loading and at least one game scene.");
        return (PreferenceManager.RequireInstance("SceneSystem").CurrentLevel() - 1) % gameScenes + 2;
    }

    private IEnumerator LoadLoadingScene()
    {
        yield return new WaitForSeconds(LogoSeconds);
        Runtime.Require().Scenes.LoadScene(1);
    }

    private IEnumerator LoadGameScene()
    {
        yield return new WaitForSeconds(LoadingSeconds);
        Runtime.Require().Scenes.LoadSceneAsync(SceneToLoad());
    }
}
