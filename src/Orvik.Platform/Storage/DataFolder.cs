namespace Orvik.Platform.Storage;

/// <summary>
/// The folder where the game keeps its files (prefs.db, logs, ...):
/// <c>ORVIK_DATA_DIR</c> if set; else <c>$XDG_DATA_HOME/orvik</c> if XDG_DATA_HOME is set to an absolute path;
/// else <c>~/.local/share/orvik</c> (on Windows without XDG_DATA_HOME: <c>%LOCALAPPDATA%\orvik</c>).
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "ORVIK_DATA_DIR";
    public const string FolderName = "orvik";

    /// <summary>The data folder for the current environment; not created.</summary>
    public static string Path => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>The data folder, created if missing.</summary>
    public static string EnsureExists()
    {
        var path = Path;
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The data folder as given by <paramref name="getVariable"/> (an environment lookup); not created.</summary>
    public static string Resolve(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        var overridePath = getVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(overridePath)) return System.IO.Path.GetFullPath(overridePath);

        // The XDG base directory rules say a relative XDG_DATA_HOME is to be ignored.
        var xdg = getVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, FolderName);

        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);

        var home = getVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }
}
