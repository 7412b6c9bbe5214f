/*
 * Checks that DesktopHost.ManualScreenshotPath uses an absolute XDG_PICTURES_DIR as given, and
 * Pictures/Orvik under the home folder when it is unset, empty or relative.
 */
namespace Orvik.Desktop.Tests;

/// <summary>F12's picture goes to the user's pictures folder, never the working directory.</summary>
public class ScreenshotPathTests
{
    [Theory]
    [InlineData("/pics", "/pics")]
    [InlineData(null, "/home/ann/Pictures/Orvik")]
    [InlineData("", "/home/ann/Pictures/Orvik")]
    [InlineData("relative/dir", "/home/ann/Pictures/Orvik")]
    public void ThePictureGoesToThePicturesFolder(string? xdg, string folder)
    {
        var at = new DateTime(2031, 2, 3, 4, 5, 6);
        // Environment, home and time are passed in, so the machine's own settings play no part.
        string path = DesktopHost.ManualScreenshotPath(42, name => name == "XDG_PICTURES_DIR" ? xdg : null, "/home/ann", at);
        Assert.Equal(Path.Combine(folder, "orvik-20310203-040506-42.png"), path);
    }
}
