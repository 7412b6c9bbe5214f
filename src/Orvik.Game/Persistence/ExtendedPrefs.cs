using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Persistence;

/// <summary>
/// Richer kinds on top of the preference storage (<see cref="Prefs"/>): booleans, 64-bit integers, vectors, rotations,
/// colours and arrays packed into one Base64 string per key. The stored forms are a file format:
/// every byte is fixed.
/// </summary>
/// <remarks>
/// Setters return true when the value was handed to the storage and false when the storage raised an error (the error
/// is swallowed). Getters never throw: a missing key gives the default; a corrupt or mistyped value logs an error and
/// gives an empty array (or the zero, identity or transparent value for single vectors and colours).
/// The packing state (<c>idx</c>, <c>byteBlock</c>) belongs to the calling thread: one operation at a time per thread.
/// </remarks>
public static class ExtendedPrefs
{
    /// <summary>Element kind of a packed array; stored as its first byte. Never renumber.</summary>
    public enum ArrayType : byte
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    /// <summary>
    /// Largest element count a stored bool array may claim. Larger (or negative) counts only come from damaged data
    /// and read as corrupt instead of allocating gigabytes.
    /// </summary>
    public const int MaxBoolArrayLength = 1 << 24;

    // Byte-order offsets of the scratch block; always 0: the scratch block is filled little-endian on every processor.
    private const int endianDiff1 = 0;
    private const int endianDiff2 = 0;

    // Scratch of one packing operation; per thread, so games on other threads never garble it.
    [ThreadStatic] private static int idx;
    [ThreadStatic] private static byte[]? scratch;

    private static byte[] byteBlock => scratch ??= new byte[4];

    // ----- bool -----

    public static bool SetBool(string name, bool value)
    {
        try
        {
            Prefs.SetInt(name, value ? 1 : 0);
        }
        catch
        {
            return false;
        }
        return true;
    }

    /// <summary>True only if the stored integer is 1 (a missing key reads as false).</summary>
    public static bool GetBool(string name) => Prefs.GetInt(name) == 1;

    /// <summary>Whether the stored integer (default 1 or 0 from <paramref name="defaultValue"/>) equals 1.</summary>
    public static bool GetBool(string name, bool defaultValue) => Prefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    // ----- long -----

    /// <summary>Stores the low and high 32 bits under key + "_lowBits" and key + "_highBits".</summary>
    public static bool SetLong(string key, long value)
    {
        SplitLong(value, out int lowBits, out int highBits);
        try
        {
            Prefs.SetInt(key + "_lowBits", lowBits);
            Prefs.SetInt(key + "_highBits", highBits);
        }
        catch
        {
            return false;
        }
        return true;
    }

    public static long GetLong(string key) => GetLong(key, 0L);

