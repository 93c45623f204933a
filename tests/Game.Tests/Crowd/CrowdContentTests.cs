/*
 * Plays the shipped ally and crowd templates through a whole level, once with steady taps and once
 * with none, and checks how the duel ends. Play builds the level inside a scene callback, moves
 * the runner to the end of its path by hand and returns the objects to inspect. Until then carries
 * the game on through the duel. The tests read the outcome from levels, health bars, result panels
 * and animator states, and finally require a log without problems.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Tests;
using Engine.UI;
using Game.Crowd;
using Game.Interface;
using Game.Runner;
using static Game.Tests.Crowd.CrowdKit;
using static Game.Tests.Crowd.JoinTests;

namespace Game.Tests.Crowd;

/// <summary>The shipped crowd templates and state machines, read by the real loader and played from the run to the duel's end.</summary>
[Collection("runtime")]
public sealed class CrowdContentTests
{
    private sealed class Level
    {
        public required CharacterMovement Runner { get; init; }
        public required UIManager Ui { get; init; }
        public required List<AllyBehavior> Allies { get; init; }
        public required GameObject Crowd { get; init; }
    }

    /// <summary>Three allies (8, 14, 10) on the track and the crowd at z 60, the runner at 8 units a second.</summary>
    private static Level Play(Harness h)
    {
        var library = ShippedContent.Load(h).Content;
        var allyTemplate = library.LoadTemplate("templates/crowd/ally");
        var crowdTemplate = library.LoadTemplate("templates/crowd/crowd");
        // Filled by the scene callback, which runs during Start. It is null before that, so it may
        // be read only after the Start call.
        Level? level = null;
        h.AddScene("level", _ =>
        {
            var runner = MakeRunner(0f);
            var ui = MakeInterface();
            CameraRig();
            var root = new GameObject("Level");
            var allies = new List<AllyBehavior>();
            (float X, float Z, float Level)[] placed = [(0.8f, 8f, 8f), (-0.6f, 14f, 14f), (1.2f, 20f, 10f)];
            foreach (var (x, z, l) in placed)
            {
                var a = EngineObject.Instantiate(allyTemplate, root.Transform);
                a.Transform.Position = new Vector3(x, 0, z);
                var ally = a.GetComponent<AllyBehavior>()!;
                // Overrides the level that came with the template, before the first frame after
                // loading.
                ally.level = l;
                allies.Add(ally);
            }
            var crowd = EngineObject.Instantiate(crowdTemplate, root.Transform);
            crowd.Transform.Position = new Vector3(0, 0, 60);
            level = new Level { Runner = runner, Ui = ui, Allies = allies, Crowd = crowd };
        });
        h.Start(firstFrame: true);
        // The runner runs to the end of its path, 60.5, and waits there.
        while (level!.Runner.Transform.Position.Z < 60.5f)
        {
            // The test itself moves the runner, 8/60 of a unit before each tick, so the run takes
            // about 454 frames.
            level.Runner.Transform.Position += new Vector3(0, 0, 8f / 60f);
            h.Tick();
        }
        return level;
    }

    private static ScriptedInput TapEvery(int frames, int until)
    {
        var input = new ScriptedInput(new Vector2(540, 960));
        // Taps fall on frames 2, 2 + frames and so on, below until. With 12 that is five taps a
        // second. A step of zero would never end the loop.
        for (int f = 2; f < until; f += frames)
            input.Tap(f, 270, 480);
        return input;
    }

    /// <summary>
    /// Info entries and those logged by the CharacterMovement are left out; whatever remains fails
    /// the test, with its message shown.
    /// </summary>
    private static List<string> Problems(Harness h) =>
        h.Log.Where(e => e.Level != LogLevel.Info && e.Context is not CharacterMovement).Select(e => e.Message).ToList();

    [Fact]
    public void TappingThroughTheDuelWinsItWithBothPunchEffects()
    {
        using var h = new Harness(TapEvery(12, 3000));
        var level = Play(h);
        var (ui, allies) = (level.Ui, level.Allies);
        // The ally placed with level 14 is the one that fights, in both tests.
        var fighter = allies[1];
        var enemy = level.Crowd.GetComponentInChildren<EnemyBehavior>()!;
        Until(h, 30f);

        Assert.Equal(["Ally(Clone)", "Ally(Clone)"], allies.Where(a => !a.GameObject.ActiveSelf).Select(a => a.Name));
        Assert.True(fighter.GameObject.ActiveSelf);
        // 14 + 8 + 10: the levels of the other two allies, now inactive, have gone into the
        // fighter.
        Assert.Equal(32f, fighter.level);
        Assert.Equal("32", fighter.levelText!.text);
        Assert.Equal(new Vector3(32f / 18f), fighter.Transform.LocalScale);
        Assert.Equal(new Vector3(1f), enemy.Transform.LocalScale);
        var display = ui.levelEndHealth!.Transform;
        Assert.True(display.GameObject.ActiveSelf);
        Assert.Equal("LV 32", display.Find("Ally/Level")!.GetComponent<Text>()!.text);
        Assert.Equal("LV 20", display.Find("Enemy/Level")!.GetComponent<Text>()!.text);
        // The enemy's bar must be exactly empty, and the win panel alone may be showing.
        Assert.Equal(0f, display.Find("Enemy/Bar/Fill")!.GetComponent<Image>()!.fillAmount);
        Assert.True(ui.winGameParent!.ActiveSelf);
        Assert.False(ui.loseGameParent!.ActiveSelf);
        // Both effects have to have been switched on, so a duel won with only one kind of blow
        // fails.
        Assert.True(fighter.handBoom!.GameObject.ActiveSelf && fighter.legBoom!.GameObject.ActiveSelf);
        Assert.Equal("Victory", fighter.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Death", enemy.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(Problems(h));
    }

    [Fact]
    public void WithoutTapsTheEnemyPunchesTheFighterDown()
    {
        using var h = new Harness();
        var level = Play(h);
        var fighter = level.Allies[1];
        var enemy = level.Crowd.GetComponentInChildren<EnemyBehavior>()!;
        Until(h, 30f);

        Assert.True(level.Ui.loseGameParent!.ActiveSelf);
        Assert.False(level.Ui.winGameParent!.ActiveSelf);
        // Compared without tolerance, so a change in how the damage is summed can fail here
        // through rounding alone. The fighter is down although the bar is not quite empty.
        Assert.Equal(0.099999964f, fighter.fillImage!.fillAmount);
        // With no taps the enemy takes no damage, so its bar stays full.
        Assert.Equal(1f, enemy.fillImage!.fillAmount);
        Assert.True(enemy.isLEvelEnd);
        Assert.Equal("Death", fighter.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(Problems(h));
    }
}
