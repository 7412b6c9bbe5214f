using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>Runs the timed routines of missions and races; it turns itself back on whenever it is disabled.</summary>
public class CoroutineHost : Behaviour
{
    protected override bool KeepsRoutinesWhenOff => true;

    protected override void OnDisable() => Enabled = true;
}
