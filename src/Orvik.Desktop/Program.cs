/*
 * Parses the command line, then either runs a playtest headless or hands the bootstrap's setup to
 * the windowed host.
 */
namespace Orvik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out _);
        if (options is { Headless: true, Help: false }) return GameBootstrap.RunHeadless(options);
        using var bootstrap = new GameBootstrap();
        return DesktopHost.Run(args, bootstrap.Setup);
    }
}
