/*
 * Checks how a player card is emptied, once with all its parts set and once with only a few. Clear
 * switches between main panel and placeholder and resets the labels, and the tests show that this
 * switch depends on a placeholder being there.
 */
using Orvik.Game.Online;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Online;

public class PlayerInfoHolderTests : IDisposable
{
    /// <summary>
    /// Created before each test body runs, as scene objects need a current world.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Text Label(string value)
    {
        var text = new SceneObject("Label").AddComponent<Text>();
        text.Value = value;
        return text;
    }

    [Fact]
    public void ClearShowsThePlaceholderAndResetsEveryPartThatIsSet()
    {
        var card = new SceneObject("Card").AddComponent<PlayerInfoHolder>();
        card.mainPanel = new SceneObject("Main");
        card.placeholderObject = new SceneObject("Placeholder");
        // Hidden first, so that the check below can tell that Clear turned it on.
        card.placeholderObject.SetActive(false);
        card.readyObject = new SceneObject("Ready");
        card.CarIcon = new SceneObject("Icon").AddComponent<Image>();
        card.CarIcon.Sprite = new Sprite("Car", SpriteShape.Rectangle);
        // Every label starts with a value other than its reset text, so one that Clear missed
        // would show.
        card.NameText = Label("Ace");
        card.levelText = Label("12");
        card.wins = Label("3");
        card.looses = Label("1");
        card.winLooseRate = Label("0.75");

        card.Clear();

        Assert.True(card.placeholderObject.ActiveSelf);
        Assert.False(card.mainPanel.ActiveSelf);
        Assert.False(card.readyObject.ActiveSelf);
        Assert.Null(card.CarIcon.Sprite);
        Assert.Equal(new[] { "", "0", "0", "0", "0.0" },
            new[] { card.NameText, card.levelText, card.wins, card.looses, card.winLooseRate }.Select(t => t.Value));
    }

    [Fact]
    public void ClearWithoutAPlaceholderKeepsTheMainPanelAndSkipsMissingParts()
    {
        var card = new SceneObject("Card").AddComponent<PlayerInfoHolder>();
        card.mainPanel = new SceneObject("Main");
        card.wins = Label("3");

        card.Clear();

        // With no placeholder to take its place, hiding the panel would leave the card blank.
        Assert.True(card.mainPanel.ActiveSelf);
        Assert.Equal("0", card.wins.Value);
    }
}
