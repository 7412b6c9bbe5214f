/*
 * Turns choice numbers, stored or received as text, into what a car shows and how it drives: each
 * choice has a setter that records the value and pushes it to scene objects, materials or the
 * vehicle. With saveInPrefs on, OnStart gathers the wheel models, then Load runs the stored values
 * through the setters, takes a snapshot and sets loaded, without which Save does nothing. A
 * preview calls the setters directly; GetChanges compares the result with the snapshot, Apply
 * takes a new snapshot and saves, and Reset runs the snapshot back through the setters. StateText
 * writes the state as one line, which serves both as the text given out and as Save's test for a
 * change. DeserrializeTuningState reads that line back through the same setters, field by field.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Garage;

/// <summary>
/// One car's tuning: wheel set, spoiler, hood, window tint, ground clearance, paint, plate, extras and the
/// engine, suspension, brake and tire tiers. Shows the looks on the car, writes the tiers into its vehicle
/// physics, keeps the choices under <see cref="prefsTag"/>, keeps a snapshot for previews and writes and reads
/// the one-line text other players get.
/// </summary>
public class CarTuningController : Behaviour
{
    /// <summary>
    /// The kinds of change GetChanges can report. The numbers are explicit, so moving a line does
    /// not alter a value.
    /// </summary>
    public enum TuningOptions
    {
        WHEEL = 0,
        SPOILER = 1,
        HOOD = 2,
        TONE = 3,
        CLIRRENS = 4,
        PAINT = 5,
        NUMBER = 6,
        ENGINE = 7,
        SUSPENSION = 8,
        TIRES = 9,
        BRAKES = 10,
    }

    /// <summary>
    /// One selectable wheel set. WheelIndex is a position in customWheels, not this id.
    /// </summary>
    public sealed class CustomWheel
    {
        /// <summary>
        /// Matched in OnStart against the ID of the marker components under the car, to collect the
        /// set's models.
        /// </summary>
        public int id;
        /// <summary>
        /// No method of this controller reads the costs; the setters apply a choice without
        /// charging for it.
        /// </summary>
        public int cost;
        /// <summary>
        /// May be filled in the scene; OnStart adds the marked models that are not in it yet.
        /// </summary>
        public List<SceneObject> wheels = new();
    }

    public sealed class CustomSpoiler
    {
        public SceneObject? spoiler;
        public int cost;
    }

    public sealed class CustomHood
    {
        public SceneObject? hood;
        public int cost;
    }

    public sealed class GlassTone
    {
        /// <summary>Tint a private copy of <see cref="material"/>, so other cars sharing it keep their tint.</summary>
        public bool useClose;
        /// <summary>
        /// SetTone changes only this material's alpha, so its red, green and blue decide the hue of
        /// the glass.
        /// </summary>
        public Material? material;
        public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    }

    /// <summary>
    /// A wheel's height at clearance 0 and 1. With a <see cref="wheel"/> the vehicle's mount point moves (the
    /// physics places the visual wheel from it); otherwise the transform itself.
    /// </summary>
    public sealed class WheelTransform
    {
        public Transform? transform;
        public VehicleWheel? wheel;
        public float minPosition;
        public float maxPosition;
    }

    public sealed class ColorState
    {
        /// <summary>
        /// When null, the car's own CarPainter tints its renderers with the colour and leaves their
        /// shared material in place.
        /// </summary>
        public Material? material;
        public Color color = Color.White;
        /// <summary>
        /// Chooses what the tuningPainters get: tuningColor when true, otherwise color. The car's
        /// own painter gets color either way.
        /// </summary>
        public bool customTuningColor;
        public Color tuningColor = Color.White;
        public Sprite? sprite;
        public Color spriteColor = Color.White;
        public int cost = 500;
    }

    public sealed class OptionalObject
    {
        /// <summary>
        /// Used by UnlockOptionalObject and LockOptionalObject. The stored flags go by position in
        /// optionalObjects instead, so reordering that list reassigns saved extras.
        /// </summary>
        public int id = -1;
        public SceneObject? optionalObject;
        public Sprite? sprite;
        public int cost = 100;
    }

    /// <summary>
    /// One engine tier; SetEngine copies its numbers into the vehicle.
    /// </summary>
    public sealed class EngineTear
    {
        public string name = "custom";
        public int cost = 500;
        public float driverForce;
        public float maxSpeed;

        /// <summary>Power at the wheels, W; 0 leaves the vehicle's power as it is. Sets the pull once rolling.</summary>
        public float drivePower;
    }

    public sealed class SuspensionTears
    {
        public string name = "custom";
        public int cost = 500;
        public float antirollValue;
        public float driveBalance = 0.5f;
        public float breakBalance;
    }

    public sealed class BrakeTear
    {
        public string name = "custom";
        public int cost = 500;
        public float breakForce;
        public float brakeBalance;
    }

    public sealed class TireTear
    {
        public string name = "custom";
        public int cost = 500;
        public float frictionValue;
    }

    /// <summary>
    /// Part of the text format: writer and reader both use it, and a plate containing it would
    /// shift every field after the plate.
    /// </summary>
    public const char FieldSeparator = '|';

    // ---- set in the scene

    public bool saveInPrefs = true;
    /// <summary>
    /// Prefix of every key this car stores. Two cars with the same tag read and overwrite each
    /// other's choices, so each saved car needs its own.
    /// </summary>
    public string prefsTag = "prefs_tag";
    public CarPainter[] tuningPainters = Array.Empty<CarPainter>();

    /// <summary>
    /// The customize flags and hasOptionalObjects only limit what Randomize may touch here; Load
    /// and the setters do not check them.
    /// </summary>
    public bool customizeWheels;
    public CustomWheel[] customWheels = Array.Empty<CustomWheel>();
    public int defaultWheel;

    public bool customizeSpoiler;
    public CustomSpoiler[] customSpoilers = Array.Empty<CustomSpoiler>();
    public int defaultSpoiler;

    public bool customizeHood;
    public CustomHood[] customHoods = Array.Empty<CustomHood>();
    public int defaultHood;

    public bool customizeTone;
    public GlassTone toner = new();
    public float defaultTone = 0.5f;

    public bool customizeClirrens;
    public WheelTransform[] wheels = Array.Empty<WheelTransform>();
    /// <summary>
    /// On the 0 to 1 scale of SetWheelsClirrens, not the 0 to 10 scale of the tuning text.
    /// </summary>
    public float defaultClirrens = 0.5f;

    public bool customizeColor;
    public ColorState[] colors = Array.Empty<ColorState>();
    public int defaultColor;

    public bool customizeNumber;
    public string defaultNumber = "PLAYER";
    public CarNumberController? numberController;

    public bool hasOptionalObjects;
    public OptionalObject[] optionalObjects = Array.Empty<OptionalObject>();

    /// <summary>
    /// May be null: the tier setters then still record the index, so it is saved and sent, but no
    /// physics value is written.
    /// </summary>
    public VehiclePhysics? vehicleController;

    public bool customizeEngine;
    public int defaultEngine;
    public EngineTear[] engineTears = Array.Empty<EngineTear>();

    public bool customizeSuspension;
    public int defaultSuspension;
    public SuspensionTears[] suspensionTears = Array.Empty<SuspensionTears>();

    public bool customizeBrakess;
    public int defaultBrakes;
    public BrakeTear[] brakeTears = Array.Empty<BrakeTear>();

    public bool customizeTires;
    public int defaultTires;
    public TireTear[] tireTears = Array.Empty<TireTear>();

    // ---- current state

    public int WheelIndex { get; set; }
    public int SpoilerIndex { get; set; }
    public int HoodIndex { get; set; }
    public int ColorIndex { get; set; }
    /// <summary>
    /// SetTone keeps this within 0 to 1. Assigning the property directly skips the clamp and leaves
    /// the glass as it was.
    /// </summary>
    public float ToneValue { get; set; }
    public float ClirrensValue { get; set; }
    public string Number { get; set; } = "";
    /// <summary>
    /// One flag per entry of optionalObjects, at the same position; Init gives it its length.
    /// </summary>
    public bool[] OptionalObjects { get; set; } = Array.Empty<bool>();
    public int Engine { get; set; }
    public int Suspension { get; set; }
    public int Brakes { get; set; }
    public int Tires { get; set; }

    // ---- the last applied state

    public int lastWheelIndex;
    public int lastSpoilerIndex;
    public int lastHoodIndex;
    public int lastColorIndex;
    /// <summary>
    /// Already clamped when copied from ToneValue, so passing it back through SetTone gives exactly
    /// the same number and GetChanges sees no difference.
    /// </summary>
    public float lastToneValue;
    public float lastClirrensValue;
    public string lastNumber = "";
    public bool[] lastOptionalObjects = Array.Empty<bool>();
    public int lastEngine;
    public int lastSuspension;
    public int lastBrakes;
    public int lastTires;

    public bool init;
    /// <summary>
    /// Set at the end of Load and required by Save, so a car switched off before loading cannot
    /// overwrite its stored choices with initial values.
    /// </summary>
    public bool loaded;
    /// <summary>
    /// The private glass material, made by the first SetTone that needs it and reused by later
    /// calls.
    /// </summary>
    public Material? toneClone;

    /// <summary>
    /// The state text as of the last Load or Save; null before either has run.
    /// </summary>
    private string? savedState;

    /// <summary>
    /// The keys are built from prefsTag on each use, so changing the tag after Load makes the next
    /// Save write under the new one.
    /// </summary>
    private string KeyWheel => prefsTag + "_wheel";
    private string KeyTone => prefsTag + "_tone";
    private string KeyClirrens => prefsTag + "_clirrens";
    private string KeyColor => prefsTag + "_color";
    private string KeyNumber => prefsTag + "_car_number";
    private string KeySpoiler => prefsTag + "_spoiler";
    private string KeyHood => prefsTag + "_hood";
    private string KeyEngine => prefsTag + "_engine";
    /// <summary>
    /// The spelling is part of the stored data: with another one Load would miss existing values
    /// and fall back to defaultSuspension.
    /// </summary>
    private string KeySuspension => prefsTag + "_susension";
    private string KeyBrakes => prefsTag + "_brakes";
    private string KeyTires => prefsTag + "_tires";
    private string KeyOptional => prefsTag + "_optional_objects";

    protected override void OnCreate() => Init();

    protected override void OnStart()
    {
        // The full name is needed because the nested CustomWheel class hides the marker component
        // of the same name.
        foreach (var marker in SceneObject.GetComponentsInChildren<Orvik.Game.Garage.CustomWheel>(true))
        {
            foreach (var set in customWheels)
            {
                // The Contains test keeps a model that is already listed from being added twice.
                // Sets sharing an id would each receive the model.
                if (set.id == marker.ID && !set.wheels.Contains(marker.SceneObject)) set.wheels.Add(marker.SceneObject);
            }
            // Every marked model is hidden first, even one whose ID matches no set; the chosen set
            // is shown again by SetWheelIndex.
            marker.SceneObject.SetActive(false);
        }
        // Must come after the gathering, as SetWheelIndex can only switch models already in the
        // sets. With saveInPrefs off, the marked wheels stay hidden until some caller picks a set.
        if (saveInPrefs) Load();
    }

    protected override void OnDisable()
    {
        if (saveInPrefs) Save();
    }

    protected override void OnDestroy()
    {
        toneClone = null;
    }

    public void Init()
    {
        // Runs once: a second pass would replace the flag array and forget which extras are on.
        // Methods that need the array call Init themselves, so they also work before OnCreate.
        if (init) return;
        OptionalObjects = new bool[optionalObjects.Length];
        lastOptionalObjects = OptionalObjects;
        init = true;
    }

    public void Load()
    {
        Init();
        // Each value goes through its setter, so the car is updated along with the number. A
        // stored wheel, colour or tier index outside its list is ignored and the current one
        // stays.
        SetWheelIndex(Prefs.GetInt(KeyWheel, defaultWheel));
        SetTone(Prefs.GetFloat(KeyTone, defaultTone));
        SetWheelsClirrens(Prefs.GetFloat(KeyClirrens, defaultClirrens));
        SetCarColor(Prefs.GetInt(KeyColor, defaultColor));
        SetNumber(Prefs.GetString(KeyNumber, defaultNumber));
        SetSpoiler(Prefs.GetInt(KeySpoiler, defaultSpoiler));
        SetHood(Prefs.GetInt(KeyHood, defaultHood));
        SetEngine(Prefs.GetInt(KeyEngine, defaultEngine));
        SetSuspension(Prefs.GetInt(KeySuspension, defaultSuspension));
        SetBrakes(Prefs.GetInt(KeyBrakes, defaultBrakes));
        SetTires(Prefs.GetInt(KeyTires, defaultTires));

        var stored = ExtendedPrefs.GetBoolArray(KeyOptional);
        // The car's list of extras may have another length than the stored one. With 2 stored
        // flags and 3 extras the third starts off; with 5 stored flags the last two are dropped.
        if (stored.Length != optionalObjects.Length)
        {
            var fitted = new bool[optionalObjects.Length];
            Array.Copy(stored, fitted, Math.Min(stored.Length, fitted.Length));
            stored = fitted;
        }
        for (int i = 0; i < stored.Length; i++) SetOptionalObjectEnabled(i, stored[i]);

        TakeSnapshot();
        loaded = true;
        // Remembers the state just loaded, so a Save without any change writes nothing. Defaults
        // used for missing keys are therefore not written either until something changes.
        savedState = StateText();
    }

    public void Save()
    {
        // Before Load the properties hold initial values, not the player's choices.
        if (!loaded) return;
        // Parked cars are switched off and on as the player comes and goes: write only what changed.
        string state = StateText();
        if (state == savedState) return;
        savedState = state;
        Prefs.SetInt(KeyWheel, WheelIndex);
        Prefs.SetFloat(KeyTone, ToneValue);
        Prefs.SetFloat(KeyClirrens, ClirrensValue);
        Prefs.SetInt(KeyColor, ColorIndex);
        Prefs.SetString(KeyNumber, Number);
        Prefs.SetInt(KeySpoiler, SpoilerIndex);
        Prefs.SetInt(KeyHood, HoodIndex);
        Prefs.SetInt(KeyEngine, Engine);
        Prefs.SetInt(KeySuspension, Suspension);
        Prefs.SetInt(KeyBrakes, Brakes);
        Prefs.SetInt(KeyTires, Tires);
        ExtendedPrefs.SetBoolArray(KeyOptional, OptionalObjects);
    }

    /// <summary>
    /// Keeps the previewed choices: they become the state Reset returns to, and are stored if this
    /// car saves.
    /// </summary>
    public void Apply()
    {
        TakeSnapshot();
        if (saveInPrefs) Save();
    }

    /// <summary>
    /// Drops a preview by sending the snapshot through the setters, so models, materials and plate
    /// follow the numbers. It needs an earlier Load or Apply: until then the last values are zeros
    /// and an empty plate. Nothing is written to the prefs here.
    /// </summary>
    public void Reset()
    {
        SetWheelIndex(lastWheelIndex);
        SetTone(lastToneValue);
        SetWheelsClirrens(lastClirrensValue);
        SetCarColor(lastColorIndex);
        SetNumber(lastNumber);
        for (int i = 0; i < lastOptionalObjects.Length; i++) SetOptionalObjectEnabled(i, lastOptionalObjects[i]);
        SetSpoiler(lastSpoilerIndex);
        SetHood(lastHoodIndex);
        SetEngine(lastEngine);
        SetSuspension(lastSuspension);
        SetBrakes(lastBrakes);
        SetTires(lastTires);
    }

    private void TakeSnapshot()
    {
        lastWheelIndex = WheelIndex;
        lastClirrensValue = ClirrensValue;
        lastToneValue = ToneValue;
        lastColorIndex = ColorIndex;
        lastNumber = Number;
        lastOptionalObjects = OptionalObjects;
        lastSpoilerIndex = SpoilerIndex;
        lastHoodIndex = HoodIndex;
        lastEngine = Engine;
        lastBrakes = Brakes;
        lastSuspension = Suspension;
        lastTires = Tires;
    }

    /// <summary>A random look for a race opponent; the tiers stay.</summary>
    public void Randomize()
    {
        Init();
        var random = World.GetSystem<WorldRandom>();
        // The length test avoids asking for a random number below 0 when the list is empty.
        if (customizeWheels && customWheels.Length > 0) SetWheelIndex(random.Next(customWheels.Length));
        if (customizeClirrens) SetWheelsClirrens((float)random.NextDouble());
        if (customizeTone) SetTone((float)random.NextDouble());
        if (customizeColor && colors.Length > 0) SetCarColor(random.Next(colors.Length));
        if (customizeNumber) SetNumber(defaultNumber);
        if (hasOptionalObjects)
        {
            for (int i = 0; i < optionalObjects.Length; i++) SetOptionalObjectEnabled(i, random.NextDouble() >= 0.5);
        }
        // With no spoilers the bound becomes 1 instead of 0, so the draw is still valid.
        if (customizeSpoiler) SetSpoiler(random.Next(Math.Max(1, customSpoilers.Length)));
        if (customizeHood) SetHood(random.Next(Math.Max(1, customHoods.Length)));
    }

    // ---- setters

    public void SetWheelIndex(int index)
    {
        // An index outside the list changes nothing, so the car keeps the wheels it has.
        if (index < 0 || index >= customWheels.Length) return;
        WheelIndex = index;
        for (int j = 0; j < customWheels.Length; j++)
        {
            // Goes through all sets, not just the old and new one, so exactly the chosen set shows
            // whatever was visible before.
            foreach (var wheel in customWheels[j].wheels) wheel.SetActive(j == index);
        }
    }

    public void SetSpoiler(int index)
    {
        // Unlike the wheel index this one has no range check: a number matching no entry is kept
        // and switches every spoiler off.
        SpoilerIndex = index;
        for (int j = 0; j < customSpoilers.Length; j++) customSpoilers[j].spoiler?.SetActive(j == index);
    }

    public void SetHood(int index)
    {
        // Kept without a range check, as for the spoiler; a number matching no entry hides every
        // hood.
        HoodIndex = index;
        for (int j = 0; j < customHoods.Length; j++) customHoods[j].hood?.SetActive(j == index);
    }

    public void SetTone(float value)
    {
        // Recorded before the material is looked at, so a car without glass material still saves
        // and sends its tone.
        ToneValue = Math.Clamp(value, 0f, 1f);
        // Cloned only once: a new clone on every call would make a material for each step of a
        // slider.
        if (toner.useClose && toneClone == null && toner.material != null) toneClone = new Material(toner.material);
        var material = toner.useClose ? toneClone : toner.material;
        if (material == null) return;
        var c = material.Color;
        // The tone is the alpha alone: 0 is fully clear in alpha terms and 1 is full alpha, with
        // the colour kept.
        material.Color = new Color(c.R, c.G, c.B, ToneValue);
        foreach (var r in toner.renderers)
        {
            // Also needed for a clone, since the renderers may still hold the material it was
            // copied from.
            if (r != null) r.SharedMaterial = material;
        }
    }

    public void SetWheelsClirrens(float value)
    {
        ClirrensValue = Math.Clamp(value, 0f, 1f);
        foreach (var w in wheels)
        {
            // Straight line between the two heights. With minPosition -0.2, maxPosition -0.4 and a
            // value of 0.5 the height is -0.2 + 0.5 * -0.2 = -0.3; maxPosition may be the lower
            // number.
            float height = w.minPosition + ClirrensValue * (w.maxPosition - w.minPosition);
            if (w.wheel != null)
            {
                // Only the height changes; X and Z are read back so that the track and wheelbase
                // stay.
                var at = w.wheel.Position;
                w.wheel.Position = new Vector3(at.X, height, at.Z);
            }
            else if (w.transform != null)
            {
                var at = w.transform.LocalPosition;
                w.transform.LocalPosition = new Vector3(at.X, height, at.Z);
            }
        }
    }

    public void SetCarColor(int index)
    {
        if (index < 0 || index >= colors.Length) return;
        ColorIndex = index;
        var c = colors[index];
        // These painters get a plain colour, which tints their renderers; the car's own painter
        // below gets the whole entry and may also swap the material.
        foreach (var painter in tuningPainters) painter?.SetColor(c.customTuningColor ? c.tuningColor : c.color);
        var own = GetComponent<CarPainter>();
        if (own == null)
        {
            // By now the index is recorded and the extra painters are done, so only the body stays
            // unpainted.
            Log.Warning(Name + " : " + Name + " : Cannot find CarPainter!");
            return;
        }
        own.SetColor(c);
    }

    /// <summary>The plate; "|" is taken out, as it separates the fields of the tuning text.</summary>
    public void SetNumber(string text)
    {
        // The cleaned text is what gets stored, compared and shown, so the plate on the car
        // matches the one sent.
        Number = CarNumber.Clean(text);
        (numberController ?? GetComponent<CarNumberController>())?.SetNumber(Number);
    }

    public void SetEngine(int index)
    {
        // An unknown tier is ignored completely, which keeps Engine a valid position once
        // engineTears has entries.
        if (index < 0 || index >= engineTears.Length) return;
        // Recorded before the vehicle test, so the tier is kept even on a car without physics.
        Engine = index;
        var v = vehicleController;
        if (v == null) return;
        var tier = engineTears[index];
        v.MaxForwardSpeed = tier.maxSpeed;
        v.MaxDriveForce = tier.driverForce;
        if (tier.drivePower > 0f) v.MaxDrivePower = tier.drivePower;
    }

    public void SetSuspension(int index)
    {
        if (index < 0 || index >= suspensionTears.Length) return;
        Suspension = index;
        var v = vehicleController;
        if (v == null) return;
        var tier = suspensionTears[index];
        v.AntiRoll = tier.antirollValue;
        v.DriveBalance = tier.driveBalance;
        v.BrakeBalance = MathF.Max(v.BrakeBalance, tier.breakBalance);
    }

    public void SetBrakes(int index)
    {
        if (index < 0 || index >= brakeTears.Length) return;
        Brakes = index;
        var v = vehicleController;
        if (v == null) return;
        var tier = brakeTears[index];
        v.MaxBrakeForce = tier.breakForce;
        v.BrakeBalance = MathF.Max(v.BrakeBalance, tier.brakeBalance);
    }

    public void SetTires(int index)
    {
        if (index < 0 || index >= tireTears.Length) return;
        Tires = index;
        if (vehicleController != null) vehicleController.TireFriction = tireTears[index].frictionValue;
    }

    public void SetOptionalObjectEnabled(int index, bool on)
    {
        Init();
        // The second length test matters if optionalObjects was replaced after Init by a longer
        // list than the flag array.
        if (index < 0 || index >= optionalObjects.Length || index >= OptionalObjects.Length) return;
        OptionalObjects[index] = on;
        optionalObjects[index].optionalObject?.SetActive(on);
    }

    public void UnlockOptionalObject(int id) => SwitchOptionalObjects(id, true);

    public void LockOptionalObject(int id) => SwitchOptionalObjects(id, false);

    private void SwitchOptionalObjects(int id, bool on)
    {
        // No early exit: several entries with the same id are all switched, and an id that matches
        // none does nothing.
        for (int i = 0; i < optionalObjects.Length; i++)
        {
            if (optionalObjects[i].id == id) SetOptionalObjectEnabled(i, on);
        }
    }

    public TuningOptions[] GetChanges()
    {
        // The result follows the order of these tests, not the enum's numbers: CLIRRENS comes
        // before TONE. The comparisons are exact, also for the two floats.
        var changes = new List<TuningOptions>();
        if (WheelIndex != lastWheelIndex) changes.Add(TuningOptions.WHEEL);
        if (SpoilerIndex != lastSpoilerIndex) changes.Add(TuningOptions.SPOILER);
        if (HoodIndex != lastHoodIndex) changes.Add(TuningOptions.HOOD);
        if (ColorIndex != lastColorIndex) changes.Add(TuningOptions.PAINT);
        if (Number != lastNumber) changes.Add(TuningOptions.NUMBER);
        if (ClirrensValue != lastClirrensValue) changes.Add(TuningOptions.CLIRRENS);
        if (ToneValue != lastToneValue) changes.Add(TuningOptions.TONE);
        if (Engine != lastEngine) changes.Add(TuningOptions.ENGINE);
        if (Suspension != lastSuspension) changes.Add(TuningOptions.SUSPENSION);
        if (Tires != lastTires) changes.Add(TuningOptions.TIRES);
        if (Brakes != lastBrakes) changes.Add(TuningOptions.BRAKES);
        return changes.ToArray();
    }

    // ---- the tuning-state text

    public string SerrializeTuningState()
    {
        string text = StateText();
        Log.Info(Name + " : Serialized tuning state : " + text);
        return text;
    }

    private string StateText()
    {
        // Ensures the flags have their full length, so the last field has one digit per extra.
        Init();
        var sb = new StringBuilder();
        // Twelve fields whose order must match DeserrializeTuningState. Engine 1, brakes 0,
        // suspension 2, tires 0, wheel 3, clearance 0.5, tone 0.25, colour 4, plate PLAYER, hood
        // 0, spoiler 1 and the first of three extras give "1|0|2|0|3|5|2.5|4|PLAYER|0|1|001".
        Field(sb, Engine).Append(FieldSeparator);
        Field(sb, Brakes).Append(FieldSeparator);
        Field(sb, Suspension).Append(FieldSeparator);
        Field(sb, Tires).Append(FieldSeparator);
        Field(sb, WheelIndex).Append(FieldSeparator);
        // Clearance and tone travel on a 0 to 10 scale; the reader divides by 10 again.
        sb.Append(Decimal(ClirrensValue * 10f)).Append(FieldSeparator);
        sb.Append(Decimal(ToneValue * 10f)).Append(FieldSeparator);
        Field(sb, ColorIndex).Append(FieldSeparator);
        sb.Append(CarNumber.Clean(Number)).Append(FieldSeparator);
        Field(sb, HoodIndex).Append(FieldSeparator);
        Field(sb, SpoilerIndex).Append(FieldSeparator);
        sb.Append(ExtrasField(OptionalObjects));
        return sb.ToString();
    }

    /// <summary>
    /// Reads a tuning text. Fewer than 11 fields change nothing; 11 fields leave the extras as they are. A field
    /// that is not a number stops the reading there (the fields before it stay applied): logged, and false.
    /// </summary>
    public bool DeserrializeTuningState(string text)
    {
        Log.Info(Name + " : Deserialize tuning state : " + text);
        // Null is read as an empty text, which splits into a single field and is refused below.
        var fields = (text ?? "").Split(FieldSeparator);
        if (fields.Length < 11)
        {
            Log.Warning(Name + " : Cannot deserrialize tuning state (Expected " + "11" + " params, but count is " + fields.Length);
            return false;
        }
        // Each field is applied as soon as it is read. A number outside its list is no error: the
        // setter ignores it and reading goes on.
        if (!Int(fields, 0, out int engine)) return false;
        SetEngine(engine);
        if (!Int(fields, 1, out int brakes)) return false;
        SetBrakes(brakes);
        if (!Int(fields, 2, out int suspension)) return false;
        SetSuspension(suspension);
        if (!Int(fields, 3, out int tires)) return false;
        SetTires(tires);
        if (!Int(fields, 4, out int wheel)) return false;
        SetWheelIndex(wheel);
        if (!Float(fields, 5, out float clirrens)) return false;
        // Back to the 0 to 1 scale: "2,5" or "2.5" becomes 0.25, and "15" is clamped to 1 by the
        // setter.
        SetWheelsClirrens(clirrens / 10f);
        if (!Float(fields, 6, out float tone)) return false;
        SetTone(tone / 10f);
        if (!Int(fields, 7, out int color)) return false;
        SetCarColor(color);
        SetNumber(fields[8]);
        if (!Int(fields, 9, out int hood)) return false;
        SetHood(hood);
        if (!Int(fields, 10, out int spoiler)) return false;
        SetSpoiler(spoiler);
        Init();
        if (fields.Length < 12) return true;
        string extras = fields[11];
        int n = optionalObjects.Length;
        for (int i = 0; i < n; i++)
        {
            // Extra i is read from the right. With three extras and "100", i = 0 reads position 2
            // and is off, while i = 2 reads position 0 and is on. Positions past the end of the
            // text count as off.
            int at = n - 1 - i;
            SetOptionalObjectEnabled(i, at < extras.Length && extras[at] == '1');
        }
        return true;
    }

    /// <summary>Field 12: one digit per extra, extra 0 last; a single 0 with none.</summary>
    public static string ExtrasField(bool[] fitted)
    {
        if (fitted.Length == 0) return "0";
        var chars = new char[fitted.Length];
        // Filled from the right: { true, false, false } gives "001".
        for (int i = 0; i < fitted.Length; i++) chars[fitted.Length - 1 - i] = fitted[i] ? '1' : '0';
        return new string(chars);
    }

    /// <summary>General format, at most 7 significant digits, always with "." whatever the system's number format.</summary>
    public static string Decimal(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads "." or "," as the decimal separator, so players with different number formats agree.</summary>
    public static bool TryParseDecimal(string text, out float value) =>
        float.TryParse(text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Returns the builder so the separator can be chained on.
    /// </summary>
    private static StringBuilder Field(StringBuilder sb, int value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    private bool Int(string[] fields, int i, out int value)
    {
        // The message counts fields from 1, while i counts from 0.
        if (int.TryParse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Log.Error(Name + " : Cannot deserrialize tuning state : field " + (i + 1) + " is not a number: \"" + fields[i] + "\"");
        return false;
    }

    private bool Float(string[] fields, int i, out float value)
    {
        // TryParse also accepts NaN and infinity. NaN would pass through Math.Clamp unchanged and
        // end up in wheel heights and the glass alpha, so such a field counts as not a number.
        if (TryParseDecimal(fields[i], out value) && float.IsFinite(value)) return true;
        Log.Error(Name + " : Cannot deserrialize tuning state : field " + (i + 1) + " is not a number: \"" + fields[i] + "\"");
        return false;
    }
}
