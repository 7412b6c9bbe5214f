using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Online;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// The networked side of a car template: the stream, the set-up of remote copies and the name tag over the roof.
/// Offline the free-ride controller keeps the stream switched off.
/// </summary>
public static class NetworkCarFit
{
    public const float NameTagHeight = 0.7f;

    public static void Fit(SceneObject root, CarDefinition def)
    {
        var tag = new SceneObject("NameTag", root.Transform);
        tag.Transform.LocalPosition = new Vector3(0f, def.Proportions.RoofHeight + NameTagHeight, 0f);
        var label = tag.AddComponent<WorldText>(t =>
        {
            t.CharacterSize = 0.55f;
            t.Color = new Color(1f, 0.93f, 0.55f);
            t.Anchor = TextAnchor.MiddleCenter;
        });
        var billboard = tag.AddComponent<BillboardCanvas>();
        var profile = tag.AddComponent<ProfileHolder>(p =>
        {
            p.nicknameLabel = label;
            p.billboardCanvas = billboard;
        });
        tag.SetActive(false);

        root.AddComponent<NetworkCar>(n =>
        {
            // Fuel and garage place are this player's own, kept in preferences: another player's copy has neither.
            n.componentsToDisable.Add(root.GetComponent<Gasoline>());
            n.componentsToDisable.Add(root.GetComponent<GarageHolder>());
        });
        root.AddComponent<MultiplayerSpawnController>(m => m.profile = profile);
    }
}
