using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Orvik.Game.Persistence;

/// <summary>Small shared helpers: the value signature of the money balance and layer-mask tests.</summary>
public static class Utilities
{
    /// <summary>
    /// The salt appended to a text before it is hashed by <see cref="Md5Sum"/>: 10 ASCII letters, the same for
    /// every installation. Set by the build (MSBuild property <c>OrvikMoneySalt</c> in Orvik.Game.csproj).
    /// Never change it once released: every stored balance would fail its check.
    /// </summary>
    public static readonly string randomString = ReadBuildSetting("OrvikMoneySalt");

    /// <summary>
    /// The preference key under which the money balance's signature is stored: 10 letters and digits.
    /// Set by the build (MSBuild property <c>OrvikMoneyVerifyField</c>). Never change it once released.
    /// </summary>
    public static readonly string moneyVerifyField = ReadBuildSetting("OrvikMoneyVerifyField");

    /// <summary>
    /// 32 lower-case hex digits: MD5 of the UTF-8 bytes of <paramref name="strToEncrypt"/> + <see cref="randomString"/>
    /// (a null text counts as empty). Byte-exact stored form: do not change.
    /// </summary>
    public static string Md5Sum(string? strToEncrypt)
    {
        var bytes = Encoding.UTF8.GetBytes((strToEncrypt ?? "") + randomString);
        var hash = MD5.HashData(bytes);
        var hex = new StringBuilder(32);
        foreach (var b in hash) hex.Append(b.ToString("x2"));
        return hex.ToString().PadLeft(32, '0');
    }

    /// <summary>True when bit <paramref name="layer"/> (taken modulo 32) is set in <paramref name="mask"/>.</summary>
    public static bool IsMaskContainsLayer(int mask, int layer) => mask == (mask | (1 << layer));

    private static string ReadBuildSetting(string name)
    {
        foreach (var attribute in typeof(Utilities).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == name && !string.IsNullOrEmpty(attribute.Value)) return attribute.Value;
        }
        // Orvik.Game.csproj always emits it (and checks its form); reaching this means a broken build.
        throw new InvalidOperationException("Build setting " + name + " is missing from " +
                                            typeof(Utilities).Assembly.GetName().Name + ".");
    }
}
