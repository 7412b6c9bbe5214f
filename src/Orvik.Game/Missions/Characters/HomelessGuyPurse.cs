using Orvik.Game.Persistence;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions.Characters;

/// <summary>
/// The beggar's money: a gift costs the player <see cref="giftAmount"/> (only when the purse holds it) and one
/// robbery pays <see cref="lootAmount"/>; he has nothing more to take until he is back on his feet.
/// </summary>
public class HomelessGuyPurse : Behaviour
{
    public PlayerMoney? money;
    public int giftAmount = 50;
    public int lootAmount = 120;

    /// <summary>He still has the money a hit would take.</summary>
    public bool HasLoot { get; private set; } = true;

    /// <summary>Binds the purse to the beggar's events, as the level wires them.</summary>
    public void Bind(HomelessGuyController guy)
    {
        guy.onMissionReset.AddListener(() => HasLoot = true);
        guy.onGiveMoney.AddListener(() => Give());
        // A hit knocks his money loose: the walker picks it up.
        guy.onHit.AddListener(guy.OnGetMoney);
        guy.onGetMoney.AddListener(Take);
    }

    /// <summary>True when the gift was paid.</summary>
    public bool Give()
    {
        if (money == null) return false;
        if (money.GetMoney(giftAmount)) return true;
        Log.Info(Name + " : the purse holds less than " + giftAmount + "; nothing given.");
        return false;
    }

    public void Take()
    {
        if (money == null || !HasLoot) return;
        HasLoot = false;
        money.AddMoney(lootAmount);
    }
}
