using System.Runtime.Versioning;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Platform.Tests.Prefs;

/// <summary>
/// A preference file the game may read but not write: the run goes on with the values read, in memory, setters never
/// throw, the reason is there to tell the player, and the file is left as it was.
/// </summary>
public sealed class UnwritablePrefsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CaptureSink log = new();

    private string DbPath => folder.File(SqlitePrefsStore.FileName);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    private string[] Errors => log.Messages(LogLevel.Error).ToArray();

    private void WriteSampleStore()
    {
        using var store = new SqlitePrefsStore(folder.Path);
        store.SetInt("money", 750);
        store.SetFloat("volume", 0.25f);
        store.SetString("car", "ORV 777");
    }

    /// <summary>Opens the store the way the game does on an unwritable file, plays a little, and checks the file afterwards.</summary>
    private void AssertTheRunGoesOnWithWhatWasRead(Action makeUnwritable, Action undo)
    {
        WriteSampleStore();
        log.Clear();
        makeUnwritable();
        try
        {
            var store = SqlitePrefsStore.OpenOrFallback(folder.Path);
            try
            {
                Assert.Contains(folder.Path, store.UnsavedReason);
                Assert.Equal(750, store.GetInt("money"));
                Assert.Equal(0.25f, store.GetFloat("volume"));
                Assert.Equal("ORV 777", store.GetString("car"));

                store.SetInt("money", 900);
                store.SetString("fresh", "yes");
                store.DeleteKey("car");
                Assert.Equal(900, store.GetInt("money"));
                Assert.Equal("yes", store.GetString("fresh"));
                Assert.False(store.HasKey("car"));
                var error = Assert.Single(Errors);
                Assert.Contains("will not be saved", error);
            }
            finally
            {
                (store as IDisposable)?.Dispose();
            }
        }
        finally
        {
            undo();
        }

        // Nothing of that run reached the file, and the file was not taken for a damaged one.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        using var again = new SqlitePrefsStore(folder.Path);
        Assert.Null(again.UnsavedReason);
        Assert.Equal(750, again.GetInt("money"));
        Assert.Equal("ORV 777", again.GetString("car"));
        Assert.False(again.HasKey("fresh"));
    }

    [Theory]
    [InlineData("-shm")]
    [InlineData("-wal")]
    public void ACompanionFileThatCannotBeCreatedLeavesTheGameOnTheValuesRead(string companion)
    {
        // A folder where SQLite wants its shared-memory or log file stops it whoever runs the test, root included.
        var obstacle = DbPath + companion;
        AssertTheRunGoesOnWithWhatWasRead(() => Directory.CreateDirectory(obstacle), () => Directory.Delete(obstacle));
    }

    [ChmodProtectsTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [UnsupportedOSPlatform("windows")]
    public void AReadOnlyFileOrFolderLeavesTheGameOnTheValuesRead(bool fileReadOnly, bool folderReadOnly)
    {
        const UnixFileMode readOnlyFile = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode readOnlyFolder = readOnlyFile | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        var fileMode = default(UnixFileMode);
        var folderMode = default(UnixFileMode);
        AssertTheRunGoesOnWithWhatWasRead(
            () =>
            {
                fileMode = File.GetUnixFileMode(DbPath);
                folderMode = File.GetUnixFileMode(folder.Path);
                if (fileReadOnly) File.SetUnixFileMode(DbPath, readOnlyFile);
                if (folderReadOnly) File.SetUnixFileMode(folder.Path, readOnlyFolder);
            },
            () =>
            {
                File.SetUnixFileMode(folder.Path, folderMode);
                File.SetUnixFileMode(DbPath, fileMode);
            });
    }
}

/// <summary>A theory about read-only modes, skipped where they do not stop this process writing (root, Windows).</summary>
public sealed class ChmodProtectsTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<bool> Protects = new(Probe);

    public ChmodProtectsTheoryAttribute()
    {
        if (!Protects.Value)
            Skip = "a read-only mode does not stop this user writing (root bypasses it); the -shm/-wal cases cover the same paths";
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        var path = Path.Combine(Path.GetTempPath(), "orvik-chmod-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(path, "");
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
            try
            {
                using (File.OpenWrite(path)) return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Delete(path);
        }
    }
}
