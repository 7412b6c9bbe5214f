/*
 * Turns a click into one call on the linked purse and reports the outcome through success or fail;
 * with no purse or an unknown action type, neither event fires.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Persistence;

/// <summary>Lets a screen button pay (or only test) a fixed price out of the purse.</summary>
public class PaymentButton : Behaviour
{
    public enum ActionType
    {
        ACTUALLY = 0,
        TRY = 1,
    }

    public PlayerMoney? money;
    public int cost = 100;
    public ActionType actionType = ActionType.ACTUALLY;
    public readonly BoundEvent success = new();
    public readonly BoundEvent fail = new();

    public void OnClick()
    {
        if (money == null) return;
        bool paid;
        switch (actionType)
        {
            case ActionType.ACTUALLY: paid = money.GetMoney(cost); break;
            // Only compares the balance with cost, so success here deducts nothing.
            case ActionType.TRY: paid = money.TryToGetMoney(cost); break;
            default: return;
        }
        (paid ? success : fail).Invoke();
    }
}
