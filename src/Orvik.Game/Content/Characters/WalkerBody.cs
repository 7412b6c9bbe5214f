using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Characters;

/// <summary>
/// The walker's own body under its camera: headless, since the camera is where the head would be, and posed by the
/// walker's actions; a melee hit swings the right arm through the view.
/// </summary>
public sealed class WalkerBody : Behaviour
{
    public static readonly HumanLook Look = new(new Color(0.86f, 0.68f, 0.55f), new Color(0.2f, 0.32f, 0.5f),
        new Color(0.18f, 0.18f, 0.22f), new Color(0.22f, 0.15f, 0.1f), new Color(0.1f, 0.1f, 0.1f));

    public HumanFigure? figure;
    public FPSController? walker;

    /// <summary>The melee weapon in the right hand, shown while the walker holds one.</summary>
    public SceneObject? weapon;

    private Routine? backToIdle;
    private bool listening;

    /// <summary>Puts a body under <paramref name="walker"/>, on the walker's layer.</summary>
    public static WalkerBody Attach(FPSController walker)
    {
        var figure = HumanFigure.Create("WalkerBody", Look, walker.Transform, walker.SceneObject.Layer);
        // The stroke is short: the pose must follow it closely, not ease in over most of it.
        figure.blendRate = 30f;
        figure.Head?.SceneObject.SetActive(false);
        SceneObject? pipe = null;
        if (figure.RightHand is { } hand)
        {
            pipe = new SceneObject("Pipe", hand) { Layer = walker.SceneObject.Layer };
            // Gripped in the fist, pointing on along the forearm.
            pipe.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = new MeshBuilder().AddCylinder(new Vector3(0f, -0.3f, 0f), 0.025f, 0.7f, 8).Build("WalkerPipe");
                r.SharedMaterial = new Material("WalkerPipe") { Color = new Color(0.45f, 0.46f, 0.48f) };
            });
            pipe.SetActive(false);
        }
        return walker.SceneObject.AddComponent<WalkerBody>(b =>
        {
            b.figure = figure;
            b.walker = walker;
            b.weapon = pipe;
        });
    }

    protected override void OnEnable()
    {
        if (walker == null || listening) return;
        walker.onFPSEvent += OnWalkerEvent;
        listening = true;
    }

    protected override void OnDisable()
    {
        if (walker != null && listening) walker.onFPSEvent -= OnWalkerEvent;
        listening = false;
        // Back in the car mid-stroke: the next walk starts at ease.
        figure?.SetPose(HumanPoseKind.Idle, snap: true);
    }

    protected override void OnAfterUpdate()
    {
        bool armed = walker != null && walker.Weapon != FPSController.WEAPON_NONE;
        if (weapon != null && weapon.ActiveSelf != armed) weapon.SetActive(armed);
    }

    private void OnWalkerEvent(FPSController.FPSEvent e, FPSController sender)
    {
        if (e != FPSController.FPSEvent.HIT_MELLE || figure == null) return;
        // Through idle, so that a hit during a stroke starts a new one from the wind-up.
        figure.SetPose(HumanPoseKind.Idle);
        figure.SetPose(HumanPoseKind.Swing);
        if (backToIdle != null) StopRoutine(backToIdle);
        backToIdle = Invoke(() => figure.SetPose(HumanPoseKind.Idle), HumanPose.SwingSeconds);
    }
}
