/*
 * Checks how DesktopHost.ChooseFirstScene picks a scene by name, by index or by default, and what
 * message it gives when a request matches nothing. Two tests use catalogues made here; the last
 * fills a World through GameContent.Register and takes its request from parsed options.
 */
using Orvik.Game.Content;
using Orvik.Platform.Engine;

namespace Orvik.Desktop.Tests;

/// <summary>Which scene the desktop game starts in, decided before a window is opened.</summary>
public class FirstSceneTests
{
    private static SceneCatalog Catalog(params (int Index, string Name)[] scenes)
    {
        var catalog = new SceneCatalog();
        foreach (var (index, name) in scenes) catalog.Add(new SceneDefinition(index, name, () => { }));
        return catalog;
    }

    /// <summary>
    /// A number is matched against the scene's index, not its position: "3" finds Level_1, while
    /// "2" fails although there are three scenes. Names are case-sensitive, so "menu" fails.
    /// </summary>
    [Theory]
    [InlineData(null, "Init", null)]
    [InlineData("Menu", "Menu", null)]
    [InlineData("3", "Level_1", null)]
    [InlineData("Nowhere", null, "no scene named Nowhere; scenes: Init (0), Menu (1), Level_1 (3)")]
    [InlineData("menu", null, "no scene named menu; scenes: Init (0), Menu (1), Level_1 (3)")]
    [InlineData("2", null, "no scene with index 2; scenes: Init (0), Menu (1), Level_1 (3)")]
    public void TheRequestedSceneOrTheFirstIsChosenAndAMissingOneIsNamedWithTheChoices(string? requested, string? chosen, string? error)
    {
        // Added out of order on purpose: Init as the default and the sorted list in the message
        // then show that index decides, not insertion.
        var catalog = Catalog((3, "Level_1"), (0, "Init"), (1, "Menu"));
        var scene = DesktopHost.ChooseFirstScene(catalog, requested, out var message);
        Assert.Equal(chosen, scene?.Name);
        Assert.Equal(error, message);
    }

    [Fact]
    public void AnEmptyCatalogueStartsNothingWithoutAnErrorButAnyRequestFails()
    {
        // With no request and no scenes, both the scene and the message are null, so a caller must
        // not take a null scene alone as an error.
        Assert.Null(DesktopHost.ChooseFirstScene(new SceneCatalog(), null, out var none));
        Assert.Null(none);
        Assert.Null(DesktopHost.ChooseFirstScene(new SceneCatalog(), "Menu", out var error));
        Assert.Equal("no scene named Menu; scenes: none", error);
    }

    [Fact]
    public void TheGamesOwnCatalogueIsCheckedAsTheCommandLineGivesIt()
    {
        using var world = new World();
        GameContent.Register(world);
        var options = DesktopOptions.Parse(new[] { "--scene", "Karsby", "--frames", "10" }, out _)!;

        Assert.Null(DesktopHost.ChooseFirstScene(world.Scenes, options.Scene, out var error));
        Assert.Equal("no scene named Karsby; scenes: Init (0), Menu (1), Level_1 (2), Preloader (3), Garage (4)", error);
        Assert.Equal("Level_1", DesktopHost.ChooseFirstScene(world.Scenes, "Level_1", out _)!.Name);
    }
}
