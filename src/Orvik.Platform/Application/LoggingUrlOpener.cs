using Orvik.Platform.Engine;

namespace Orvik.Platform.Application;

/// <summary>The opener of hosts without a system browser (headless runs): notes the address and reports success.</summary>
internal sealed class LoggingUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        Log.Info("Open address (no system opener here): " + url);
        return true;
    }
}
