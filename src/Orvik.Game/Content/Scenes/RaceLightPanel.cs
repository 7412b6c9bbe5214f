/*
 * Puts the light and horn buttons on the race HUD and ties them to a RaceCarLights component on
 * the race controller's own object. Buttons and driving keys call the same panel methods, so a
 * light can be switched either way. The panel keeps the image of each light button, while the horn
 * button is only wired up.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Races;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>The race HUD's light buttons (left, hazard, right, head lamps, horn) and the signal keys, on the race car's panel.</summary>
internal static class RaceLightPanel
{
    private const float Size = 64f;

    public static RaceCarLights Build(Transform hud, GameController race, DesktopDrivingKeys keys)
    {
        var panel = race.SceneObject.AddComponent<RaceCarLights>(p => p.race = race);
        // Columns count leftwards from the top right corner, rows downwards; 72 is the button size
        // plus a gap of 8. At(2, 1) gives (-168, -96), so "<" ends up leftmost.
        Vector2 At(int column, int row) => new(-24 - column * 72, -24 - row * 72);
        panel.btnRightLight = HudKit.RoundButton(hud, "RightLightButton", ">", HudKit.TopRight, At(0, 1), Size, panel.Right).GetComponent<Image>();
        panel.btnEmergencyLight = HudKit.RoundButton(hud, "HazardButton", "/!\\", HudKit.TopRight, At(1, 1), Size, panel.Hazard).GetComponent<Image>();
        panel.btnLeftLight = HudKit.RoundButton(hud, "LeftLightButton", "<", HudKit.TopRight, At(2, 1), Size, panel.Left).GetComponent<Image>();
        panel.btnFrontLight = HudKit.RoundButton(hud, "FrontLightButton", "LIGHT", HudKit.TopRight, At(1, 0), Size, panel.Head).GetComponent<Image>();
        HudKit.RoundButton(hud, "HornButton", "HORN", HudKit.TopRight, At(0, 0), Size, panel.Horn);
        keys.onLeftSignal.AddListener(panel.Left);
        keys.onRightSignal.AddListener(panel.Right);
        keys.onHazard.AddListener(panel.Hazard);
        keys.onFrontLight.AddListener(panel.Head);
        keys.onHornDown.AddListener(panel.Horn);
        return panel;
    }
}
