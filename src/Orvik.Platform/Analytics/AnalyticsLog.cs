using System.Globalization;
using Microsoft.Data.Sqlite;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Analytics;

/// <summary>
/// The durable local event log: one row per event in <c>analytics.db</c> beside the preferences, written before
/// <see cref="Append"/> returns. WAL with <c>synchronous=NORMAL</c>: a committed row is in the log file when the call
/// returns, so a killed process loses nothing (only a power cut may take the last rows), and a write costs no disk
/// flush on the frame. Rows leave only when the uploader has delivered them.
/// </summary>
/// <remarks>
/// <para>Table <c>events(id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT, time TEXT, session TEXT)</c>; <c>time</c> is
/// UTC in ISO 8601 with milliseconds ("2026-12-24T17:05:09.123Z"); <c>session</c> names one run of the game.</para>
/// <para>A file that is not a usable database is moved aside as <c>analytics.db.corrupt-N</c> and a new one begun; a
/// folder that cannot hold one at all gives a log in memory for the run. A write that fails (the file locked for
/// longer than a frame can wait, a full disk) keeps the event in memory and tries again with the next one. Nothing
/// here throws into the game.</para>
/// </remarks>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.db";
    internal const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly object gate = new();
    private readonly string connectionString;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand insert;
    private readonly SqliteParameter insertName, insertTime, insertSession;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private long deliveredUpTo, deletedUpTo;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(2);

    private readonly Queue<(string Name, DateTime Time)> unwritten = new();
    private readonly Timer? checkpoints;
    private readonly object checkpointGate = new();
    private SqliteConnection? checkpointConnection;
    private int appendedSinceCheckpoint;
    private volatile bool closing;
    private bool failing;
    private bool disposed;

    /// <summary>The log in <paramref name="folder"/>, or one in memory when it is null or cannot hold a file.</summary>
    public AnalyticsLog(string? folder, string? session = null)
    {
        Session = session ?? Guid.NewGuid().ToString("N");
        SqliteConnection? opened = null;
        string cs = "";
        if (folder != null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
                cs = FileConnection(FilePath);
                opened = OpenChecked(cs, FilePath);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error("[Analytics] Cannot open the event log in " + folder + " (" + e.Message.TrimEnd('.') +
                                 "); events are kept in memory for this run.");
                FilePath = null;
                opened = null;
            }
        }
        if (opened == null)
        {
            // A shared in-memory database, so the uploader's own connection sees the same rows.
            cs = new SqliteConnectionStringBuilder
            {
                DataSource = "analytics-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            opened = new SqliteConnection(cs);
            opened.Open();
            CreateSchema(opened);
        }
        connection = opened;
        connectionString = cs;
        // The frame never waits for the uploader's delete: a busy file keeps the event in memory for the next try.
        Exec(connection, "PRAGMA busy_timeout = 0");
        // A checkpoint flushes the file to disk; the frame's write never does one, a timer thread does.
        Exec(connection, "PRAGMA wal_autocheckpoint = 0");
        if (FilePath != null) checkpoints = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);

        insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO events(name, time, session) VALUES ($name, $time, $session)";
        insertName = insert.Parameters.Add("$name", SqliteType.Text);
        insertTime = insert.Parameters.Add("$time", SqliteType.Text);
        insertSession = insert.Parameters.Add("$session", SqliteType.Text);
        insertName.Value = insertTime.Value = insertSession.Value = "";
        insert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM events WHERE id <= $last";
        deleteKey = delete.Parameters.Add("$last", SqliteType.Integer);
        deleteKey.Value = 0L;
        delete.Prepare();
    }

    /// <summary>The file, or null for a log in memory.</summary>
    public string? FilePath { get; }

    /// <summary>This run's session name (32 hex digits).</summary>
    public string Session { get; }

    /// <summary>Events not yet in the file because writing failed; they go in with the next successful write.</summary>
    public int Unwritten
    {
        get { lock (gate) return unwritten.Count; }
    }

    /// <summary>Raised (on the writing thread) after a row went in; the uploader wakes on it.</summary>
    public event Action? Appended;

    /// <summary>Logs the event now; false when it is held in memory for the next attempt. Never throws.</summary>
    public bool Append(string name, DateTime utc)
    {
        if (string.IsNullOrEmpty(name)) return false;
        bool written;
        lock (gate)
        {
            if (disposed) return false;
            unwritten.Enqueue((name, utc));
            written = Flush();
        }
        if (HasDelivered) DeleteDelivered();
        if (written)
        {
            Interlocked.Increment(ref appendedSinceCheckpoint);
            try { Appended?.Invoke(); }
            catch (Exception e) { Engine.Log.Error("[Analytics] listener failed: " + e.Message); }
        }
        return written;
    }

    /// <summary>Writes the events a busy or failing file held back; does nothing when there are none.</summary>
    public bool RetryUnwritten()
    {
        lock (gate)
        {
            if (disposed || unwritten.Count == 0) return true;
            return Flush();
        }
    }

    /// <summary>A new connection to the same log, for another thread.</summary>
    internal SqliteConnection OpenConnection()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout = 2000");
        return c;
    }

    /// <summary>The oldest rows after <paramref name="afterId"/>, at most <paramref name="max"/>, read on its own connection.</summary>
    public static List<AnalyticsRecord> ReadAfter(SqliteConnection c, long afterId, int max)
    {
        var list = new List<AnalyticsRecord>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, time, session FROM events WHERE id > $after ORDER BY id LIMIT $max";
        cmd.Parameters.AddWithValue("$after", afterId);
        cmd.Parameters.AddWithValue("$max", max);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var time = DateTime.TryParseExact(r.GetString(2), TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.UnixEpoch;
            list.Add(new AnalyticsRecord(r.GetInt64(0), r.GetString(1), time, r.GetString(3)));
        }
        return list;
    }

    /// <summary>
    /// Notes (from any thread) that the collector has every row up to <paramref name="id"/>. The rows are deleted by the
    /// writing thread (<see cref="DeleteDelivered"/>), so the game's writes never wait for another connection's lock.
    /// </summary>
    public void MarkDelivered(long id)
    {
        long seen;
        do
        {
            seen = Interlocked.Read(ref deliveredUpTo);
            if (id <= seen) return;
        } while (Interlocked.CompareExchange(ref deliveredUpTo, id, seen) != seen);
    }

    /// <summary>Whether delivered rows wait to be deleted.</summary>
    public bool HasDelivered => Interlocked.Read(ref deliveredUpTo) > deletedUpTo;

    /// <summary>Deletes the delivered rows; call it on the thread that appends. Returns how many went.</summary>
    public int DeleteDelivered()
    {
        lock (gate)
        {
            long upTo = Interlocked.Read(ref deliveredUpTo);
            if (disposed || upTo <= deletedUpTo) return 0;
            try
            {
                deleteKey.Value = upTo;
                int n = delete.ExecuteNonQuery();
                deletedUpTo = upTo;
                return n;
            }
            catch (SqliteException e)
            {
                // Left for the next try: at worst a row is sent twice after a restart, never lost.
                if ((e.SqliteErrorCode & 0xFF) is not (SqliteBusy or SqliteLocked))
                    Engine.Log.Warning("[Analytics] Delivered events not removed from the log yet: " + e.Message);
                return 0;
            }
        }
    }

    /// <summary>All rows still held (tests, tools).</summary>
    public List<AnalyticsRecord> ReadAll()
    {
        using var c = OpenConnection();
        return ReadAfter(c, 0, int.MaxValue);
    }

    /// <summary>Moves the written rows from the WAL into the file (off the game's thread), so the WAL stays small.</summary>
    internal void Checkpoint()
    {
        if (Interlocked.Exchange(ref appendedSinceCheckpoint, 0) == 0) return;
        lock (checkpointGate)
        {
            if (closing) return;
            try
            {
                checkpointConnection ??= OpenConnection();
                Exec(checkpointConnection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (Exception e)
            {
                // On a timer thread: nothing may leave it, or the process ends.
                Engine.Log.Warning("[Analytics] Checkpoint of the event log failed: " + e.Message);
                checkpointConnection?.Dispose();
                checkpointConnection = null;
            }
        }
    }

    public void Dispose()
    {
        closing = true;
        checkpoints?.Dispose();
        lock (checkpointGate)
        {
            checkpointConnection?.Dispose();
            checkpointConnection = null;
        }
        lock (gate)
        {
            if (disposed) return;
            if (unwritten.Count > 0) Flush();
            DeleteDelivered();
            if (unwritten.Count > 0) Engine.Log.Error("[Analytics] " + unwritten.Count + " events could not be written and are lost.");
            disposed = true;
            insert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>Writes what is waiting in one transaction; keeps it all when the write fails.</summary>
    private bool Flush()
    {
        try
        {
            using var tx = connection.BeginTransaction();
            insert.Transaction = tx;
            foreach (var (name, time) in unwritten)
            {
                insertName.Value = name;
                insertTime.Value = time.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);
                insertSession.Value = Session;
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            unwritten.Clear();
            if (failing) Engine.Log.Info("[Analytics] The event log takes writes again.");
            failing = false;
            return true;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked)
        {
            // The uploader is deleting sent rows this very moment; the next append or frame writes these.
            return false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            if (!failing) Engine.Log.Error("[Analytics] Could not write to the event log (" + e.Message.TrimEnd('.') + "); " + unwritten.Count + " events wait in memory.");
            failing = true;
            return false;
        }
        finally
        {
            insert.Transaction = null;
        }
    }

    private static string FileConnection(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    /// <summary>Opens the file, moving a damaged one aside first.</summary>
    private static SqliteConnection OpenChecked(string cs, string path)
    {
        try
        {
            return OpenFile(cs);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 11 or 26)
        {
            var aside = MoveAside(path);
            Engine.Log.Error("[Analytics] The event log " + path + " is damaged (" + e.Message.TrimEnd('.') + "): moved aside to " + aside + ".");
            return OpenFile(cs);
        }
    }

    private static SqliteConnection OpenFile(string cs)
    {
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode = WAL");
            Exec(c, "PRAGMA synchronous = NORMAL");
            CreateSchema(c);
            Exec(c, "SELECT count(*) FROM events");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static string MoveAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = path + ".corrupt-" + n;
            if (File.Exists(aside)) continue;
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            return aside;
        }
    }

    private static void CreateSchema(SqliteConnection c) =>
        Exec(c, "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, time TEXT NOT NULL, session TEXT NOT NULL)");

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
