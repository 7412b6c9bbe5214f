/*
 * Pins down the value semantics of Color: default alpha, named constants, interpolation, equality
 * and conversions. The tests build colours and compare them whole, so most of them also lean on
 * the equality that one test checks by itself. No state is shared between them.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

public sealed class ColorTests
{
    [Fact]
    public void ConstructorDefaultsToOpaque()
    {
        var c = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal((0.1f, 0.2f, 0.3f, 1f), (c.R, c.G, c.B, c.A));
        Assert.Equal(0.5f, new Color(0, 0, 0, 0.5f).A);
    }

    [Fact]
    public void NamedColours()
    {
        Assert.Equal(new Color(1, 1, 1, 1), Color.White);
        Assert.Equal(new Color(0, 0, 0, 1), Color.Black);
        Assert.Equal(new Color(0, 0, 0, 0), Color.Clear);
        Assert.Equal(new Color(1, 0, 0, 1), Color.Red);
        Assert.Equal(new Color(0, 1, 0, 1), Color.Green);
        Assert.Equal(new Color(0, 0, 1, 1), Color.Blue);
        Assert.Equal(new Color(1, 1, 0, 1), Color.Yellow);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Gray);
        // Clear is the all-zero value, so a Color that was never assigned is transparent rather
        // than opaque black.
        Assert.Equal(default, Color.Clear);
    }

    [Fact]
    public void LerpIsComponentWiseAndClamped()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Alpha is interpolated like the other channels and colour is not weighted by it: halfway
        // from 0 to 1 gives 0.5 in red, green and alpha.
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.5f), Color.Lerp(Color.Clear, Color.Yellow, 0.5f));
        // Factors outside 0 to 1 return the nearer end colour instead of extrapolating.
        Assert.Equal(Color.Red, Color.Lerp(Color.Red, Color.Blue, -1f));
        Assert.Equal(Color.Blue, Color.Lerp(Color.Red, Color.Blue, 2f));
    }

    [Fact]
    public void Equality()
    {
        Assert.True(new Color(1, 0, 0) == Color.Red);
        Assert.True(Color.Red != Color.Green);
        // The boxed overload must agree with the operators, and equal colours must hash alike to
        // work as dictionary keys.
        Assert.True(Color.Red.Equals((object)new Color(1, 0, 0)));
        Assert.False(Color.Red.Equals("red"));
        Assert.Equal(new Color(1, 0, 0).GetHashCode(), Color.Red.GetHashCode());
        var nan = new Color(float.NaN, 0, 0);
        Assert.Equal(nan, nan); // like Vector4: NaN equals itself
    }

    [Fact]
    public void ConversionsAndText()
    {
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), new Color(1, 0.5f, 0).ToVector4());
        Assert.Equal(new Color(1, 0, 0, 0.25f), Color.Red.WithAlpha(0.25f));
        // Whole numbers print without decimals, and the separator is a point.
        Assert.Equal("RGBA(1, 0.5, 0, 1)", new Color(1, 0.5f, 0).ToString());
    }
}
