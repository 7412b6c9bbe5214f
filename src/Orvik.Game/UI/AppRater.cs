using Orvik.Game.Scenes;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>
/// The rate-the-game dialog: few stars offer to write to us, more offer the store page.
/// </summary>
public class AppRater : Behaviour
{
    /// <summary>The dialog of the current world, while one is enabled.</summary>
    public sealed class Slot : WorldSystem
    {
        public Slot(World world) : base(world) { }

        public AppRater? Current { get; set; }
    }

    public static AppRater? Instance => World.Current?.GetSystem<Slot>().Current;

    public GUIGroup? mainUI;
    public int rateTreshold = 2;
    public SceneObject? emailButton;
    public SceneObject? rateButton;
    public string email = "support@orvik.game";
    public string productName = "Orvik";

    protected override void OnEnable() => World.GetSystem<Slot>().Current = this;

    protected override void OnDisable()
    {
        var slot = World.GetSystem<Slot>();
        if (slot.Current == this) slot.Current = null;
    }

    public void OnRatingChanged(int rating)
    {
        emailButton?.SetActive(rating >= 1 && rating <= rateTreshold);
        rateButton?.SetActive(rating > rateTreshold);
    }

    public void OpenMarketPage()
    {
        var ads = MainMenuController.Ads;
        if (ads == null) return;
        AppControl.OpenUrl(ads.AppMarketURL);
    }

    /// <summary>The subject is escaped: an address with spaces would be refused by the opener.</summary>
    public void SendEmail() => AppControl.OpenUrl(MailAddress());

    public string MailAddress() => string.Format("mailto:{0}?subject={1}", email,
        Uri.EscapeDataString(string.Format("{0} v{1}", productName, Build.Version)));

    public void Show() => mainUI?.Show();

    public void Hide() => mainUI?.Hide();
}
