/*
 * Checks the money and the upgrade shop of PlayerStats. World stores a balance and an income bonus
 * in Prefs before the scene starts; a test then calls the upgrade or money methods and compares
 * Prefs, labels, overlays, runner and laser. Prefs carry the progress from one scene to the next,
 * while the step sizes restart with each new PlayerStats, and one test reloads the scene to show
 * the difference.
 */
using Engine;
using Engine.Tests;

namespace Game.Tests.Interface;

[Collection("runtime")]
public sealed class PlayerStatsTests
{
    /// <summary>
    /// The store callback runs after the two values are written, so it can add further keys or
    /// overwrite them.
    /// </summary>
    private static InterfaceWorld World(int money = 0, int income = 0, RigOptions? options = null, Action? store = null) =>
        new(options, beforeStart: () =>
        {
            Prefs.SetInt("TotalMoney", money);
            Prefs.SetInt("In", income);
            store?.Invoke();
        });

    [Fact]
    public void A_fresh_install_shows_the_first_costs_at_level_1_with_the_overlays_of_what_costs_more_than_nothing()
    {
        using var w = new InterfaceWorld(new RigOptions { PowerFees = [10, 20], RangeFees = [0, 25], IncomeFees = [50] });
        var r = w.Current;

        Assert.Equal((0, 10f), (r.Runner.gunLevel, r.Laser.MaxLength));
        Assert.Equal((0, "0"), (Prefs.GetInt("TotalMoney"), r.MoneyLabel.text));
        Assert.Equal(("10", "0", "50"), (r.PowerCost.text, r.RangeCost.text, r.IncomeCost.text));
        Assert.Equal(("Level 1", "Level 1", "Level 1"), (r.PowerLevel.text, r.RangeLevel.text, r.IncomeLevel.text));
        // The balance is 0, so the prices 10 and 50 are out of reach and get their overlay. The
        // price 0 is not above the balance and gets none.
        Assert.Equal((true, false, true), (r.PowerOverlay.ActiveSelf, r.RangeOverlay.ActiveSelf, r.IncomeOverlay.ActiveSelf));
    }

    [Fact]
    public void The_income_bonus_counts_at_start_and_on_every_gain_but_the_earned_figure_counts_gains_only()
    {
        using var w = World(money: 100, income: 2, options: new RigOptions { PowerFees = [104] });
        var r = w.Current;
        // The stored 100 plus the income bonus of 2. That is below the price of 104, hence the
        // overlay.
        Assert.Equal((102, "102"), (Prefs.GetInt("TotalMoney"), r.MoneyLabel.text));
        Assert.True(r.PowerOverlay.ActiveSelf);

        r.Stats.SetTotalMoney(2);
        // 102 + 2 + the bonus of 2 = 106, while the earned figure takes the bare 2.
        Assert.Equal((106, "106", 2), (Prefs.GetInt("TotalMoney"), r.MoneyLabel.text, r.Stats.collectedMoney));
        r.Stats.SetTotalMoney(2);
        r.Stats.SetTotalMoney(5);
        // The balance goes 106 + 4 + 7 = 117 with the bonus in each step; the earned figure is 2 +
        // 2 + 5 = 9. The price of 104 is now affordable.
        Assert.Equal((117, 9), (r.Stats.totalMoney, r.Stats.collectedMoney));
        // Gains during the run leave the overlays as the start set them.
        Assert.True(r.PowerOverlay.ActiveSelf);
    }

    public enum Upgrade { Power, Range, Income }

    private static void Buy(Rig r, Upgrade u)
    {
        switch (u)
        {
            case Upgrade.Power: r.Stats.UpgradeLaserPower(); break;
            case Upgrade.Range: r.Stats.UpgradeLaserRange(); break;
            default: r.Stats.UpgradeIncome(); break;
        }
    }

    /// <summary>
    /// Power and range spend exactly what is there, 50 - 50 = 0. Income ends at 51 because the
    /// bonus it has just raised to 1 is already added: 100 - 50 + 1.
    /// </summary>
    [Theory]
    [InlineData(Upgrade.Power, 50, 0, "PowerCounter", "LP", 3)]
    [InlineData(Upgrade.Range, 50, 0, "RangeCounter", "LR", 7)]
    [InlineData(Upgrade.Income, 100, 51, "IncomeCounter", "In", 1)]
    public void A_purchase_goes_through_at_an_equal_or_higher_balance(Upgrade u, int money, int after, string counter, string bonus, int stored)
    {
        using var w = World(money: money, options: new RigOptions { PowerFees = [50, 80], RangeFees = [50, 80], IncomeFees = [50, 80] });
        var r = w.Current;

        Buy(r, u);

        Assert.Equal((after, after.ToString()), (Prefs.GetInt("TotalMoney"), r.MoneyLabel.text));
        Assert.Equal((1, stored), (Prefs.GetInt(counter), Prefs.GetInt(bonus)));
        Assert.True(r.Effect.isPlaying);
        // Spending must not show up in the earned figure of the win panel.
        Assert.Equal(0, r.Stats.collectedMoney);
        var (costLabel, levelLabel, overlay) = u switch
        {
            Upgrade.Power => (r.PowerCost, r.PowerLevel, r.PowerOverlay),
            Upgrade.Range => (r.RangeCost, r.RangeLevel, r.RangeOverlay),
            _ => (r.IncomeCost, r.IncomeLevel, r.IncomeOverlay),
        };
        // The label has moved on to the second row, 80, which is above what is left in each case,
        // so the overlay is on.
        Assert.Equal(("80", "Level 2", true), (costLabel.text, levelLabel.text, overlay.ActiveSelf));
        Assert.Equal(u == Upgrade.Power ? 3 : 0, r.Runner.gunLevel);
        // The stored 7 lengthens the beam by 7 * 0.05 = 0.35.
        Assert.Equal(u == Upgrade.Range ? 10.35f : 10f, r.Laser.MaxLength, 4);
    }

