using Orvik.Platform.Engine;

namespace Orvik.Platform.Storage;

/// <summary>
/// What the stores do with null arguments: a programming error, but not a storage failure, so it is logged as a
/// warning instead of thrown (setters throw only when the storage failed).
/// </summary>
internal static class PrefsArguments
{
    /// <summary>False (and a warning) for a null key: the write is ignored.</summary>
    public static bool KeyOk(string? key)
    {
        if (key is not null) return true;
        Log.Warning("[Prefs] A value was set under a null key; ignored.");
        return false;
    }

    /// <summary>The text to store: a null value is stored as the empty string (with a warning).</summary>
    public static string Text(string? key, string? value)
    {
        if (value is not null) return value;
        if (key is not null) Log.Warning("[Prefs] SetString(\"" + key + "\", null): stored as the empty string.");
        return "";
    }
}
