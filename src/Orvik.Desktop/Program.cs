using Orvik.Desktop.Demo;

namespace Orvik.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopHost.Run(args, DemoScene.Register);
}
