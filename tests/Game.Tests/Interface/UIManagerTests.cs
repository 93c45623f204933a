/*
 * Checks how UIManager shows the canvas of a scene kind, binds the four buttons, and opens or
 * hides panels, and what each press stores. Every test builds an InterfaceWorld, presses through
 * onClick or a pointer event, and then reads the rig, Prefs and the list of scene builds. Adjust
 * edits the rig before the manager binds, while beforeStart fills the store before the first scene
 * is built. Time moves only through the harness, and w.Current follows a reload, so a rig fetched
 * earlier still refers to the old scene.
 */
using Engine;
using Engine.Tests;
using Engine.UI;
using Game.Interface;

namespace Game.Tests.Interface;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// UIManager.instance, Prefs and EventManager are static.
/// </summary>
[Collection("runtime")]
public sealed class UIManagerTests
{
    [Theory]
    [InlineData(SceneTypes.Logo, true, false, false)]
    [InlineData(SceneTypes.Loading, false, true, false)]
    [InlineData(SceneTypes.Game, false, false, true)]
    // A kind without a canvas keeps what the scene data left: here logo and game shown, loading hidden.
    [InlineData(SceneTypes.None, true, false, true)]
    public void Shows_the_canvas_of_the_scene_kind_and_binds_the_four_buttons(SceneTypes kind, bool logo, bool loading, bool inGame)
    {
        // The loading canvas starts hidden, so the Loading row passes only if the manager switches
        // it on itself.
        using var w = new InterfaceWorld(new RigOptions { Kind = kind, Adjust = r => r.LoadingCanvas.SetActive(false) });
        var r = w.Current;

        Assert.Equal((logo, loading, inGame), (r.LogoCanvas.ActiveSelf, r.LoadingCanvas.ActiveSelf, r.InGameCanvas.ActiveSelf));
        Assert.Equal([1, 1, 1, 1], new[] { r.NextButton, r.RestartButton, r.LoseButton, r.StartButton }.Select(b => b.onClick.ListenerCount));
        Assert.Same(r.RestartButton, r.Ui.restartButton);
        Assert.Same(r.StartButton, r.Ui.startButtonFullScreen);
        Assert.Same(r.LoseButton, r.Ui.loseLevelButton);
        Assert.Same(r.WinPanel, r.Ui.winGameParent);
        Assert.Same(r.LosePanel, r.Ui.loseGameParent);
        Assert.Same(r.PreGame, r.Ui.preGameParent);
    }

    [Fact]
    public void Binding_clears_only_code_added_listeners_and_leaves_the_start_button_alone()
    {
        var stale = 0;
        ClickCounter counter = null!;
        using var w = new InterfaceWorld(new RigOptions
        {
            Adjust = r =>
            {
                // The counter stands for a call stored in the button's data, while the stale
                // lambda stands for a listener added by code. Binding has to drop the second kind
                // and keep the first.
                counter = new GameObject("Counter").AddComponent<ClickCounter>();
                foreach (var b in new[] { r.NextButton, r.RestartButton, r.LoseButton, r.StartButton })
                {
                    b.onClick.AddListener(() => stale++);
                    b.onClick.Persistent.Add(new PersistentCall { Target = counter.GameObject, Method = nameof(ClickCounter.Count) });
                }
            },
        });
        var r = w.Current;

        // ListenerCount leaves out persistent calls. On three buttons only the manager's own
        // listener remains, while the start button keeps the stale one beside it, which makes 2.
        Assert.Equal([1, 1, 1, 2], new[] { r.NextButton, r.RestartButton, r.LoseButton, r.StartButton }.Select(b => b.onClick.ListenerCount));
        r.LoseButton.onClick.Invoke();
        r.StartButton.onClick.Invoke();
        // Both presses reach the persistent counter, giving 2, but only the start button still has
        // the stale lambda, giving 1.
        Assert.Equal((2, 1), (counter.Clicks, stale));
        Assert.True(r.WinPanel.ActiveSelf);
        Assert.False(r.PreGame.ActiveSelf);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("restart")]
    public void Next_and_restart_store_the_following_level_before_the_reloaded_scene_starts(string which)
    {
        using var w = new InterfaceWorld(beforeStart: () =>
        {
            Prefs.SetInt("LevelCounter", 3);
            Prefs.SetInt("GeneralLevel", 7);
        });
        var r = w.Current;

        (which == "next" ? r.NextButton : r.RestartButton).onClick.Invoke();
        // The press stores 4 and 8 at once, but the scene is rebuilt only on the next tick. That
        // order lets the new scene read the advanced counters.
        Assert.Equal((4, 8), (Prefs.GetInt("LevelCounter"), Prefs.GetInt("GeneralLevel")));
        Assert.Single(w.Builds);

        w.Harness.Tick();
        Assert.Equal([(3, 7), (4, 8)], w.Builds);
        Assert.NotSame(r.Ui, UIManager.instance);
        Assert.Same(w.Current.Ui, UIManager.instance);
    }

