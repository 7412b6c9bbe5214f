using Orvik.Game.Garage;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Levels;

/// <summary>The service station's parts in a built level.</summary>
public sealed class ServiceStation
{
    public ServiceController Controller { get; internal set; } = null!;

    public ServiceUi Ui { get; internal set; } = null!;

    public SceneObject? NoMoney { get; internal set; }
}
