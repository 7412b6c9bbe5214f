/*
 * Checks small message widgets in a bare scene, without a level. Each test builds the objects by
 * hand, sets the references a widget needs while adding it, and steps the host so the widget can
 * start before it is used. After that the tests call the widget or let time pass, and read back
 * texts, colours, sprites and which objects are active.
 */
using Orvik.Game.UI;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.UI;

/// <summary>Money popups, the star bar with the rate dialog, the slideshow and the floating texts.</summary>
public sealed class MessagesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets a fresh host,
    /// which Dispose then closes.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(250, "+250", true)]
    [InlineData(-40, "-40", false)]
    public void MoneyPopupsShowTheSignedChangeInItsColour(int change, string shown, bool gain)
    {
        var obj = new SceneObject("Popup");
        var label = obj.AddComponent<Text>();
        var popup = obj.AddComponent<MoneyPopupHolder>(p => p.text = label);
        host.Step();
        popup.ShowPopup(change);
        Assert.Equal(shown, popup.text!.Value);
        Assert.Equal(gain ? popup.positiveColor : popup.negativeColor, popup.text.Color);
        // A change of zero is ignored: the previous text stays and the popup is not hidden.
        popup.ShowPopup(0);
        Assert.Equal(shown, popup.text.Value);
        Assert.True(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheThirdStarRates3AndOffersTheStorePage()
    {
        var dialog = new SceneObject("Rater");
        var email = new SceneObject("Email", dialog.Transform);
        var rate = new SceneObject("Rate", dialog.Transform);
        var rater = dialog.AddComponent<AppRater>(a =>
        {
            a.emailButton = email;
            a.rateButton = rate;
        });
        var bar = new SceneObject("Stars", dialog.Transform);
        // Nothing hands these toggles to the rating bar. They are made as children of its object,
        // and before it is added, so that it can find them itself.
        for (int i = 0; i < 5; i++) new SceneObject("Star" + i, bar.Transform).AddComponent<Toggle>();
        var ratings = new List<int>();
        var stars = bar.AddComponent<RatingBar>();
        stars.onRatingChanged.AddListener(ratings.Add);
        // The list records what is reported, while the rater switches its two buttons on the same
        // event.
        stars.onRatingChanged.AddListener(rater.OnRatingChanged);
        host.Step();
        Assert.Same(rater, AppRater.Instance);

        // Index 2 is the third star. Switching it on must also light the two before it, and the
        // rating is the index plus one.
        stars.toggles[2].IsOn = true;
        Assert.Equal(3, ratings[^1]);
        Assert.Equal(new[] { true, true, true, false, false }, stars.toggles.Select(t => t.IsOn));
        Assert.True(rate.ActiveSelf);
        Assert.False(email.ActiveSelf);

        stars.toggles[0].IsOn = false; // a tap on the first star again
        // The star was lit and is switched off, yet the rating becomes 1, not 0. A low rating also
        // swaps the offer from the store page to the email.
        Assert.Equal(1, ratings[^1]);
        Assert.True(email.ActiveSelf);
        Assert.False(rate.ActiveSelf);
        // Clearing raises the event with 0, and that value makes the rater hide both buttons.
        stars.CleanRating();
        Assert.Equal(0, ratings[^1]);
        Assert.False(email.ActiveSelf || rate.ActiveSelf);

        // The support address must pass the opener's checks: no spaces in it.
        Assert.True(AppControl.IsAllowedUrl(rater.MailAddress()), rater.MailAddress());
        // The space in the subject has to arrive as %20.
        Assert.StartsWith("mailto:support@orvik.game?subject=Orvik%20v", rater.MailAddress());
    }

    [Fact]
    public void TheSlideshowReportsItsEndAndKeepsTheLastPicture()
    {
        var sprites = new[] { new Sprite("A", SpriteShape.Circle), new Sprite("B", SpriteShape.Circle) };
        var slides = new SceneObject("Slides");
        var picture = slides.AddComponent<Image>();
        var list = slides.AddComponent<ImageList>(l =>
        {
            l.image = picture;
            l.spriteList = sprites;
        });
        int ends = 0;
        list.onEnd.AddListener(() => ends++);
        host.Step();
        Assert.Same(sprites[0], list.image!.Sprite);
        list.Next();
        Assert.Same(sprites[1], list.image.Sprite);
        // Already on the last picture, so this call raises onEnd in place of wrapping round to the
        // first.
        list.Next();
        Assert.Equal(1, ends);
        Assert.Same(sprites[1], list.image.Sprite);
    }

    [Fact]
    public void FloatingTextsRiseFadeAndGo()
    {
        var canvas = UIFactory.CreateCanvas();
        var text = UIFactory.CreateText(canvas.Transform, "Msg", "Saved");
        var floating = text.SceneObject.AddComponent<FloatingMessages>();
        host.Step(31);
        Assert.True(text.RectTransform.AnchoredPosition.Y > 40f);
        // About half of the opacity is gone at this point, and the text is destroyed once the
        // remaining time has run out.
        Assert.InRange(text.Color.A, 0.4f, 0.6f);
        host.StepSeconds(1.6f);
        Assert.True(floating.IsDestroyed);

        // The growing kind fades at half the rate, in its own colour.
        var big = UIFactory.CreateText(canvas.Transform, "Big", "Level up");
        var expanding = big.SceneObject.AddComponent<ExpandingMessages>(e =>
        {
            e.color = Color.Red;
            e.speed = 2f;
        });
        host.Step(31);
        Assert.InRange(big.Transform.LocalScale.X, 1.9f, 2.1f);
        // The plain text lost about 0.5 in the same number of steps. Half of that is 0.25, which
        // leaves 0.75.
        Assert.InRange(big.Color.A, 0.7f, 0.8f);
        // Fading may change only the alpha; the red and green parts must still be those of the
        // configured colour.
        Assert.Equal(1f, big.Color.R);
        Assert.Equal(0f, big.Color.G);
        host.StepSeconds(1.6f);
        Assert.True(expanding.IsDestroyed);
    }
}
