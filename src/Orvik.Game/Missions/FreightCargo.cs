using System.Globalization;
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Missions;

/// <summary>
/// The load of a freight delivery, strapped on the player's car while it runs. Hard knocks wear it down; when
/// nothing is left of it <see cref="onCargoDestroyed"/> is raised (the level fails the delivery with it).
/// </summary>
public class FreightCargo : Behaviour
{
    /// <summary>Knocks up to this closing speed (m/s) do the load no harm.</summary>
    public float safeImpactSpeed = 3f;

    /// <summary>Condition lost per m/s of a knock above the safe speed, in percent.</summary>
    public float damagePerSpeed = 15f;

    /// <summary>What is put on the car: the crate's look (its own object, kept hidden between deliveries).</summary>
    public SceneObject? crate;

    /// <summary>Shows the condition ("Cargo 100%").</summary>
    public Text? conditionText;

    public string conditionFormat = "Cargo {0}%";

    public readonly BoundEvent onCargoDestroyed = new();

    /// <summary>The condition in whole percent changed (for a label that writes it itself).</summary>
    public readonly BoundEvent onConditionChanged = new();

    private VehiclePhysics? carried;
    private Transform? crateHome;
    private float condition = 100f;
    private int shownCondition = -1;

    /// <summary>Percent, 100 intact, 0 destroyed.</summary>
    public float Condition => condition;

    public bool IsLoaded => carried != null;

    /// <summary>Puts a fresh load on the car the player drives now.</summary>
    public void Load()
    {
        Unload();
        condition = 100f;
        ShowCondition();
        var car = GameController3.Instance?.GetPlayerCar();
        if (car == null || car.IsDestroyed) return;
        carried = car.SceneObject.GetComponent<VehiclePhysics>();
        if (carried != null) carried.Impact += OnImpact;
        if (crate != null && !crate.IsDestroyed)
        {
            crateHome ??= crate.Transform.Parent;
            crate.Transform.SetParent(car, false);
            crate.Transform.LocalPosition = new Vector3(0f, RoofTop(car) + 0.02f, -0.2f);
            crate.Transform.LocalRotation = Quaternion.Identity;
            crate.SetActive(true);
        }
    }

    /// <summary>Takes the load off (delivered or lost).</summary>
    public void Unload()
    {
        if (carried != null && !carried.IsDestroyed) carried.Impact -= OnImpact;
        carried = null;
        if (crate != null && !crate.IsDestroyed)
        {
            crate.SetActive(false);
            if (crateHome != null && !crateHome.IsDestroyed) crate.Transform.SetParent(crateHome, false);
        }
    }

    protected override void OnDestroy() => Unload();

    private void OnImpact(VehicleContactNotice notice)
    {
        if (notice.IsHard) TakeKnock(notice.LocalVelocity.Length());
    }

    /// <summary>A knock at <paramref name="speed"/> m/s.</summary>
    public void TakeKnock(float speed)
    {
        if (!IsLoaded || condition <= 0f || !(speed > safeImpactSpeed)) return;
        condition = MathF.Max(0f, condition - (speed - safeImpactSpeed) * damagePerSpeed);
        ShowCondition();
        if (condition > 0f) return;
        Log.Info(Name + " : cargo destroyed");
        Unload();
        onCargoDestroyed.Invoke();
    }

    private void ShowCondition()
    {
        int shown = (int)MathF.Ceiling(condition);
        if (shown == shownCondition) return;
        shownCondition = shown;
        onConditionChanged.Invoke();
        if (conditionText != null) conditionText.Value = string.Format(CultureInfo.InvariantCulture, conditionFormat, shown);
    }

    /// <summary>The top of the car's highest solid box, in its own frame.</summary>
    private static float RoofTop(Transform car)
    {
        float top = 1.2f;
        bool found = false;
        foreach (var box in car.SceneObject.GetComponentsInChildren<BoxCollider>(true))
        {
            if (box.IsTrigger) continue;
            var local = car.InverseTransformPoint(box.Transform.TransformPoint(box.Center + new Vector3(0f, box.Size.Y * 0.5f, 0f)));
            top = found ? MathF.Max(top, local.Y) : local.Y;
            found = true;
        }
        return top;
    }
}
