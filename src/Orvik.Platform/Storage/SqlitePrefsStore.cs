using Microsoft.Data.Sqlite;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Storage;

/// <summary>
/// The durable preference store: one SQLite file <c>prefs.db</c> in a folder (normally <see cref="DataFolder"/>),
/// in WAL mode with <c>synchronous=FULL</c>, so a value is on disk when its setter returns and a killed process
/// loses nothing. One connection and prepared commands reused for every write.
/// </summary>
/// <remarks>
/// <para>All values are read into memory when the store opens; getters and <see cref="HasKey"/> are answered from
/// memory and never touch the file. Every setter writes through (one committed statement) before updating memory;
/// a write that does not change the stored value is skipped. So the file must not be changed by another process
/// while a store has it open (one game process per data folder).</para>
/// <para>A file that is not a database, fails the integrity check or has another schema (and a file that cannot be
/// opened at all, such as a folder in its place) is logged as an error and moved aside as
/// <c>prefs.db.corrupt-N</c> (with its <c>-wal</c>/<c>-shm</c> companions as <c>prefs.db.corrupt-N-wal</c>/<c>-shm</c>),
/// never deleted; the store then starts empty.</para>
/// <para>A file that opens but cannot be written (a <c>-shm</c> that cannot be created) is found by a trial write,
/// rolled back, when the store opens; a write that fails later is found then. Either way the store logs it once,
/// keeps every value in memory only from then on and says why in <see cref="UnsavedReason"/>: setters never throw
/// for a storage failure. Other failures (a read-only file or folder, a folder that cannot be created, a <c>-wal</c>
/// that cannot be opened) make the constructor throw; <see cref="OpenOrFallback"/> turns that into an in-memory store
/// seeded with whatever could be read from the file without writing anything.</para>
/// <para>Stored form: table <c>prefs(key TEXT PRIMARY KEY, kind INTEGER, value BLOB)</c>; kind 0 = integer (value an
/// integer), 1 = float (value the 32 bits of the float as an integer), 2 = string (value the UTF-16LE code units as a
/// blob, so every .NET string, lone surrogates and NULs included, reads back exactly). <c>application_id</c> is
/// 0x4F52564B ("ORVK") and <c>user_version</c> is <see cref="SchemaVersion"/>.</para>
/// </remarks>
public sealed class SqlitePrefsStore : IPrefsStore, IDisposable
{
    public const string FileName = "prefs.db";
    public const int SchemaVersion = 1;
    internal const long ApplicationId = 0x4F52564B; // "ORVK"

    // SQLite primary result codes that mean "this file is not a usable database".
    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;

    private static readonly (string Name, string Type, bool NotNull, bool Pk)[] ExpectedColumns =
    {
        ("key", "TEXT", true, true),
        ("kind", "INTEGER", true, false),
        ("value", "BLOB", true, false),
    };

    private readonly object gate = new();
    private readonly Dictionary<string, PrefValue> cache;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private bool disposed;
    private string? unsavedReason;

    /// <summary>Opens (or creates) <c>prefs.db</c> in <paramref name="folder"/>, creating the folder if needed.</summary>
    /// <exception cref="IOException">or <see cref="SqliteException"/>, <see cref="UnauthorizedAccessException"/>:
    /// the folder cannot hold a preference file (a damaged file is not a reason: it is moved aside).</exception>
    public SqlitePrefsStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Directory.CreateDirectory(Folder);
        // SQLite would open it read-only and leave read-only -wal/-shm files behind, which outlast a fix of the file's mode.
        if (WriteDenied(FilePath) is { } denied)
            throw new UnauthorizedAccessException("the file cannot be written: " + denied);

