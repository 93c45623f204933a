using Engine;
using Engine.UI;
using Game.Runner;

namespace Game.Interface;

/// <summary>The tap-to-start element: a press starts the run and takes the upgrade shop and itself off the screen.</summary>
public sealed class StartGame : Behaviour, IPointerDownHandler
{
    /// <summary>The panel of the shop's three upgrade buttons.</summary>
    public GameObject? upgradeButtons;

    public void OnPointerDown(PointerEventData eventData)
    {
        // Both are checked before anything changes, so a broken scene does not start a run that keeps its shop.
        var runner = FindObjectOfType<CharacterMovement>()
            ?? throw new InvalidOperationException($"StartGame on '{Name}': the scene has no CharacterMovement to start.");
        var shop = upgradeButtons != null
            ? upgradeButtons
            : throw new InvalidOperationException($"StartGame on '{Name}': upgradeButtons is not set in the scene data.");
        runner.StartGame();
        shop.SetActive(false);
        GameObject.SetActive(false);
    }
}
