using System.Globalization;

namespace Orvik.Bench.Online;

/// <summary>
/// Figures of the networked cars: bytes of one car update, bytes a client receives in a full free-ride room, and
/// how far a remote copy is from its owner's car, on a clean and on an impaired link.
/// Usage: [--seconds N] (driving time of each error run, default 30).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var seconds = 30;
        if (args is ["--seconds", var s]) seconds = int.Parse(s, CultureInfo.InvariantCulture);
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: Orvik.Bench.Online [--seconds N]");
            return 2;
        }
        WireFigures.Print();
        RoomTraffic.Print(players: 20, seconds: 10);
        CopyError.Print(seconds, lossPercent: 0, minLatencyMs: 0, maxLatencyMs: 0);
        CopyError.Print(seconds, lossPercent: 10, minLatencyMs: 100, maxLatencyMs: 200);
        return 0;
    }
}
