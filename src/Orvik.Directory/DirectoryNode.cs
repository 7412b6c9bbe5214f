/*
 * Builds, starts and owns a generic host running one Orleans silo, configured by the given
 * clustering. The private constructor means an instance exists only once its host has started, and
 * disposing the instance stops that host.
 */
using System.Net;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Orvik.Directory;

/// <summary>A silo that hosts the directory's grains. Run one or more; room servers connect to them as clients.</summary>
public sealed class DirectoryNode : IAsyncDisposable
{
    private readonly IHost host;

    private DirectoryNode(IHost host) => this.host = host;

    public static async Task<DirectoryNode> StartAsync(DirectoryClustering clustering, int siloPort, IPAddress? advertised = null,
        LogLevel logLevel = LogLevel.Warning, CancellationToken cancellation = default)
    {
        // Without the defaults no logging provider is registered, so the console is added by hand
        // below.
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.SetMinimumLevel(logLevel);
        if (logLevel != LogLevel.None) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // With no advertised address the node uses loopback, which other machines cannot reach.
        builder.UseOrleans(silo => clustering.ConfigureSilo(silo, siloPort, advertised ?? IPAddress.Loopback));
        var host = builder.Build();
        await host.StartAsync(cancellation);
        return new DirectoryNode(host);
    }

    public IGrainFactory Grains => (IGrainFactory)host.Services.GetService(typeof(IGrainFactory))!;

    public async ValueTask DisposeAsync()
    {
        // Gives a graceful stop ten seconds; the host is disposed even if stopping throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await host.StopAsync(timeout.Token);
        }
        finally
        {
            host.Dispose();
        }
    }
}
