using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>
/// Builds the walker's touch controls under a canvas and wires them to its <see cref="FPSInputController"/>: the left
/// half of the screen moves (a stick knob appears under the finger), the right half looks, and a jump button sits at
/// the bottom right, above the look zone.
/// </summary>
public static class WalkerControlsBuilder
{
    public static WalkerControls Build(Transform parent, FPSInputController input)
    {
        var root = ControlWidgets.Group(parent, "WalkerControls");

        var move = Zone(root.Transform, "MoveZone", new Vector2(0f, 0f), new Vector2(0.5f, 1f));
        var knob = UIFactory.CreateImage(move.Transform, "Knob", new Color(1f, 1f, 1f, 0.35f), Sprite.Circle);
        knob.RectTransform.SizeDelta = new Vector2(110, 110);
        knob.RaycastTarget = false;
        knob.SceneObject.SetActive(false);
        move.knob = knob;

        var aim = Zone(root.Transform, "AimZone", new Vector2(0.5f, 0f), new Vector2(1f, 1f));

        var jump = ControlWidgets.Hold(root.Transform, "JumpButton", "JUMP", ControlWidgets.PedalColor,
            new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(140, 140), held => input.JumpButton = held);

        input.touchMove = move;
        input.touchAim = aim;
        input.ImgButton = jump.SceneObject.GetComponent<Image>();
        return new WalkerControls(root, move, aim, jump);
    }

    private static TouchZone Zone(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var area = UIFactory.CreateImage(parent, name, Color.Clear);
        area.RectTransform.Stretch();
        area.RectTransform.AnchorMin = anchorMin;
        area.RectTransform.AnchorMax = anchorMax;
        return area.SceneObject.AddComponent<TouchZone>();
    }
}
