using Orvik.Platform.Analytics;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.Tests.Prefs;
using Orvik.Tests.Shared;

namespace Orvik.Platform.Tests.Analytics;

/// <summary>Where a world's events are kept and where they go: beside the preferences, to the given or stored address.</summary>
public sealed class AnalyticsSystemTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly TestLog log;

    public AnalyticsSystemTests() => log = new TestLog(host.World);

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("http://127.0.0.1:9/analytics", null, true)]
    [InlineData(null, "http://user:secret@127.0.0.1:9/analytics", true)] // the stored setting
    [InlineData("http://127.0.0.1:9/analytics", "not an address", true)] // the host's address wins
    [InlineData(null, "ftp://127.0.0.1/analytics", false)]
    public void TheLogLiesBesideThePreferencesAndTheAddressStartsTheUploader(string? given, string? stored, bool uploads)
    {
        var store = new SqlitePrefsStore(folder.Path);
        try
        {
            if (stored != null) store.SetString(AnalyticsSystem.CollectorUrlPref, stored);
            host.World.GetSystem<PrefsSystem>().Store = store;
            var analytics = host.World.GetSystem<AnalyticsSystem>();
            analytics.CollectorUrl = given;
            var eventLog = analytics.Open();
            Assert.Equal(folder.File(AnalyticsLog.FileName), eventLog.FilePath);
            Assert.Equal(uploads, analytics.Uploader != null);
            analytics.Send("A");
            Assert.Equal(new[] { "A" }, eventLog.ReadAll().Select(r => r.Name));
            Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.Contains("secret", StringComparison.Ordinal));
            if (stored == "ftp://127.0.0.1/analytics") Assert.Single(log.Messages(LogLevel.Warning));
            analytics.Dispose();
        }
        finally
        {
            store.Dispose();
        }
    }

    [Fact]
    public void PreferencesInMemoryGiveALogInMemory()
    {
        host.World.GetSystem<PrefsSystem>().Store = new MemoryPrefsStore();
        var analytics = host.World.GetSystem<AnalyticsSystem>();
        analytics.Send("A"); // opens on first use
        Assert.Null(analytics.EventLog!.FilePath);
        Assert.Equal("A", Assert.Single(analytics.EventLog.ReadAll()).Name);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
