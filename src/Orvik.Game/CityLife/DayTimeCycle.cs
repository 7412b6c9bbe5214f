using System.Numerics;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>
/// Turns the sun it sits on and derives one daylight factor from the sun's height: 0 at night, 1 in full day.
/// Everything that changes with the time of day follows that factor: the sun's intensity and colour, the ambient
/// light, fog, sky, water, glowing and tinted materials and extra lights. It also says whether it is day or night.
/// </summary>
public sealed class DayTimeCycle : Behaviour
{
    public enum DayState
    {
        DAY = 0,
        NIGHT = 1,
    }

    public delegate void ChangeDayStateDelegate(DayState state);

    public sealed class DynamicMaterial
    {
        public Material? material;
        public ColorGradient? gradient;
    }

    public sealed class DynamicLight
    {
        public Light? light;
        public float dayIntensity = 1f;
        public float nightIntensity;
    }

    public const string AtmosphereProperty = "_AtmosphereThickness";
    public const string EmissionProperty = "_EmissionColor";

    public ColorGradient nightDayColor = new((0f, new Color(0.12f, 0.14f, 0.25f)), (0.5f, new Color(1f, 0.62f, 0.38f)), (1f, Color.White));
    public float minPoint = -0.2f;
    public float maxIntensity = 3f;
    public float minIntensity;
    public float maxAmbient = 1f;
    public float minAmbient;
    public float minAmbientPoint = -0.2f;
    public float dayReflectionIntensity = 1f;
    public float nightReflectionIntensity;
    public ColorGradient nightDayFogColor = new((0f, new Color(0.05f, 0.06f, 0.1f)), (1f, new Color(0.72f, 0.8f, 0.88f)));
    public FloatCurve fogDensityCurve = new((0f, 0.004f), (1f, 0.0035f));
    public float fogScale = 1f;
    public float dayAtmosphereThickness = 0.4f;
    public float nightAtmosphereThickness = 0.87f;
    public float dayDuration = 60f;
    public float nightDuration = 30f;
    public MeshRenderer? waterRenderer;
    public string colorName = "_color";
    public Color dayColor = new(0f, 0f, 1f, 1f);
    public Color nightColor = new(0f, 0f, 0f, 1f);
    public Transform? emitMaterialsContainer;
    public Color dayEmission = new(0f, 0f, 0f, 1f);
    public Color nightEmission = new(1f, 1f, 1f, 1f);
    public List<Material> emissiveMaterials = new();
    public List<DynamicMaterial> dynamicMaterials = new();
    public List<DynamicLight> dynamicLights = new();
    public Vector3 dayRotateSpeed;
    public Vector3 nightRotateSpeed;
    public float nightTreshold = 0.2f;

    /// <summary>Sky colours over the factor, top of the sky and at the horizon (none keeps the scene's).</summary>
    public ColorGradient? skyTopColor;
    public ColorGradient? skyHorizonColor;

    /// <summary>
    /// Q slows and E speeds the sun while held. Off where those keys already mean something (getting out of and
    /// into the car), so a player leaving the car does not also race the clock.
    /// </summary>
    public bool speedKeys = true;

    public float skySpeed = 1f;

    private Material? skyMat;
    private Material? sourceSkybox;
    private readonly List<Material> emitMaterials = new();
    private float dot;
    private float speed;
    private float? orbitYaw;

    /// <summary>Raised with the new state each time it changes, never at start.</summary>
    public event ChangeDayStateDelegate? onDayStateChanged;

    public DayState currentState { get; set; } = DayState.DAY;

    public Light? mainLight { get; private set; }

    /// <summary>The daylight factor of the last frame: 0 night, 1 full day.</summary>
    public float DaylightFactor => dot;

    /// <summary>The sun's height of the last frame: 1 straight overhead, -1 straight below.</summary>
    public float SunHeight { get; private set; }

    /// <summary>Sets both half-turn durations from one full cycle: two thirds of it by day, one third by night.</summary>
    public void SetCycleSeconds(float seconds)
    {
        seconds = MathF.Max(1f, seconds);
        dayDuration = seconds * 2f / 3f;
        nightDuration = seconds / 3f;
        dayRotateSpeed = new Vector3(-180f / dayDuration, 0f, 0f);
        nightRotateSpeed = new Vector3(-180f / nightDuration, 0f, 0f);
    }

