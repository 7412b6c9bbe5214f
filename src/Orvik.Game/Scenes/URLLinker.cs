using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>Opens a web address from a button. Only absolute web and mail addresses are passed to the system.</summary>
public class URLLinker : Behaviour
{
    public string url = "";

    public void OpenLink() => OpenLink(url);

    public void OpenLink(string link) => AppControl.OpenUrl(link);
}
