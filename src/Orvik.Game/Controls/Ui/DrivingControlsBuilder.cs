using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>
/// Builds the free-ride level's on-screen driving controls under a canvas and wires them to an
/// <see cref="InputManager3"/>: pedals at the bottom right, the three steering panels (tilt hint, arrows, wheel) at
/// the bottom left as its control panels (the arrows also stand in for the keyboard), and the manual gear selector above
/// the pedals. The panels and the selector start hidden; the manager shows them when a control type and gearbox are
/// applied, and <see cref="TouchPadsPresence"/> hides the pedals and steering while keys or a pad drive.
/// </summary>
public static class DrivingControlsBuilder
{
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    public static DrivingControls Build(Transform parent, InputManager3 manager)
    {
        var root = ControlWidgets.Group(parent, "DrivingControls");
        var controls = new DrivingControls(root);
        var pads = ControlWidgets.Group(root.Transform, "TouchPads");
        controls.TouchPads = pads.SceneObject;

        controls.GasPedal = ControlWidgets.Hold(pads.Transform, "GasPedal", "GAS", ControlWidgets.GasColor,
            BottomRight, BottomRight, new Vector2(-40, 40), new Vector2(130, 220), held => manager.Accelerate = held);
        controls.BrakePedal = ControlWidgets.Hold(pads.Transform, "BrakePedal", "BRAKE", ControlWidgets.BrakeColor,
            BottomRight, BottomRight, new Vector2(-190, 40), new Vector2(150, 150), held => manager.Brake = held);

        var tilt = ControlWidgets.Group(pads.Transform, "TiltControls");
        var hint = UIFactory.CreateText(tilt.Transform, "Hint", "TILT TO STEER", 18, TextAnchor.LowerLeft, UIFactory.DimTextColor);
        hint.RectTransform.Place(BottomLeft, BottomLeft, new Vector2(40, 40), new Vector2(260, 40));
        controls.TiltPanel = tilt.SceneObject;

        var arrows = ControlWidgets.Group(pads.Transform, "ArrowControls");
        controls.LeftArrow = ControlWidgets.Hold(arrows.Transform, "LeftArrow", "<", ControlWidgets.PedalColor,
            BottomLeft, BottomLeft, new Vector2(40, 40), new Vector2(150, 150), held => manager.LeftSteerBtn = held);
        controls.RightArrow = ControlWidgets.Hold(arrows.Transform, "RightArrow", ">", ControlWidgets.PedalColor,
            BottomLeft, BottomLeft, new Vector2(210, 40), new Vector2(150, 150), held => manager.RightSteerBtn = held);
        controls.ArrowsPanel = arrows.SceneObject;

        var wheelPanel = ControlWidgets.Group(pads.Transform, "WheelControls");
        controls.WheelImage = ControlWidgets.WheelPicture(wheelPanel.Transform, BottomLeft, new Vector2(170, 170), 260);
        controls.WheelPanel = wheelPanel.SceneObject;
        var wheel = manager.GetComponent<SteeringWheel>();
        if (wheel == null)
        {
            wheel = manager.SceneObject.AddComponent<SteeringWheel>(w => w.steeringWheel = controls.WheelImage);
        }
        else
        {
            wheel.steeringWheel = controls.WheelImage;
        }
        controls.SteeringWheel = wheel;
        manager.steeringWheel = wheel;
        wheel.Enabled = manager.controlType == (int)ControlTypeEnum.SteeringWheel;

        var gear = UIFactory.CreateImage(root.Transform, "GearSelector", Color.White);
        gear.RectTransform.Place(BottomRight, BottomRight, new Vector2(-60, 340), new Vector2(90, 110));
        var pictures = GearPictures.ForTransmission(UIFactory.AccentColor);
        gear.Sprite = pictures[0];
        gear.PreserveAspect = true;
        controls.GearImage = gear;
        controls.GearPanel = gear.SceneObject;
        controls.GearUpButton = ControlWidgets.Click(gear.Transform, "GearUp", "+", new Vector2(0.5f, 1f), new Vector2(0.5f, 0f),
            new Vector2(0, 8), new Vector2(80, 48), manager.GearUp);
        controls.GearDownButton = ControlWidgets.Click(gear.Transform, "GearDown", "-", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f),
            new Vector2(0, -8), new Vector2(80, 48), manager.GearDown);
        manager.transmissionGui = gear.SceneObject;
        manager.transmissionImage = gear;
        manager.transmissionPic = pictures;

        manager.controlGui = new SceneObject?[] { controls.TiltPanel, controls.ArrowsPanel, controls.WheelPanel, controls.ArrowsPanel };
        controls.Presence = root.SceneObject.AddComponent<TouchPadsPresence>(p =>
        {
            p.pads = pads.SceneObject;
            p.manager = manager;
        });
        // Match what the manager has applied so far: hidden until a control type and the manual gearbox are chosen.
        manager.SetControlType();
        manager.EnableManualTransmission();
        return controls;
    }
}
