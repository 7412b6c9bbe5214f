using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.UI;

namespace Orvik.Game.Online;

/// <summary>
/// Shows how many players are in the current room, looked at four times a second in real time so that it
/// keeps counting while the game is paused.
/// </summary>
public class PlayerCounter : Behaviour
{
    public const float REFRESH_INTERVAL = 0.25f;

    /// <summary>Taken from this object when not set.</summary>
    public Text? text;

    /// <summary>The count on the label.</summary>
    public int count;

    private float _nextRefreshTime;

    protected override void OnStart()
    {
        if (text == null) text = GetComponent<Text>();
        if (text != null) text.Value = "0";
    }

    protected override void OnUpdate()
    {
        if (text == null) return;
        // Only look: a counter alone must not bring up the networking service.
        var network = SceneObject.World.FindSystem<NetworkService>();
        if (network == null || !network.IsConnected || network.Client.CurrentRoom is not { } room) return;
        float now = Time.RealTime;
        if (now < _nextRefreshTime) return;
        _nextRefreshTime = now + REFRESH_INTERVAL;
        if (room.PlayerCount == count) return;
        count = room.PlayerCount;
        text.Value = count.ToString(CultureInfo.InvariantCulture);
    }
}
