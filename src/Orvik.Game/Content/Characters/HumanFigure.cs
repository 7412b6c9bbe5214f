/*
 * Builds a jointed human from simple meshes and turns its joints every frame to match a pose.
 * Create makes the whole tree through Arm, Leg, Joint and Part, hands the joints to a HumanFigure
 * and snaps it to idle. After that SetPose chooses a kind and restarts its clock, and Animate,
 * driven by OnUpdate, asks HumanPose for that kind's angles at the present time and moves the
 * current pose part of the way there. Apply then writes the current pose to the joints, so a pose
 * reaches the screen only through it.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Characters;

/// <summary>How a figure is dressed.</summary>
public sealed record HumanLook(Color Skin, Color Top, Color Bottom, Color Hair, Color Shoes, bool Skirt = false, bool LongHair = false)
{
    public static readonly HumanLook Passenger = new(new Color(0.93f, 0.76f, 0.64f), new Color(0.86f, 0.2f, 0.38f),
        new Color(0.16f, 0.2f, 0.36f), new Color(0.42f, 0.24f, 0.12f), new Color(0.12f, 0.1f, 0.1f), Skirt: true, LongHair: true);

    public static readonly HumanLook Beggar = new(new Color(0.8f, 0.62f, 0.5f), new Color(0.38f, 0.33f, 0.24f),
        new Color(0.27f, 0.25f, 0.22f), new Color(0.5f, 0.48f, 0.45f), new Color(0.2f, 0.14f, 0.1f));
}

/// <summary>
/// A person built from simple solids on a joint tree (hips, spine, head, shoulders and elbows, hips and knees),
/// posed by blending toward the current <see cref="HumanPose"/> each frame, so changes of pose ease in instead of
/// snapping. The figure stands on its object's origin facing +Z; sitting brings the hips down to the origin plus
/// a seat's thickness, so a figure moved onto a seat place sits on it.
/// </summary>
public sealed class HumanFigure : Behaviour
{
    /// <summary>
    /// Tied to the leg lengths: with straight legs the foot joint lies at 0.93 - 0.03 - 0.44 - 0.42
    /// = 0.04 above the origin. HumanPose.SeatDrop is derived from it too, so a change here also
    /// moves the sitting pose.
    /// </summary>
    public const float HipsHeight = 0.93f;
    /// <summary>
    /// Each limb length both sizes the limb's cylinder and places the next joint at its end, so one
    /// edit keeps the two together.
    /// </summary>
    private const float ThighLength = 0.44f;
    private const float ShinLength = 0.42f;
    private const float UpperArmLength = 0.28f;
    private const float ForearmLength = 0.26f;

    /// <summary>How quickly a pose change is taken up: the share of the gap closed per second, as a rate.</summary>
    public float blendRate = 7f;

    public HumanPoseKind Kind { get; private set; }

    /// <summary>The pose shown now (the blend's state).</summary>
    public HumanPose Current => current;

    public Transform? Hips { get; private set; }
    public Transform? Head { get; private set; }
    public Transform? LeftHand { get; private set; }
    public Transform? RightHand { get; private set; }
    public Transform? LeftFoot { get; private set; }
    public Transform? RightFoot { get; private set; }

    /// <summary>
    /// Create fills these together with Hips; Apply relies on that and tests Hips alone.
    /// </summary>
    private Transform? spine, neck, leftShoulder, rightShoulder, leftElbow, rightElbow, leftHip, rightHip, leftKnee, rightKnee;
    private HumanPose current;
    /// <summary>
    /// Seconds spent in the present kind, which HumanPose.Evaluate takes as the place in the cycle
    /// or stroke.
    /// </summary>
    private float time;

    /// <summary>Changes what the figure does; <paramref name="snap"/> shows the new pose at once (placing, not moving).</summary>
    public void SetPose(HumanPoseKind kind, bool snap = false)
    {
        // Setting the same kind again leaves the clock running: a second Swing 0.2 s into a stroke
        // carries on from 0.2. Starting it over means passing through another kind first.
        if (kind != Kind) time = 0f;
        Kind = kind;
        if (snap)
        {
            current = HumanPose.Evaluate(kind, time);
            Apply();
        }
    }

    protected override void OnUpdate() => Animate(Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="seconds"/>.</summary>
    public void Animate(float seconds)
    {
        // A paused frame with zero seconds keeps the shown pose, and the clock cannot run
        // backwards.
        if (seconds <= 0f) return;
        time += seconds;
        var target = HumanPose.Evaluate(Kind, time);
        // The exponential makes the blend independent of frame rate for a still target: at rate 7
        // a frame of 1/60 s closes about 11% of the gap, and two half frames close the same share.
        // A moving target is trailed and flattened, so at that rate the walk's 28 degree thigh
        // swing shows as about 22.
        current = HumanPose.Lerp(current, target, 1f - MathF.Exp(-blendRate * seconds));
        Apply();
    }

    private void Apply()
    {
        // A figure added without Create has no joints, and there is nothing to pose.
        if (Hips == null) return;
        var p = current;
        Hips.LocalPosition = new Vector3(0f, HipsHeight - p.HipsDrop, 0f);
        spine!.LocalRotation = Pitch(p.Lean);
        neck!.LocalRotation = Pitch(p.HeadNod);
        // Thighs, arms and elbows are negated because a positive pitch carries a hanging limb
        // backwards, while the pose counts forward as positive. Knees fold backwards and keep
        // their sign.
        leftHip!.LocalRotation = Pitch(-p.LeftThigh);
        rightHip!.LocalRotation = Pitch(-p.RightThigh);
        leftKnee!.LocalRotation = Pitch(p.LeftKnee);
        rightKnee!.LocalRotation = Pitch(p.RightKnee);
        // The product applies the pitch first, then the roll about the spine's Z axis. A raise
        // therefore counts for less the further the arm points ahead, and at 90 degrees forward it
        // only twists the arm. The roll's sign differs by side so that both arms lift away from
        // the body.
        leftShoulder!.LocalRotation = Roll(-p.LeftArmRaise) * Pitch(-p.LeftArm);
        rightShoulder!.LocalRotation = Roll(p.RightArmRaise) * Pitch(-p.RightArm);
        leftElbow!.LocalRotation = Pitch(-p.LeftElbow);
        rightElbow!.LocalRotation = Pitch(-p.RightElbow);
    }

    /// <summary>
    /// Positive degrees tip an upright part, such as the spine or neck, towards +Z, the way the
    /// figure faces.
    /// </summary>
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    // ---- building

    /// <summary>A figure dressed as <paramref name="look"/>, standing at <paramref name="parent"/>'s origin.</summary>
    public static HumanFigure Create(string name, HumanLook look, Transform? parent = null, int layer = GameLayers.Prop)
    {
        var root = new SceneObject(name, parent) { Layer = layer };
        // Materials are made anew for each figure and shared by its parts, so recolouring one
        // changes this figure only.
        var skin = new Material(name + "Skin") { Color = look.Skin };
        var top = new Material(name + "Top") { Color = look.Top };
        var bottom = new Material(name + "Bottom") { Color = look.Bottom };
        var hair = new Material(name + "Hair") { Color = look.Hair };
        var shoes = new Material(name + "Shoes") { Color = look.Shoes };
        var dark = new Material(name + "Eyes") { Color = new Color(0.08f, 0.08f, 0.1f) };

        var hips = Joint(root.Transform, "Hips", new Vector3(0f, HipsHeight, 0f));
        Part(hips, "Pelvis", bottom, b => b.AddRoundedBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.32f, 0.16f, 0.2f), 0.05f));
        if (look.Skirt)
            Part(hips, "Skirt", bottom, b => b.AddCylinder(new Vector3(0f, -0.1f, 0f), 0.22f, 0.26f, 14, true, 0.16f));

        var spine = Joint(hips, "Spine", new Vector3(0f, 0.06f, 0f));
        Part(spine, "Torso", top, b => b.At(Vector3.Zero, null, new Vector3(1f, 1f, 0.62f))
            .AddCylinder(new Vector3(0f, 0.25f, 0f), 0.15f, 0.5f, 14, true, 0.19f)
            .AddSphere(new Vector3(0f, 0.48f, 0f), 0.17f, 12));

        var neck = Joint(spine, "Neck", new Vector3(0f, 0.56f, 0f));
        Part(neck, "NeckSkin", skin, b => b.AddCylinder(new Vector3(0f, 0.03f, 0f), 0.05f, 0.1f, 10));
        // Face, eyes and hair hang from this joint, so switching its object off, as WalkerBody
        // does, hides them together and leaves the neck.
        var head = Joint(neck, "Head", new Vector3(0f, 0.17f, 0f));
        Part(head, "Face", skin, b => b.At(Vector3.Zero, null, new Vector3(0.9f, 1.08f, 0.95f)).AddSphere(Vector3.Zero, 0.115f, 14)
            .ResetTransform().AddBox(new Vector3(0f, -0.01f, 0.11f), new Vector3(0.03f, 0.04f, 0.04f)));
        // The eye centres lie almost on the face: at x 0.04 and y 0.025 the stretched sphere
        // reaches z of about 0.098, so roughly half of each eye stands out.
        Part(head, "Eyes", dark, b => b.AddSphere(new Vector3(-0.04f, 0.025f, 0.098f), 0.016f, 6)
            .AddSphere(new Vector3(0.04f, 0.025f, 0.098f), 0.016f, 6));
        Part(head, "Hair", hair, b =>
        {
            b.At(new Vector3(0f, 0.03f, -0.015f), null, new Vector3(0.95f, 0.9f, 1f)).AddSphere(Vector3.Zero, 0.122f, 14);
            if (look.LongHair) b.ResetTransform().AddRoundedBox(new Vector3(0f, -0.1f, -0.07f), new Vector3(0.22f, 0.26f, 0.08f), 0.04f);
        });

        var (ls, le, lh) = Arm(spine, "Left", -1f, top, skin);
        var (rs, re, rh) = Arm(spine, "Right", 1f, top, skin);
        // A skirt leaves the shins bare while the thighs keep the clothing material. Leg takes the
        // lower material before the upper one, and swapping them would still compile.
        var (lhip, lknee, lfoot) = Leg(hips, "Left", -1f, look.Skirt ? skin : bottom, bottom, shoes);
        var (rhip, rknee, rfoot) = Leg(hips, "Right", 1f, look.Skirt ? skin : bottom, bottom, shoes);

        var figure = root.AddComponent<HumanFigure>(f =>
        {
            f.Hips = hips;
            f.spine = spine;
            f.neck = neck;
            f.Head = head;
            f.leftShoulder = ls;
            f.leftElbow = le;
            f.LeftHand = lh;
            f.rightShoulder = rs;
            f.rightElbow = re;
            f.RightHand = rh;
            f.leftHip = lhip;
            f.leftKnee = lknee;
            f.LeftFoot = lfoot;
            f.rightHip = rhip;
            f.rightKnee = rknee;
            f.RightFoot = rfoot;
        });
        // Without the snap the figure would keep its unposed joints until the first Animate and
        // then ease in from all-zero angles.
        figure.SetPose(HumanPoseKind.Idle, snap: true);
        return figure;
    }

    /// <summary>
    /// The sign x mirrors the arm: -1 puts it on the left, 1 on the right.
    /// </summary>
    private static (Transform Shoulder, Transform Elbow, Transform Hand) Arm(Transform spine, string side, float x, Material sleeve, Material skin)
    {
        var shoulder = Joint(spine, side + "Shoulder", new Vector3(0.2f * x, 0.47f, 0f));
        // The extra 0.04 runs the sleeve 0.02 past the joint at both ends, which covers the gap
        // when the elbow bends.
        Part(shoulder, side + "UpperArm", sleeve, b => b.AddCylinder(new Vector3(0f, -UpperArmLength * 0.5f, 0f), 0.055f, UpperArmLength + 0.04f, 10));
        var elbow = Joint(shoulder, side + "Elbow", new Vector3(0f, -UpperArmLength, 0f));
        Part(elbow, side + "Forearm", skin, b => b.AddCylinder(new Vector3(0f, -ForearmLength * 0.5f, 0f), 0.045f, ForearmLength, 10, true, 0.04f));
        var hand = Joint(elbow, side + "Hand", new Vector3(0f, -ForearmLength - 0.03f, 0f));
        Part(hand, side + "Palm", skin, b => b.At(Vector3.Zero, null, new Vector3(0.7f, 1.2f, 1f)).AddSphere(Vector3.Zero, 0.05f, 8));
        return (shoulder, elbow, hand);
    }

    private static (Transform Hip, Transform Knee, Transform Foot) Leg(Transform hips, string side, float x, Material lower, Material upper, Material shoes)
    {
        // When sitting, the hips are at 0.12 and this joint at 0.09, so a level thigh of radius
        // 0.08 has its underside just above the origin.
        var hip = Joint(hips, side + "Hip", new Vector3(0.09f * x, -0.03f, 0f));
        Part(hip, side + "Thigh", upper, b => b.AddCylinder(new Vector3(0f, -ThighLength * 0.5f, 0f), 0.08f, ThighLength + 0.04f, 10, true, 0.065f));
        var knee = Joint(hip, side + "Knee", new Vector3(0f, -ThighLength, 0f));
        Part(knee, side + "Shin", lower, b => b.AddCylinder(new Vector3(0f, -ShinLength * 0.5f, 0f), 0.06f, ShinLength, 10, true, 0.05f));
        var foot = Joint(knee, side + "Foot", new Vector3(0f, -ShinLength, 0f));
        Part(foot, side + "Shoe", shoes, b => b.AddRoundedBox(new Vector3(0f, -0.03f, 0.05f), new Vector3(0.1f, 0.08f, 0.24f), 0.03f));
        return (hip, knee, foot);
    }

    private static Transform Joint(Transform parent, string name, Vector3 local)
    {
        // The layer is copied from the parent at building time, which is how the root's layer
        // reaches the whole tree; changing the root's layer later does not pass through here.
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = local;
        return obj.Transform;
    }

    /// <summary>
    /// The part's object stays at the joint's origin, so shapes are given in joint space and turn
    /// about the joint.
    /// </summary>
    private static void Part(Transform joint, string name, Material material, Action<MeshBuilder> shape)
    {
        var builder = new MeshBuilder();
        shape(builder);
        var mesh = builder.Build(name);
        var obj = new SceneObject(name, joint) { Layer = joint.SceneObject.Layer };
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }
}
