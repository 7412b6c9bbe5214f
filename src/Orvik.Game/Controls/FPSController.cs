using System.Numerics;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Controls;

/// <summary>
/// The walking player: turns move, look, jump and boost requests into the character motor's input, looks around with
/// smoothing, limits and optional aim noise, bobs the camera while walking, and shows one of the weapons it holds.
/// Weapon changes are shared by every walker and pickup through <see cref="onWeaponChanged"/>.
/// </summary>
public sealed class FPSController : Behaviour
{
    public const int WEAPON_NONE = -1;

    public enum FPSEvent
    {
        HIT_MELLE = 0,
    }

    public delegate void FPSEventDelegate(FPSEvent e, FPSController sender);

    public delegate void WeaponDelegate(int weapon);

    /// <summary>Shared by all walkers and pickups: the weapon every walker should now show.</summary>
    public static event WeaponDelegate? onWeaponChanged
    {
        add => GameContext.Current.WeaponChanged += value;
        remove => GameContext.Current.WeaponChanged -= value;
    }

    public event FPSEventDelegate? onFPSEvent;

    public int Weapon = WEAPON_NONE;

    public CharacterMotor? motor;
    public Vector2 mouseDirection;

    /// <summary>The walker's camera; when not set, the first camera below the walker.</summary>
    public Camera? FPSCamera;

    /// <summary>Turned instead of the walker itself, when set.</summary>
    public Transform? FPSmain;

    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float sensitivityXMult = 1f;
    public float sensitivityYMult = 1f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;

    /// <summary>Look smoothing divisor: the applied look covers 1/this of the way to the wanted look each frame.</summary>
    public float delayMouse = 3f;

    public bool Noise;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    public float noisedeltaX;
    public float noisedeltaY;

    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float stunY;
    public float breathHolderValtarget = 1f;
    public float breathHolderVal = 1f;

    public Vector3 direction;

    /// <summary>Its children are the weapons, by child order.</summary>
    public Transform? weaponContainer;
    public List<SceneObject> weapons = new();

    public Vector3 localCameraPositionTemp;
    public Quaternion localCameraRotationTemp = Quaternion.Identity;
    public Vector3 localCameraRotationOffset;
    public float magnitude;
    public float swaySpeed;
    public float sizeX = 1f;
    public float sizeY = 1f;
    public float swayX;
    public float swayY;

    /// <summary>Source of the aim noise; replace with a seeded one for repeatable runs.</summary>
    public Random random = new();

    private bool listening;

    /// <summary>The object the look turns.</summary>
    public Transform Turned => FPSmain != null && !FPSmain.IsDestroyed ? FPSmain : Transform;

    /// <summary>Every walker shows weapon <paramref name="weapon"/> (<see cref="WEAPON_NONE"/> for empty hands).</summary>
    public static void ChangeWeapon(int weapon)
    {
        var handlers = GameContext.Current.WeaponChanged;
        if (handlers == null) return;
        foreach (WeaponDelegate h in handlers.GetInvocationList())
        {
            try { h(weapon); }
            catch (Exception e) { Log.Error("Weapon change listener failed: " + e); }
        }
    }

    public static void OnWeaponThrown() => ChangeWeapon(WEAPON_NONE);

    /// <summary>Wraps once by a full turn beyond ±360, then clamps.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>
    /// The motor's input for a move request: a quadratic response (half a stick gives a quarter speed, more than a
    /// full stick is full speed), turned by the walker's heading only.
    /// </summary>
    public static Vector3 MoveResponse(Vector3 request, Quaternion heading)
    {
        if (request.LengthSquared() < 1e-10f) return Vector3.Zero;
        float length = request.Length();
        float scaled = MathF.Min(length, 1f);
        var v = request / length * (scaled * scaled);
        return Vector3.Transform(v, YawOnly(heading));
    }

    /// <summary>
    /// Turns the walker to the heading of <paramref name="rotation"/> at once, looking level. Its look is rebuilt every
    /// frame from its rest rotation, so setting the transform alone would be undone by the next frame.
    /// </summary>
    public void FaceAlong(Quaternion rotation)
    {
        var heading = YawOnly(rotation);
        Transform.Rotation = heading;
        if (Turned != Transform) return;
        originalRotation = heading;
        rotationX = rotationXtemp = 0f;
        rotationY = rotationYtemp = 0f;
    }

