/*
 * Holds the rules for a preferences store as tests in an abstract base class, which xUnit runs
 * once for each concrete subclass. A subclass supplies the store through the Store property and
 * releases it in Dispose. Each test case gets a new instance and with it an empty store, so tests
 * can reuse the same keys. To cover another implementation, derive a class and override these
 * members.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Platform.Tests.Prefs;

/// <summary>The rules every <see cref="IPrefsStore"/> keeps; run against each implementation.</summary>
public abstract class PrefsStoreContractTests : IDisposable
{
    protected abstract IPrefsStore Store { get; }

    /// <summary>
    /// Empty for stores that hold nothing to release; a subclass with files or connections
    /// overrides it.
    /// </summary>
    public virtual void Dispose()
    {
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        Assert.Equal(0, Store.GetInt("none"));
        Assert.Equal(7, Store.GetInt("none", 7));
        Assert.Equal(0f, Store.GetFloat("none"));
        Assert.Equal(2.5f, Store.GetFloat("none", 2.5f));
        Assert.Equal("", Store.GetString("none"));
        Assert.Equal("d", Store.GetString("none", "d"));
        Assert.False(Store.HasKey("none"));
    }

    [Fact]
    public void ValuesReadBack()
    {
        Store.SetInt("i", -123456789);
        Store.SetFloat("f", 3.25f);
        Store.SetString("s", "hello");
        Assert.Equal(-123456789, Store.GetInt("i"));
        Assert.Equal(3.25f, Store.GetFloat("f"));
        Assert.Equal("hello", Store.GetString("s"));
        Assert.True(Store.HasKey("i"));
        Assert.True(Store.HasKey("f"));
        Assert.True(Store.HasKey("s"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    public void IntExtremesReadBack(int value)
    {
        Store.SetInt("k", value);
        // The default of 42 is none of the tested values, so a lost write cannot pass, not even
        // for 0.
        Assert.Equal(value, Store.GetInt("k", 42));
    }

    [Theory]
    [InlineData(0x7FC00001)] // a NaN with a payload
    [InlineData(unchecked((int)0x80000000))] // -0
    [InlineData(0x7F800000)] // +infinity
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x7F7FFFFF)] // float.MaxValue
    public void FloatsReadBackBitForBit(int bits)
    {
        Store.SetFloat("k", BitConverter.Int32BitsToSingle(bits));
        // Compared as bits because float equality would hide differences: 0 equals -0, and Equals
        // treats NaNs with different payloads as the same.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(Store.GetFloat("k", 1f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("é漢 \U0001F697 | ñ")]
    [InlineData("nul\0inside")]
    [InlineData("lone \uD83D surrogate")]
    [InlineData("lone \uDE97 low")]
    public void StringsReadBackExactly(string value)
    {
        // A lone surrogate is not valid UTF-16, and the usual UTF-8 encoding would replace it with
        // U+FFFD, so a store that saves bytes needs its own way to keep it.
        Store.SetString("k", value);
        Assert.Equal(value, Store.GetString("k", "default"));
        // An empty string is a stored value too: the key exists and the default is not used.
        Assert.True(Store.HasKey("k"));
    }

    [Fact]
    public void LongStringReadsBack()
    {
        // The distinct ending reveals a value that was cut short, here at 200,003 characters.
        var value = new string('x', 200_000) + "end";
        Store.SetString("k", value);
        Assert.Equal(value, Store.GetString("k"));
    }

    [Fact]
    public void GetterOfTheWrongKindGivesTheDefault()
    {
        Store.SetString("s", "12");
        Store.SetInt("i", 12);
        Store.SetFloat("f", 12f);

        // Kinds are not converted: the text "12" is not parsed, and the int 12 is not widened to a
        // float.
        Assert.Equal(-1, Store.GetInt("s", -1));
        Assert.Equal(-1f, Store.GetFloat("s", -1f));
        Assert.Equal("d", Store.GetString("i", "d"));
        Assert.Equal(-1f, Store.GetFloat("i", -1f));
        Assert.Equal(-1, Store.GetInt("f", -1));
        Assert.Equal("d", Store.GetString("f", "d"));
        Assert.Equal(0, Store.GetInt("s"));
        Assert.Equal("", Store.GetString("i"));
    }

    [Fact]
    public void SettingAnotherKindReplacesTheValue()
    {
        Store.SetInt("k", 5);
        // A key holds one value of one kind, so writing a string drops the int instead of keeping
        // both.
        Store.SetString("k", "five");
        Assert.Equal("five", Store.GetString("k"));
        Assert.Equal(0, Store.GetInt("k"));
        Store.SetFloat("k", 5f);
        Assert.Equal(5f, Store.GetFloat("k"));
        Assert.Equal("", Store.GetString("k"));
    }

    [Fact]
    public void OverwriteKeepsTheLastValue()
    {
        Store.SetInt("k", 1);
        Store.SetInt("k", 2);
        // Writing an unchanged value again must be harmless.
        Store.SetInt("k", 2);
        Assert.Equal(2, Store.GetInt("k"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "2");
        Store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and leaves the others alone.
        Store.DeleteKey("never-set");
        Assert.False(Store.HasKey("a"));
        Assert.Equal(9, Store.GetInt("a", 9));
        Assert.Equal("2", Store.GetString("b"));
    }

    [Fact]
    public void DeleteAllRemovesEverything()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.SetString("c", "3");
        Store.DeleteAll();
        Assert.False(Store.HasKey("a"));
        Assert.False(Store.HasKey("b"));
        Assert.False(Store.HasKey("c"));
        // The store must stay usable after being emptied.
        Store.SetInt("a", 4);
        Assert.Equal(4, Store.GetInt("a"));
    }

    [Fact]
    public void KeysAreCaseSensitiveAndExact()
    {
        Store.SetInt("Key", 1);
        Assert.False(Store.HasKey("key"));
        Assert.False(Store.HasKey("Key "));
        Store.SetInt("", 3); // the empty key is a key like any other
        Assert.Equal(3, Store.GetInt(""));
    }

    [Fact]
    public void NullArgumentsAreWarnedAboutNotThrown()
    {
        // Collects the log output until the end of the test, so the warnings can be compared
        // below.
        using var log = new CaptureSink();
        Assert.False(Store.HasKey(null!));
        Assert.Equal(4, Store.GetInt(null!, 4));
        Store.SetInt(null!, 1);
        Store.DeleteKey(null!);
        Assert.False(Store.HasKey(null!));
        // Unlike a null key, a null string is stored: the key then exists and reads as empty, not
        // as the default.
        Store.SetString("k", null!);
        Assert.True(Store.HasKey("k"));
        Assert.Equal("", Store.GetString("k", "d"));
        // The list must match exactly and in order. Reading, testing or deleting a null key logs
        // no warning; only the two writes do.
        Assert.Equal(
            new[] { "[Prefs] A value was set under a null key; ignored.", "[Prefs] SetString(\"k\", null): stored as the empty string." },
            log.Messages(LogLevel.Warning));
    }
}

public sealed class MemoryPrefsStoreTests : PrefsStoreContractTests
{
    /// <summary>
    /// An initialized property, so the test keeps one store; an expression body would create an
    /// empty one on each access.
    /// </summary>
    protected override IPrefsStore Store { get; } = new MemoryPrefsStore();
}

public sealed class SqlitePrefsStoreContractTests : PrefsStoreContractTests
{
    private readonly TempFolder folder = new();
    private readonly SqlitePrefsStore store;

    /// <summary>
    /// Field initializers run before this body, so the folder is there when the store opens in it.
    /// </summary>
    public SqlitePrefsStoreContractTests() => store = new SqlitePrefsStore(folder.Path);

    protected override IPrefsStore Store => store;

    public override void Dispose()
    {
        // The store is closed before its folder goes, since an open database file can block the
        // deletion on Windows.
        store.Dispose();
        folder.Dispose();
    }
}
