using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Runner;

namespace Game.Interface;

/// <summary>
/// The money balance and the upgrade shop. The balance lives in the store under "TotalMoney"; every change adds the
/// income bonus. Laser power and range are sold in steps that grow within one visit of the game scene.
/// </summary>
public sealed class PlayerStats : Behaviour
{
    public const int PowerStep = 3;
    public const int RangeStep = 7;

    public static PlayerStats? instance;

    public int totalMoney;
    public int laserPower;
    public int laserRange;
    public int incomeMultiplier;
    public int LPMoney;
    public int LRMoney;
    public int IncomeMoney;
    public TextBase? powerText;
    public TextBase? rangeText;
    public TextBase? IncomeText;
    public TextBase? powerLevelText;
    public TextBase? rangeLevelText;
    public TextBase? IncomeLevelText;
    public TextBase? totalMoneyText;
    public CharacterMovement? character;
    public List<LaserPowerFees> powerFees = new();
    public List<LaserRangeFees> rangeFees = new();
    public List<IncomeFees> incomeFees = new();
    public GameObject? lpImageObj;
    public GameObject? lrImageObj;
    public GameObject? InImageObj;
    public ParticleSystem? upgradeParticle;
    public int powerCounter;
    public int rangeCounter;
    public int incomeCounter;
    public int collectedMoney;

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
        // A second shop is on its way out (see Awake) and must not touch the runner or the balance.
        if (instance != this)
            return;
        SetValuesOnStart();
        SetCounters();
    }

    public void SetValuesOnStart()
    {
        var runner = Runner();
        runner.ChageLasePower(Prefs.GetInt("LP"));
        runner.ChangeLaserRange(Prefs.GetInt("LR"));
        incomeMultiplier = Prefs.GetInt("In");
        SetTotalMoney(0);
    }

    /// <summary>Adds <paramref name="moneyCount"/> and the income bonus to the stored balance; gains count as earned.</summary>
    public void SetTotalMoney(int moneyCount)
    {
        totalMoney = Prefs.GetInt("TotalMoney") + moneyCount + incomeMultiplier;
        Prefs.SetInt("TotalMoney", totalMoney);
        Label(totalMoneyText, nameof(totalMoneyText)).text = Plain(totalMoney);
        if (moneyCount > 0)
            collectedMoney += moneyCount;
    }

    public void SetCounters()
    {
        powerCounter = Prefs.GetInt("PowerCounter");
        rangeCounter = Prefs.GetInt("RangeCounter");
        incomeCounter = Prefs.GetInt("IncomeCounter");
        SetTexts();
        CheckButtonsActivate();
    }

    public void SetTexts()
    {
        Label(totalMoneyText, nameof(totalMoneyText)).text = Plain(totalMoney);
        LPMoney = Fee(powerFees, powerCounter, nameof(powerFees), static r => r.laserPowerFee);
        LRMoney = Fee(rangeFees, rangeCounter, nameof(rangeFees), static r => r.laserRangeFee);
        IncomeMoney = Fee(incomeFees, incomeCounter, nameof(incomeFees), static r => r.incomeFee);
        Label(powerText, nameof(powerText)).text = Plain(LPMoney);
        Label(rangeText, nameof(rangeText)).text = Plain(LRMoney);
        Label(IncomeText, nameof(IncomeText)).text = Plain(IncomeMoney);
        Label(powerLevelText, nameof(powerLevelText)).text = LevelLabel(powerCounter);
        Label(rangeLevelText, nameof(rangeLevelText)).text = LevelLabel(rangeCounter);
        Label(IncomeLevelText, nameof(IncomeLevelText)).text = LevelLabel(incomeCounter);
    }

    /// <summary>Shows the can't-afford overlay of each upgrade whose next cost is above the balance.</summary>
    public void CheckButtonsActivate()
    {
        Overlay(lpImageObj, nameof(lpImageObj)).SetActive(LPMoney > totalMoney);
        Overlay(lrImageObj, nameof(lrImageObj)).SetActive(LRMoney > totalMoney);
        Overlay(InImageObj, nameof(InImageObj)).SetActive(IncomeMoney > totalMoney);
    }

    public void UpgradeLaserPower()
    {
        if (LPMoney > totalMoney)
            return;
        laserPower += PowerStep;
        SetTotalMoney(-LPMoney);
        Runner().ChageLasePower(laserPower);
        Prefs.SetInt("PowerCounter", powerCounter + 1);
        Prefs.SetInt("LP", Prefs.GetInt("LP") + laserPower);
        SetCounters();
        PlayEffect();
    }

    public void UpgradeLaserRange()
    {
        if (LRMoney > totalMoney)
            return;
        laserRange += RangeStep;
        SetTotalMoney(-LRMoney);
        Runner().ChangeLaserRange(laserRange);
        Prefs.SetInt("RangeCounter", rangeCounter + 1);
        Prefs.SetInt("LR", Prefs.GetInt("LR") + laserRange);
        SetCounters();
        PlayEffect();
    }

    public void UpgradeIncome()
    {
        if (IncomeMoney > totalMoney)
            return;
        incomeMultiplier += 1;
        SetTotalMoney(-IncomeMoney);
        Prefs.SetInt("IncomeCounter", incomeCounter + 1);
        Prefs.SetInt("In", incomeMultiplier);
        SetCounters();
        PlayEffect();
    }

    private void PlayEffect()
    {
        if (upgradeParticle == null)
            throw Missing(nameof(upgradeParticle));
        upgradeParticle.Play();
    }

    /// <summary>
    /// The cost after <paramref name="count"/> purchases. Past the end of a table its last row holds, so a long-time
    /// player keeps a working shop; an empty table is an error in the scene data and sells nothing.
    /// </summary>
    private int Fee<T>(List<T>? table, int count, string tableName, Func<T, int> fee) where T : class
    {
        if (table is null || table.Count == 0)
        {
            Debug.LogError($"PlayerStats on '{Name}': the cost table {tableName} has no rows; that upgrade cannot be bought.", this);
            return int.MaxValue;
        }
        var index = Math.Clamp(count, 0, table.Count - 1);
        return table[index] is { } row
            ? fee(row)
            : throw new InvalidOperationException($"PlayerStats on '{Name}': row {index} of {tableName} is empty.");
    }

    private CharacterMovement Runner() => character != null ? character : throw Missing(nameof(character));

    private TextBase Label(TextBase? label, string field) => label != null ? label : throw Missing(field);

    private GameObject Overlay(GameObject? overlay, string field) => overlay != null ? overlay : throw Missing(field);

    private InvalidOperationException Missing(string field) =>
        new($"PlayerStats on '{Name}': {field} is not set in the scene data.");

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string LevelLabel(int counter) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}", counter + 1);
}