    /// <summary>
    /// The clock the sun's place reads as, 0 to 24 hours: 6 at sunrise, 12 with the sun highest, 18 at sunset.
    /// Writing it puts the sun there at once, on the same orbit.
    /// </summary>
    public float TimeOfDay
    {
        get
        {
            var local = Vector3.Transform(Transform.Forward, Quaternion.Inverse(Orbit()));
            float angle = MathF.Atan2(-local.Y, local.Z) * MathUtil.Rad2Deg;
            float hours = 12f - (angle - 90f) / 15f;
            return ((hours % 24f) + 24f) % 24f;
        }
        set
        {
            float angle = 90f - (value - 12f) * 15f;
            Transform.Rotation = Orbit() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathUtil.Deg2Rad);
        }
    }

    /// <summary>The sun turns about its own x axis, so its orbit is the heading it had when first asked; kept from then on.</summary>
    private Quaternion Orbit()
    {
        orbitYaw ??= MathUtil.ToEuler(Transform.Rotation).Y;
        return MathUtil.Euler(0f, orbitYaw.Value, 0f);
    }

    protected override void OnCreate() => Orbit();

    protected override void OnStart()
    {
        mainLight = GetComponent<Light>();
        var sky = RenderSettings.Skybox;
        if (sky != null)
        {
            sourceSkybox = sky;
            skyMat = new Material(sky);
            RenderSettings.Skybox = skyMat;
        }
        if (dayRotateSpeed == Vector3.Zero) dayRotateSpeed = new Vector3(-180f / MathF.Max(0.001f, dayDuration), 0f, 0f);
        if (nightRotateSpeed == Vector3.Zero) nightRotateSpeed = new Vector3(-180f / MathF.Max(0.001f, nightDuration), 0f, 0f);
        currentState = DayState.DAY;
        emitMaterials.Clear();
        emitMaterials.AddRange(emissiveMaterials);
        if (emitMaterialsContainer != null)
        {
            foreach (var e in emitMaterialsContainer.GetComponentsInChildren<EmitRenderer>(true))
            {
                if (e.Renderer is { } r) emitMaterials.AddRange(r.SharedMaterials);
            }
        }
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    protected override void OnDisable()
    {
        if (mainLight != null) Step(0f);
    }

    protected override void OnDestroy()
    {
        if (skyMat == null) return;
        if (RenderSettings.Skybox == skyMat) RenderSettings.Skybox = sourceSkybox;
        skyMat = null;
    }

    private void Step(float dt)
    {
        float h = Vector3.Dot(Transform.Forward, -Vector3.UnitY);
        SunHeight = h;
        float f1 = MathUtil.Clamp01((h - minPoint) / (1f - minPoint));
        if (mainLight != null) mainLight.Intensity = minIntensity + (maxIntensity - minIntensity) * f1;

        dot = MathUtil.Clamp01((h - minAmbientPoint) / (1f - minAmbientPoint));
        var env = RenderSettings.Current;
        env.AmbientIntensity = minAmbient + (maxAmbient - minAmbient) * dot;

        var sunColor = nightDayColor.Evaluate(dot);
        if (mainLight != null) mainLight.Color = sunColor;
        env.AmbientLight = sunColor;

        env.FogColor = nightDayFogColor.Evaluate(dot);
        env.FogDensity = fogDensityCurve.Evaluate(dot) * fogScale;
        env.ReflectionIntensity = nightReflectionIntensity + (dayReflectionIntensity - nightReflectionIntensity) * dot;
        if (skyTopColor != null) env.SkyTopColor = skyTopColor.Evaluate(dot);
        if (skyHorizonColor != null) env.SkyHorizonColor = skyHorizonColor.Evaluate(dot);

        if (waterRenderer != null && Alive(waterRenderer))
            waterRenderer.SharedMaterial.SetColor(colorName, Mix(nightColor, dayColor, dot));

        skyMat?.SetFloat(AtmosphereProperty, nightAtmosphereThickness + (dayAtmosphereThickness - nightAtmosphereThickness) * dot);

        speed = skySpeed;
        if (speedKeys)
        {
            bool slow = Input.GetKey(Key.Q), fast = Input.GetKey(Key.E);
            if (slow && !fast) speed *= 0.2f;
            else if (fast && !slow) speed *= 5f;
        }

        var state = dot <= nightTreshold ? DayState.NIGHT : DayState.DAY;
        if (state != currentState)
        {
            currentState = state;
            RaiseStateChanged(state);
        }

        var rate = currentState == DayState.NIGHT ? nightRotateSpeed : dayRotateSpeed;
        if (dt > 0f && rate != Vector3.Zero) Transform.Rotate(rate * speed * dt);

        var glow = Mix(nightEmission, dayEmission, dot);
        for (int i = 0; i < emitMaterials.Count; i++) emitMaterials[i].SetColor(EmissionProperty, glow);
        for (int i = 0; i < dynamicMaterials.Count; i++)
        {
            var d = dynamicMaterials[i];
            if (d.material != null && d.gradient != null) d.material.Color = d.gradient.Evaluate(dot);
        }
        for (int i = 0; i < dynamicLights.Count; i++)
        {
            var d = dynamicLights[i];
            if (d.light != null) d.light.Intensity = d.nightIntensity + (d.dayIntensity - d.nightIntensity) * dot;
        }
    }

    private void RaiseStateChanged(DayState state)
    {
        var listeners = onDayStateChanged;
        if (listeners == null) return;
        foreach (ChangeDayStateDelegate l in listeners.GetInvocationList())
        {
            try { l(state); }
            catch (Exception e) { Log.Error(Name + " : day state listener failed: " + e); }
        }
    }

    /// <summary>Per channel, unclamped like the factor it is given.</summary>
    private static Color Mix(Color night, Color day, float t) =>
        new(night.R + (day.R - night.R) * t, night.G + (day.G - night.G) * t, night.B + (day.B - night.B) * t, night.A + (day.A - night.A) * t);
}
