using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

// The component keeps the lower-case name the level data knows it by.
#pragma warning disable CS8981

/// <summary>Removes its scene object once it has lived <see cref="destroyTime"/> seconds of game time.</summary>
public sealed class destroyAfter : Behaviour
{
    public float destroyTime = 5f;
    public float timer;

    protected override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (timer >= destroyTime) SceneObject.Destroy(SceneObject);
    }
}
