/*
 * Checks what the ExtendedPrefs getters return for intact, missing, damaged and mistyped entries,
 * and how the setters report failure. A missing key quietly gives the default, an unreadable entry
 * gives an empty or zero value with one logged error and stays as it was, and a failed write gives
 * false. Tests place entries through the setters or, for forms the setters don't produce, as raw
 * text in the in-memory store, then check the result and the captured log. All calls go through
 * the static Prefs.Store, which the constructor sets before each test and some tests replace.
 */
using System.Numerics;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Persistence;

/// <summary>Reading back, defaults, and what corrupt, mistyped or unwritable values do.</summary>
public sealed class ExtendedPrefsReadTests : IDisposable
{
    private readonly MemoryPrefsStore store = new();
    private readonly CaptureSink log = new();

    /// <summary>
    /// Runs before each test, so a store that an earlier test left in Prefs.Store is replaced here.
    /// </summary>
    public ExtendedPrefsReadTests() => Prefs.Store = store;

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Read from the log anew at each use, so it holds the errors logged up to that moment.
    /// </summary>
    private string[] Errors => log.Messages(LogLevel.Error).ToArray();

    /// <summary>
    /// Goes round the setters, so a test can store a block whose count, kind or length doesn't
    /// match its data.
    /// </summary>
    private void StoreBlock(string key, params byte[] bytes) => store.SetString(key, Convert.ToBase64String(bytes));

    // ----- round trips -----

    [Fact]
    public void ArraysReadBack()
    {
        var ints = new[] { 0, 1, -1, int.MaxValue, int.MinValue };
        // 0f and -0f compare as equal, so this list doesn't prove that the sign of zero survives;
        // the byte-for-byte table of the format tests does.
        var floats = new[] { 0f, -0f, 1.5f, float.MaxValue, float.Epsilon, float.PositiveInfinity };
        var v2 = new[] { new Vector2(1, 2), new Vector2(-3, 4.5f) };
        var v3 = new[] { new Vector3(1, 2, 3), Vector3.Zero };
        // The second rotation has components that are not round numbers. They compare exactly
        // after reading because the floats are stored as their bits, not as decimal text.
        var q = new[] { Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f) };
        var colors = new[] { Color.Red, Color.Clear, new Color(0.1f, 0.2f, 0.3f, 0.4f) };
        var bools = new[] { true, false, false, true, true };
        // Covers an empty entry, the separator inside an entry, text beyond ASCII and the longest
        // string allowed.
        var strings = new[] { "x", "", "é|漢", new string('z', 255) };

        // Everything is written before anything is read, so a setter that touched another key's
        // entry would be noticed.
        Assert.True(ExtendedPrefs.SetIntArray("i", ints));
        Assert.True(ExtendedPrefs.SetFloatArray("f", floats));
        Assert.True(ExtendedPrefs.SetVector2Array("v2", v2));
        Assert.True(ExtendedPrefs.SetVector3Array("v3", v3));
        Assert.True(ExtendedPrefs.SetQuaternionArray("q", q));
        Assert.True(ExtendedPrefs.SetColorArray("c", colors));
        Assert.True(ExtendedPrefs.SetBoolArray("b", bools));
        Assert.True(ExtendedPrefs.SetStringArray("s", strings));

