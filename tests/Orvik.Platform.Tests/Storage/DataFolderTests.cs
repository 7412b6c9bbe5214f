/*
 * Checks the order in which the data folder is chosen: ORVIK_DATA_DIR, then an absolute
 * XDG_DATA_HOME, then .local/share under HOME. Resolve takes its variables from a function, so all
 * tests but the last pass made-up ones and leave the process alone.
 */
using Orvik.Platform.Storage;

namespace Orvik.Platform.Tests.Prefs;

// It changes a variable of the whole process, so it runs alone.
[Collection(ProcessEnvironment.Name)]
public sealed class DataFolderTests
{
    /// <summary>
    /// For an unlisted name FirstOrDefault gives a default tuple whose Value is null, which reads
    /// like an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void OverrideWins()
    {
        var path = DataFolder.Resolve(Env(("ORVIK_DATA_DIR", "/srv/orvik-here"), ("XDG_DATA_HOME", "/x"), ("HOME", "/home/p")));
        Assert.Equal("/srv/orvik-here", path);
    }

    [Fact]
    public void OverrideIsMadeAbsolute()
    {
        var path = DataFolder.Resolve(Env(("ORVIK_DATA_DIR", "rel/dir")));
        Assert.Equal(Path.GetFullPath("rel/dir"), path);
    }

    [Fact]
    public void XdgDataHomeIsUsedNext()
    {
        // An empty override counts as unset. The XDG folder gets "orvik" appended, whereas an
        // override is used as it is.
        var path = DataFolder.Resolve(Env(("ORVIK_DATA_DIR", ""), ("XDG_DATA_HOME", "/data/xdg"), ("HOME", "/home/p")));
        Assert.Equal("/data/xdg/orvik", path);
    }

    [Fact]
    public void RelativeXdgDataHomeIsIgnored()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = DataFolder.Resolve(Env(("XDG_DATA_HOME", "relative"), ("HOME", "/home/p")));
        Assert.Equal("/home/p/.local/share/orvik", path);
    }

    [Fact]
    public void HomeLocalShareIsTheFallback()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal("/home/p/.local/share/orvik", DataFolder.Resolve(Env(("HOME", "/home/p"))));
    }

    [Fact]
    public void PathReadsTheProcessEnvironment()
    {
        var before = Environment.GetEnvironmentVariable("ORVIK_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("ORVIK_DATA_DIR", "/srv/orvik-env-test");
            Assert.Equal("/srv/orvik-env-test", DataFolder.Path);
        }
        finally
        {
            // Restored even when the assertion fails; a null value removes the variable again.
            Environment.SetEnvironmentVariable("ORVIK_DATA_DIR", before);
        }
    }
}
