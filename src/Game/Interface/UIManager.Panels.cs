using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Runner;

namespace Game.Interface;

/// <summary>The win and lose panels, the laser-gun bar and the two duel prompts.</summary>
public sealed partial class UIManager
{
    public const float WinPanelDelay = 0.8f;
    public const float FadeAlpha = 0.77f;
    public const float FadeSeconds = 0.3f;
    public const float LosePanelSeconds = 0.5f;
    public const float FullBar = 0.99f;
    public const int MaxGunChanges = 2;
    public const float TapPromptSeconds = 5f;

    /// <summary>Shows the win panel and opens it 0.8 s later.</summary>
    public void WinUI()
    {
        Need(winGameParent, nameof(winGameParent)).SetActive(true);
        Invoke(nameof(OpenWinUI), WinPanelDelay);
    }

    /// <summary>Shows the win panel and opens it at once.</summary>
    public void WinGame()
    {
        Need(winGameParent, nameof(winGameParent)).SetActive(true);
        OpenWinUI();
    }

    /// <summary>Fades the background in, then shows the earned money and pops the five elements in one after another.</summary>
    public void OpenWinUI()
    {
        var background = Need(transparentBG, nameof(transparentBG));
        Tweens.To(static () => 0f, a => background.color = background.color.WithAlpha(a), FadeAlpha, FadeSeconds)
            // Tied to the image, so a fade cut short by a scene reload ends quietly.
            .SetTarget(background)
            .OnComplete(ShowWinElements);
    }

    private void ShowWinElements()
    {
        var shop = PlayerStats.instance;
        if (shop == null)
            throw new InvalidOperationException($"UIManager on '{Name}': no PlayerStats is registered to show the earned money.");
        Need(earnedText, nameof(earnedText)).text = shop.collectedMoney.ToString(CultureInfo.InvariantCulture);
        PopIn(levelComplete, nameof(levelComplete), 0f, 0.5f);
        PopIn(trophy, nameof(trophy), 0.5f, 0.35f);
        PopIn(trophyBG, nameof(trophyBG), 0.7f, 0.5f);
        PopIn(earned, nameof(earned), 1.4f, 0.3f);
        PopIn(nextButton, nameof(nextButton), 1.7f, 0.5f);
    }

    private void PopIn(GameObject? element, string field, float delay, float duration)
    {
        var tween = Need(element, field).Transform.TweenScale(1f, duration);
        if (delay > 0f)
            tween.SetDelay(delay);
    }

    /// <summary>Shows the lose panel and scales it to 1.</summary>
    public void LoseGameUI()
    {
        var panel = Need(loseGameParent, nameof(loseGameParent));
        panel.SetActive(true);
        panel.Transform.TweenScale(1f, LosePanelSeconds);
    }

    /// <summary>
    /// Adds <paramref name="energy"/> to the laser-gun bar (kept within 0 to 1). A bar at 0.99 or more changes the
    /// runner's laser gun and empties, at most twice a scene; only the first change swaps the bar's icons.
    /// </summary>
    public void FillGunSlider(float energy)
    {
        var bar = Need(gunSlider, nameof(gunSlider));
        bar.fillAmount = Math.Clamp(bar.fillAmount + energy, 0f, 1f);
        if (bar.fillAmount < FullBar || sliderGunValue > MaxGunChanges - 1)
            return;
        var runner = FindObjectOfType<CharacterMovement>()
            ?? throw new InvalidOperationException($"UIManager on '{Name}': the scene has no CharacterMovement whose laser gun the bar changes.");
        runner.ChangeLaserGun();
        bar.fillAmount = 0f;
        sliderGunValue++;
        if (sliderGunValue == 1)
        {
            SwapIcons(firstGunUI, nameof(firstGunUI));
            SwapIcons(secondGunUI, nameof(secondGunUI));
        }
    }

    private void SwapIcons(GameObject? holder, string field)
    {
        var icons = Need(holder, field).Transform;
        if (icons.ChildCount < 1 || icons.GetChild(0).ChildCount < 2)
            throw new InvalidOperationException($"UIManager on '{Name}': {field} '{icons.Name}' needs a child 0 holding two icons.");
        var pair = icons.GetChild(0);
        pair.GetChild(1).GameObject.SetActive(true);
        pair.GetChild(0).GameObject.SetActive(false);
    }

    /// <summary>Hides the laser-gun bar's panel, three levels above the fill.</summary>
    public void CloseGunSlider()
    {
        var bar = Need(gunSlider, nameof(gunSlider));
        var panel = bar.Transform.Parent?.Parent?.Parent
            ?? throw new InvalidOperationException($"UIManager on '{Name}': gunSlider '{bar.Name}' is less than three levels below a panel.");
        panel.GameObject.SetActive(false);
    }

    /// <summary>Shows the tap prompt; this call's own routine hides it 5 s later.</summary>
    public void OpenTapTap()
    {
        Need(tapImage, nameof(tapImage)).SetActive(true);
        StartCoroutine(HideTapPrompt());
    }

    private readonly WaitForSeconds _tapPromptWait = new(TapPromptSeconds);
    private readonly Action _hideTapImage;

    // The call is made with the manager (at load), and the routine is one the runtime keeps.
    public UIManager() => _hideTapImage = HideTapImage;

    private IEnumerator HideTapPrompt() => Routine.After(_tapPromptWait, _hideTapImage);

    private void HideTapImage() => Need(tapImage, nameof(tapImage)).SetActive(false);

    /// <summary>Shows the duel's health display.</summary>
    public void OpenHealth() => Need(levelEndHealth, nameof(levelEndHealth)).SetActive(true);
}
