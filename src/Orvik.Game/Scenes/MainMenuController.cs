using Orvik.Game.Persistence;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>
/// The main menu. When created it brings the profile's per-car arrays in line with the car templates;
/// its buttons load the levels through the preloader, open the store and social pages, and quit.
/// </summary>
public class MainMenuController : Behaviour
{
    /// <summary>The ads manager, once one exists; null in builds without ads.</summary>
    public static IMenuAds? Ads
    {
        get => GameContext.Find?.MenuAds;
        set => GameContext.Current.MenuAds = value;
    }

    public int playLevel = (int)OrvikScene.LEVEL_1;
    public int freeRideLevel = (int)OrvikScene.LEVEL_1;
    public int garageLevel = 4;
    public string vkLink = "";
    public string fbLink = "";
    public SceneObject? btnTryOurGames;
    public SceneObject? moreGamesPanel;

    /// <summary>The exit confirmation; the menu's exit button shows it.</summary>
    public SceneObject? exitDialog;

    protected override void OnCreate()
    {
        var ads = Ads;
        if (ads != null) btnTryOurGames?.SetActive(ads.IsFirstMarket);
        PlayerInfo.NormalizeProfile(OrvikResources.Cars.GetAll().Length);
    }

    public void OnBtnPlay() => Open(playLevel);

    public void OnBtnFreeRide() => Open(freeRideLevel);

    public void OnBtnGarage() => Open(garageLevel);

    private void Open(int sceneIndex)
    {
        if (SceneManager.Catalog.Get(sceneIndex) == null)
        {
            // The preloader would wait for it forever.
            Log.Warning(Name + " : scene " + sceneIndex + " is not in this build.");
            return;
        }
        SceneLoader.LoadScene(sceneIndex, usePreloader: true, async: true);
    }

    public void OnBtnMore() => ShowMoreGames();

    public void OnBtnExitTryOurGames() => ShowMoreGames();

    private void ShowMoreGames()
    {
        var ads = Ads;
        if (ads != null)
        {
            ads.ShowMoreGames();
            return;
        }
        if (moreGamesPanel != null) moreGamesPanel.SetActive(true);
        else Log.Info(Name + " : no ads manager to show more games.");
    }

    public void OnBtnRate()
    {
        string url = Ads?.AppMarketURL ?? "";
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning(Name + " : no store page configured.");
            return;
        }
        AppControl.OpenUrl(url);
    }

    /// <summary>Asks before quitting when the menu has an exit dialog.</summary>
    public void OnBtnExitAsk()
    {
        if (exitDialog != null) exitDialog.SetActive(true);
        else OnBtnExit();
    }

    public void OnBtnExitCancel() => exitDialog?.SetActive(false);

    public void OnBtnExit() => AppControl.Quit();

    public void OnBtnExitOk() => AppControl.Quit();

    public void OnBtnVk() => OpenSocial(vkLink);

    public void OnBtnFb() => OpenSocial(fbLink);

    private static void OpenSocial(string link)
    {
        if (string.IsNullOrEmpty(link))
        {
            Log.Warning("Social Group Link not defined");
            return;
        }
        AppControl.OpenUrl(link);
    }
}
