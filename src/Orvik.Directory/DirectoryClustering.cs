/*
 * Turns the directory option's text into a clustering choice and applies it to an Orleans silo or
 * client. A null Redis address selects localhost clustering; otherwise members meet through the
 * Redis table. Nodes and room servers must use the same cluster id and the same choice to find
 * each other, so both configuring methods branch alike.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Orvik.Directory;

/// <summary>
/// How directory nodes find each other and room servers find the directory: Orleans' localhost clustering
/// (one machine, tests) or a Redis membership table (several machines).
/// </summary>
public sealed record DirectoryClustering(string? Redis, int GatewayPort, string ClusterId = DirectoryClustering.DefaultClusterId)
{
    public const string DefaultClusterId = "orvik";
    public const int DefaultSiloPort = 11111;
    public const int DefaultGatewayPort = 30000;

    public bool IsLocalhost => Redis == null;

    /// <summary>"localhost", "localhost:GATEWAYPORT" or "redis=HOST:PORT".</summary>
    public static bool TryParse(string text, out DirectoryClustering clustering, out string? error)
    {
        // Set before parsing, so callers get a usable localhost value even when the result is
        // false.
        clustering = new DirectoryClustering(null, DefaultGatewayPort);
        error = null;
        if (text == "localhost") return true;
        if (text.StartsWith("localhost:", StringComparison.Ordinal))
        {
            // NumberStyles.None takes digits only, so signs and spaces are refused.
            if (int.TryParse(text.AsSpan("localhost:".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            {
                clustering = clustering with { GatewayPort = port };
                return true;
            }
        }
        else if (text.StartsWith("redis=", StringComparison.Ordinal))
        {
            var address = text["redis=".Length..];
            var colon = address.LastIndexOf(':');
            if (colon > 0 && Uri.CheckHostName(address[..colon]) != UriHostNameType.Unknown &&
                int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            {
                clustering = clustering with { Redis = address };
                return true;
            }
        }
        // Reached by unknown forms and by known prefixes with a bad host or port.
        error = $"--directory wants localhost, localhost:PORT or redis=HOST:PORT, not '{text}'";
        return false;
    }

    public void ConfigureSilo(ISiloBuilder silo, int siloPort, IPAddress advertised)
    {
        if (Redis == null)
        {
            silo.UseLocalhostClustering(siloPort, GatewayPort, null, ClusterId, ClusterId);
            return;
        }
        silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (ClusterId, ClusterId));
        silo.UseRedisClustering(Redis);
        // A loopback address keeps the silo listening on this machine only; any other advertised
        // address opens its ports on all interfaces.
        silo.ConfigureEndpoints(advertised, siloPort, GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
    }

    /// <summary>
    /// The gateway port matters only for localhost. With Redis, clients read the gateways from the
    /// membership table.
    /// </summary>
    public void ConfigureClient(IClientBuilder client)
    {
        if (Redis == null)
        {
            client.UseLocalhostClustering(GatewayPort, ClusterId, ClusterId);
            return;
        }
        client.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (ClusterId, ClusterId));
        client.UseRedisClustering(Redis);
    }
}
