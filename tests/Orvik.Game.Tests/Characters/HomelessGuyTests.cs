/*
 * Checks what meeting the beggar does to the player's money, by gift and by blow. The nested Alley
 * builds a purse with a given balance, a walker with a given weapon, and the beggar with his
 * HomelessGuyPurse bound to him. Tests call OnPlayerEnter first, since giving and hitting are
 * tried within his reach, and then compare the balance and the recorded events.
 */
using Orvik.Game.Controls;
using Orvik.Game.Missions.Characters;
using Orvik.Game.Persistence;
using Orvik.Game.Tests.Missions;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Characters;

public class HomelessGuyTests
{
    private sealed class Alley
    {
        public Alley(MissionWorld w, int purse, int weapon)
        {
            Money = new SceneObject("Purse").AddComponent<PlayerMoney>();
            w.Step();
            Money.AddMoney(purse);
            Walker = new SceneObject("Walker").AddComponent<FPSController>();
            HitButton = new SceneObject("Hit");
            var obj = new SceneObject("Beggar");
            Guy = obj.AddComponent<HomelessGuyController>(h =>
            {
                h.hitButton = HitButton;
                h.resetTime = 30f;
                h.playerSource = () => Walker;
            });
            Purse = obj.AddComponent<HomelessGuyPurse>(p => p.money = Money);
            Purse.Bind(Guy);
            // The walker is built without a CharacterMotor, so this warning is expected when the
            // world steps.
            w.Log.Expect(LogLevel.Warning, "no character motor");
            w.Step();
            Walker.SelectWeapon(weapon);
        }

        public PlayerMoney Money { get; }
        public FPSController Walker { get; }
        public SceneObject HitButton { get; }
        public HomelessGuyController Guy { get; }
        public HomelessGuyPurse Purse { get; }

        /// <summary>
        /// Raises the melee event directly, with no input or swing animation behind it.
        /// </summary>
        public void Hit() => Walker.ShareFPSEvent(FPSController.FPSEvent.HIT_MELLE);
    }

    /// <summary>
    /// The gift is 50. A purse of exactly 50 is emptied, while one of 30 keeps all of it: there is
    /// no partial gift.
    /// </summary>
    [Theory]
    [InlineData(200, 150)]
    [InlineData(50, 0)]
    [InlineData(30, 30)]
    public void GivingCostsTheGiftWhenThePurseHoldsIt(int before, int after)
    {
        using var w = new MissionWorld();
        var a = new Alley(w, before, FPSController.WEAPON_NONE);
        a.Guy.OnPlayerEnter();
        Assert.False(a.HitButton.ActiveSelf);
        a.Guy.OnGiveMoney();
        Assert.Equal(after, a.Money.Money);
        // The event is expected even in the row where the purse was too small to pay.
        Assert.Equal(new[] { HomelessGuyController.HELP_EVENT }, w.Events);
    }

    [Fact]
    public void AnArmedWalkerHitsHimAndTakesHisMoneyOnceUntilHeComesRound()
    {
        using var w = new MissionWorld();
        var a = new Alley(w, 10, weapon: 1);
        a.Guy.OnPlayerEnter();
        Assert.True(a.HitButton.ActiveSelf);

        a.Hit();
        Assert.Equal(10 + a.Purse.lootAmount, a.Money.Money);
        Assert.False(a.HitButton.ActiveSelf);
        Assert.Equal(new[] { HomelessGuyController.GANGED_EVENT }, w.Events);

        // Nothing left on him until he is back on his feet.
        a.Hit();
        Assert.Equal(10 + a.Purse.lootAmount, a.Money.Money);
        // One second past the resetTime of 30 set in Alley. He can then be hit again without a new
        // OnPlayerEnter, as the walker never left.
        w.Seconds(31f);
        Assert.True(a.Purse.HasLoot);
        a.Hit();
        Assert.Equal(10 + 2 * a.Purse.lootAmount, a.Money.Money);

        // Away from him a swing hits nobody.
        a.Guy.OnPlayerExit();
        // Waiting out the reset again gives him time to recover, so an unchanged balance comes
        // from the walker being away and not from his empty pockets.
        w.Seconds(31f);
        a.Hit();
        Assert.Equal(10 + 2 * a.Purse.lootAmount, a.Money.Money);
    }
}
