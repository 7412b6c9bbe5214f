using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>The level's candidate places for the siren pickup: its child objects, hidden.</summary>
public class SirenSpherePlace : Behaviour
{
    public readonly List<Transform> places = new();

    protected override void OnCreate()
    {
        places.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            places.Add(child);
            child.SceneObject.SetActive(false);
        }
    }
}