        Assert.Equal(ints, ExtendedPrefs.GetIntArray("i"));
        Assert.Equal(floats, ExtendedPrefs.GetFloatArray("f"));
        Assert.Equal(v2, ExtendedPrefs.GetVector2Array("v2"));
        Assert.Equal(v3, ExtendedPrefs.GetVector3Array("v3"));
        Assert.Equal(q, ExtendedPrefs.GetQuaternionArray("q"));
        Assert.Equal(colors, ExtendedPrefs.GetColorArray("c"));
        Assert.Equal(bools, ExtendedPrefs.GetBoolArray("b"));
        Assert.Equal(strings, ExtendedPrefs.GetStringArray("s"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void SingleValuesReadBack()
    {
        ExtendedPrefs.SetVector2("v2", new Vector2(1, -2));
        ExtendedPrefs.SetVector3("v3", new Vector3(1, -2, 3));
        ExtendedPrefs.SetQuaternion("q", new Quaternion(0.5f, 0.5f, 0.5f, 0.5f));
        ExtendedPrefs.SetColor("c", Color.Yellow);
        Assert.Equal(new Vector2(1, -2), ExtendedPrefs.GetVector2("v2"));
        Assert.Equal(new Vector3(1, -2, 3), ExtendedPrefs.GetVector3("v3"));
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), ExtendedPrefs.GetQuaternion("q"));
        // Yellow comes back through GetColor although it is stored as four plain floats, without
        // the kind byte of a Color array.
        Assert.Equal(Color.Yellow, ExtendedPrefs.GetColor("c"));
        // a single value is a Float array, and a Vector2 reads the first two floats of a longer one
        Assert.Equal(new[] { 1f, -2f, 3f }, ExtendedPrefs.GetFloatArray("v3"));
        Assert.Equal(new Vector2(1, -2), ExtendedPrefs.GetVector2("v3"));
    }

    // ----- missing keys and defaults -----