    public static long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out int lowBits, out int highBits);
        lowBits = Prefs.GetInt(key + "_lowBits", lowBits);
        highBits = Prefs.GetInt(key + "_highBits", highBits);
        ulong ret = (uint)highBits;
        ret <<= 32;
        return (long)(ret | (uint)lowBits);
    }

    public static void SplitLong(long input, out int lowBits, out int highBits)
    {
        lowBits = (int)(uint)(ulong)input;
        highBits = (int)(uint)((ulong)input >> 32);
    }

    // ----- single vectors, rotations and colours (stored as Float arrays) -----

    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, new[] { vector.X, vector.Y });

    public static bool SetVector3(string key, Vector3 vector) =>
        SetFloatArray(key, new[] { vector.X, vector.Y, vector.Z });

    public static bool SetQuaternion(string key, Quaternion vector) =>
        SetFloatArray(key, new[] { vector.X, vector.Y, vector.Z, vector.W });

    public static bool SetColor(string key, Color color) => SetFloatArray(key, new[] { color.R, color.G, color.B, color.A });

    public static Vector2 GetVector2(string key)
    {
        var floatArray = GetFloatArray(key);
        return floatArray.Length < 2 ? Vector2.Zero : new Vector2(floatArray[0], floatArray[1]);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue) =>
        Prefs.HasKey(key) ? GetVector2(key) : defaultValue;

    public static Vector3 GetVector3(string key)
    {
        var floatArray = GetFloatArray(key);
        return floatArray.Length < 3 ? Vector3.Zero : new Vector3(floatArray[0], floatArray[1], floatArray[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) =>
        Prefs.HasKey(key) ? GetVector3(key) : defaultValue;

    public static Quaternion GetQuaternion(string key)
    {
        var floatArray = GetFloatArray(key);
        return floatArray.Length < 4
            ? Quaternion.Identity
            : new Quaternion(floatArray[0], floatArray[1], floatArray[2], floatArray[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) =>
        Prefs.HasKey(key) ? GetQuaternion(key) : defaultValue;

    public static Color GetColor(string key)
    {
        var floatArray = GetFloatArray(key);
        return floatArray.Length < 4
            ? new Color(0f, 0f, 0f, 0f)
            : new Color(floatArray[0], floatArray[1], floatArray[2], floatArray[3]);
    }

    public static Color GetColor(string key, Color defaultValue) => Prefs.HasKey(key) ? GetColor(key) : defaultValue;

    // ----- numeric arrays -----

    public static bool SetIntArray(string key, int[] intArray) =>
        SetValue(key, intArray, ArrayType.Int32, 1, ConvertFromInt);

    public static bool SetFloatArray(string key, float[] floatArray) =>
        SetValue(key, floatArray, ArrayType.Float, 1, ConvertFromFloat);

    public static bool SetVector2Array(string key, Vector2[] vector2Array) =>
        SetValue(key, vector2Array, ArrayType.Vector2, 2, ConvertFromVector2);

    public static bool SetVector3Array(string key, Vector3[] vector3Array) =>
        SetValue(key, vector3Array, ArrayType.Vector3, 3, ConvertFromVector3);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        SetValue(key, quaternionArray, ArrayType.Quaternion, 4, ConvertFromQuaternion);

    public static bool SetColorArray(string key, Color[] colorArray) =>
        SetValue(key, colorArray, ArrayType.Color, 4, ConvertFromColor);

    public static int[] GetIntArray(string key)
    {
        var list = new List<int>();
        GetValue(key, list, ArrayType.Int32, 1, ConvertToInt);
        return list.ToArray();
    }

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static float[] GetFloatArray(string key)
    {
        var list = new List<float>();
        GetValue(key, list, ArrayType.Float, 1, ConvertToFloat);
        return list.ToArray();
    }

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    public static Vector2[] GetVector2Array(string key)
    {
        var list = new List<Vector2>();
        GetValue(key, list, ArrayType.Vector2, 2, ConvertToVector2);
        return list.ToArray();
    }

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);

    public static Vector3[] GetVector3Array(string key)
    {
        var list = new List<Vector3>();
        GetValue(key, list, ArrayType.Vector3, 3, ConvertToVector3);
        return list.ToArray();
    }

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);

    public static Quaternion[] GetQuaternionArray(string key)
    {
        var list = new List<Quaternion>();
        GetValue(key, list, ArrayType.Quaternion, 4, ConvertToQuaternion);
        return list.ToArray();
    }

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);

    public static Color[] GetColorArray(string key)
    {
        var list = new List<Color>();
        GetValue(key, list, ArrayType.Color, 4, ConvertToColor);
        return list.ToArray();
    }

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    // ----- bool arrays -----

    /// <summary>Bit block: kind byte 2, the count as 4 little-endian bytes, then one bit per element from byte 5 on.</summary>
    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        if (boolArray is null) return NullArray(key);
        var bytes = new byte[(boolArray.Length + 7) / 8 + 5];
        bytes[0] = (byte)ArrayType.Bool;
        for (int i = 0; i < boolArray.Length; i++)
        {
            if (boolArray[i]) bytes[5 + i / 8] |= (byte)(1 << (i % 8));
        }
        Initialize();
        ConvertInt32ToBytes(boolArray.Length, bytes);
        return SaveBytes(key, bytes);
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!Prefs.HasKey(key)) return Array.Empty<bool>();
        var bytes = DecodeBase64(key, Prefs.GetString(key));
        if (bytes is null) return Array.Empty<bool>();
        if (bytes.Length < 5)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<bool>();
        }
        if ((ArrayType)bytes[0] != ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return Array.Empty<bool>();
        }
        Initialize();
        int count = ConvertBytesToInt32(bytes);
        if (count < 0 || count > MaxBoolArrayLength)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<bool>();
        }
        // Bits beyond the stored bytes read as false; stored bits beyond the count are dropped.
        var boolArray = new bool[count];
        for (int i = 0; i < count; i++)
        {
            int at = 5 + i / 8;
            boolArray[i] = at < bytes.Length && (bytes[at] & (1 << (i % 8))) != 0;
        }
        return boolArray;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    // ----- string arrays -----

    /// <summary>
    /// Base64 of the header (kind byte 3, then one length byte per string), then "|", then the strings joined.
    /// A null entry or a string of 256 or more UTF-16 units fails the whole call (logged; nothing stored).
    /// </summary>
    public static bool SetStringArray(string key, string[] stringArray)
    {
        if (stringArray is null) return NullArray(key);
        var bytes = new byte[stringArray.Length + 1];
        bytes[0] = (byte)ArrayType.String;
        Initialize();
        for (int i = 0; i < stringArray.Length; i++)
        {
            if (stringArray[i] is null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (stringArray[i].Length > 255)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            bytes[idx++] = (byte)stringArray[i].Length;
        }
        try
        {
            Prefs.SetString(key, Convert.ToBase64String(bytes) + "|" + string.Concat(stringArray));
        }
        catch
        {
            return false;
        }
        return true;
    }

    public static string[] GetStringArray(string key)
    {
        if (!Prefs.HasKey(key)) return Array.Empty<string>();
        var completeString = Prefs.GetString(key);
        int separatorIndex = completeString.IndexOf('|');
        if (separatorIndex < 4)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<string>();
        }
        var bytes = DecodeBase64(key, completeString.Substring(0, separatorIndex));
        if (bytes is null) return Array.Empty<string>();
        if (bytes.Length == 0)
        {
            // Only white space before the separator: no header at all.
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<string>();
        }
        if ((ArrayType)bytes[0] != ArrayType.String)
        {
            Log.Error(key + " is not a string array");
            return Array.Empty<string>();
        }
        Initialize();
        int numberOfEntries = bytes.Length - 1;
        var stringArray = new string[numberOfEntries];
        int stringIndex = separatorIndex + 1;
        for (int i = 0; i < numberOfEntries; i++)
        {
            int stringLength = bytes[idx++];
            if (stringIndex + stringLength > completeString.Length)
            {
                Log.Error("Corrupt preference file for " + key);
                return Array.Empty<string>();
            }
            stringArray[i] = completeString.Substring(stringIndex, stringLength);
            stringIndex += stringLength;
        }
        return stringArray;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        Prefs.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    // ----- diagnostics -----

    /// <summary>Logs key + " is a " + kind name + " array" for the packed value under the key (nothing if it is empty).</summary>
    public static void ShowArrayType(string key)
    {
        var stored = Prefs.GetString(key);
        // A string array's value is Base64 only up to its "|"; the kind byte is in that part.
        int separator = stored.IndexOf('|');
        var bytes = DecodeBase64(key, separator >= 0 ? stored.Substring(0, separator) : stored);
        if (bytes is { Length: > 0 })
        {
            var arrayType = (ArrayType)bytes[0];
            Log.Info(key + " is a " + arrayType + " array");
        }
    }

    // ----- generic core -----

    /// <summary>
    /// Packs <paramref name="array"/> into the numeric block (kind byte, then each component as 4 little-endian bytes)
    /// and stores its Base64 under the key.
    /// </summary>
    public static bool SetValue<T>(string key, T[] array, ArrayType arrayType, int vectorNumber,
        Action<T[], byte[], int> convert)
    {
        if (array is null) return NullArray(key);
        var bytes = new byte[4 * array.Length * vectorNumber + 1];
        bytes[0] = (byte)arrayType;
        Initialize();
        for (int i = 0; i < array.Length; i++) convert(array, bytes, i);
        return SaveBytes(key, bytes);
    }

    /// <summary>Unpacks the numeric block under the key into <paramref name="list"/>; leaves it empty if absent, corrupt or mistyped.</summary>
    public static void GetValue<T>(string key, List<T> list, ArrayType arrayType, int vectorNumber,
        Action<List<T>, byte[]> convert)
    {
        if (!Prefs.HasKey(key)) return;
        var bytes = DecodeBase64(key, Prefs.GetString(key));
        if (bytes is null) return;
        if ((bytes.Length - 1) % (vectorNumber * 4) != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return;
        }
        if ((ArrayType)bytes[0] != arrayType)
        {
            Log.Error(key + " is not a " + arrayType + " array");
            return;
        }
        Initialize();
        int end = (bytes.Length - 1) / (vectorNumber * 4);
        for (int i = 0; i < end; i++) convert(list, bytes);
    }

    /// <summary>Stores Base64 of the block; false if the storage raised an error.</summary>
    public static bool SaveBytes(string key, byte[] bytes)
    {
        try
        {
            Prefs.SetString(key, Convert.ToBase64String(bytes));
        }
        catch
        {
            return false;
        }
        return true;
    }

    public static void ConvertFromInt(int[] array, byte[] bytes, int i) => ConvertInt32ToBytes(array[i], bytes);

    public static void ConvertFromFloat(float[] array, byte[] bytes, int i) => ConvertFloatToBytes(array[i], bytes);

    public static void ConvertFromVector2(Vector2[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
    }

    public static void ConvertFromVector3(Vector3[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
    }

    public static void ConvertFromQuaternion(Quaternion[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
        ConvertFloatToBytes(array[i].W, bytes);
    }

    public static void ConvertFromColor(Color[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].R, bytes);
        ConvertFloatToBytes(array[i].G, bytes);
        ConvertFloatToBytes(array[i].B, bytes);
        ConvertFloatToBytes(array[i].A, bytes);
    }

    public static void ConvertToInt(List<int> list, byte[] bytes) => list.Add(ConvertBytesToInt32(bytes));

    public static void ConvertToFloat(List<float> list, byte[] bytes) => list.Add(ConvertBytesToFloat(bytes));

    public static void ConvertToVector2(List<Vector2> list, byte[] bytes) =>
        list.Add(new Vector2(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes)));

    public static void ConvertToVector3(List<Vector3> list, byte[] bytes) =>
        list.Add(new Vector3(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes)));

    public static void ConvertToQuaternion(List<Quaternion> list, byte[] bytes) =>
        list.Add(new Quaternion(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes),
            ConvertBytesToFloat(bytes)));

    public static void ConvertToColor(List<Color> list, byte[] bytes) =>
        list.Add(new Color(ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes), ConvertBytesToFloat(bytes),
            ConvertBytesToFloat(bytes)));

    /// <summary>Writes <paramref name="i"/> as 4 little-endian bytes at the cursor and advances it by 4.</summary>
    public static void ConvertInt32ToBytes(int i, byte[] bytes)
    {
        BinaryPrimitives.WriteInt32LittleEndian(byteBlock, i);
        ConvertTo4Bytes(bytes);
    }

    /// <summary>Writes the IEEE-754 bits of <paramref name="f"/> as 4 little-endian bytes at the cursor and advances it by 4.</summary>
    public static void ConvertFloatToBytes(float f, byte[] bytes)
    {
        BinaryPrimitives.WriteSingleLittleEndian(byteBlock, f);
        ConvertTo4Bytes(bytes);
    }

    /// <summary>Reads 4 little-endian bytes at the cursor as an integer and advances it by 4.</summary>
    public static int ConvertBytesToInt32(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(byteBlock);
    }

    /// <summary>Reads 4 little-endian bytes at the cursor as a float and advances it by 4.</summary>
    public static float ConvertBytesToFloat(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BinaryPrimitives.ReadSingleLittleEndian(byteBlock);
    }

    // ----- shared packing state -----

    /// <summary>Puts the cursor just behind the kind byte.</summary>
    private static void Initialize()
    {
        idx = 1;
    }

    private static void ConvertTo4Bytes(byte[] bytes)
    {
        bytes[idx] = byteBlock[endianDiff1];
        bytes[idx + 1] = byteBlock[1 + endianDiff2];
        bytes[idx + 2] = byteBlock[2 - endianDiff2];
        bytes[idx + 3] = byteBlock[3 - endianDiff1];
        idx += 4;
    }

    private static void ConvertFrom4Bytes(byte[] bytes)
    {
        byteBlock[endianDiff1] = bytes[idx];
        byteBlock[1 + endianDiff2] = bytes[idx + 1];
        byteBlock[2 - endianDiff2] = bytes[idx + 2];
        byteBlock[3 - endianDiff1] = bytes[idx + 3];
        idx += 4;
    }

    /// <summary>
    /// The standard Base64 decoder; text that is not Base64 is logged as corrupt and gives null, so damaged stored
    /// data never throws into the game.
    /// </summary>
    private static byte[]? DecodeBase64(string key, string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return null;
        }
    }

    private static bool NullArray(string key)
    {
        Log.Error("Can't save a null array when setting " + key);
        return false;
    }

    private static T[] Filled<T>(T value, int size)
    {
        var array = new T[Math.Max(0, size)];
        Array.Fill(array, value);
        return array;
    }
}
