/*
 * Switches a garage screen's buttons, labels and dialogs on and off and writes its texts; the
 * decisions and amounts come from the caller, such as GarageController2. References left null are
 * skipped. CarLocked, CarSelected and DisabledAll set some of the same objects, so the last call
 * decides what is seen.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>Display operations of a garage screen: the car's lock and price, part prices, dialogs and the purse.</summary>
public class GarageGUIController : Behaviour
{
    public SceneObject? selectBtn;
    public SceneObject? selectLbl;
    public SceneObject? priceLbl;
    public SceneObject? buyBtn;
    public SceneObject? lockIcon;
    public SceneObject? dialogBuying;
    public SceneObject? dialogBuyingPart;
    public SceneObject? dialogNoMoney;
    public SceneObject? dialogFreeCoins;
    public SceneObject? dialogShowVideo;
    public SceneObject? dialogTimeRemain;
    public SceneObject? dialogNoConnection;
    public SceneObject? dialogNoVideo;
    public SceneObject? partPriceLbl;
    public SceneObject? partBuyBtn;
    public SceneObject? partInstalledLbl;
    public Text? message;
    public Text? moneyTxt;
    public string prefacePrice = "price : ";

    /// <summary>
    /// Hides the selected label in both cases, so for a car already chosen CarSelected(true) has to
    /// come after this call.
    /// </summary>
    public void CarLocked(bool locked)
    {
        selectBtn?.SetActive(!locked);
        selectLbl?.SetActive(false);
        priceLbl?.SetActive(locked);
        buyBtn?.SetActive(locked);
        lockIcon?.SetActive(locked);
    }

    /// <summary>
    /// Swaps the select button and its label only. Passing false brings the button back even if
    /// CarLocked(true) had hidden it.
    /// </summary>
    public void CarSelected(bool selected)
    {
        selectBtn?.SetActive(!selected);
        selectLbl?.SetActive(selected);
    }

    public void DisabledAll()
    {
        selectBtn?.SetActive(false);
        selectLbl?.SetActive(false);
        priceLbl?.SetActive(false);
        buyBtn?.SetActive(false);
        lockIcon?.SetActive(false);
    }

    /// <summary>
    /// A price of 500 reads "price : 500" with the default preface. The label's visibility is left
    /// to CarLocked.
    /// </summary>
    public void SetPrice(int price) => SetLabel(priceLbl, prefacePrice + price);

    public void ShowPartPrice(string text)
    {
        SetLabel(partPriceLbl, prefacePrice + text);
        partPriceLbl?.SetActive(true);
        partBuyBtn?.SetActive(true);
        partInstalledLbl?.SetActive(false);
    }

    public void ShowInstalled()
    {
        partPriceLbl?.SetActive(false);
        partBuyBtn?.SetActive(false);
        partInstalledLbl?.SetActive(true);
    }

    public void ShowDialogNoVideo() => dialogNoVideo?.SetActive(true);

    public void ShowDialogFreeCoins() => dialogFreeCoins?.SetActive(true);

    public void ShowMessage(string text)
    {
        if (message != null) message.Value = text;
    }

    public void ShowMoney(string text)
    {
        if (moneyTxt != null) moneyTxt.Value = text;
    }

    /// <summary>Shows the purse in a colour for a second (red when something costs more than it holds).</summary>
    public void ShowMoney(string text, Color clr)
    {
        ShowMoney(text);
        // A routine needs an active, enabled behaviour; without one the text still changes, only
        // the flash is left out.
        if (moneyTxt != null && IsActiveAndEnabled) StartRoutine(Flash(moneyTxt, clr));
    }

    private static System.Collections.IEnumerator Flash(Text label, Color clr)
    {
        // The colour found at the start is what the label returns to after the second.
        var remembered = label.Color;
        label.Color = clr;
        yield return new WaitSeconds(1f);
        label.Color = remembered;
    }

    private static void SetLabel(SceneObject? obj, string text)
    {
        // Looks on the object first, then among its children, inactive ones included, so a price
        // can be written while its label is hidden.
        var label = obj?.GetComponent<Text>() ?? obj?.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = text;
    }
}
