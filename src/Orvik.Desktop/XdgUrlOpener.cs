using System.Diagnostics;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Desktop;

/// <summary>
/// Opens checked addresses with the desktop's opener (xdg-open on Linux, open on macOS, the shell's default
/// handler on Windows). The address is passed as one argument, never through a command line a shell parses.
/// </summary>
internal sealed class XdgUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + url + ": " + e.Message);
            return false;
        }
    }
}
