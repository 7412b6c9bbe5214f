/*
 * Exercises the player's balance, its stored signature, the payment button and the mission
 * counters against a prefs store held in memory. Tests either drive a component and read the raw
 * store, or seed the raw store first and build a purse, so that loading is what gets checked.
 * Calling Purse a second time in a test plays the part of a restart: the new component loads what
 * the earlier one saved. The listeners that Purse attaches record into updates, changes and
 * sounds, which all purses of one test share.
 */
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Persistence;

public class MoneyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPrefsStore store = new();
    private readonly List<string> updates = new();
    private readonly List<int> changes = new();
    private int sounds;

    /// <summary>
    /// Prefs.Store is static, so it has to be replaced before a component loads from it. xUnit
    /// builds a new instance of the class for each test, which gives each one an empty store and
    /// empty recordings.
    /// </summary>
    public MoneyTests() => Prefs.Store = store;

    public void Dispose() => host.Dispose();

    private PlayerMoney Purse(bool debug = false)
    {
        var obj = new SceneObject("Main");
        // Kept inactive until the listeners are attached: activation raises the first money
        // update, and listeners added later would miss it. The fresh install test relies on seeing
        // exactly that one "0".
        obj.SetActive(false);
        var m = obj.AddComponent<PlayerMoney>(p =>
        {
            p.debug = debug;
            p.withSound = true;
            p.playSound = () => sounds++;
        });
        m.onMoneyUpdate.AddListener(updates.Add);
        m.onMoneyChanged.AddListener(changes.Add);
        obj.SetActive(true);
        return m;
    }

    /// <summary>
    /// 1500 is 0x05DC, so the low byte DC comes first and 05 second. The signature covers the
    /// decimal text rather than the bytes, minus sign included: 1500 - 2000 is signed as "-500".
    /// The second purse then shows that a negative balance survives a reload.
    /// </summary>
    [Fact]
    public void StoredFormIsBase64OfLittleEndianBytesWithADecimalSignature()
    {
        var m = Purse();
        m.AddMoney(1500);
        Assert.Equal(Convert.ToBase64String(new byte[] { 0xDC, 0x05, 0, 0 }), store.GetString("player_money"));
        Assert.Equal(Utilities.Md5Sum("1500"), store.GetString(Utilities.moneyVerifyField));
        m.AddMoney(-2000);
        Assert.Equal(Utilities.Md5Sum("-500"), store.GetString(Utilities.moneyVerifyField));
        Assert.Equal(-500, Purse().Money);
    }

    [Fact]
    public void FreshInstallReadsZeroAndTheFirstChangeWritesBoth()
    {
        var m = Purse();
        Assert.Equal(0, m.Money);
        // Loading an empty store reports zero without writing it; the balance and its signature
        // appear together on the first change.
        Assert.False(store.HasKey("player_money"));
        Assert.Equal(new[] { "0" }, updates);
        m.AddMoney(500);
        Assert.True(store.HasKey("player_money") && store.HasKey(Utilities.moneyVerifyField));
    }

    /// <summary>
    /// An older plain integer under the same key is accepted when its signature matches, then
    /// rewritten in the encoded string form. Reading it as an integer afterwards yields the default
    /// -1, which shows that the integer entry is gone.
    /// </summary>
    [Fact]
    public void LegacyIntegerIsConvertedOnce()
    {
        store.SetInt("player_money", 250);
        store.SetString(Utilities.moneyVerifyField, Utilities.Md5Sum("250"));
        var m = Purse();
        Assert.Equal(250, m.Money);
        Assert.Equal(PlayerMoney.Encode(250), store.GetString("player_money"));
        Assert.Equal(-1, store.GetInt("player_money", -1));
        Assert.Equal(new[] { "250" }, updates);
    }

    /// <summary>
    /// The signature still covers 100 while the balance now decodes to 999,999, so loading falls
    /// back to 0 and signs that 0. A balance with no signature at all, here 50, is dropped in the
    /// same way.
    /// </summary>
    [Fact]
    public void EditedBalanceWithoutItsSignatureIsLost()
    {
        Purse().AddMoney(100);
        store.SetString("player_money", PlayerMoney.Encode(999_999));
        var m = Purse();
        Assert.Equal(0, m.Money);
        Assert.Equal(Utilities.Md5Sum("0"), store.GetString(Utilities.moneyVerifyField));
        store.DeleteKey(Utilities.moneyVerifyField);
        store.SetString("player_money", PlayerMoney.Encode(50));
        Assert.Equal(0, Purse().Money);
    }

    [Fact]
    public void SpendingChecksTheBalanceAndRaisesEventsOnlyOnChange()
    {
        // 99 is refused for a price of 100 and raises nothing; one more makes 100, and spending it
        // leaves 0. Updates carry the new balance as text, changes carry the signed difference.
        // Both additions pass false to stay silent, so the single sound comes from the spending.
        // Adding 0 is no change: neither an update nor a sound follows.
        var m = Purse();
        m.AddMoney(99, false);
        updates.Clear();
        changes.Clear();
        Assert.False(m.GetMoney(100));
        Assert.Empty(updates);
        m.AddMoney(1, false);
        Assert.True(m.GetMoney(100));
        Assert.Equal(0, m.Money);
        Assert.Equal(new[] { "100", "0" }, updates);
        Assert.Equal(new[] { 1, -100 }, changes);
        Assert.Equal(1, sounds);
        m.AddMoney(0);
        Assert.Equal(2, updates.Count);
        Assert.Equal(1, sounds);
    }

    [Fact]
    public void DebugModeShowsInfAndNeverRefuses()
    {
        var m = Purse(debug: true);
        // TryToGetMoney only asks, so the million is not taken; GetMoney does subtract, which
        // brings 0 down to -10. GetAll leaves that figure alone in debug mode.
        Assert.True(m.TryToGetMoney(1_000_000));
        Assert.True(m.GetMoney(10));
        Assert.Equal(-10, m.Money);
        m.GetAll();
        Assert.Equal(-10, m.Money);
        Assert.All(updates, u => Assert.Equal("INF", u));
    }

    [Fact]
    public void BalanceSaturatesInsteadOfWrapping()
    {
        var m = Purse();
        m.AddMoney(int.MaxValue - 5);
        // The sum would pass int.MaxValue by 95 and, if it wrapped, turn into a large negative
        // balance.
        m.AddMoney(100);
        Assert.Equal(int.MaxValue, m.Money);
    }

    /// <summary>
    /// ACTUALLY takes the cost, 500 - 300 = 200, while TRY reports success and leaves all 500. A
    /// cost of 600 fails in both modes and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(PaymentButton.ActionType.ACTUALLY, 300, true, 200)]
    [InlineData(PaymentButton.ActionType.ACTUALLY, 600, false, 500)]
    [InlineData(PaymentButton.ActionType.TRY, 300, true, 500)]
    [InlineData(PaymentButton.ActionType.TRY, 600, false, 500)]
    public void PaymentButtonPaysOrTests(PaymentButton.ActionType type, int cost, bool succeeds, int left)
    {
        var m = Purse();
        m.AddMoney(500);
        var button = new SceneObject("Pay").AddComponent<PaymentButton>(b =>
        {
            b.money = m;
            b.cost = cost;
            b.actionType = type;
        });
        string result = "";
        button.success.AddListener(() => result = "success");
        button.fail.AddListener(() => result = "fail");
        button.OnClick();
        Assert.Equal(succeeds ? "success" : "fail", result);
        Assert.Equal(left, m.Money);
    }

    [Fact]
    public void StatisticsCountMissions()
    {
        using var log = new CaptureSink();
        var stats = new SceneObject("Stats").AddComponent<PlayerStatistics>();
        Assert.Same(stats, PlayerStatistics.Instance);
        stats.OnMissionComplete("freight");
        stats.OnMissionComplete("freight");
        Assert.Equal(2, store.GetInt("mission_stats_freight_completed"));
        Assert.Contains("Stats : Write stats : freight", log.Messages(LogLevel.Info));
        // Disabling the component must clear the static Instance, or later code would reach a
        // component that is switched off.
        stats.Enabled = false;
        Assert.Null(PlayerStatistics.Instance);
    }
}
