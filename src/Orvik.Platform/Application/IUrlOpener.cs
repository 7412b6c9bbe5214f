namespace Orvik.Platform.Application;

/// <summary>Hands an address to the system (browser, mail client). Only called with addresses <see cref="AppControl"/> has checked.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}
