using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Freeride;

/// <summary>A police siren to pick up: starts at a random place of the level's <see cref="SirenSpherePlace"/>; driving into it fits the siren.</summary>
public class SirenSphere : Behaviour
{
    protected override void OnStart()
    {
        var holder = World.FindObjectOfType<SirenSpherePlace>(true);
        if (holder == null || holder.places.Count == 0) return;
        var place = holder.places[World.GetSystem<WorldRandom>().Next(holder.places.Count)];
        Transform.Position = place.Position;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!GasStationTrigger.IsPlayer(other)) return;
        SceneObject.SetActive(false);
        GameController3.Instance?.SirenTaked(0f);
    }
}
