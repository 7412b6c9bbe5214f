/*
 * Checks the exact bytes and text that ExtendedPrefs writes, so a change of encoding fails here
 * even if setters and getters still agree with each other. The tests mostly write through a
 * setter, take the raw entry from an in-memory store and compare it with a hand-made value or a
 * second encoder, often reading it back as well. Numeric and bool arrays are Base64 of a kind byte
 * and little-endian data; string arrays are a Base64 header, a "|" and the joined text; a long
 * takes two integer entries. ExtendedPrefs reaches its store through the static Prefs.Store, so
 * the constructor has to set that first.
 */
using System.Numerics;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Persistence;

/// <summary>The stored forms of ExtendedPrefs, byte for byte.</summary>
public sealed class ExtendedPrefsFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the store starts empty and
    /// tests can all use the key "k".
    /// </summary>
    private readonly MemoryPrefsStore store = new();
    private readonly CaptureSink log = new();

    public ExtendedPrefsFormatTests() => Prefs.Store = store;

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Works only for entries that are Base64 throughout. A string array has a "|" in it, which the
    /// decoder refuses, so those tests cut out the header first.
    /// </summary>
    private byte[] Stored(string key) => Convert.FromBase64String(store.GetString(key));

    /// <summary>
    /// The spaces group the expected bytes by field for the reader; FromHexString doesn't accept
    /// them, so they are removed here.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // ----- numeric blocks: table of cases -----

    public static TheoryData<string, Func<string, bool>, string> NumericCases => new()
    {
        // name, setter, expected block (hex)
        { "empty Int32", k => ExtendedPrefs.SetIntArray(k, Array.Empty<int>()), "01" },
        { "Int32 {1, -2}", k => ExtendedPrefs.SetIntArray(k, new[] { 1, -2 }), "01 01000000 FEFFFFFF" },
        { "Int32 extremes", k => ExtendedPrefs.SetIntArray(k, new[] { int.MinValue, int.MaxValue, 0x01020304 }),
            "01 00000080 FFFFFF7F 04030201" },
        { "empty Float", k => ExtendedPrefs.SetFloatArray(k, Array.Empty<float>()), "00" },
        { "Float {1, -0.5, -0}", k => ExtendedPrefs.SetFloatArray(k, new[] { 1f, -0.5f, -0f }),
            "00 0000803F 000000BF 00000080" },
        { "Float NaN payload", k => ExtendedPrefs.SetFloatArray(k, new[] { BitConverter.Int32BitsToSingle(0x7FC01234) }),
            "00 3412C07F" },
        { "Vector2 array", k => ExtendedPrefs.SetVector2Array(k, new[] { new Vector2(1f, 2f), new Vector2(-1f, 0.5f) }),
            "04 0000803F 00000040 000080BF 0000003F" },
        { "Vector3 array", k => ExtendedPrefs.SetVector3Array(k, new[] { new Vector3(1f, 2f, 3f) }),
            "05 0000803F 00000040 00004040" },
        { "Quaternion array", k => ExtendedPrefs.SetQuaternionArray(k, new[] { new Quaternion(0f, 0f, 0f, 1f) }),
            "06 00000000 00000000 00000000 0000803F" },
        { "Color array", k => ExtendedPrefs.SetColorArray(k, new[] { new Color(1f, 0.5f, 0f, 0.25f), Color.Black }),
            "07 0000803F 0000003F 00000000 0000803E 00000000 00000000 00000000 0000803F" },
        { "empty Color array", k => ExtendedPrefs.SetColorArray(k, Array.Empty<Color>()), "07" },
        // single values are Float arrays (kind byte 0, not 4..7)
        { "single Vector2", k => ExtendedPrefs.SetVector2(k, new Vector2(1f, 2f)), "00 0000803F 00000040" },
        { "single Vector3", k => ExtendedPrefs.SetVector3(k, new Vector3(1f, 2f, 3f)), "00 0000803F 00000040 00004040" },
        { "single Quaternion", k => ExtendedPrefs.SetQuaternion(k, new Quaternion(1f, 2f, 3f, 4f)),
            "00 0000803F 00000040 00004040 00008040" },
        { "single Color", k => ExtendedPrefs.SetColor(k, new Color(0f, 0.5f, 1f)), "00 00000000 0000003F 0000803F 0000803F" },
        // bit blocks
        { "empty bool array", k => ExtendedPrefs.SetBoolArray(k, Array.Empty<bool>()), "02 00000000" },
        { "bool array of 10", k => ExtendedPrefs.SetBoolArray(k,
                new[] { true, false, true, true, false, false, false, true, true, false }),
            "02 0A000000 8D 01" },
        { "bool array of 8", k => ExtendedPrefs.SetBoolArray(k, Enumerable.Repeat(true, 8).ToArray()), "02 08000000 FF" },
        { "bool array of 9, last set", k => ExtendedPrefs.SetBoolArray(k, new bool[8].Append(true).ToArray()),
            "02 09000000 00 01" },
    };

    /// <summary>
    /// The setter comes as a delegate so one body serves all element types. In the Int32 row, -2 is
    /// 0xFFFFFFFE and is stored low byte first as FE FF FF FF. In the bool row of 10, elements 0,
    /// 2, 3 and 7 give 1 + 4 + 8 + 128 = 0x8D, and element 8 starts the next byte as 0x01.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumericCases))]
    public void BlockIsStoredByteForByte(string name, Func<string, bool> set, string expectedHex)
    {
        Assert.True(set("k"), name);
        Assert.Equal(Hex(expectedHex), Stored("k"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void EmptyIntArrayIsBase64OfTheKindByteAndReadsBackEmpty()
    {
        ExtendedPrefs.SetIntArray("k", Array.Empty<int>());
        // The only byte is 0x01: its top six bits are 0 ("A"), the other two padded with zeros are
        // 16 ("Q"), and "==" fills the group of four.
        Assert.Equal("AQ==", store.GetString("k"));
        Assert.Empty(ExtendedPrefs.GetIntArray("k"));
        Assert.Empty(ExtendedPrefs.GetIntArray("k", 5, 3)); // present: not the missing-key default
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Base64IsStandardWithPaddingAndNoLineBreaks()
    {
        // 1 + 4 * 100 bytes: long enough that a MIME encoder would break lines; 401 % 3 = 2: one "=".
        ExtendedPrefs.SetIntArray("k", Enumerable.Range(-50, 100).ToArray());
        var text = store.GetString("k");
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("=", text);
        Assert.DoesNotContain("==", text);
        // The decoder skips white space, so decoding alone would not notice any; encoding the
        // bytes again and comparing the text does.
        Assert.Equal(Convert.ToBase64String(Stored("k")), text);
        Assert.Matches("^[A-Za-z0-9+/]+=*$", text);
    }

    [Fact]
    public void BoolArrayOfTenHasItsLastTwoElementsInBitsZeroAndOneOfTheSeventhByte()
    {
        var values = new bool[10];
        values[8] = true;
        values[9] = true;
        ExtendedPrefs.SetBoolArray("k", values);
        var bytes = Stored("k");
        Assert.Equal(7, bytes.Length);
        // Kind 2, the count 10 in four bytes, then elements 0 to 7 (all false) in one byte and
        // elements 8 and 9 in the next: 1 + 2 = 3.
        Assert.Equal(new byte[] { 2, 10, 0, 0, 0, 0, 0b11 }, bytes);
        Assert.Equal(values, ExtendedPrefs.GetBoolArray("k"));
    }

    /// <summary>
    /// The counts lie on and beside byte boundaries, where rounding the length goes wrong first: 0
    /// needs no bit bytes, 8 fills one, 9 opens a second.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(63)]
    [InlineData(1000)]
    public void BoolBlockLengthAndUnusedBits(int count)
    {
        // Seeding with the count gives the same values on every run, so a failure can be repeated.
        var random = new Random(count);
        var values = Enumerable.Range(0, count).Select(_ => random.Next(2) == 1).ToArray();
        ExtendedPrefs.SetBoolArray("k", values);
        var bytes = Stored("k");
        // 5 is the kind byte plus the four-byte count; the bits are rounded up to whole bytes. For
        // 9 elements that is 5 + 16 / 8 = 7.
        Assert.Equal(5 + (count + 7) / 8, bytes.Length);
        Assert.Equal(count, BitConverter.ToInt32(bytes, 1));
        // With a multiple of 8 no bits are unused, and with 0 elements the last byte belongs to
        // the count, hence the condition.
        if (count % 8 != 0) Assert.Equal(0, bytes[^1] >> (count % 8)); // bits beyond the count are 0
        // Lowest bit first: element 9 is bit 1 of byte 6.
        for (int i = 0; i < count; i++) Assert.Equal(values[i], ((bytes[5 + i / 8] >> (i % 8)) & 1) == 1);
        Assert.Equal(values, ExtendedPrefs.GetBoolArray("k"));
    }

    [Fact]
    public void RandomIntArraysMatchAnIndependentEncoder()
    {
        var random = new Random(1234);
        for (int round = 0; round < 50; round++)
        {
            // The upper bound of Next is exclusive, so int.MaxValue is never drawn here; the
            // "Int32 extremes" row covers it. Lengths run from 0 to 39.
            var values = Enumerable.Range(0, random.Next(0, 40)).Select(_ => random.Next(int.MinValue, int.MaxValue)).ToArray();
            var expected = new List<byte> { 1 };
            foreach (var v in values)
            {
                // Only the bit pattern matters, so a negative value is reinterpreted rather than
                // range-checked. Shifting then picks the bytes without depending on the machine's
                // byte order.
                uint u = unchecked((uint)v);
                expected.AddRange(new[] { (byte)u, (byte)(u >> 8), (byte)(u >> 16), (byte)(u >> 24) });
            }
            ExtendedPrefs.SetIntArray("k", values);
            Assert.Equal(expected.ToArray(), Stored("k"));
            Assert.Equal(values, ExtendedPrefs.GetIntArray("k"));
        }
    }

    // ----- string arrays -----

    [Fact]
    public void StringArrayForm()
    {
        Assert.True(ExtendedPrefs.SetStringArray("k", new[] { "ab", "", "c|d" }));
        var stored = store.GetString("k");
        // The header bytes 3, 2, 0, 3 are the kind and the three lengths. Base64 has no "|" in its
        // alphabet, so the first one always ends the header, and the lengths, not the separator,
        // cut "abc|d" into "ab", "" and "c|d".
        Assert.Equal("AwIAAw==|abc|d", stored);
        Assert.Equal(new byte[] { 3, 2, 0, 3 }, Convert.FromBase64String(stored[..stored.IndexOf('|')]));
        Assert.Equal(new[] { "ab", "", "c|d" }, ExtendedPrefs.GetStringArray("k"));
    }

    [Fact]
    public void EmptyStringArrayIsTheHeaderAndTheSeparator()
    {
        Assert.True(ExtendedPrefs.SetStringArray("k", Array.Empty<string>()));
        Assert.Equal("Aw==|", store.GetString("k"));
        Assert.Empty(ExtendedPrefs.GetStringArray("k"));
        // The key is present, so the default of four "x" must not be used.
        Assert.Empty(ExtendedPrefs.GetStringArray("k", "x", 4));
    }

    [Fact]
    public void StringLengthsAreUtf16Units()
    {
        var values = new[] { "\U0001F697", "é", "漢字" }; // 2, 1 and 2 code units
        ExtendedPrefs.SetStringArray("k", values);
        var stored = store.GetString("k");
        // The lengths have to be in the unit the reader cuts by. Counting characters as seen would
        // give 1 for the emoji, a surrogate pair, and shift the strings after it.
        Assert.Equal(new byte[] { 3, 2, 1, 2 }, Convert.FromBase64String(stored[..stored.IndexOf('|')]));
        Assert.Equal("|" + string.Concat(values), stored[stored.IndexOf('|')..]);
        Assert.Equal(values, ExtendedPrefs.GetStringArray("k"));
    }

    [Fact]
    public void StringOf255IsStoredAndOf256FailsLeavingTheOldValue()
    {
        var s255 = new string('a', 255);
        Assert.True(ExtendedPrefs.SetStringArray("k", new[] { s255, "b" }));
        var before = store.GetString("k");
        // Each length has a single byte, so 255 is the largest that fits.
        Assert.Equal(new byte[] { 3, 255, 1 }, Convert.FromBase64String(before[..before.IndexOf('|')]));
        Assert.Equal(new[] { s255, "b" }, ExtendedPrefs.GetStringArray("k"));

        // The first entry is valid, which shows that one bad entry stops the write as a whole.
        Assert.False(ExtendedPrefs.SetStringArray("k", new[] { "fine", new string('a', 256) }));
        Assert.Equal(before, store.GetString("k"));
        Assert.Equal(new[] { "Strings cannot be longer than 255 characters when setting k" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void NullEntryFailsTheWholeCall()
    {
        ExtendedPrefs.SetStringArray("k", new[] { "old" });
        Assert.False(ExtendedPrefs.SetStringArray("k", new[] { "a", null!, "c" }));
        Assert.Equal(new[] { "old" }, ExtendedPrefs.GetStringArray("k"));
        Assert.Equal(new[] { "Can't save null entries in the string array when setting k" }, log.Messages(LogLevel.Error));
    }

    // ----- long and bool -----

    [Theory]
    [InlineData(0L, 0, 0)]
    [InlineData(-1L, -1, -1)]
    [InlineData(0x0000000100000002L, 2, 1)]
    [InlineData(0x00000000FFFFFFFFL, -1, 0)]
    [InlineData(long.MinValue, 0, int.MinValue)]
    [InlineData(long.MaxValue, -1, int.MaxValue)]
    [InlineData(638_500_000_000_000_000L, -115_982_336, 148_662_365)] // a date in ticks
    public void LongIsStoredAsTwoHalves(long value, int low, int high)
    {
        // The halves are signed ints holding raw bits. For 0x00000000FFFFFFFF the low half is -1
        // and the high half 0, so joining them must not extend the low half's sign, or the result
        // would be -1 instead of 4294967295.
        Assert.True(ExtendedPrefs.SetLong("t", value));
        // No row expects 12345, so a half stored under another key would show up as that value.
        Assert.Equal(low, store.GetInt("t_lowBits", 12345));
        Assert.Equal(high, store.GetInt("t_highBits", 12345));
        ExtendedPrefs.SplitLong(value, out int l, out int h);
        Assert.Equal((low, high), (l, h));
        Assert.Equal(value, ExtendedPrefs.GetLong("t"));
        Assert.Equal(value, ExtendedPrefs.GetLong("t", 99L));
    }

    [Fact]
    public void GetLongOfMinusOneIsMinusOne()
    {
        // Written without SetLong, so the joining is tested alone. Adding the halves as signed
        // numbers would give -4294967296 - 1 = -4294967297.
        store.SetInt("k_lowBits", -1);
        store.SetInt("k_highBits", -1);
        Assert.Equal(-1L, ExtendedPrefs.GetLong("k"));
    }

    [Fact]
    public void MissingLongHalvesComeFromTheDefault()
    {
        Assert.Equal(0L, ExtendedPrefs.GetLong("none"));
        Assert.Equal(-5L, ExtendedPrefs.GetLong("none", -5L));
        store.SetInt("half_lowBits", 7);
        // Each missing half is taken from the same half of the default. Here the high half of -1,
        // 0xFFFFFFFF, joins the stored 7 to make -4294967289; without a default the high half is
        // 0.
        Assert.Equal(unchecked((long)0xFFFFFFFF_00000007UL), ExtendedPrefs.GetLong("half", -1L));
        Assert.Equal(7L, ExtendedPrefs.GetLong("half"));
    }

    [Fact]
    public void BoolIsStoredAsOneOrZero()
    {
        Assert.True(ExtendedPrefs.SetBool("t", true));
        Assert.True(ExtendedPrefs.SetBool("f", false));
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(1, store.GetInt("t", -1));
        Assert.Equal(0, store.GetInt("f", -1));
        Assert.True(ExtendedPrefs.GetBool("t"));
        Assert.False(ExtendedPrefs.GetBool("f"));
        Assert.False(ExtendedPrefs.GetBool("missing"));
    }

    [Fact]
    public void GetBoolWithDefault()
    {
        Assert.True(ExtendedPrefs.GetBool("missing", true));
        Assert.False(ExtendedPrefs.GetBool("missing", false));
        store.SetInt("two", 2);
        // An integer that is present but not 1 is false, whatever the default says.
        Assert.False(ExtendedPrefs.GetBool("two", true));
        Assert.False(ExtendedPrefs.GetBool("two"));
        store.SetString("text", "1"); // another kind reads as the default
        Assert.True(ExtendedPrefs.GetBool("text", true));
        Assert.False(ExtendedPrefs.GetBool("text"));
    }
}