    [Fact]
    public void Two_presses_during_a_background_reload_advance_the_counters_twice()
    {
        using var w = new InterfaceWorld(new RigOptions { BackgroundReload = true }, beforeStart: () =>
        {
            Prefs.SetInt("LevelCounter", 3);
            Prefs.SetInt("GeneralLevel", 7);
        });
        var r = w.Current;

        r.NextButton.onClick.Invoke();
        w.Harness.Seconds(0.3f);
        // The first load is still pending after 0.3 seconds, so the old scene's restart button can
        // still be pressed and takes the counters from 4 and 8 to 5 and 9.
        Assert.Single(w.Builds);
        r.RestartButton.onClick.Invoke();
        w.Harness.Seconds(0.5f);

        // Only a lower bound is checked, as the second press may bring a build of its own. The
        // first rebuilt scene must already see both advances.
        Assert.True(w.Builds.Count >= 2);
        Assert.Equal((5, 9), w.Builds[1]);
    }

    [Fact]
    public void The_lose_button_raises_the_level_end_which_opens_the_win_panel_and_stores_nothing()
    {
        using var w = new InterfaceWorld(beforeStart: () => Prefs.SetInt("LevelCounter", 3));
        var r = w.Current;
        var ends = 0;
        EventManager.OnSceneEnd += () => ends++;
        r.Ui.LoseGameUI();
        w.Harness.Seconds(0.6f);
        // Read after the lose panel has opened, so that the later comparison covers the button
        // press alone.
        var money = Prefs.GetInt("TotalMoney");

        r.LoseButton.onClick.Invoke();

        Assert.Equal(1, ends);
        Assert.True(r.WinPanel.ActiveSelf);
        Assert.True(r.LosePanel.ActiveSelf);
        Assert.True(r.Ui.IsInvoking("OpenWinUI"));
        Assert.Equal((3, 0, money), (Prefs.GetInt("LevelCounter"), Prefs.GetInt("GeneralLevel"), Prefs.GetInt("TotalMoney")));
        // GetInt also gives 0 for a key that was never written, so HasKey is needed to show that
        // nothing was stored.
        Assert.False(Prefs.HasKey("GeneralLevel"));
        // A requested reload would build its scene on this tick, so a single build shows that none
        // was requested.
        w.Harness.Tick();
        Assert.Single(w.Builds);
    }

    [Fact]
    public void The_start_button_starts_the_run_and_hides_the_pre_run_panel_but_not_the_shop()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;

        r.StartButton.onClick.Invoke();

        Assert.True(r.Follower.follow);
        Assert.False(r.PreGame.ActiveSelf);
        Assert.True(r.Shop.ActiveSelf);
    }

    [Fact]
    public void The_start_element_starts_the_run_and_hides_the_shop_and_itself_for_the_rest_of_the_scene()
    {
        using var w = new InterfaceWorld();
        var r = w.Current;

        r.StartElement.OnPointerDown(new PointerEventData());
        w.Harness.Seconds(1f);

        Assert.True(r.Follower.follow);
        Assert.False(r.Shop.ActiveSelf);
        Assert.False(r.StartElement.GameObject.ActiveSelf);
        Assert.True(r.PreGame.ActiveSelf);
    }

    [Fact]
    public void The_K_key_shrinks_the_fail_image_to_a_third_over_half_a_second()
    {
        using var w = new InterfaceWorld(input: new ScriptedInput(new(540, 960)).Key(3, KeyCode.K));
        var fail = w.Current.FailImage.Transform;

        w.Harness.Tick();
        Assert.Equal(1f, fail.LocalScale.X);
        w.Harness.Seconds(0.25f);
        Assert.InRange(fail.LocalScale.X, 0.35f, 0.99f);
        // Together with the first wait this makes 0.55 seconds, just past the half-second tween,
        // so the final scale can be compared exactly.
        w.Harness.Seconds(0.3f);
        Assert.Equal(new System.Numerics.Vector3(0.34f), fail.LocalScale);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_binds_nothing()
    {
        UIManager? second = null;
        using var w = new InterfaceWorld(new RigOptions
        {
            Adjust = r =>
            {
                second = new GameObject("Second").AddComponent<UIManager>();
                second.gameCanvas = r.GameCanvas;
                second.nextButton = r.Next;
            },
        });
        var r = w.Current;

        Assert.Same(r.Ui, UIManager.instance);
        // The C# reference is still set after the object is destroyed, so the engine has to be
        // asked whether it exists.
        Assert.False(EngineObject.Exists(second));
        // The start button is the telling one: binding does not clear it, so a second binding
        // would leave 2 there, while the other three would be cleared and show 1 again.
        Assert.Equal([1, 1, 1, 1], new[] { r.NextButton, r.RestartButton, r.LoseButton, r.StartButton }.Select(b => b.onClick.ListenerCount));
    }

    [Fact]
    public void A_missing_tree_node_is_reported_with_its_path()
    {
        // Detaching the panel's first child breaks the lookup at its last step, the final 0 of the
        // expected path of child indices.
        using var w = new InterfaceWorld(new RigOptions { Adjust = r => r.LosePanel.Transform.GetChild(0).SetParent(null) });

        Assert.Contains(w.Harness.Log, e => e.Level == LogLevel.Error && e.Message.Contains("2/1/2/1/0"));
    }
}

internal sealed class ClickCounter : Behaviour
{
    public int Clicks;

    /// <summary>
    /// Reached by name through the PersistentCall, so it has to keep a signature without
    /// parameters.
    /// </summary>
    public void Count() => Clicks++;
}
