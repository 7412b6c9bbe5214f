/*
 * Keeps analytics events and adverts in one SQLite database, backend.db, inside the folder it is
 * given. The constructor creates the folder, the tables and the first adverts, so the other
 * methods can assume the schema exists. Each public method opens its own connection and disposes
 * it before returning; the only state the instance holds is the connection string, so concurrent
 * requests share no connection object.
 */
using Microsoft.Data.Sqlite;

namespace Orvik.Backend;

/// <summary>The backend's SQLite file: analytics events and the house adverts. Every statement is parameterised.</summary>
public sealed class BackendStore
{
    private readonly string connectionString;

    public BackendStore(string dataFolder)
    {
        System.IO.Directory.CreateDirectory(dataFolder);
        // Pooling makes the open and dispose in each method cheap, since the underlying handle is
        // reused. ReadWriteCreate makes the database file on the first run, but not its folder,
        // hence the call above.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, "backend.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var c = Open();
        // Write-ahead logging lets readers carry on while a batch is being written. The mode is
        // stored in the database file, so setting it here also covers connections opened later.
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, """
            CREATE TABLE IF NOT EXISTS analytics_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                time_utc TEXT NOT NULL,
                session TEXT NOT NULL,
                received_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS adverts (
                id TEXT PRIMARY KEY,
                kind TEXT NOT NULL CHECK (kind IN ('interstitial', 'rewarded')),
                title TEXT NOT NULL,
                text TEXT NOT NULL,
                image TEXT,
                colour TEXT,
                duration_seconds REAL NOT NULL,
                position INTEGER NOT NULL);
            """);
        // Must follow the CREATE TABLE statements, because it counts the rows of adverts straight
        // away.
        SeedAdverts(c);
    }

    /// <summary>Stores the whole batch in one transaction: a batch is kept entirely or not at all.</summary>
    public void AddEvents(IReadOnlyList<AnalyticsEvent> batch, DateTimeOffset received)
    {
        using var c = Open();
        // Disposing the transaction without reaching Commit rolls it back, so an exception on any
        // row discards the rows inserted before it.
        using var tx = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO analytics_events (name, time_utc, session, received_utc) VALUES ($name, $time, $session, $received)";
        // The command and its parameters are made once and only the values change per row; the
        // received time is the same for the whole batch.
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var time = insert.Parameters.Add("$time", SqliteType.Text);
        var session = insert.Parameters.Add("$session", SqliteType.Text);
        insert.Parameters.AddWithValue("$received", received.UtcDateTime.ToString("O"));
        foreach (var e in batch)
        {
            name.Value = e.Name;
            // Expects a batch that passed BatchValidator: a null Time throws here. Times are
            // normalised to UTC, so 12:00 at +02:00 is stored as 10:00 with a Z suffix.
            time.Value = e.Time!.Value.UtcDateTime.ToString("O");
            session.Value = e.Session;
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Returns one session's events in the order they were inserted, not by their own time; an
    /// unknown session gives an empty list. The stored Z suffix makes each parsed time come back
    /// with offset zero, whatever offset the client sent.
    /// </summary>
    public List<AnalyticsEvent> Events(string session)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT name, time_utc, session FROM analytics_events WHERE session = $session ORDER BY id";
        q.Parameters.AddWithValue("$session", session);
        using var r = q.ExecuteReader();
        var result = new List<AnalyticsEvent>();
        while (r.Read()) result.Add(new AnalyticsEvent(r.GetString(0), DateTimeOffset.Parse(r.GetString(1), System.Globalization.CultureInfo.InvariantCulture), r.GetString(2)));
        return result;
    }

    public long EventCount()
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM analytics_events";
        // COUNT(*) yields exactly one row holding a 64-bit integer, so the result is not null and
        // unboxes to long even for an empty table.
        return (long)q.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads the table afresh on each call, so edited rows show up without a restart. Equal
    /// positions are ordered by id, which keeps the list stable.
    /// </summary>
    public List<Advert> Adverts()
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT id, kind, title, text, image, colour, duration_seconds FROM adverts ORDER BY position, id";
        using var r = q.ExecuteReader();
        var result = new List<Advert>();
        while (r.Read())
            result.Add(new Advert(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetDouble(6)));
        return result;
    }

    /// <summary>The game's own promotions, written once; an operator edits the table afterwards.</summary>
    private static void SeedAdverts(SqliteConnection c)
    {
        using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM adverts";
        // A single row of any kind stops the seeding, so edits survive a restart. A table that has
        // been emptied is filled again the next time a store is constructed.
        if ((long)count.ExecuteScalar()! > 0) return;
        Advert[] house =
        [
            new("house-garage", "interstitial", "New paint in the garage", "Give your car a new colour and tuning in the garage.", null, "#C0392B", 5),
            new("house-online", "interstitial", "Drive with friends", "Free ride online: up to 20 drivers in one city.", null, "#2471A3", 5),
            new("house-fuel", "rewarded", "Free fuel", "Watch to the end and your tank is filled.", null, "#F39C12", 15),
        ];
        using var tx = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO adverts (id, kind, title, text, image, colour, duration_seconds, position) " +
                             "VALUES ($id, $kind, $title, $text, $image, $colour, $duration, $position)";
        for (var i = 0; i < house.Length; i++)
        {
            var a = house[i];
            // Parameters are added anew for each advert, so the previous set has to go first or
            // the names would be bound twice.
            insert.Parameters.Clear();
            insert.Parameters.AddWithValue("$id", a.Id);
            insert.Parameters.AddWithValue("$kind", a.Kind);
            insert.Parameters.AddWithValue("$title", a.Title);
            insert.Parameters.AddWithValue("$text", a.Text);
            // A parameter needs DBNull to store NULL; Adverts turns it back into null when
            // reading.
            insert.Parameters.AddWithValue("$image", (object?)a.Image ?? DBNull.Value);
            insert.Parameters.AddWithValue("$colour", (object?)a.Colour ?? DBNull.Value);
            insert.Parameters.AddWithValue("$duration", a.DurationSeconds);
            // The array index becomes the position, so the adverts are listed in the order written
            // above: 0, 1, 2.
            insert.Parameters.AddWithValue("$position", i);
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Hands back an open connection that the caller owns and must dispose.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
