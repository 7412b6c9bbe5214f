using System.Diagnostics;
using System.Globalization;
using Orvik.Platform.Analytics;
using Orvik.Platform.Tests.Prefs;

namespace Orvik.Platform.Tests.Analytics;

/// <summary>The durable event log: rows in order with UTC stamps, kept across runs and across a SIGKILL.</summary>
public sealed class AnalyticsLogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void RowsKeepOrderUtcTimeAndSessionAcrossARestart()
    {
        var local = new DateTime(2026, 12, 24, 19, 5, 9, 123, DateTimeKind.Local);
        using (var log = new AnalyticsLog(folder.Path, "run1"))
        {
            Assert.True(log.Append("CAR_REFILL_BY_MONEY", new DateTime(2026, 12, 24, 17, 5, 9, 123, DateTimeKind.Utc)));
            Assert.True(log.Append("ITEM_PICKED_UP__Red box", local));
            Assert.False(log.Append("", DateTime.UtcNow));
        }
        using var again = new AnalyticsLog(folder.Path, "run2");
        again.Append("COMPLETE_QUEST_3", new DateTime(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc));
        var rows = again.ReadAll();
        Assert.Equal(new[] { "CAR_REFILL_BY_MONEY", "ITEM_PICKED_UP__Red box", "COMPLETE_QUEST_3" }, rows.Select(r => r.Name));
        Assert.Equal(new[] { "run1", "run1", "run2" }, rows.Select(r => r.Session));
        Assert.Equal(new DateTime(2026, 12, 24, 17, 5, 9, 123, DateTimeKind.Utc), rows[0].Time);
        Assert.Equal(local.ToUniversalTime(), rows[1].Time);
        Assert.All(rows, r => Assert.Equal(DateTimeKind.Utc, r.Time.Kind));
        Assert.True(rows[0].Id < rows[1].Id && rows[1].Id < rows[2].Id);
    }

    [Fact]
    public void TheFramesWritesStayInTheWalUntilTheCheckpointMovesThemIntoTheFile()
    {
        using var log = new AnalyticsLog(folder.Path);
        for (int i = 0; i < 50; i++) log.Append("E" + i, DateTime.UtcNow);
        Assert.Equal(0, RowsInMainFile()); // no write of the game's thread checkpoints
        log.Checkpoint();
        Assert.Equal(50, RowsInMainFile());
    }

    /// <summary>The rows in analytics.db itself, read as an immutable file (the WAL is not looked at).</summary>
    private long RowsInMainFile()
    {
        var uri = new Uri(folder.File(AnalyticsLog.FileName)).AbsoluteUri + "?immutable=1";
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + uri + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'events'";
        if ((long)cmd.ExecuteScalar()! == 0) return 0;
        cmd.CommandText = "SELECT count(*) FROM events";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void ADamagedFileIsMovedAsideAndANewLogBegins()
    {
        File.WriteAllBytes(folder.File(AnalyticsLog.FileName), Enumerable.Repeat((byte)'x', 4096).ToArray());
        using var log = new AnalyticsLog(folder.Path);
        Assert.True(log.Append("A", DateTime.UtcNow));
        Assert.Single(log.ReadAll());
        Assert.True(File.Exists(folder.File(AnalyticsLog.FileName + ".corrupt-1")));
    }

    [Fact]
    public void AFolderThatCannotHoldTheFileGivesALogInMemory()
    {
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        using var log = new AnalyticsLog(Path.Combine(folder.File("blocker"), "inner"));
        Assert.Null(log.FilePath);
        Assert.True(log.Append("A", DateTime.UtcNow));
        Assert.Equal("A", Assert.Single(log.ReadAll()).Name);
    }

    [Fact]
    public void EveryEventAcknowledgedBeforeASigkillIsInTheLog()
    {
        if (OperatingSystem.IsWindows()) return; // Process.Kill is SIGKILL on Unix only
        var dll = Path.Combine(AppContext.BaseDirectory, "PrefsWriter", "Orvik.PrefsWriter.dll");
        Assert.True(File.Exists(dll), "missing " + dll);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";

        // Three kills: early, in the middle of a stream of writes, and after the writer stopped writing.
        foreach (int killAfter in new[] { 1, 150, 400 })
        {
            var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--events", folder.Path, "400" }) info.ArgumentList.Add(a);
            int before;
            using (var existing = new AnalyticsLog(folder.Path)) before = existing.ReadAll().Count;

            using var process = Process.Start(info)!;
            int acked = -1;
            var reading = new Thread(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    acked = int.Parse(line[4..], CultureInfo.InvariantCulture);
                    if (acked + 1 >= killAfter) return;
                }
            });
            reading.Start();
            Assert.True(reading.Join(60_000), "the writer did not write");
            process.Kill(); // SIGKILL, with the log open and no chance to close it
            Assert.True(process.WaitForExit(30_000));

            using var log = new AnalyticsLog(folder.Path);
            var names = log.ReadAll().Skip(before).Select(r => r.Name).ToList();
            Assert.True(names.Count >= acked + 1, "killed after " + (acked + 1) + " acknowledged events, " + names.Count + " in the log");
            Assert.Equal(Enumerable.Range(0, names.Count).Select(i => "E" + i), names);
        }
    }
}
