/*
 * Checks what UIManager does over time: the win and lose panels, the laser-gun bar and the tap
 * prompt. Each test builds its own InterfaceWorld, calls the manager directly, advances the
 * harness by frames and reads the state of the objects in the Rig. Moments close to the start or
 * end of an animation pin down its schedule without knowing its easing curve.
 */
using System.Numerics;
using Engine;
using Engine.Tests;

namespace Game.Tests.Interface;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because Prefs and
/// EventManager are static and shared.
/// </summary>
[Collection("runtime")]
public sealed class PanelTests
{
    /// <summary>Ticks until <paramref name="seconds"/> have passed since the clock was taken.</summary>
    private sealed class Clock(Harness h)
    {
        private int _frames;

        public void At(float seconds)
        {
            // Rounds the absolute time to a frame at 60 per second and ticks just the difference,
            // so rounding errors do not add up. For 0.78 and then 0.95 that is 47 frames and then
            // 10 more. Moments must be given in rising order.
            var target = (int)MathF.Round(seconds * 60f);
            h.Tick(target - _frames);
            _frames = target;
        }
    }

    [Fact]
    public void The_win_panel_opens_on_its_schedule()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;
        // Two gains before the win, 2 + 5, are the "7" expected in the earned text below.
        r.Stats.SetTotalMoney(2);
        r.Stats.SetTotalMoney(5);
        var clock = new Clock(w.Harness);

        r.Ui.WinUI();
        Assert.True(r.WinPanel.ActiveSelf);

        clock.At(0.78f);
        Assert.Equal(0f, r.Background.color.A);
        clock.At(0.95f);
        Assert.InRange(r.Background.color.A, 0.1f, 0.7f);
        // Forcing alpha to 1 on the faded colour leaves red, green and blue to compare, which
        // shows that the fade changes alpha alone.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), r.Background.color.WithAlpha(1f));
        clock.At(1.05f);
        // The text stays empty while the fade is still under way and is filled in by the time
        // alpha reaches 0.77.
        Assert.Equal("", r.EarnedText.text);
        Assert.True(r.Background.color.A < 0.77f);

        clock.At(1.12f);
        Assert.Equal(0.77f, r.Background.color.A);
        Assert.Equal("7", r.EarnedText.text);

