using System.Globalization;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>
/// The direction arrow: turns in the screen plane by the difference between the car's heading and the bearing to
/// the target, and shows the distance in metres or kilometres. Missions set and clear <see cref="Target"/>; a
/// destination the player picks (<see cref="SetDestination"/>) also clears itself on arrival.
/// </summary>
public sealed class NavigationTransform : Behaviour
{
    public SceneObject? navigatorObject;
    public RectTransform? navigatorRect;
    public Vector3 rotationOffset;
    public Transform? offsetTransform;
    public bool freezeX;
    public bool freezeY;
    public Text? distanceText;
    public float distanceTreshold = 500f;
    public bool useSelfTransform;
    public Transform? selfTransform;

    /// <summary>Within this many metres a destination the player picked counts as reached: a map click is no finer, and a site sits off the street.</summary>
    public float arrivalDistance = 25f;

    private Transform? target;
    private bool clearOnArrival;
    private Vector3 euler;
    private float distance;
    private int lastDistanceKey = int.MinValue;
    // Every label the arrow can show below 100 km, made once, so a drive rewrites the label without garbage.
    private string[]? metreLabels;
    private string[]? kmLabels;

    /// <summary>Raised whenever the target changes, with the new one (null when cleared).</summary>
    public event Action<Transform?>? onTargetChanged;

    /// <summary>Raised when the player reaches a destination they picked, just before it clears.</summary>
    public event Action<Transform>? onArrived;

    /// <summary>Where the arrow points; setting it shows the arrow exactly when there is a target.</summary>
    public Transform? Target
    {
        get => target;
        set
        {
            bool changed = target != value;
            target = value;
            clearOnArrival = false;
            navigatorObject?.SetActive(value != null);
            lastDistanceKey = int.MinValue;
            if (changed) onTargetChanged?.Invoke(value);
        }
    }

    public void ClearTarget() => Target = null;

    /// <summary>A destination the player chose: like <see cref="Target"/>, but it clears once the player gets there.</summary>
    public void SetDestination(Transform? destination)
    {
        Target = destination;
        clearOnArrival = destination != null;
    }

    /// <summary>Metres from the measuring point to the target, as of the last physics step.</summary>
    public float Distance => distance;

    /// <summary>Degrees clockwise from north from the measuring point to the target (0..360), as of the last step.</summary>
    public float Bearing { get; private set; }

    /// <summary>The arrow's angle in the screen plane: 0 straight ahead, positive to the left (counter-clockwise).</summary>
    public float ArrowAngle => euler.Z;

    public string DistanceLabel { get; private set; } = "";

    protected override void OnEnable()
    {
        selfTransform ??= Transform;
        Target = target;
        lastDistanceKey = int.MinValue;
    }

    protected override void OnPhysicsStep()
    {
        if (target == null || selfTransform == null) return;
        if (target.IsDestroyed)
        {
            ClearTarget();
            return;
        }
        var reference = MathUtil.ToEuler((offsetTransform ?? selfTransform).Rotation);
        var direction = target.Position - selfTransform.Position;
        distance = direction.Length();
        direction = distance > 1e-5f ? direction / distance : Vector3.Zero;
        var bearing = direction == Vector3.Zero ? Vector3.Zero : MathUtil.ToEuler(MathUtil.LookRotation(direction));
        euler = new Vector3(rotationOffset.X + reference.X - bearing.X, reference.Z - bearing.Z + rotationOffset.Z, reference.Y - bearing.Y + rotationOffset.Y);
        if (freezeY) euler.Y = 0f;
        if (freezeX) euler.X = 0f;
        var flat = new Vector2(target.Position.X - selfTransform.Position.X, target.Position.Z - selfTransform.Position.Z);
        float b = MathF.Atan2(flat.X, flat.Y) * MathUtil.Rad2Deg;
        Bearing = b < 0f ? b + 360f : b;
        // Only the turn in the screen plane shows: the arrow lies flat on the HUD.
        if (navigatorRect != null) navigatorRect.Transform.LocalRotation = MathUtil.Euler(0f, 0f, euler.Z);
        UpdateLabel();
        if (clearOnArrival && FlatDistance() <= arrivalDistance)
        {
            var reached = target;
            onArrived?.Invoke(reached);
            ClearTarget();
        }
    }

    private float FlatDistance()
    {
        var d = target!.Position - selfTransform!.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    private void UpdateLabel()
    {
        // Whole metres below the threshold; tenths of a kilometre above, complemented so the two never collide.
        int key = distance < distanceTreshold ? (int)distance : ~(int)(distance / 100f + 0.5f);
        if (key == lastDistanceKey) return;
        lastDistanceKey = key;
        DistanceLabel = Label(key);
        if (distanceText != null) distanceText.Value = DistanceLabel;
    }

    private string Label(int key)
    {
        int metres = Math.Max(0, (int)MathF.Ceiling(distanceTreshold));
        metreLabels ??= Enumerable.Range(0, metres).Select(m => m.ToString(CultureInfo.InvariantCulture) + "m").ToArray();
        kmLabels ??= Enumerable.Range(0, 1000).Select(u => (u / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "km").ToArray();
        if (key >= 0) return key < metreLabels.Length ? metreLabels[key] : FormatDistance(distance, distanceTreshold);
        int u = ~key;
        return u < kmLabels.Length ? kmLabels[u] : FormatDistance(distance, distanceTreshold);
    }

    /// <summary>The label a distance shows (metres below the threshold, tenths of a kilometre above).</summary>
    public static string FormatDistance(float metres, float threshold = 500f)
    {
        if (metres < threshold) return ((int)metres).ToString(CultureInfo.InvariantCulture) + "m";
        int u = (int)(metres / 100f + 0.5f);
        return (u / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "km";
    }
}