    /// <summary>The rotation about the vertical axis contained in <paramref name="rotation"/>.</summary>
    public static Quaternion YawOnly(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z < 1e-10f)
        {
            // Looking straight up or down: the head's up vector shows the heading.
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            f = new Vector3(-up.X, 0f, -up.Z) * MathF.Sign(f.Y);
            if (f.LengthSquared() < 1e-10f) return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    public void Move(Vector3 directionVector)
    {
        direction = directionVector;
        if (motor != null && !motor.IsDestroyed) motor.MoveInput = MoveResponse(directionVector, Turned.Rotation);
    }

    /// <summary>While true, the motor jumps whenever it stands on the ground.</summary>
    public void Jump(bool jump)
    {
        if (jump && motor != null && !motor.IsDestroyed) motor.Jump();
    }

    public void Aim(Vector2 aimDirection) => mouseDirection = aimDirection;

    /// <summary>Multiplies the walking speed; it fades back to 1 over about a second.</summary>
    public void Boost(float mult)
    {
        if (motor != null && !motor.IsDestroyed) motor.SpeedMultiplier = mult;
    }

    public void Holdbreath(float val) => breathHolderValtarget = val;

    public void Stun(float val) => stunY = val;

    public void CameraForceRotation(Vector3 axis) => localCameraRotationOffset = axis;

    public void ShareFPSEvent(FPSEvent e)
    {
        var handlers = onFPSEvent;
        if (handlers == null) return;
        foreach (FPSEventDelegate h in handlers.GetInvocationList())
        {
            try { h(e, this); }
            catch (Exception ex) { Log.Error(Name + " : FPS event listener failed: " + ex); }
        }
    }

    /// <summary>Hands stay as they are; kept for the scene's bindings.</summary>
    public void HideGun(bool hide) { }

    public void SelectWeapon(int id)
    {
        Weapon = id;
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            if (w != null && !w.IsDestroyed) w.SetActive(i == id);
        }
    }

    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        World.GetSystem<GameContext>().WeaponChanged += SelectWeapon;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        listening = false;
        World.GetSystem<GameContext>().WeaponChanged -= SelectWeapon;
    }

    protected override void OnStart()
    {
        Weapon = WEAPON_NONE;
        if (FPSCamera == null || FPSCamera.IsDestroyed) FPSCamera = GetComponentInChildren<Camera>(includeInactive: true);
        if (FPSCamera != null)
        {
            localCameraPositionTemp = FPSCamera.Transform.LocalPosition;
            localCameraRotationTemp = FPSCamera.Transform.LocalRotation;
        }
        weapons = new List<SceneObject>();
        if (weaponContainer != null && !weaponContainer.IsDestroyed)
        {
            foreach (var child in weaponContainer.Children) weapons.Add(child.SceneObject);
        }
        SelectWeapon(Weapon);
        motor ??= GetComponent<CharacterMotor>();
        if (motor == null) Log.Warning(Name + " : walker has no character motor and cannot move.");
        originalRotation = Turned.LocalRotation;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        float timeScale = Time.TimeScale;
        if (motor != null && !motor.IsDestroyed) motor.SpeedMultiplier += (1f - motor.SpeedMultiplier) * dt;
        stunY += (0f - stunY) / 20f;

        if (Noise)
        {
            float time = Time.GameTime;
            int k1 = random.Next(-10, 10);
            int k2 = random.Next(-10, 10);
            noisedeltaX += timeScale * ((noiseX * (MathF.Cos(time) * k1 / 5f) - noisedeltaX) / 100f);
            noisedeltaY += timeScale * ((noiseY * (MathF.Sin(time) * k2 / 5f) - noisedeltaY) / 100f);
        }
        else
        {
            noisedeltaX = 0f;
            noisedeltaY = 0f;
        }

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult + noisedeltaX * breathHolderVal;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult + noisedeltaY * breathHolderVal;

        float delay = delayMouse == 0f ? 1f : delayMouse;
        rotationX += (rotationXtemp - rotationX) / delay * timeScale;
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);

        rotationY += (rotationYtemp - rotationY) / delay * timeScale;
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + stunY) * MathUtil.Deg2Rad);
        Turned.LocalRotation = originalRotation * yaw * pitch;

        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.PhysicsStep;
        var velocity = motor != null && !motor.IsDestroyed ? motor.Velocity : Vector3.Zero;
        magnitude = velocity.Length() * 0.5f;
        if (magnitude > 3f)
        {
            swaySpeed = 1.8f;
            sizeX = sizeY = 2f;
        }
        else
        {
            swaySpeed = magnitude > 1f ? 1f : 0f;
            sizeX = sizeY = 1f;
        }

        float follow = MathUtil.Clamp01(dt * 3f);
        localCameraRotationOffset = Vector3.Lerp(localCameraRotationOffset, Vector3.Zero, follow);

        float t = (float)SceneObject.World.Time.PhysicsTime;
        swayY = sizeY * MathF.Cos(t * 10f * swaySpeed) * 0.3f;
        swayX = sizeX * MathF.Sin(t * 5f * swaySpeed) * 0.2f;

        if (FPSCamera == null || FPSCamera.IsDestroyed) return;
        var cam = FPSCamera.Transform;
        var restPosition = localCameraPositionTemp + new Vector3(swayX, swayY, 0f);
        cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, restPosition, follow);
        var wanted = MathUtil.Euler(MathUtil.ToEuler(localCameraRotationTemp) + localCameraRotationOffset);
        cam.LocalRotation = Quaternion.Slerp(cam.LocalRotation, wanted, MathUtil.Clamp01(dt * 3f));
    }
}
