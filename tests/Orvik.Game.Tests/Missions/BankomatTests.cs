/*
 * Checks the cash machine's daily payout: entering the zone opens a panel, its button pays 500
 * into the purse, and the next payout comes due after a day of game time. Machine wires purse,
 * panel, holder and controller into a MissionWorld and logs the controller's two availability
 * events, in order, in States. The tests advance the world in ten-second frames and compare that
 * log with the purse and the stored due time.
 */
using Orvik.Game.Missions;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Missions;

public class BankomatTests
{
    /// <summary>Ten-second frames: a day of game time in under nine thousand frames.</summary>
    private const float Frame = 10f;

    private sealed class Machine
    {
        /// <summary>
        /// Purse and panel are built before the controller because its initialiser reads Holder and
        /// Money. The closing step runs a frame, so States already shows the machine's opening
        /// state when the constructor returns.
        /// </summary>
        public Machine(MissionWorld w)
        {
            World = w;
            Money = new SceneObject("Purse").AddComponent<PlayerMoney>();
            var panel = new SceneObject("Panel");
            Cost = new SceneObject("Cost", panel.Transform).AddComponent<Text>();
            Button = new SceneObject("Take", panel.Transform).AddComponent<Button>();
            Holder = panel.AddComponent<BankomatUIHolder>(h =>
            {
                h.costText = Cost;
                h.button = Button;
            });
            panel.SetActive(false);
            Atm = new SceneObject("Atm").AddComponent<BankomatController>(b =>
            {
                b.holder = Holder;
                b.money = Money;
                b.onRewardAvailable.AddListener(() => States.Add("available"));
                b.onRewardNotAvailable.AddListener(() => States.Add("waiting"));
            });
            w.Step();
        }

        public MissionWorld World { get; }
        public PlayerMoney Money { get; }
        public Text Cost { get; }
        public Button Button { get; }
        public BankomatUIHolder Holder { get; }
        public BankomatController Atm { get; }
        public List<string> States { get; } = new();

        /// <summary>Into the zone and press the panel's button, as the player does.</summary>
        public void Use()
        {
            Atm.OnEnter();
            Button.OnClick.Invoke();
        }
    }

    [Fact]
    public void ItPaysOnceADayAndWaitsTheDayInGameTime()
    {
        using var w = new MissionWorld(frameSeconds: Frame);
        w.FollowGameTime();
        var m = new Machine(w);
        Assert.Empty(m.States);

        m.Atm.OnEnter();
        Assert.True(m.Holder.SceneObject.ActiveSelf);
        Assert.Equal("500", m.Cost.Value);
        m.Button.OnClick.Invoke();
        Assert.Equal(500, m.Money.Money);
        Assert.False(m.Holder.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "BANKOMAT_USED__500" }, w.Events);
        Assert.Equal(new[] { "waiting" }, m.States);
        // The preference holds the moment the next payout is due, in ticks, not the moment of
        // payment. The range below allows three frames of 10 s, 300,000,000 ticks, on top of the
        // day.
        long stored = ExtendedPrefs.GetLong("bankomat_money_got");
        // A day from now; now is a frame or two past the start clock.
        Assert.InRange(stored - w.Now.Ticks, BankomatController.WAIT_TICKS, BankomatController.WAIT_TICKS + 3 * (long)(Frame * 10_000_000));

        // A second press the same day pays nothing.
        m.Use();
        Assert.Equal(500, m.Money.Money);
        Assert.Single(w.Events);

        // 86,340 s leave about a minute of the wait, so nothing may change yet; the next 120 s
        // carry the clock past the due time.
        w.Seconds(86_400f - 60f);
        Assert.Equal(new[] { "waiting" }, m.States);
        w.Seconds(120f);
        Assert.Equal(new[] { "waiting", "available" }, m.States);
        m.Use();
        Assert.Equal(1000, m.Money.Money);
        Assert.Equal(2, w.Events.Count);
    }

    [Theory]
    [InlineData(23.0, 3_600f)]
    [InlineData(25.0, 0f)]
    public void AfterARestartItWaitsOnlyWhatIsLeftOfTheDay(double hoursLater, float left)
    {
        // Both worlds share this store, so the due time and the purse outlive the first world's
        // disposal.
        var store = new MemoryPrefsStore();
        var start = new DateTime(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);
        using (var first = new MissionWorld(store, start, Frame))
        {
            new Machine(first).Use();
        }

        using var w = new MissionWorld(store, start.AddHours(hoursLater), Frame);
        var m = new Machine(w);
        // Even 25 hours later, with the day already over, the waiting event comes first; the
        // available one follows within three frames.
        Assert.Equal("waiting", m.States[0]);
        if (left > 0f)
        {
            w.Seconds(left - 3 * Frame);
            Assert.Equal(new[] { "waiting" }, m.States);
        }
        w.Seconds(3 * Frame);
        Assert.Equal(new[] { "waiting", "available" }, m.States);
        m.Use();
        // The purse kept the first day's 500.
        Assert.Equal(1000, m.Money.Money);
    }

    [Fact]
    public void APausedGameDelaysIt()
    {
        using var w = new MissionWorld(frameSeconds: Frame);
        var m = new Machine(w);
        m.Use();
        // At scale 0 a day's worth of frames takes nothing off the wait. The second full day, run
        // at scale 1, is what ends it.
        Time.TimeScale = 0f;
        w.Seconds(86_400f);
        Time.TimeScale = 1f;
        Assert.Equal(new[] { "waiting" }, m.States);
        w.Seconds(86_400f);
        Assert.Equal(new[] { "waiting", "available" }, m.States);
    }
}
