/*
 * Builds the backend from the command line and serves until shutdown.
 */
namespace Orvik.Backend;

public static class Program
{
    public static void Main(string[] args) => BackendApp.Build(args).Run();
}
