using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>The values set for a build, on the start scene; publishes the multiplayer version when created.</summary>
public class BuildBehaviour : Behaviour
{
    public string bundleName = "org.orvik.game";
    public string buildVersion = "1.0";
    public int code = 1;
    public string multiplayerVersion = "1.0";
    public string crashLogId = "";

    protected override void OnCreate()
    {
        Build.BundleName = bundleName;
        Build.Version = buildVersion;
        Build.Code = code;
        Build.MultiplayerVersion = multiplayerVersion;
    }
}
