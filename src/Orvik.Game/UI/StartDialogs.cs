using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>
/// The dialogs the city level opens by itself, one at a time: the steering chooser on the very first launch
/// (a second after the level starts), then the daily gift, which waits while the chooser is due or open.
/// </summary>
public sealed class StartDialogs : Behaviour
{
    /// <summary>Set once the chooser was answered; from then on only the settings change the steering.</summary>
    public const string CHOOSER_SEEN_PREF = "ControlChooserSeen";

    public SceneObject? chooser;
    public SceneObject? gift;
    public float chooserDelay = 1f;

    private bool decided;
    private bool pending;
    private bool giftWaiting;

    /// <summary>True from the start of a first launch until the chooser is answered.</summary>
    public bool ChooserPending
    {
        get
        {
            Decide();
            return pending;
        }
    }

    /// <summary>A gift was offered and waits for the chooser.</summary>
    public bool GiftWaiting => giftWaiting;

    protected override void OnStart()
    {
        if (ChooserPending) StartRoutine(ShowChooser());
    }

    private IEnumerator ShowChooser()
    {
        yield return new WaitSeconds(chooserDelay);
        if (pending && chooser != null && !chooser.IsDestroyed) chooser.SetActive(true);
    }

    public void OfferGift()
    {
        if (ChooserPending) giftWaiting = true;
        else ShowGift();
    }

    /// <summary>The chooser was answered: it is not asked again, and a waiting gift comes now.</summary>
    public void ChooserClosed()
    {
        Decide();
        if (pending)
        {
            pending = false;
            try { Platform.Storage.Prefs.SetInt(CHOOSER_SEEN_PREF, 1); }
            catch (Exception e) { Log.Error(Name + " : " + CHOOSER_SEEN_PREF + " was not stored: " + e.Message); }
        }
        if (!giftWaiting) return;
        giftWaiting = false;
        ShowGift();
    }

    private void ShowGift()
    {
        if (gift != null && !gift.IsDestroyed) gift.SetActive(true);
    }

    private void Decide()
    {
        if (decided) return;
        decided = true;
        pending = chooser != null && Platform.Storage.Prefs.GetInt(CHOOSER_SEEN_PREF, 0) == 0;
    }
}
