using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Platform.Analytics;

/// <summary>
/// A world's analytics sink: the event log beside the world's preference file (in memory when the preferences are),
/// and, when a collector address is set, the uploader. <see cref="Send"/> is all the game calls; it never throws
/// and never waits for the network.
/// </summary>
public sealed class AnalyticsSystem : WorldSystem
{
    /// <summary>The preference holding a collector address, used when the host gives none.</summary>
    public const string CollectorUrlPref = "analytics_url";

    public AnalyticsSystem(World world) : base(world) { }

    /// <summary>The collector's address (http or https), set by the host before <see cref="Open"/>.</summary>
    public string? CollectorUrl { get; set; }

    public AnalyticsLog? EventLog { get; private set; }

    public AnalyticsUploader? Uploader { get; private set; }

    /// <summary>Opens the log (once) in the folder of the world's preference file, and starts the uploader when there is an address.</summary>
    public AnalyticsLog Open()
    {
        if (EventLog != null) return EventLog;
        string? folder = World.GetSystem<PrefsSystem>().Store is SqlitePrefsStore file ? file.Folder : null;
        EventLog = new AnalyticsLog(folder);
        var address = CollectorUrl;
        if (string.IsNullOrWhiteSpace(address)) address = World.GetSystem<PrefsSystem>().Store.GetString(CollectorUrlPref, "");
        if (!string.IsNullOrWhiteSpace(address))
        {
            if (TryCollector(address, out var uri))
            {
                Uploader = new AnalyticsUploader(EventLog, uri);
                Uploader.Start();
                // Without any user name or password the address may carry.
                Log.Info("[Analytics] Events go to " + uri.Scheme + "://" + uri.Authority + uri.AbsolutePath + ".");
            }
            else
            {
                Log.Warning("[Analytics] The stored collector address is not an http or https address; events are only logged here.");
            }
        }
        return EventLog;
    }

    /// <summary>Logs the event with the present UTC time (and so hands it to the uploader).</summary>
    public void Send(string name)
    {
        try { (EventLog ?? Open()).Append(name, WallClock.UtcNow); }
        catch (Exception e) { Log.Error("[Analytics] " + name + " not logged: " + e.Message); }
    }

    /// <summary>At the end of a frame: events a busy file held back go in, and delivered rows leave the log.</summary>
    public override void FrameEnd()
    {
        if (EventLog is not { } log) return;
        if (log.Unwritten > 0) log.RetryUnwritten();
        if (log.HasDelivered) log.DeleteDelivered();
    }

    public static bool TryCollector(string? address, out Uri uri)
    {
        uri = null!;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public override void Dispose()
    {
        Uploader?.Dispose();
        Uploader = null;
        EventLog?.Dispose();
        EventLog = null;
    }
}