        SqliteConnection conn;
        Dictionary<string, PrefValue> loaded;
        try
        {
            (conn, loaded) = OpenAndLoad(FilePath);
        }
        catch (Exception ex) when (DamageReason(ex) is { } reason)
        {
            var aside = MoveAside(FilePath);
            MovedAsidePath = aside;
            Log.Error("[Prefs] Corrupt preference file " + FilePath + " (" + reason + "): moved aside to " + aside +
                      "; starting with empty preferences.");
            (conn, loaded) = OpenAndLoad(FilePath);
        }

        connection = conn;
        cache = loaded;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsertKey.Value = "";
        upsertKind.Value = 0L;
        upsertValue.Value = 0L;
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteKey.Value = "";
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();

        // SQLite opens a file it may not write without complaint, and even lets it switch to WAL: only a write tells.
        if (TryWriteAndRollBack(connection) is { } failure) StopSaving("open " + FilePath + " for writing", failure);
    }

    /// <summary>The folder holding the file.</summary>
    public string Folder { get; }

    /// <summary>Full path of <c>prefs.db</c>.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file found at opening was moved to; null when the file was fine.</summary>
    public string? MovedAsidePath { get; }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (gate) return cache.Count; }
    }

    public string? UnsavedReason
    {
        get { lock (gate) return unsavedReason; }
    }

    /// <summary>
    /// The store of the game: the SQLite store in <paramref name="folder"/> (default <see cref="DataFolder.Path"/>);
    /// if that folder cannot hold one, logs an error and returns a <see cref="MemoryPrefsStore"/> holding whatever could
    /// be read from the file, so the game still runs with the player's values. Either store may not be saving: see
    /// <see cref="IPrefsStore.UnsavedReason"/>. Never throws.
    /// </summary>
    public static IPrefsStore OpenOrFallback(string? folder = null)
    {
        string target = "(unknown)";
        try
        {
            target = folder ?? DataFolder.Path;
            return new SqlitePrefsStore(target);
        }
        catch (Exception ex)
        {
            var read = ReadWhatCanBeRead(target);
            Log.Error("[Prefs] Cannot open the preference file in " + target + " (" + ex.Message.TrimEnd('.') + "); " +
                      (read.Count > 0 ? read.Count + " values read from it; " : "") +
                      "preferences are kept in memory for this run and will not be saved.");
            return new MemoryPrefsStore(read, "the preference file in " + target + " cannot be opened (" + ex.Message.TrimEnd('.') + ")");
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.AsFloat : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (gate) return cache.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, PrefValue.OfString(PrefsArguments.Text(key, value)));

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!cache.ContainsKey(key)) return;
            deleteKey.Value = key;
            Write(delete, "delete '" + key + "'");
            cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Write(deleteAll, "delete all preferences");
            cache.Clear();
        }
    }

    /// <summary>Closes the file (the WAL is checkpointed into it). Getters keep answering from memory; setters throw.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>All keys held (for tests and tools).</summary>
    internal string[] SnapshotKeys()
    {
        lock (gate) return cache.Keys.ToArray();
    }

    /// <summary>The value held under the key, with its kind (for tests and tools).</summary>
    internal bool TryGetEntry(string key, out PrefValue value) => TryGet(key, out value);

    private bool TryGet(string key, out PrefValue value)
    {
        if (key is null)
        {
            value = default;
            return false;
        }
        lock (gate) return cache.TryGetValue(key, out value);
    }

    private void Set(string key, PrefValue value)
    {
        if (!PrefsArguments.KeyOk(key)) return;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (cache.TryGetValue(key, out var old) && old.Equals(value)) return;
            upsertKey.Value = key;
            upsertKind.Value = (long)value.Kind;
            upsertValue.Value = value.Kind == PrefKind.String ? EncodeText(value.Text!) : (object)(long)value.Bits;
            Write(upsert, "store '" + key + "'");
            cache[key] = value;
        }
    }

    /// <summary>Writes through while the file takes writes; after the first failure memory alone holds the values.</summary>
    private void Write(SqliteCommand command, string what)
    {
        if (unsavedReason != null) return;
        try
        {
            command.ExecuteNonQuery();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            StopSaving(what, ex.Message);
        }
    }

    /// <summary>
    /// From now on the file is not written: the values on disk stay as they were at the last good write, so a later run
    /// reads a consistent set rather than whichever writes happened to get through.
    /// </summary>
    private void StopSaving(string what, string failure)
    {
        failure = failure.TrimEnd('.');
        unsavedReason = "the preference file " + FilePath + " cannot be written (" + failure + ")";
        Log.Error("[Prefs] Could not " + what + ": " + failure + "; preferences are kept in memory for this run and will not be saved.");
    }

    private static string? TryWriteAndRollBack(SqliteConnection conn)
    {
        try
        {
            using var tx = conn.BeginTransaction(deferred: false);
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ('', 0, 0) ON CONFLICT(key) DO NOTHING";
            cmd.ExecuteNonQuery();
            tx.Rollback();
            return null;
        }
        catch (SqliteException ex)
        {
            return ex.Message;
        }
    }

    private static string? WriteDenied(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            return ex.Message;
        }
        catch (IOException)
        {
            return null; // not a question of rights: SQLite tells what it is
        }
    }

    /// <summary>
    /// The values of a file that cannot be opened for writing, read without writing anything: first as SQLite reads a
    /// WAL file (which needs its -shm), then as an immutable file (the main file alone). Empty when nothing can be read.
    /// </summary>
    private static Dictionary<string, PrefValue> ReadWhatCanBeRead(string folder)
    {
        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(folder), FileName);
            if (!File.Exists(path)) return new Dictionary<string, PrefValue>();
            CheckHeader(path);
        }
        catch (Exception)
        {
            return new Dictionary<string, PrefValue>();
        }
        // Immutable reading creates no companion files but does not see a log left by a crash.
        var immutable = new Uri(path).AbsoluteUri + "?immutable=1";
        var log = new FileInfo(path + "-wal");
        var sources = log.Exists && log.Length > 0 ? new[] { path, immutable } : new[] { immutable, path };
        foreach (var source in sources)
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            try
            {
                using var conn = new SqliteConnection(builder.ToString());
                conn.Open();
                return CheckSchema(conn) ? new Dictionary<string, PrefValue>() : Load(conn);
            }
            catch (Exception ex) when (ex is SqliteException or PrefsFileDamagedException or InvalidOperationException)
            {
                // Next way of reading, or nothing.
            }
        }
        return new Dictionary<string, PrefValue>();
    }

    private static (SqliteConnection, Dictionary<string, PrefValue>) OpenAndLoad(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // Dispose really closes the file, so it can be moved aside or reopened.
        };
        CheckHeader(path);
        var conn = new SqliteConnection(builder.ToString());
        try
        {
            conn.Open();
            // Only reads until the file is known to be ours, so a file that is then moved aside is left as it was.
            CheckIntegrity(conn);
            bool isNew = CheckSchema(conn);
            var mode = Scalar(conn, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException("the preference file cannot use WAL journaling (journal mode " + mode + ")");
            Exec(conn, "PRAGMA synchronous=FULL");
            if (isNew) CreateSchema(conn);
            return (conn, Load(conn));
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static void CheckIntegrity(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        using var reader = cmd.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            var line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (line != "ok") problems.Add(line);
            if (problems.Count >= 3) break;
        }
        if (problems.Count > 0)
            throw new PrefsFileDamagedException("integrity check failed: " + string.Join("; ", problems));
    }

    /// <summary>
    /// Before SQLite touches the file (SQLite removes the -wal and -shm companions of a file it cannot read when it
    /// closes it): a folder or a file that cannot be read, or one that does not start with the SQLite header, is damaged.
    /// </summary>
    private static void CheckHeader(string path)
    {
        if (Directory.Exists(path)) throw new PrefsFileDamagedException("unreadable: a folder is in its place");
        if (!File.Exists(path)) return;
        var header = new byte[16];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0) return; // SQLite takes an empty file as an empty database
            if (file.Length < 100) throw new PrefsFileDamagedException("not a database: only " + file.Length + " bytes");
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PrefsFileDamagedException("unreadable: " + ex.Message, ex);
        }
        if (read < header.Length || !header.AsSpan().SequenceEqual("SQLite format 3\0"u8))
            throw new PrefsFileDamagedException("not a database: no SQLite header");
    }

    /// <summary>Checks the file is an Orvik preference file (read only); true when it is new (no schema yet).</summary>
    private static bool CheckSchema(SqliteConnection conn)
    {
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"));
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"));
        long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%'"));

        if (appId == 0 && version == 0 && objects == 0) return true;

        if (appId != ApplicationId)
            throw new PrefsFileDamagedException("not an Orvik preference file (application id " + appId + ")");
        if (version != SchemaVersion)
            throw new PrefsFileDamagedException("schema version " + version + ", expected " + SchemaVersion);

        var columns = new List<(string, string, bool, bool)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3) != 0));
        }
        if (!columns.SequenceEqual(ExpectedColumns))
            throw new PrefsFileDamagedException("unexpected table layout");
        return false;
    }

    /// <summary>Creates the schema of a new (or empty) file in one transaction.</summary>
    private static void CreateSchema(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction();
        Exec(conn, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value BLOB NOT NULL) WITHOUT ROWID", tx);
        Exec(conn, "PRAGMA application_id = " + ApplicationId, tx);
        Exec(conn, "PRAGMA user_version = " + SchemaVersion, tx);
        tx.Commit();
    }

    private static Dictionary<string, PrefValue> Load(SqliteConnection conn)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var value = Decode(reader.GetValue(1), reader.GetValue(2));
            if (value is { } v) values[key] = v;
            else Log.Error("[Prefs] Corrupt preference value for " + key + " ignored (it reads as missing).");
        }
        return values;
    }

    private static PrefValue? Decode(object kind, object value)
    {
        if (kind is not long k) return null;
        switch ((PrefKind)k)
        {
            case PrefKind.Int when value is long i && i is >= int.MinValue and <= int.MaxValue:
                return PrefValue.OfInt((int)i);
            case PrefKind.Float when value is long f && f is >= int.MinValue and <= int.MaxValue:
                return PrefValue.OfFloat(BitConverter.Int32BitsToSingle((int)f));
            case PrefKind.String when value is byte[] b && b.Length % 2 == 0:
                return PrefValue.OfString(DecodeText(b));
            default:
                return null;
        }
    }

    /// <summary>UTF-16 code units, little-endian, exactly as held by the string.</summary>
    internal static byte[] EncodeText(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bytes[2 * i] = (byte)c;
            bytes[2 * i + 1] = (byte)(c >> 8);
        }
        return bytes;
    }

    internal static string DecodeText(byte[] bytes) =>
        string.Create(bytes.Length / 2, bytes, static (span, b) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(b[2 * i] | (b[2 * i + 1] << 8));
        });

    /// <summary>Why a failure to open means the file itself is unusable (null: it does not).</summary>
    /// <remarks>Not "cannot open": once <see cref="CheckHeader"/> has read the file, that is about its -wal/-shm or
    /// the folder, and moving the player's file aside would not help.</remarks>
    private static string? DamageReason(Exception ex)
    {
        switch (ex)
        {
            case PrefsFileDamagedException d:
                return d.Message;
            case SqliteException s when (s.SqliteErrorCode & 0xFF) is SqliteNotADb or SqliteCorrupt or SqliteFormat:
                return s.Message;
            default:
                return null;
        }
    }

    /// <summary>Renames the file (and its -wal/-shm companions) to the first free <c>.corrupt-N</c> name.</summary>
    private static string MoveAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = path + ".corrupt-" + n;
            if (Exists(aside) || Exists(aside + "-wal") || Exists(aside + "-shm")) continue;
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            return aside;
        }

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
