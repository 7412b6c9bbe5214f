/*
 * Assembles a hidden dialog panel with two sections, one for keeping a car and one for buying a
 * place, and hands its parts to a GarageDialogHolder that the garage controller keeps. When a site
 * is given, it also puts trigger boxes in the world whose enter and exit events call the
 * controller. The controller is the meeting point: zones report to it, and it owns the holder, the
 * buy message and the buy zone's transform. The dialog is built before the zones, so the holder is
 * in place before any trigger can report a car.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The city garage's place dialog on the HUD (keep this car in this place, or buy a place) and the zones that open
/// it: one over each place and one on the forecourt's buy area. Positions are pixels of the 1280x720 canvas.
/// </summary>
public static class GarageDialogBuilder
{
    /// <summary>The dialog's centre and the centre of its button, from the top-left corner.</summary>
    public static readonly Vector2 DialogCentre = new(640, 160);
    /// <summary>
    /// With the centre at y 160 and a height of 220, the panel spans y 50 to 270 on the canvas.
    /// </summary>
    public static readonly Vector2 DialogSize = new(500, 220);
    /// <summary>
    /// Measured from the canvas top like DialogCentre, so BuildDialog converts it into an offset
    /// from the panel's bottom edge.
    /// </summary>
    public static readonly Vector2 ActionButton = new(640, 226);

    /// <summary>A place's zone: as wide as a car with room to spare, shorter than the bay so a car half in does not count.</summary>
    public static readonly Vector3 PlaceZoneSize = new(3.2f, 2.4f, 3.6f);

    /// <summary>
    /// Without a site the dialog still exists and the controller has its holder, but no zones are
    /// made and buyTriggersContainer is left untouched.
    /// </summary>
    public static void Build(LevelHud hud, GarageController garage, GarageSite? site)
    {
        var holder = BuildDialog(hud.Canvas.Transform, garage);
        garage.dialogHolder = holder;
        if (site == null) return;
        for (int i = 0; i < site.Places.Count; i++)
        {
            var place = site.Places[i];
            // A copy per pass is needed because the listeners run later: capturing i itself would
            // give them all the final value, Places.Count. The index counts from 0 while the
            // zone's name counts from 1.
            int index = i;
            // The lift of 1.2 is half the zone's height of 2.4, so the box stands on the place's
            // origin. It is turned by the place's rotation, so it follows a tilted bay.
            var zone = Zone("GaragePlaceZone" + (i + 1), place.Position + Vector3.Transform(new Vector3(0f, 1.2f, 0f), place.Rotation), place.Rotation, PlaceZoneSize);
            var trigger = zone.AddComponent<GasStationTrigger>();
            trigger.onEnter.AddListener(() => garage.OnCarEnterPlace(index));
            trigger.onExit.AddListener(() => garage.OnCarExitPlace(index));
        }
        if (site.BuyArea is { } buy)
        {
            // Here the lift is straight up in world space, and again half of the box's height.
            var zone = Zone("GarageBuyZone", buy.Position + new Vector3(0f, 1.2f, 0f), buy.Rotation, new Vector3(4f, 2.4f, 3f));
            var trigger = zone.AddComponent<GasStationTrigger>();
            trigger.onEnter.AddListener(garage.OnBuyTriggerEnter);
            trigger.onExit.AddListener(garage.OnBuyTriggerExit);
            garage.buyTriggersContainer = zone.Transform;
        }
    }

    /// <summary>
    /// The collider is only a trigger, so cars drive through it. Callers pass the box's centre, not
    /// its foot.
    /// </summary>
    private static SceneObject Zone(string name, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        var zone = new SceneObject(name) { Layer = GameLayers.Zone };
        zone.Transform.SetPositionAndRotation(centre, rotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        return zone;
    }

    private static GarageDialogHolder BuildDialog(Transform canvas, GarageController garage)
    {
        var top = new Vector2(0.5f, 1f);
        // The offset is the panel's top edge, 160 - 110 = 50 px below the canvas top, negated
        // because y grows upwards here.
        var panel = HudKit.PanelAt(canvas, "GaragePlaceDialog", top, new Vector2(0, -(DialogCentre.Y - DialogSize.Y * 0.5f)), DialogSize);
        var title = HudKit.LabelAt(panel.Transform, "Title", "Garage", 26, top, new Vector2(0, -14), new Vector2(460, 34), bold: true);
        title.RaycastTarget = false;
        var free = HudKit.LabelAt(panel.Transform, "Free", "This place is free", 20, top, new Vector2(0, -50), new Vector2(460, 28), color: HudKit.Gain);
        var taken = HudKit.LabelAt(panel.Transform, "Taken", "This place is taken", 20, top, new Vector2(0, -50), new Vector2(460, 28), color: HudKit.Loss);
        // Free and taken share one spot, so just one of them may be enabled at a time; free is the
        // one showing at first.
        taken.Enabled = false;

        var available = UIFactory.CreateRect(panel.Transform, "Available");
        available.Stretch();
        HudKit.LabelAt(available.Transform, "Question", "Keep this car here for good?", 20, top, new Vector2(0, -84), new Vector2(460, 28), color: HudKit.DimText);
        var bottom = new Vector2(0.5f, 0f);
        // 160 + 110 - 226 = 44 px above the panel's bottom edge. The keep, clear and buy buttons
        // share this height, so changing ActionButton moves all three.
        float buttonY = DialogCentre.Y + DialogSize.Y * 0.5f - ActionButton.Y;
        // Keep and clear get no click handler here; they reach the holder as saveButton and
        // clearButton. The buy button calls the controller directly.
        var save = HudKit.BigButton(available.Transform, "KeepHere", "Keep it here", bottom, new Vector2(0, buttonY), new Vector2(240, 56), primary: true);
        var clear = HudKit.BigButton(available.Transform, "ClearPlace", "Clear", bottom, new Vector2(170, buttonY), new Vector2(120, 56));

        var buy = UIFactory.CreateRect(panel.Transform, "Buy");
        buy.Stretch();
        garage.buyMessage = HudKit.LabelAt(buy.Transform, "BuyMessage", "", 20, top, new Vector2(0, -84), new Vector2(460, 28), color: HudKit.DimText);
        HudKit.BigButton(buy.Transform, "BuyPlace", "Buy a place", bottom, new Vector2(0, buttonY), new Vector2(240, 56), garage.OnBtnBuyPlace, primary: true);
        // The buy section fills the same area as the available one, so it starts hidden to keep
        // their texts and buttons from overlapping.
        buy.SceneObject.SetActive(false);

        // Called once both sections exist, so the labels of both are under the panel it receives.
        Lang.GameTexts.Apply(panel.Transform);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject.AddComponent<GarageDialogHolder>(d =>
        {
            d.backgroundImage = panel;
            d.freeColor = new Color(0.08f, 0.3f, 0.14f, 0.92f);
            d.occupiedColor = new Color(0.35f, 0.08f, 0.08f, 0.92f);
            d.availableUI = available.SceneObject;
            d.buyUI = buy.SceneObject;
            d.freeLabel = free;
            d.occupiedLabel = taken;
            d.saveButton = save;
            d.clearButton = clear;
        });
    }
}
