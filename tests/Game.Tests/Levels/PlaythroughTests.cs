using System.Globalization;
using Engine;
using Game.Crowd;
using Game.Frame;
using Game.Guns;
using Game.Interface;
using Game.Tests.Frame;

namespace Game.Tests.LevelSet;

/// <summary>
/// Every shipped level, played headless from a store that selects it with its scripted input file: it ends the
/// way it is built to, pays, and its next button loads the template that the stored progress then selects.
/// </summary>
[Collection("runtime")]
public sealed class PlaythroughTests : HubReset
{
    public enum Ending
    {
        /// <summary>The gun row runs into a crate it could not shoot down.</summary>
        Crate,
        /// <summary>The gun row reaches the finish trigger, which moves the weapon category on.</summary>
        Finish,
        /// <summary>The crowd merges and the tapped duel is won.</summary>
        Duel,
    }

    private const int GeneralLevel = 4;

    // The finish moves the category on and stores index 0, so the next button leads to the next category's template 1.
    public static TheoryData<int, int, string, Ending, string> Levels => new()
    {
        { 1, 0, "pistols-1", Ending.Crate, "Pistols-2" },
        { 1, 1, "pistols-2", Ending.Duel, "Pistols-3" },
        { 1, 2, "pistols-3", Ending.Finish, "Lightguns-2" },
        { 2, 0, "lightguns-1", Ending.Crate, "Lightguns-2" },
        { 2, 1, "lightguns-2", Ending.Duel, "Lightguns-3" },
        { 2, 2, "lightguns-3", Ending.Finish, "Machineguns-2" },
        { 3, 0, "machineguns-1", Ending.Crate, "Machineguns-2" },
        { 3, 1, "machineguns-2", Ending.Duel, "Machineguns-3" },
        { 3, 2, "machineguns-3", Ending.Finish, "Pistols-2" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheLevelPlaysToItsEndPaysAndItsNextButtonLoadsTheNextTemplate(int category, int index, string level, Ending ending, string next)
    {
        using var run = new LevelRun(category, index, level, GeneralLevel);
        run.Boot();
        var template = Path.GetFileNameWithoutExtension(level);
        Assert.Equal(char.ToUpperInvariant(template[0]) + template[1..] + "(Clone)", run.LevelName);

        run.PlayToEnd(maxFrames: 4200);

        var ui = run.Ui;
        var enemy = EngineObject.FindObjectOfType<EnemyBehavior>();
        switch (ending)
        {
            case Ending.Crate:
                Assert.Equal(1, run.SceneEnds);
                Assert.Equal(category, Prefs.GetInt("GunCount"));
                break;
            case Ending.Finish:
                Assert.Equal(1, run.SceneEnds);
                Assert.Equal(category % 3 + 1, Prefs.GetInt("GunCount"));
                Assert.Equal(0, Prefs.GetInt("LevelCounter"));
                break;
            case Ending.Duel:
                Assert.Equal(0, run.SceneEnds);
                Assert.True(enemy != null && enemy.isLEvelEnd, "the duel is not over");
                Assert.False(ui.loseGameParent!.ActiveSelf, "the duel was lost");
                Assert.Equal(category, Prefs.GetInt("GunCount"));
                break;
        }
        Assert.True(ui.winGameParent!.ActiveSelf, $"no win panel ({run.Describe()})");

        // Every pickup reached the rack before the row left, so each rides in the row rather than trailing it.
        var row = EngineObject.FindObjectOfType<GunMovement>()!;
        var guns = row.GetComponentsInChildren<GunsParent>();
        Assert.True(guns.Count >= 3, $"{guns.Count} guns in the row");
        Assert.All(guns, g => Assert.InRange(g.Transform.LocalPosition.Z, -0.5f, 0.5f));
        if (ending == Ending.Duel)
        {
            // Every ally of the level joined and merged: only the fighter is left standing.
            var standing = EngineObject.FindObjectsOfType<AllyBehavior>().Where(a => a.GameObject.ActiveInHierarchy).ToList();
            Assert.True(standing.Count == 1 && standing[0].isScaled == false && standing[0].reachThePlayer, $"{standing.Count} allies standing");
        }

        // Money from targets and crates; the store was empty and no income was bought, so the balance is the gain.
        var earned = PlayerStats.instance!.collectedMoney;
        Assert.True(earned > 0, $"nothing earned ({run.Describe()})");
        Assert.Equal(earned, Prefs.GetInt("TotalMoney"));

        var button = ui.nextButton!;
        run.Until(() => button.Transform.LocalScale.X >= 0.999f, 600, "the next button popping in");
        Assert.Equal(earned.ToString(CultureInfo.InvariantCulture), ui.earnedText!.text);
        var counter = Prefs.GetInt("LevelCounter");
        var oldScene = SceneSystem.instance;
        run.TapOn(button);
        Assert.Equal(counter + 1, Prefs.GetInt("LevelCounter"));
        Assert.Equal(GeneralLevel + 1, Prefs.GetInt("GeneralLevel"));

        run.Until(() => SceneSystem.instance != oldScene && run.LevelName != null, 120, "the game scene reloading");
        Assert.Equal(next + "(Clone)", run.LevelName);
        // The last template of a category stores index 0 as it starts.
        Assert.Equal(counter + 1 == 2 ? 0 : counter + 1, Prefs.GetInt("LevelCounter"));
        Assert.Empty(run.Problems);
    }
}
