using System.Globalization;
using System.Text;
using Orvik.Platform.Analytics;

/// <summary>
/// The event-log mode (<c>--events folder count</c>): appends events "E0", "E1"... to the analytics log in the folder,
/// saying "ACK n" after each append returned, then waits to be killed (or exits after a minute).
/// </summary>
internal static class EventWriter
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) return 2;
        string folder = args[0];
        int count = int.Parse(args[1], CultureInfo.InvariantCulture);
        var stdout = Console.OpenStandardOutput();
        // Not disposed on purpose: the process is killed with the log open.
        var log = new AnalyticsLog(folder, "writer");
        for (int i = 0; i < count; i++)
        {
            if (!log.Append("E" + i.ToString(CultureInfo.InvariantCulture), DateTime.UtcNow)) return 3;
            var line = Encoding.UTF8.GetBytes("ACK " + i.ToString(CultureInfo.InvariantCulture) + "\n");
            stdout.Write(line, 0, line.Length);
            stdout.Flush();
        }
        Thread.Sleep(60_000);
        return 0;
    }
}
