/*
 * Checks the SQLite preference store through its public methods and through a second, raw
 * connection that inspects or damages the database file behind it. A typical test writes values,
 * closes the store, alters the file, then opens a new store on the same folder and looks at the
 * values, MovedAsidePath and the captured errors. The store must be closed before its file's bytes
 * are read or overwritten, because committed rows may still sit in the write-ahead log.
 * Damaged-file tests mostly go through AssertMovedAsideAndStartsEmpty. xUnit builds a new instance
 * per test case, so the folder and log are not shared.
 */
using Microsoft.Data.Sqlite;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Platform.Tests.Prefs;

public sealed class SqlitePrefsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CaptureSink log = new();

    private string DbPath => folder.File(SqlitePrefsStore.FileName);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled connection
    /// would keep its handle open, and the later byte reads, overwrites and moves of the same file
    /// would meet a database still in use.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row in the type SQLite stored: INTEGER as long, TEXT
    /// as string, BLOB as byte[]. That is why expected numbers are written as 0L or 77L.
    /// </summary>
    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Builds a new array from the log on each read, so an assertion sees the errors captured up to
    /// that moment.
    /// </summary>
    private string[] Errors => log.Messages(LogLevel.Error).ToArray();

    /// <summary>
    /// Writes two rows per count, so the default 5 gives 10 keys: int0 to int4 hold -7, -4, -1, 2,
    /// 5, and text0 to text4 hold text of growing length with non-ASCII letters. The store is
    /// disposed on return, which leaves the file free for the caller to damage.
    /// </summary>
    private void WriteSampleStore(int count = 5)
    {
        using var store = new SqlitePrefsStore(folder.Path);
        for (int i = 0; i < count; i++)
        {
            store.SetInt("int" + i, i * 3 - 7);
            store.SetString("text" + i, "value " + i + " " + new string('é', i % 50));
        }
    }

    // ----- reopening -----

    [Fact]
    public void ReopenReadsBackEveryKind()
    {
        using (var store = new SqlitePrefsStore(folder.Path))
        {
            store.SetInt("i", int.MinValue);
            store.SetFloat("f", -0.1f);
            // A NaN with its own payload bits. It is compared by bits after reopening, since a
            // float comparison that treats NaNs as equal would not notice a lost payload.
            store.SetFloat("nan", BitConverter.Int32BitsToSingle(0x7FC0ABCD));
            // A surrogate pair, a lone surrogate and a NUL inside one string. The lone surrogate
            // has no valid UTF-8 form, so this passes only if the text is kept as raw UTF-16
            // units.
            store.SetString("s", "zürich \U0001F697 \uD800 \0 end");
            store.SetString("empty", "");
            store.SetInt("deleted", 1);
            store.DeleteKey("deleted");
            // The same key is written as an int and then as a string. The second write must
            // replace both value and kind, not add a second entry.
            store.SetInt("replaced", 1);
            store.SetString("replaced", "now text");
        }

        using (var store = new SqlitePrefsStore(folder.Path))
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(int.MinValue, store.GetInt("i"));
            Assert.Equal(-0.1f, store.GetFloat("f"));
            Assert.Equal(0x7FC0ABCD, BitConverter.SingleToInt32Bits(store.GetFloat("nan")));
            Assert.Equal("zürich \U0001F697 \uD800 \0 end", store.GetString("s"));
            // HasKey tells an empty string from a missing key, and the default "x" below would
            // show up if the empty value had been lost.
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "x"));
            Assert.False(store.HasKey("deleted"));
            Assert.Equal("now text", store.GetString("replaced"));
            // A key that holds text reads as the int default, with no conversion and no error.
            Assert.Equal(0, store.GetInt("replaced"));
            // Six keys remain: i, f, nan, s, empty and replaced. The deleted key is gone and the
            // replaced one counts once.
            Assert.Equal(6, store.Count);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void DeleteAllIsDurable()
    {
        WriteSampleStore();
        // The delete runs in a session of its own, so it has to remove rows that were loaded from
        // the file and not just values set a moment before.
        using (var store = new SqlitePrefsStore(folder.Path)) store.DeleteAll();
        using (var store = new SqlitePrefsStore(folder.Path)) Assert.Equal(0, store.Count);
    }

    [Fact]
    public void ValueIsInTheFileWhenTheSetterReturns()
    {
        using var store = new SqlitePrefsStore(folder.Path);
        store.SetInt("k", 77);
        store.SetString("s", "abc");

        // A second connection sees the committed rows while the store is still open.
        using var raw = Raw(DbPath);
        Assert.Equal(77L, Scalar(raw, "SELECT value FROM prefs WHERE key = 'k'"));
        Assert.Equal(0L, Scalar(raw, "SELECT kind FROM prefs WHERE key = 'k'"));
        // Text is stored as a blob of little-endian UTF-16, two bytes per unit: "abc" is 61 00 62
        // 00 63 00.
        Assert.Equal(new byte[] { 0x61, 0, 0x62, 0, 0x63, 0 }, Scalar(raw, "SELECT value FROM prefs WHERE key = 's'"));
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));
        Assert.Equal(SqlitePrefsStore.ApplicationId, Scalar(raw, "PRAGMA application_id"));
        Assert.Equal((long)SqlitePrefsStore.SchemaVersion, Scalar(raw, "PRAGMA user_version"));
    }

    [Fact]
    public void CreatesTheDataFolder()
    {
        // Neither "a" nor "b" exists yet, so the constructor has to create the whole chain of
        // folders.
        var nested = Path.Combine(folder.Path, "a", "b");
        using var store = new SqlitePrefsStore(nested);
        store.SetInt("k", 1);
        Assert.True(File.Exists(Path.Combine(nested, "prefs.db")));
        Assert.Equal(Path.Combine(nested, "prefs.db"), store.FilePath);
    }

    [Fact]
    public void EmptyFileIsANewStore()
    {
        // SQLite treats a zero-length file as an empty database, so the store must fill it in
        // without moving it aside or logging an error.
        File.WriteAllBytes(DbPath, Array.Empty<byte>());
        using var store = new SqlitePrefsStore(folder.Path);
        Assert.Null(store.MovedAsidePath);
        store.SetInt("k", 1);
        Assert.Empty(Errors);
    }

    // ----- damaged files -----

    private void AssertMovedAsideAndStartsEmpty(byte[]? originalBytes, int n = 1)
    {
        // Opens the store on whatever the caller put at DbPath, and expects it under the name with
        // suffix n and a working empty store in its place. Call it with no errors logged so far,
        // because it expects exactly one.
        var aside = DbPath + ".corrupt-" + n;
        using (var store = new SqlitePrefsStore(folder.Path))
        {
            Assert.Equal(aside, store.MovedAsidePath);
            Assert.Equal(0, store.Count);
            Assert.False(store.HasKey("int0"));
            Assert.Equal(5, store.GetInt("int1", 5));
            store.SetInt("fresh", 9); // the new file works
        }
        // The thing moved may be a folder, in which case the caller passes null for the bytes and
        // only its existence is checked here.
        Assert.True(File.Exists(aside) || Directory.Exists(aside));
        if (originalBytes is not null) Assert.Equal(originalBytes, File.ReadAllBytes(aside)); // moved, not rewritten
        var error = Assert.Single(Errors);
        Assert.StartsWith("[Prefs] Corrupt preference file " + DbPath + " (", error);
        Assert.Contains("moved aside to " + aside, error);

        // Clears the first open's error so that the check at the end covers the second open alone:
        // the replacement file must load cleanly and keep the value written to it.
        log.Clear();
        using (var store = new SqlitePrefsStore(folder.Path))
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(9, store.GetInt("fresh"));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void TextFileIsMovedAside()
    {
        var bytes = "this is not a database, just some text\n"u8.ToArray();
        File.WriteAllBytes(DbPath, bytes);
        AssertMovedAsideAndStartsEmpty(bytes);
    }

    [Fact]
    public void RandomBytesAreMovedAside()
    {
        var bytes = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(DbPath, bytes);
        AssertMovedAsideAndStartsEmpty(bytes);
    }

    [Fact]
    public void DamagedHeaderIsMovedAside()
    {
        WriteSampleStore();
        var bytes = File.ReadAllBytes(DbPath);
        bytes[0] = (byte)'X'; // "SQLite format 3\0" becomes "XQLite format 3\0"
        File.WriteAllBytes(DbPath, bytes);
        AssertMovedAsideAndStartsEmpty(bytes);
    }

    [Fact]
    public void DamagedPagesFailTheIntegrityCheckAndAreMovedAside()
    {
        // 800 rows are needed to spread the data over more than four pages. The default sample
        // could be too small to have the pages damaged below.
        WriteSampleStore(400);
        Assert.False(File.Exists(DbPath + "-wal")); // closing checkpointed everything into the file
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 4 * 4096);
        // Garbage over the body of pages 2 and 3 (page 1 holds the header and the schema).
        var garbage = new byte[2 * 4096 - 200];
        new Random(3).NextBytes(garbage);
        // The garbage is 7992 bytes long and covers offsets 4196 to 12187, which leaves 100 bytes
        // untouched at the start of page 2 and at the end of page 3. Page 1 stays whole, so the
        // file still looks like a preference database and only a check of the pages themselves can
        // refuse it.
        garbage.CopyTo(bytes, 4096 + 100);
        File.WriteAllBytes(DbPath, bytes);
        AssertMovedAsideAndStartsEmpty(bytes);
    }

    [Fact]
    public void TruncatedFileIsMovedAside()
    {
        WriteSampleStore(400);
        var bytes = File.ReadAllBytes(DbPath);
        // Integer division rounds the half down to whole pages: 45056 bytes give 22528, then 5
        // pages, then 20480. The cut falls on a page boundary while the header still records the
        // larger page count.
        var half = bytes.AsSpan(0, bytes.Length / 2 / 4096 * 4096).ToArray();
        File.WriteAllBytes(DbPath, half);
        AssertMovedAsideAndStartsEmpty(half);
    }

    [Fact]
    public void ForeignDatabaseIsMovedAside()
    {
        // The result is a sound SQLite file, so the store has to refuse it for not being its own,
        // not for damage. The connection closes before the bytes are read.
        using (var raw = Raw(DbPath))
        {
            Exec(raw, "CREATE TABLE settings (name TEXT, value TEXT)");
            Exec(raw, "INSERT INTO settings VALUES ('volume', 'loud')");
        }
        var bytes = File.ReadAllBytes(DbPath);
        AssertMovedAsideAndStartsEmpty(bytes);
    }

    [Fact]
    public void ForeignDatabaseReasonIsLogged()
    {
        using (var raw = Raw(DbPath)) Exec(raw, "CREATE TABLE settings (name TEXT, value TEXT)");
        using var store = new SqlitePrefsStore(folder.Path);
        Assert.Contains("not an Orvik preference file", Assert.Single(Errors));
    }

    [Fact]
    public void OtherSchemaVersionIsMovedAside()
    {
        WriteSampleStore();
        // Only the version changes. The application id and the table stay right, so the version
        // check is the one that must refuse the file.
        using (var raw = Raw(DbPath)) Exec(raw, "PRAGMA user_version = 7");
        using (var store = new SqlitePrefsStore(folder.Path))
        {
            Assert.NotNull(store.MovedAsidePath);
            Assert.Equal(0, store.Count);
        }
        Assert.Contains("schema version 7, expected 1", Assert.Single(Errors));
    }

    [Fact]
    public void OtherTableLayoutIsMovedAside()
    {
        using (var raw = Raw(DbPath))
        {
            Exec(raw, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT)");
            // The id and version are set to the accepted values so that the file passes those
            // checks and is refused for its columns alone.
            Exec(raw, "PRAGMA application_id = " + SqlitePrefsStore.ApplicationId);
            Exec(raw, "PRAGMA user_version = 1");
        }
        using (var store = new SqlitePrefsStore(folder.Path)) Assert.NotNull(store.MovedAsidePath);
        Assert.Contains("unexpected table layout", Assert.Single(Errors));
    }

    [Fact]
    public void UnreadableFileIsMovedAside()
    {
        // A folder where the file should be cannot be opened as a database (whoever runs the test, root included).
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "kept");
        AssertMovedAsideAndStartsEmpty(originalBytes: null);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(DbPath + ".corrupt-1", "inside.txt")));
    }

    [Fact]
    public void UnreadableReasonIsLogged()
    {
        Directory.CreateDirectory(DbPath);
        using var store = new SqlitePrefsStore(folder.Path);
        Assert.Contains("(unreadable: a folder is in its place)", Assert.Single(Errors));
    }

    [Fact]
    public void NextDamagedFileTakesTheNextFreeNumber()
    {
        // Number 1 is taken by a database and number 2 only by a leftover -wal file. A number
        // counts as free only when no companion file uses it either, so the next one is 3 and
        // nothing earlier is overwritten.
        File.WriteAllText(DbPath + ".corrupt-1", "an earlier damaged file");
        File.WriteAllText(DbPath + ".corrupt-2-wal", "an earlier damaged wal");
        File.WriteAllText(DbPath, "garbage");
        using (var store = new SqlitePrefsStore(folder.Path)) Assert.Equal(DbPath + ".corrupt-3", store.MovedAsidePath);
        Assert.Equal("an earlier damaged file", File.ReadAllText(DbPath + ".corrupt-1"));
        Assert.Equal("garbage", File.ReadAllText(DbPath + ".corrupt-3"));
    }

    [Fact]
    public void WalAndShmGoAsideWithTheFile()
    {
        File.WriteAllText(DbPath, "garbage");
        // The companions must move under the same number as the database. Left behind, they would
        // lie beside the new file under the names SQLite uses for its own log and shared memory.
        File.WriteAllText(DbPath + "-wal", "wal garbage");
        File.WriteAllText(DbPath + "-shm", "shm garbage");
        using (var store = new SqlitePrefsStore(folder.Path)) store.SetInt("k", 1);
        Assert.Equal("wal garbage", File.ReadAllText(DbPath + ".corrupt-1-wal"));
        Assert.Equal("shm garbage", File.ReadAllText(DbPath + ".corrupt-1-shm"));
        using (var store = new SqlitePrefsStore(folder.Path)) Assert.Equal(1, store.GetInt("k"));
    }

    [Fact]
    public void DamagedRowIsSkippedAndTheRestKept()
    {
        WriteSampleStore();
        using (var raw = Raw(DbPath))
        {
            Exec(raw, "INSERT INTO prefs VALUES ('bad-int', 0, x'0102')");     // an int whose value is a blob
            Exec(raw, "INSERT INTO prefs VALUES ('bad-kind', 9, 1)");         // an unknown kind
            Exec(raw, "INSERT INTO prefs VALUES ('bad-text', 2, x'616263')"); // odd number of UTF-16 bytes
            Exec(raw, "INSERT INTO prefs VALUES ('big-int', 0, 4294967296)"); // beyond 32 bits
        }
        using (var store = new SqlitePrefsStore(folder.Path))
        {
            Assert.Null(store.MovedAsidePath);
            // The five ints and five texts of the sample count; the four damaged rows do not. One
            // bad row does not condemn the whole file.
            Assert.Equal(10, store.Count);
            Assert.Equal(-7, store.GetInt("int0"));
            Assert.False(store.HasKey("bad-int"));
            Assert.Equal(3, store.GetInt("bad-int", 3));
            store.SetInt("bad-int", 4); // the next write replaces the damaged value
        }
        // Both sides are sorted, so the test does not depend on the order in which rows are
        // loaded. Each damaged key must be reported exactly once.
        Assert.Equal(
            new[] { "bad-int", "bad-kind", "bad-text", "big-int" }
                .Select(k => "[Prefs] Corrupt preference value for " + k + " ignored (it reads as missing).")
                .OrderBy(m => m, StringComparer.Ordinal),
            Errors.OrderBy(m => m, StringComparer.Ordinal));
        using (var store = new SqlitePrefsStore(folder.Path)) Assert.Equal(4, store.GetInt("bad-int"));
    }

    // ----- failures -----

    [Fact]
    public void AWriteThatFailsIsLoggedOnceAndTheRunGoesOnInMemoryWithoutTouchingTheFileAgain()
    {
        using var store = new SqlitePrefsStore(folder.Path);
        store.SetInt("k", 1);
        Assert.Null(store.UnsavedReason);
        // Dropping the table behind the open store makes its next write fail while the file itself
        // stays a valid database.
        using (var raw = Raw(DbPath)) Exec(raw, "DROP TABLE prefs");

        store.SetInt("k", 2);
        Assert.Equal(2, store.GetInt("k"));
        Assert.Contains(DbPath, store.UnsavedReason);
        Assert.StartsWith("[Prefs] Could not store 'k': ", Assert.Single(Errors));

        // With the table back, later values still stay in memory: the file keeps the last set it fully took.
        using (var raw = Raw(DbPath)) Exec(raw, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value BLOB NOT NULL) WITHOUT ROWID");
        // These calls would succeed if the store tried the file again. The string is set after
        // DeleteAll on purpose: a write that got through would leave a row, and the count at the
        // end would not be 0.
        store.SetInt("j", 3);
        store.DeleteKey("k");
        store.DeleteAll();
        store.SetString("s", "kept");
        Assert.False(store.HasKey("k"));
        Assert.Equal("kept", store.GetString("s"));
        Assert.Single(Errors);
        using (var raw = Raw(DbPath)) Assert.Equal(0L, Scalar(raw, "SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void DisposedStoreRefusesWritesButStillAnswersReads()
    {
        var store = new SqlitePrefsStore(folder.Path);
        store.SetInt("k", 1);
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 2));
        // Reads are answered from the values held in memory, so they still work after the
        // connection is closed.
        Assert.Equal(1, store.GetInt("k"));
        store.Dispose(); // twice is fine
    }

    [Fact]
    public void OpenOrFallbackGivesTheSqliteStore()
    {
        var store = SqlitePrefsStore.OpenOrFallback(folder.Path);
        // The returned type is not itself disposable, hence the cast in the finally block. It
        // closes the database even when an assertion fails, before the folder is deleted.
        try
        {
            Assert.IsType<SqlitePrefsStore>(store);
            Assert.Null(store.UnsavedReason);
        }
        finally
        {
            ((IDisposable)store).Dispose();
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void OpenOrFallbackGivesAMemoryStoreWhenTheFolderIsUnusable()
    {
        // A plain file stands where the data folder should be, so no folder can be created and no
        // database opened there. The fallback must keep values in memory, give its reason and
        // leave that file alone.
        var notAFolder = folder.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        var store = SqlitePrefsStore.OpenOrFallback(notAFolder);
        Assert.IsType<MemoryPrefsStore>(store);
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k"));
        Assert.StartsWith("[Prefs] Cannot open the preference file in " + notAFolder, Assert.Single(Errors));
        Assert.Contains(notAFolder, store.UnsavedReason);
        Assert.Equal("x", File.ReadAllText(notAFolder));
    }
}
