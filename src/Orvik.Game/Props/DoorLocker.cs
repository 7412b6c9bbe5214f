using Orvik.Platform.Engine;

namespace Orvik.Game.Props;

/// <summary>Door handles are clickable only while the locker is enabled: enabling it shows them, disabling hides them.</summary>
public sealed class DoorLocker : Behaviour
{
    public List<SceneObject> interactiveObjects = new();

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool shown)
    {
        foreach (var o in interactiveObjects)
        {
            if (o != null && !o.IsDestroyed) o.SetActive(shown);
        }
    }
}