        // Scale 0 (not started), 1 (done) or, written as 0.5, anywhere in between; moments count from the WinUI call.
        var checks = new (float At, GameObject Element, float Scale)[]
        {
            (1.55f, r.Heading, 0.5f), (1.57f, r.Trophy, 0f), (1.62f, r.Heading, 1f), (1.77f, r.TrophyBG, 0f),
            (1.9f, r.Trophy, 0.5f), (1.97f, r.Trophy, 1f), (2.23f, r.TrophyBG, 0.5f), (2.32f, r.TrophyBG, 1f),
            (2.47f, r.Earned, 0f), (2.75f, r.Earned, 0.5f), (2.77f, r.Next, 0f), (2.82f, r.Earned, 1f),
            (3.2f, r.Next, 0.5f), (3.32f, r.Next, 1f),
        };
        // The rows are sorted by time because the clock can only go forwards. Rows just before and
        // after a moment bracket it: the heading is still growing at 1.55 s and has finished at
        // 1.62 s.
        foreach (var (at, element, scale) in checks)
        {
            clock.At(at);
            var x = element.Transform.LocalScale.X;
            // 0 and 1 are compared exactly, so an element that has barely begun or is almost done
            // fails; 0.5 accepts anything strictly between.
            Assert.True(scale is 0f or 1f ? x == scale : x > 0f && x < 1f, $"{element.Name} at {at} s: scale {x}");
        }
    }

    [Fact]
    public void A_second_win_call_fades_again_and_shows_the_earned_money_again()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;
        r.Ui.WinUI();
        w.Harness.Seconds(4f);
        Assert.Equal(("0", 0.77f), (r.EarnedText.text, r.Background.color.A));

        // Earned after the first panel has finished, so the text must go from "0" to "5", but not
        // before the new fade ends.
        r.Stats.SetTotalMoney(5);
        r.Ui.WinUI();
        w.Harness.Seconds(0.82f);
        Assert.InRange(r.Background.color.A, 0f, 0.4f);
        Assert.Equal("0", r.EarnedText.text);
        w.Harness.Seconds(0.3f);
        Assert.Equal(("5", 0.77f), (r.EarnedText.text, r.Background.color.A));
    }

    [Fact]
    public void WinGame_opens_the_panel_without_the_wait_and_the_lose_panel_pops_in()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;

        r.Ui.WinGame();
        r.Ui.LoseGameUI();
        w.Harness.Seconds(0.15f);
        Assert.True(r.WinPanel.ActiveSelf && r.LosePanel.ActiveSelf);
        // After 0.15 s the fade is already well on its way, whereas WinUI still has alpha 0 at
        // 0.78 s.
        Assert.InRange(r.Background.color.A, 0.2f, 0.76f);
        Assert.InRange(r.LosePanel.Transform.LocalScale.X, 0.2f, 0.9f);
        w.Harness.Seconds(0.4f);
        Assert.Equal(Vector3.One, r.LosePanel.Transform.LocalScale);
        Assert.Equal("0", r.EarnedText.text);
    }

    /// <summary>
    /// The two amounts add up: 0.5 + 0.49 reaches 0.99 and changes the gun, 0.5 + 0.48 = 0.98 does
    /// not. 0.05 - 0.1 stops at 0. With 0.7 + 0.6 = 1.3 the bar restarts at 0 and the excess is not
    /// carried over.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.49f, true, 0f)]
    [InlineData(0.5f, 0.48f, false, 0.98f)]
    [InlineData(0.05f, 0f, false, 0.05f)]
    [InlineData(0.05f, -0.1f, false, 0f)]
    [InlineData(0.7f, 0.6f, true, 0f)]
    public void The_bar_changes_the_laser_gun_once_it_reaches_099(float first, float second, bool changes, float fill)
    {
        using var w = new InterfaceWorld();
        var r = w.Current;

        r.Ui.FillGunSlider(first);
        r.Ui.FillGunSlider(second);
        w.Harness.Seconds(0.5f);

        Assert.Equal(fill, r.Fill.fillAmount, 5);
        Assert.Equal(changes ? 1 : 0, r.Ui.sliderGunValue);
        Assert.Equal(changes ? 1 : 0, r.Runner.laserGunCount);
        Assert.Equal((!changes, changes), (r.FirstIcons[0].ActiveSelf, r.FirstIcons[1].ActiveSelf));
        Assert.Equal((!changes, changes), (r.SecondIcons[0].ActiveSelf, r.SecondIcons[1].ActiveSelf));
    }

    [Fact]
    public void Only_two_laser_gun_changes_per_scene_and_only_the_first_swaps_the_icons()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;

        r.Ui.FillGunSlider(1f);
        w.Harness.Seconds(0.5f);
        // Put the icons back: the second change must leave them as they are.
        r.FirstIcons[0].SetActive(true);
        r.FirstIcons[1].SetActive(false);
        // This call makes the second change and empties the bar. The next one finds no change
        // left, so the bar fills to 1 and stays there.
        r.Ui.FillGunSlider(1f);
        r.Ui.FillGunSlider(1f);
        w.Harness.Seconds(0.5f);

        Assert.Equal((2, 2), (r.Ui.sliderGunValue, r.Runner.laserGunCount));
        Assert.Equal(1f, r.Fill.fillAmount);
        Assert.True(r.FirstIcons[0].ActiveSelf && !r.FirstIcons[1].ActiveSelf);
        Assert.True(!r.SecondIcons[0].ActiveSelf && r.SecondIcons[1].ActiveSelf);
        // A full bar with no changes left can still go down: 1 - 0.1 = 0.9.
        r.Ui.FillGunSlider(-0.1f);
        Assert.Equal(0.9f, r.Fill.fillAmount, 5);
    }

    [Fact]
    public void Closing_the_bar_hides_the_panel_three_levels_above_the_fill()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;

        r.Ui.CloseGunSlider();

        Assert.False(r.BarPanel.ActiveSelf);
        // ActiveSelf is an object's own flag, so the frame and the fill keep theirs although the
        // panel above them is off.
        Assert.True(r.BarFrame.ActiveSelf && r.Fill.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_tap_prompt_call_hides_the_prompt_five_seconds_after_itself()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;
        var clock = new Clock(w.Harness);

        r.Ui.OpenHealth();
        r.Ui.OpenTapTap();
        clock.At(3f);
        // The second call does not extend the first: the prompt still goes at 5 s, and this call
        // hides it again at 3 + 5 = 8 s.
        r.Ui.OpenTapTap();
        clock.At(4.9f);
        Assert.True(r.Tap.ActiveSelf);
        clock.At(5.1f);
        Assert.False(r.Tap.ActiveSelf);

        // Shown by hand, because the prompt is already hidden and the second timer would otherwise
        // have nothing visible to do.
        r.Tap.SetActive(true);
        clock.At(7.9f);
        Assert.True(r.Tap.ActiveSelf);
        clock.At(8.1f);
        Assert.False(r.Tap.ActiveSelf);
        Assert.True(r.Health.ActiveSelf);
    }
}
