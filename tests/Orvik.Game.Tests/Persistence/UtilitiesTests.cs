/*
 * Pins the salted MD5 that signs the stored balance, and the test of a layer against a bit mask.
 * Some tests recompute the digest with the current salt, which proves the method but would not
 * notice a changed salt; the literal digests catch that. The code under test is static and needs
 * neither a host nor a store.
 */
using System.Security.Cryptography;
using System.Text;
using Orvik.Game.Persistence;

namespace Orvik.Game.Tests.Persistence;

public sealed class UtilitiesTests
{
    [Fact]
    public void SaltAndKeyNameHaveTheirFixedForms()
    {
        Assert.Matches("^[A-Za-z]{10}$", Utilities.randomString);
        Assert.Matches("^[A-Za-z0-9]{10}$", Utilities.moneyVerifyField);
    }

    [Fact]
    public void SaltAndKeyNameNeverChange()
    {
        // Released values: changing either makes every stored balance fail its check.
        // If this fails, the build settings OrvikMoneySalt / OrvikMoneyVerifyField in Orvik.Game.csproj were changed: undo that.
        Assert.Equal("tEqOEOFVKo", Utilities.randomString);
        Assert.Equal("4X5VF0sPBc", Utilities.moneyVerifyField);
        Assert.Equal("9d77a3eaa333fee4530f7f54a820acc0", Utilities.Md5Sum("1000"));
        Assert.Equal("0d7262f702928ca6f1591a302fd85f4f", Utilities.Md5Sum("-250"));
    }

    /// <summary>
    /// The salt follows the text, so the empty case hashes the salt alone. The last case mixes
    /// accented, Chinese and surrogate-pair characters, which would give another digest under any
    /// encoding but UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("2147483647")]
    [InlineData("héllo 漢 \U0001F697")]
    public void Md5SumIsTheLowerCaseHexOfTheSaltedUtf8Text(string text)
    {
        var expected = MD5.HashData(Encoding.UTF8.GetBytes(text + Utilities.randomString));
        var sum = Utilities.Md5Sum(text);
        Assert.Matches("^[0-9a-f]{32}$", sum);
        Assert.Equal(Convert.ToHexString(expected).ToLowerInvariant(), sum);
    }

    [Fact]
    public void NullTextIsHashedAsEmpty()
    {
        Assert.Equal(Utilities.Md5Sum(""), Utilities.Md5Sum(null));
        Assert.Equal("fdff163cd7653d8feb874e2129df40f6", Utilities.Md5Sum(""));
    }

    [Fact]
    public void DigestsWithLeadingZeroBytesKeepTheirZeros()
    {
        // Find texts whose digest starts with a zero byte or nibble: the form is still 32 digits.
        int found = 0;
        // About one digest in sixteen starts with a zero digit, so a few dozen numbers usually
        // suffice and the loop stops at the third. Formatting bytes without padding would shorten
        // such a digest and fail the length check.
        for (int i = 0; i < 2000 && found < 3; i++)
        {
            var sum = Utilities.Md5Sum(i.ToString());
            Assert.Equal(32, sum.Length);
            if (sum.StartsWith('0')) found++;
        }
        Assert.True(found > 0);
    }

    /// <summary>
    /// 0b101 has bits 0 and 2 set. Layer 34 wraps to bit 2, which 0b100 has, and 33 wraps to bit 1,
    /// which it lacks. The negative masks check that the sign bit counts as layer 31.
    /// </summary>
    [Theory]
    [InlineData(0b101, 0, true)]
    [InlineData(0b101, 1, false)]
    [InlineData(0b101, 2, true)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 31, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MaxValue, 31, false)]
    [InlineData(1, 32, true)]   // layer taken modulo 32
    [InlineData(0b100, 34, true)]
    [InlineData(0b100, 33, false)]
    [InlineData(int.MinValue, -1, true)] // -1 mod 32 = 31
    public void IsMaskContainsLayer(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, Utilities.IsMaskContainsLayer(mask, layer));
    }

    [Fact]
    public void IsMaskContainsLayerTakesALayerMask()
    {
        var mask = Orvik.Platform.Engine.LayerMask.Of(3, 8);
        Assert.True(Utilities.IsMaskContainsLayer(mask, 8));
        Assert.False(Utilities.IsMaskContainsLayer(mask, 4));
    }
}