    [Theory]
    [InlineData(Upgrade.Power)]
    [InlineData(Upgrade.Range)]
    [InlineData(Upgrade.Income)]
    public void A_purchase_above_the_balance_changes_nothing(Upgrade u)
    {
        // 49 is one short of the price, the closest balance that must be refused.
        using var w = World(money: 49, options: new RigOptions { PowerFees = [50], RangeFees = [50], IncomeFees = [50] });
        var r = w.Current;

        Buy(r, u);

        Assert.Equal((49, 0), (Prefs.GetInt("TotalMoney"), r.Stats.incomeMultiplier));
        // Neither the purchase counters nor the stored bonuses may move when a sale is refused.
        Assert.All(new[] { "PowerCounter", "RangeCounter", "IncomeCounter", "LP", "LR", "In" }, k => Assert.Equal(0, Prefs.GetInt(k)));
        Assert.Equal((0, 10f), (r.Runner.gunLevel, r.Laser.MaxLength));
        Assert.False(r.Effect.isPlaying);
    }

    [Fact]
    public void Power_steps_grow_within_a_visit_and_the_next_start_applies_their_sum_at_once()
    {
        using var w = World(money: 1000, store: () => Prefs.SetInt("LP", 4));
        var r = w.Current;
        Assert.Equal(4, r.Runner.gunLevel);

        r.Stats.UpgradeLaserPower();
        Assert.Equal(4 + 3, r.Runner.gunLevel);
        r.Stats.UpgradeLaserPower();
        // The steps within one visit are 3 and then 6, on top of the stored 4, which makes 13.
        Assert.Equal(4 + 3 + 6, r.Runner.gunLevel);
        Assert.Equal((4 + 9, 2), (Prefs.GetInt("LP"), Prefs.GetInt("PowerCounter")));
        // The first two rows cost 10 + 20, leaving 970, and the third row's 30 is the next price.
        Assert.Equal((970, "30", "Level 3"), (Prefs.GetInt("TotalMoney"), r.PowerCost.text, r.PowerLevel.text));

        r.RestartButton.onClick.Invoke();
        w.Harness.Tick();
        // The reload made new objects, so they are read through Current. The stored 13 is applied
        // in one go, and laserPower is back at 0.
        Assert.Equal((13, 0), (w.Current.Runner.gunLevel, w.Current.Stats.laserPower));
        w.Current.Stats.UpgradeLaserPower();
        // With the step size back at its start, the purchase adds 3 again and not 9: 13 + 3 = 16.
        Assert.Equal(16, w.Current.Runner.gunLevel);
    }

    [Fact]
    public void Range_steps_grow_within_a_visit()
    {
        using var w = World(money: 1000);
        var r = w.Current;

        r.Stats.UpgradeLaserRange();
        Assert.Equal(10f + 7 * 0.05f, r.Laser.MaxLength, 4);
        r.Stats.UpgradeLaserRange();
        // The steps are 7 and then 14, so 21 in total, and 21 * 0.05 = 1.05 makes the length
        // 11.05.
        Assert.Equal(10f + 21 * 0.05f, r.Laser.MaxLength, 4);
        Assert.Equal((21, 2, 1000 - 15 - 25), (Prefs.GetInt("LR"), Prefs.GetInt("RangeCounter"), Prefs.GetInt("TotalMoney")));
    }

    [Fact]
    public void Past_the_end_of_a_table_its_last_row_holds_and_an_empty_table_sells_nothing()
    {
        using var w = World(money: 500, options: new RigOptions { PowerFees = [10, 40], IncomeFees = [] },
            store: () => Prefs.SetInt("PowerCounter", 5));
        var r = w.Current;
        // An empty table is reported as an error that names it, and the scene still starts.
        Assert.Contains(w.Harness.Log, e => e.Level == LogLevel.Error && e.Message.Contains("incomeFees"));

        r.Stats.UpgradeLaserPower();
        r.Stats.UpgradeIncome();

        // Five purchases are past the two rows, so the last price, 40, applies: 500 - 40 = 460 and
        // the counter goes to 6. The income call changes nothing.
        Assert.Equal((460, 6, 0), (Prefs.GetInt("TotalMoney"), Prefs.GetInt("PowerCounter"), Prefs.GetInt("IncomeCounter")));
        Assert.Equal("40", r.PowerCost.text);
        Assert.True(r.IncomeOverlay.ActiveSelf);
    }
}
