using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>
/// The five mobile control templates, one per <see cref="InputType"/>, ready for an <see cref="InputContainer"/>
/// under a canvas. Each fills its parent and holds a <see cref="VehicleMobileInput"/>, gas and brake pedals, a
/// handbrake, a P/R/N/D selector and the steering of its layout (arrows or a wheel on the named side, nothing for
/// tilt); the pedals take the other side.
/// </summary>
public static class MobileInputTemplates
{
    public static List<InputContainer.TypedTemplate> CreateAll() =>
        Enum.GetValues<InputType>()
            .Select(t => new InputContainer.TypedTemplate { type = t, template = Create(t) })
            .ToList();

    public static Template Create(InputType type) => new("MobileInput" + type, () => Build(type));

    private static SceneObject Build(InputType type)
    {
        var root = new SceneObject("MobileInput" + type);
        root.AddComponent<RectTransform>().Stretch();
        var input = root.AddComponent<VehicleMobileInput>(m => m.inputTupe = type);

        bool steerLeft = type is InputType.ARROWS_LEFT or InputType.VISUAL_WHEEL_LEFT;
        bool steerRight = type is InputType.ARROWS_RIGHT or InputType.VISUAL_WHEEL_RIGHT;
        // Pedals go where the steering is not; with tilt they sit at the right.
        bool pedalsRight = !steerRight;
        var pedalCorner = pedalsRight ? new Vector2(1f, 0f) : new Vector2(0f, 0f);
        float side = pedalsRight ? -1f : 1f;

        ControlWidgets.Hold(root.Transform, "GasPedal", "GAS", ControlWidgets.GasColor, pedalCorner, pedalCorner,
            new Vector2(40 * side, 40), new Vector2(130, 220), held => input.ThrottleInput = held ? 1f : 0f);
        ControlWidgets.Hold(root.Transform, "BrakePedal", "BRAKE", ControlWidgets.BrakeColor, pedalCorner, pedalCorner,
            new Vector2(190 * side, 40), new Vector2(150, 150), held => input.BrakeInput = held ? 1f : 0f);
        ControlWidgets.Hold(root.Transform, "Handbrake", "HAND", ControlWidgets.PedalColor, pedalCorner, pedalCorner,
            new Vector2(190 * side, 210), new Vector2(150, 80), held => input.HandbrakeInput = held ? 1f : 0f);

        var top = new Vector2(0.5f, 1f);
        var gears = new[] { VehicleMobileInput.Transmission.P, VehicleMobileInput.Transmission.R, VehicleMobileInput.Transmission.N, VehicleMobileInput.Transmission.D };
        for (int i = 0; i < gears.Length; i++)
        {
            var gear = gears[i];
            ControlWidgets.Click(root.Transform, "Gear" + gear, gear.ToString(), top, top,
                new Vector2(-135 + 90 * i, -20), new Vector2(80, 56), () => input.setCurrentTransmissionMode((int)gear));
        }

        if (steerLeft || steerRight)
        {
            var corner = steerLeft ? new Vector2(0f, 0f) : new Vector2(1f, 0f);
            float s = steerLeft ? 1f : -1f;
            if (type is InputType.ARROWS_LEFT or InputType.ARROWS_RIGHT)
            {
                var arrows = root.AddComponent<ArrowsInput>();
                input.arrowsInput.arrowsInput = arrows;
                ControlWidgets.Hold(root.Transform, "LeftArrow", "<", ControlWidgets.PedalColor, corner, corner,
                    new Vector2(steerLeft ? 40 : -210, 40), new Vector2(150, 150), held => arrows.LeftSteering = held ? 1f : 0f);
                ControlWidgets.Hold(root.Transform, "RightArrow", ">", ControlWidgets.PedalColor, corner, corner,
                    new Vector2(steerLeft ? 210 : -40, 40), new Vector2(150, 150), held => arrows.RightSteering = held ? 1f : 0f);
            }
            else
            {
                var picture = ControlWidgets.WheelPicture(root.Transform, corner, new Vector2(170 * s, 170), 260);
                input.wheelInput.wheel = root.AddComponent<SteeringWheel>(w => w.steeringWheel = picture);
            }
        }
        return root;
    }
}
