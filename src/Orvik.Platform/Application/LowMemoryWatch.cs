using Orvik.Platform.Engine;

namespace Orvik.Platform.Application;

/// <summary>
/// The desktop's low-memory notice: a timer off the main thread looks at the system's memory load now and then,
/// and the next frame raises <see cref="AppControl.LowMemory"/> once when the load reached the runtime's high mark.
/// </summary>
public sealed class LowMemoryWatch : WorldSystem
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private Timer? timer;
    private volatile bool low;
    private bool reported;

    public LowMemoryWatch(World world) : base(world) { }

    /// <summary>Reads the load; true when it is at the high mark. Tests give their own.</summary>
    public Func<bool> Probe { get; set; } = SystemIsLow;

    public void Start()
    {
        timer ??= new Timer(_ => Check(), null, Interval, Interval);
    }

    /// <summary>Runs the probe now (the timer's step).</summary>
    public void Check()
    {
        try
        {
            if (Probe()) low = true;
        }
        catch (Exception) { /* an unreadable load is no notice */ }
    }

    public static bool SystemIsLow()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
    }

    public override void FrameStart()
    {
        if (!low || reported) return;
        reported = true;
        World.GetSystem<ApplicationState>().NotifyLowMemory();
    }

    public override void Dispose()
    {
        timer?.Dispose();
        timer = null;
    }
}
