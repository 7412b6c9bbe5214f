/*
 * Picks one of two roles from the arguments: the bare relay that ServerHost launches as a child
 * process, or the benchmark itself, which prints codec figures and then performs the load run.
 */
using System.Diagnostics;
using System.Globalization;
using Orvik.Protocol;

namespace Orvik.Bench.Net;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--serve-relay", var n]) return BareRelay.Serve(int.Parse(n, CultureInfo.InvariantCulture));
        if (!BenchOptions.TryParse(args, out var options, out var error))
        {
            if (error is { Length: > 0 }) Console.Error.WriteLine(error);
            Console.Error.WriteLine(BenchOptions.Usage);
            // Without an error text, showing the usage counts as success.
            return error is { Length: > 0 } ? 2 : 0;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CodecFigures.Print();
        return new LoadRun(options).Run();
    }
}