    [Fact]
    public void MissingKeysGiveEmptyArraysAndZeroValues()
    {
        Assert.Empty(ExtendedPrefs.GetIntArray("none"));
        Assert.Empty(ExtendedPrefs.GetFloatArray("none"));
        Assert.Empty(ExtendedPrefs.GetVector2Array("none"));
        Assert.Empty(ExtendedPrefs.GetVector3Array("none"));
        Assert.Empty(ExtendedPrefs.GetQuaternionArray("none"));
        Assert.Empty(ExtendedPrefs.GetColorArray("none"));
        Assert.Empty(ExtendedPrefs.GetBoolArray("none"));
        Assert.Empty(ExtendedPrefs.GetStringArray("none"));
        Assert.Equal(Vector2.Zero, ExtendedPrefs.GetVector2("none"));
        Assert.Equal(Vector3.Zero, ExtendedPrefs.GetVector3("none"));
        // The fallback is the identity, not four zeros, which would be no rotation at all.
        Assert.Equal(Quaternion.Identity, ExtendedPrefs.GetQuaternion("none"));
        // Alpha is 0 as well, so this is transparent and differs from Color.Black, whose alpha is
        // 1.
        Assert.Equal(new Color(0, 0, 0, 0), ExtendedPrefs.GetColor("none"));
        // A missing key is an ordinary case and not an error.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DefaultOverloadsFillANewArrayOnlyWhenTheKeyIsMissing()
    {
        // The second argument is the value to repeat and the third the length of the new array.
        Assert.Equal(new[] { 7, 7, 7 }, ExtendedPrefs.GetIntArray("none", 7, 3));
        Assert.Equal(new[] { 0.5f, 0.5f }, ExtendedPrefs.GetFloatArray("none", 0.5f, 2));
        Assert.Equal(new[] { Vector2.One }, ExtendedPrefs.GetVector2Array("none", Vector2.One, 1));
        Assert.Equal(new[] { Vector3.UnitX, Vector3.UnitX }, ExtendedPrefs.GetVector3Array("none", Vector3.UnitX, 2));
        Assert.Equal(new[] { Quaternion.Identity }, ExtendedPrefs.GetQuaternionArray("none", Quaternion.Identity, 1));
        Assert.Equal(new[] { Color.White, Color.White }, ExtendedPrefs.GetColorArray("none", Color.White, 2));
        Assert.Equal(new[] { true, true, true }, ExtendedPrefs.GetBoolArray("none", true, 3));
        Assert.Equal(new[] { "x", "x" }, ExtendedPrefs.GetStringArray("none", "x", 2));
        Assert.Empty(ExtendedPrefs.GetIntArray("none", 7, 0));

        ExtendedPrefs.SetIntArray("present", new[] { 1 });
        Assert.Equal(new[] { 1 }, ExtendedPrefs.GetIntArray("present", 7, 3));
        // The kind byte is right for Int32, but two data bytes can't make a four-byte element.
        StoreBlock("corrupt", 1, 2, 3);
        Assert.Empty(ExtendedPrefs.GetIntArray("corrupt", 7, 3)); // present: the plain getter's result, even if corrupt
    }

    [Fact]
    public void SingleValueDefaultsOnlyForMissingKeys()
    {
        Assert.Equal(Vector2.One, ExtendedPrefs.GetVector2("none", Vector2.One));
        Assert.Equal(Vector3.One, ExtendedPrefs.GetVector3("none", Vector3.One));
        // Must differ from the identity, or the check below on "short" couldn't tell the caller's
        // default from the getter's own fallback.
        var q = new Quaternion(1, 0, 0, 0);
        Assert.Equal(q, ExtendedPrefs.GetQuaternion("none", q));
        Assert.Equal(Color.Red, ExtendedPrefs.GetColor("none", Color.Red));

        // One float is a valid Float array, so the reads below log nothing even though each needs
        // at least two.
        ExtendedPrefs.SetFloatArray("short", new[] { 1f }); // present but too short: the plain getter's zero value
        Assert.Equal(Vector2.Zero, ExtendedPrefs.GetVector2("short", Vector2.One));
        Assert.Equal(Vector3.Zero, ExtendedPrefs.GetVector3("short", Vector3.One));
        Assert.Equal(Quaternion.Identity, ExtendedPrefs.GetQuaternion("short", q));
        Assert.Equal(new Color(0, 0, 0, 0), ExtendedPrefs.GetColor("short", Color.Red));
        Assert.Empty(log.Entries);
    }

    // ----- corrupt and mistyped values: table of cases -----

    public static TheoryData<string, Action<MemoryPrefsStore>, Func<object>, string> CorruptCases => new()
    {
        // name, what is stored under "k", the read, the one error expected
        { "Int32 read of a Float array", s => ExtendedPrefs.SetFloatArray("k", new[] { 1f }),
            () => ExtendedPrefs.GetIntArray("k"), "k is not a Int32 array" },
        { "Float read of an Int32 array", s => ExtendedPrefs.SetIntArray("k", new[] { 1 }),
            () => ExtendedPrefs.GetFloatArray("k"), "k is not a Float array" },
        { "Vector2 read of a Float array of 2", s => ExtendedPrefs.SetVector2("k", Vector2.One),
            () => ExtendedPrefs.GetVector2Array("k"), "k is not a Vector2 array" },
        { "Color read of a Quaternion array", s => ExtendedPrefs.SetQuaternionArray("k", new[] { Quaternion.Identity }),
            () => ExtendedPrefs.GetColorArray("k"), "k is not a Color array" },
        { "Vector3 read of a block of the wrong length", s => ExtendedPrefs.SetFloatArray("k", new[] { 1f, 2f }),
            () => ExtendedPrefs.GetVector3Array("k"), "Corrupt preference file for k" },
        { "Int32 block of 6 bytes", s => s.SetString("k", Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 0, 0 })),
            () => ExtendedPrefs.GetIntArray("k"), "Corrupt preference file for k" },
        { "empty text", s => s.SetString("k", ""), () => ExtendedPrefs.GetIntArray("k"), "Corrupt preference file for k" },
        { "an integer, not a text", s => s.SetInt("k", 5), () => ExtendedPrefs.GetFloatArray("k"), "Corrupt preference file for k" },
        { "not Base64", s => s.SetString("k", "not base64!"), () => ExtendedPrefs.GetIntArray("k"), "Corrupt preference file for k" },
        { "bool array of 4 bytes", s => s.SetString("k", Convert.ToBase64String(new byte[] { 2, 0, 0, 0 })),
            () => ExtendedPrefs.GetBoolArray("k"), "Corrupt preference file for k" },
        { "bool read of an Int32 array", s => ExtendedPrefs.SetIntArray("k", new[] { 1, 2 }),
            () => ExtendedPrefs.GetBoolArray("k"), "k is not a boolean array" },
        { "bool array with a negative count", s => s.SetString("k", Convert.ToBase64String(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0xFF, 1 })),
            () => ExtendedPrefs.GetBoolArray("k"), "Corrupt preference file for k" },
        { "bool array with an absurd count", s => s.SetString("k", Convert.ToBase64String(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F })),
            () => ExtendedPrefs.GetBoolArray("k"), "Corrupt preference file for k" },
        { "bool array not Base64", s => s.SetString("k", "%%%%"), () => ExtendedPrefs.GetBoolArray("k"), "Corrupt preference file for k" },
        { "string array without separator", s => s.SetString("k", "AwIAAw=="), () => ExtendedPrefs.GetStringArray("k"),
            "Corrupt preference file for k" },
        { "string array with a short header", s => s.SetString("k", "Aw=|x"), () => ExtendedPrefs.GetStringArray("k"),
            "Corrupt preference file for k" },
        { "string array header not Base64", s => s.SetString("k", "A*A*|x"), () => ExtendedPrefs.GetStringArray("k"),
            "Corrupt preference file for k" },
        { "string array header of blanks", s => s.SetString("k", "    |x"), () => ExtendedPrefs.GetStringArray("k"),
            "Corrupt preference file for k" },
        { "string read of an Int32 array with a |", s => s.SetString("k", Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 0 }) + "|"),
            () => ExtendedPrefs.GetStringArray("k"), "k is not a string array" },
        { "string lengths beyond the text", s => s.SetString("k", Convert.ToBase64String(new byte[] { 3, 2, 5 }) + "|abcd"),
            () => ExtendedPrefs.GetStringArray("k"), "Corrupt preference file for k" },
        { "a string array read as Int32", s => ExtendedPrefs.SetStringArray("k", new[] { "a" }),
            () => ExtendedPrefs.GetIntArray("k"), "Corrupt preference file for k" },
    };

    /// <summary>
    /// Numeric reads check the length before the kind, and the expected message depends on it. Two
    /// floats are 8 data bytes: as Vector2 elements they fit, so the kind is reported, but 8 is no
    /// multiple of 12, so a Vector3 read reports a corrupt entry. A new row must take this order
    /// into account.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void CorruptOrMistypedValueLogsOneErrorAndReadsEmpty(string name, Action<MemoryPrefsStore> put,
        Func<object> read, string expectedError)
    {
        // Some rows ignore the argument and call an ExtendedPrefs setter; both ways reach the same
        // store, since Prefs.Store was set to it.
        put(store);
        var before = store.GetString("k", "<none>");
        // Drops whatever the preparation logged, so the single error expected below can only come
        // from the read.
        log.Clear();
        // The getters return arrays of different element types. The non-generic ICollection gives
        // a count for all of them.
        var result = (System.Collections.ICollection)read();
        // The row's name is the failure message, as the delegates themselves wouldn't tell which
        // case failed.
        Assert.True(result.Count == 0, name);
        Assert.Equal(new[] { expectedError }, Errors);
        Assert.Equal(before, store.GetString("k", "<none>")); // nothing repaired or deleted
    }

    [Fact]
    public void StringArrayRunningPastTheEndGivesNoneOfTheStrings()
    {
        // The header claims lengths 1, 1 and 9, but the text has two characters. "a" and "b" would
        // fit; the third string doesn't, and the result must be empty rather than the first two.
        store.SetString("k", Convert.ToBase64String(new byte[] { 3, 1, 1, 9 }) + "|ab");
        Assert.Empty(ExtendedPrefs.GetStringArray("k"));
        Assert.Equal(new[] { "Corrupt preference file for k" }, Errors);
    }

    [Fact]
    public void SingleValuesOfCorruptDataAreZeroIdentityAndTransparent()
    {
        // Eight characters are a valid Base64 length, so it is the "!" that makes decoding fail.
        store.SetString("k", "garbage!");
        Assert.Equal(Vector2.Zero, ExtendedPrefs.GetVector2("k"));
        Assert.Equal(Vector3.Zero, ExtendedPrefs.GetVector3("k"));
        Assert.Equal(Quaternion.Identity, ExtendedPrefs.GetQuaternion("k"));
        Assert.Equal(new Color(0, 0, 0, 0), ExtendedPrefs.GetColor("k"));
        // One error for each of the four reads: a repeated failure on the same key is logged
        // again.
        Assert.Equal(4, Errors.Length);
        Assert.All(Errors, e => Assert.Equal("Corrupt preference file for k", e));
    }

    [Fact]
    public void BoolArrayCountBeyondTheStoredBitsReadsFalse()
    {
        // Twelve elements would need two bit bytes and only one is there. Elements 8 to 11 read as
        // false and nothing is logged, unlike the absurd count in the table above, which is
        // refused.
        StoreBlock("k", 2, 12, 0, 0, 0, 0xFF); // 12 elements claimed, 8 bits stored
        Assert.Equal(Enumerable.Repeat(true, 8).Concat(Enumerable.Repeat(false, 4)), ExtendedPrefs.GetBoolArray("k"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void BoolArraySurplusBitsAreDropped()
    {
        // The count decides the length: bits 0 to 2 of the first byte are used and the other 13
        // ignored.
        StoreBlock("k", 2, 3, 0, 0, 0, 0xFF, 0xFF); // 3 elements claimed, 16 bits stored
        Assert.Equal(new[] { true, true, true }, ExtendedPrefs.GetBoolArray("k"));
        // Five bytes, kind and count, are the shortest valid bool block; the table above has one
        // of four bytes, which is corrupt.
        StoreBlock("k", 2, 0, 0, 0, 0); // 0 elements, no bit bytes at all
        Assert.Empty(ExtendedPrefs.GetBoolArray("k"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TextAfterTheLastStringIsIgnored()
    {
        // The lengths add up to 1 and the text has 3 characters. Surplus text is accepted, while
        // text that is too short makes the entry corrupt.
        store.SetString("k", Convert.ToBase64String(new byte[] { 3, 1 }) + "|abc");
        Assert.Equal(new[] { "a" }, ExtendedPrefs.GetStringArray("k"));
    }

    // ----- storage failures -----

    [Fact]
    public void SettersReturnFalseWhenTheStorageFailsAndLogNothing()
    {
        // Takes the place of the constructor's store for this test. An exception that escaped a
        // setter would fail the test, so each must catch it and return false.
        Prefs.Store = new ThrowingPrefsStore();
        Assert.False(ExtendedPrefs.SetBool("k", true));
        Assert.False(ExtendedPrefs.SetLong("k", 5));
        Assert.False(ExtendedPrefs.SetIntArray("k", new[] { 1 }));
        Assert.False(ExtendedPrefs.SetFloatArray("k", new[] { 1f }));
        Assert.False(ExtendedPrefs.SetVector2Array("k", new[] { Vector2.One }));
        Assert.False(ExtendedPrefs.SetVector3Array("k", new[] { Vector3.One }));
        Assert.False(ExtendedPrefs.SetQuaternionArray("k", new[] { Quaternion.Identity }));
        Assert.False(ExtendedPrefs.SetColorArray("k", new[] { Color.White }));
        Assert.False(ExtendedPrefs.SetBoolArray("k", new[] { true }));
        Assert.False(ExtendedPrefs.SetStringArray("k", new[] { "a" }));
        Assert.False(ExtendedPrefs.SetVector2("k", Vector2.One));
        Assert.False(ExtendedPrefs.SetVector3("k", Vector3.One));
        Assert.False(ExtendedPrefs.SetQuaternion("k", Quaternion.Identity));
        Assert.False(ExtendedPrefs.SetColor("k", Color.White));
        // SaveBytes takes a finished block instead of typed values but reports a failed write in
        // the same way.
        Assert.False(ExtendedPrefs.SaveBytes("k", new byte[] { 1 }));
        // With nothing logged, the return value is the caller's only sign that the value was not
        // saved.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void NullArraysAreRefusedWithAnError()
    {
        Assert.False(ExtendedPrefs.SetIntArray("k", null!));
        Assert.False(ExtendedPrefs.SetBoolArray("k", null!));
        Assert.False(ExtendedPrefs.SetStringArray("k", null!));
        // The refusal comes before any write, so the key isn't even created.
        Assert.False(store.HasKey("k"));
        // One error per refused call, unlike a storage failure, which logs none.
        Assert.Equal(3, Errors.Length);
    }

    [Fact]
    public void WorksOnTheSqliteStoreToo()
    {
        // A new GUID gives each run its own folder, so leftovers or parallel runs can't supply the
        // values read below.
        var folder = Path.Combine(Path.GetTempPath(), "orvik-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed before the second store opens the same folder, so the values read there
            // must come from disk and not from this object's memory.
            using (var sqlite = new SqlitePrefsStore(folder))
            {
                Prefs.Store = sqlite;
                // The entry holds a separator and a letter beyond ASCII, both of which must
                // survive the database's text storage for the lengths in the header to still fit.
                ExtendedPrefs.SetStringArray("names", new[] { "a|b", "ü" });
                ExtendedPrefs.SetLong("when", 638_500_000_000_000_000L);
                ExtendedPrefs.SetBoolArray("flags", new[] { true, false, true });
            }
            using (var sqlite = new SqlitePrefsStore(folder))
            {
                Prefs.Store = sqlite;
                Assert.Equal(new[] { "a|b", "ü" }, ExtendedPrefs.GetStringArray("names"));
                Assert.Equal(638_500_000_000_000_000L, ExtendedPrefs.GetLong("when"));
                Assert.Equal(new[] { true, false, true }, ExtendedPrefs.GetBoolArray("flags"));
            }
        }
        finally
        {
            // Both SQLite stores are disposed by now, so Prefs.Store is pointed back at a usable
            // one before the folder goes.
            Prefs.Store = store;
            // Has to come after the using blocks have closed the database, because Windows refuses
            // to delete a file that is still open.
            Directory.Delete(folder, recursive: true);
        }
    }

    // ----- diagnostics -----

    [Fact]
    public void ShowArrayTypeNamesTheKind()
    {
        ExtendedPrefs.SetIntArray("ints", new[] { 1 });
        // A single color is stored as four floats, which is why "Float" and not "Color" is
        // expected for it below.
        ExtendedPrefs.SetColor("color", Color.White);
        ExtendedPrefs.SetBoolArray("bools", new[] { true });
        // The entry contains the separator itself, so the kind has to be read from what stands
        // before the first "|".
        ExtendedPrefs.SetStringArray("strings", new[] { "a|b" });
        ExtendedPrefs.ShowArrayType("ints");
        ExtendedPrefs.ShowArrayType("color");
        ExtendedPrefs.ShowArrayType("bools");
        ExtendedPrefs.ShowArrayType("strings");
        ExtendedPrefs.ShowArrayType("missing"); // empty: nothing logged
        // Five calls give four lines, in the order of the calls, and at Info level, so they stay
        // apart from the errors checked next.
        Assert.Equal(
            new[] { "ints is a Int32 array", "color is a Float array", "bools is a Bool array", "strings is a String array" },
            log.Messages(LogLevel.Info));
        Assert.Empty(Errors);
    }
}
