/*
 * Checks how a car's tuning is set, applied, stored and sent as text, on a small car that Make
 * builds anew for each case. Tests drive the controller through its setters, then read the result
 * from its properties, the vehicle, the scene objects, the stored keys or the serialized text.
 * Setters act at once, Apply makes the current state the one that Reset returns to, and reading a
 * text back should give the same text again. Cars within a test share one in-memory store, so the
 * tag given to Make decides which of them see the same keys.
 */
using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Garage;

/// <summary>The tuning state on a small car fixture: setters, snapshot, stored keys and the tuning text.</summary>
public sealed class TuningStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so host, log and store start
    /// fresh and no stored key passes from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly CaptureSink log = new();
    private readonly MemoryPrefsStore store = new();

    public TuningStateTests() => host.World.GetSystem<PrefsSystem>().Store = store;

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Spoilers and Extras keep the order of the controller's own arrays, so Spoilers[1] is the
    /// object that SetSpoiler(1) shows.
    /// </summary>
    private sealed class Fixture
    {
        public required SceneObject Root;
        public required CarTuningController Tuning;
        public required VehiclePhysics Vehicle;
        public required SceneObject[] Spoilers;
        public required SceneObject[] Extras;
        public required CarNumberController Plates;
    }

    /// <summary>4 wheel sets, 2 spoilers, 3 hoods, 5 colours, <paramref name="extras"/> extras, 4 tiers each.</summary>
    private Fixture Make(int extras = 3, bool save = true, string tag = "t")
    {
        // Stored values that a test wants loaded must be written before Make is called: the state
        // has been read by the time it returns.
        var root = new SceneObject("Car");
        var vehicle = root.AddComponent<VehiclePhysics>();
        var paint = new Material("Paint", CarPainter.CustomStandardShader);
        var body = new SceneObject("Body", root.Transform).AddComponent<MeshRenderer>(r => r.SharedMaterial = paint);
        root.AddComponent<CarPainter>(p => p.renderers = new[] { body });
        var plates = root.AddComponent<CarNumberController>();
        var plateText = new SceneObject("Plate", root.Transform).AddComponent<WorldText>();
        plates.carNumbers.Add(plateText.SceneObject.AddComponent<CarNumber>(n => n.numberText = plateText));
        for (int s = 0; s < 4; s++)
        {
            // Each pass needs its own copy: a lambda that captured s itself would share one
            // variable with the others and see 4 once the loop had ended.
            int id = s;
            new SceneObject("Wheel" + s, root.Transform).AddComponent<Orvik.Game.Garage.CustomWheel>(w => w.ID = id);
        }
        SceneObject[] Objects(string name, int n) => Enumerable.Range(0, n).Select(i => new SceneObject(name + i, root.Transform)).ToArray();
        var spoilers = Objects("Spoiler", 2);
        var hoods = Objects("Hood", 3);
        var extraObjs = Objects("Extra", extras);
        var tuning = root.AddComponent<CarTuningController>(t =>
        {
            t.saveInPrefs = save;
            t.prefsTag = tag;
            t.vehicleController = vehicle;
            t.customWheels = Enumerable.Range(0, 4).Select(i => new CarTuningController.CustomWheel { id = i }).ToArray();
            t.customSpoilers = spoilers.Select(o => new CarTuningController.CustomSpoiler { spoiler = o }).ToArray();
            // Index -1 means no spoiler at all, while 0 and 1 pick one of the two.
            t.defaultSpoiler = -1;
            t.customHoods = hoods.Select(o => new CarTuningController.CustomHood { hood = o }).ToArray();
            // Dividing by 5f keeps the fraction, giving reds of 0, 0.2, 0.4, 0.6 and 0.8; integer
            // division would make all five colours equal.
            t.colors = Enumerable.Range(0, 5).Select(i => new CarTuningController.ColorState { material = paint, color = new Color(i / 5f, 0.5f, 0.2f) }).ToArray();
            // The ids 10, 11, 12 differ from the positions 0, 1, 2, so a mix-up of the two would
            // show: SetOptionalObjectEnabled and the text both go by position.
            t.optionalObjects = extraObjs.Select((o, i) => new CarTuningController.OptionalObject { id = 10 + i, optionalObject = o }).ToArray();
            t.numberController = plates;
            // The last digit of each value is the tier, so an assertion can tell which tier
            // reached the vehicle: tier 2 gives force 1002 and speed 42.
            t.engineTears = Enumerable.Range(0, 4).Select(i => new CarTuningController.EngineTear { driverForce = 1000 + i, maxSpeed = 40 + i }).ToArray();
            // The balance falls as the tier rises (0.7, 0.6, 0.5, 0.4), and tier 0 lies above
            // every brake tier below (0.55 to 0.58). The edge case on softer suspension depends on
            // this order.
            t.suspensionTears = Enumerable.Range(0, 4).Select(i => new CarTuningController.SuspensionTears { antirollValue = 5000 + i, breakBalance = 0.7f - 0.1f * i }).ToArray();
            t.brakeTears = Enumerable.Range(0, 4).Select(i => new CarTuningController.BrakeTear { breakForce = 9000 + i, brakeBalance = 0.55f + 0.01f * i }).ToArray();
            t.tireTears = Enumerable.Range(0, 4).Select(i => new CarTuningController.TireTear { frictionValue = 1f + 0.1f * i }).ToArray();
        });
        host.Step();
        return new Fixture { Root = root, Tuning = tuning, Vehicle = vehicle, Spoilers = spoilers, Extras = extraObjs, Plates = plates };
    }

    /// <summary>
    /// Needs a car with at least 3 extras, as Make gives by default. It only calls setters; a test
    /// that wants the values stored must call Apply itself.
    /// </summary>
    private static void SetExample(CarTuningController t)
    {
        t.SetEngine(1);
        t.SetBrakes(0);
        t.SetSuspension(2);
        t.SetTires(0);
        t.SetWheelIndex(3);
        t.SetWheelsClirrens(0.5f);
        t.SetTone(0.25f);
        t.SetCarColor(4);
        t.SetNumber("PLAYER");
        t.SetHood(0);
        t.SetSpoiler(-1);
        t.SetOptionalObjectEnabled(0, true);
        t.SetOptionalObjectEnabled(1, true);
        t.SetOptionalObjectEnabled(2, false);
    }

    [Fact]
    public void TheDocumentedExampleGivesItsText()
    {
        var f = Make();
        SetExample(f.Tuning);
        // The fields run engine, brakes, suspension, tires, wheel, clirrens, tone, colour, number,
        // hood, spoiler, extras. Clirrens and tone are written times ten, so 0.5 gives 5 and 0.25
        // gives 2.5. The extras are written last one first, so on, on, off gives 011.
        Assert.Equal("1|0|2|0|3|5|2.5|4|PLAYER|0|-1|011", f.Tuning.SerrializeTuningState());
        Assert.Contains(log.Entries, e => e.Message == "Car : Serialized tuning state : 1|0|2|0|3|5|2.5|4|PLAYER|0|-1|011");
    }

    /// <summary>
    /// The number formats of those systems. The game runs with invariant globalization, where named cultures do
    /// not exist, so the current culture is given their separators instead.
    /// </summary>
    private static CultureInfo Format(string culture)
    {
        // InvariantCulture is read-only, so its separators can be changed only on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        (c.NumberFormat.NumberDecimalSeparator, c.NumberFormat.NumberGroupSeparator) = culture switch
        {
            "de-DE" => (",", "."),
            "ru-RU" => (",", "\u00A0"),
            _ => (".", ","),
        };
        return c;
    }

    // Players' systems format numbers differently: the text is the same everywhere and reads back everywhere.
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    [InlineData("en-US")]
    public void TheTextIsWrittenAndReadTheSameUnderAnyNumberFormat(string culture)
    {
        // The finally block puts this back even when an assertion fails, so that later code on the
        // thread does not run with the changed separators.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = Format(culture);
            // The system's own format would write a comma here.
            Assert.Equal(culture == "en-US" ? "3.5" : "3,5", 3.5f.ToString());
            // The three cars use different tags, so none of them can pick up another's stored
            // values; b and c must get everything from the text.
            var a = Make(tag: "a");
            SetExample(a.Tuning);
            a.Tuning.SetWheelsClirrens(0.35f);
            string text = a.Tuning.SerrializeTuningState();
            Assert.Equal("1|0|2|0|3|3.5|2.5|4|PLAYER|0|-1|011", text);

            var b = Make(save: false, tag: "b");
            Assert.True(b.Tuning.DeserrializeTuningState(text));
            Assert.Equal(text, b.Tuning.SerrializeTuningState());
            // A comma from an older sender reads the same.
            var c = Make(save: false, tag: "c");
            // Under en-US the comma groups digits, and a plain parse with that format would turn
            // 3,5 into 35. The expected 0.35 shows that it is read as a decimal mark instead.
            Assert.True(c.Tuning.DeserrializeTuningState("1|0|2|0|3|3,5|2,5|4|PLAYER|0|-1|011"));
            Assert.Equal(0.35f, c.Tuning.ClirrensValue, 5);
            Assert.Equal(0.25f, c.Tuning.ToneValue, 5);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("stored extras shorter than the car's")]
    [InlineData("spoiler -1 hides every spoiler")]
    [InlineData("tint above 1 is clamped")]
    [InlineData("a loaded hood is no change")]
    [InlineData("reset goes back to the applied engine")]
    [InlineData("a softer suspension keeps the brake balance")]
    [InlineData("no extras writes 0 and reads back nothing")]
    [InlineData("extras on off on give 101")]
    public void EdgeCases(string edge)
    {
        // The strings of the InlineData rows must match these labels letter for letter; one that
        // matches none ends in the default branch and fails.
        switch (edge)
        {
            case "stored extras shorter than the car's":
            {
                // Written before Make so that the new car loads it. Two stored flags meet four
                // extras: the first two are taken over and the rest are off.
                Orvik.Game.Persistence.ExtendedPrefs.SetBoolArray("t_optional_objects", new[] { true, false });
                var f = Make(extras: 4);
                Assert.Equal(new[] { true, false, false, false }, f.Tuning.OptionalObjects);
                Assert.Equal(new[] { true, false, false, false }, f.Extras.Select(e => e.ActiveSelf));
                break;
            }
            case "spoiler -1 hides every spoiler":
            {
                var f = Make();
                f.Tuning.SetSpoiler(1);
                Assert.True(f.Spoilers[1].ActiveSelf);
                f.Tuning.SetSpoiler(-1);
                Assert.All(f.Spoilers, s => Assert.False(s.ActiveSelf));
                Assert.Equal(-1, f.Tuning.SpoilerIndex);
                // Field 10, counted from 0, is the spoiler; the minus sign must survive in the
                // text.
                Assert.Equal("-1", f.Tuning.SerrializeTuningState().Split('|')[10]);
                break;
            }
            case "tint above 1 is clamped":
            {
                var f = Make();
                f.Tuning.SetTone(1.7f);
                Assert.Equal(1f, f.Tuning.ToneValue);
                // Field 6 is the tone times ten: 1.7 is cut to 1, which is written as 10 and not
                // 17.
                Assert.Equal("10", f.Tuning.SerrializeTuningState().Split('|')[6]);
                break;
            }
            case "a loaded hood is no change":
            {
                Prefs.SetInt("t_hood", 2);
                var f = Make();
                // Loaded values count as already applied, so nothing is reported as changed, and
                // the Reset that follows must return to the stored 2 and not to hood 0.
                Assert.Empty(f.Tuning.GetChanges());
                f.Tuning.Reset();
                Assert.Equal(2, f.Tuning.HoodIndex);
                break;
            }
            case "reset goes back to the applied engine":
            {
                var f = Make();
                f.Tuning.SetEngine(2);
                // From here engine 2 is the state to return to. SetEngine(1) then reaches the
                // vehicle at once (1001) although it is not applied, and Reset must undo it both
                // in the index and on the vehicle.
                f.Tuning.Apply();
                f.Tuning.SetEngine(1);
                Assert.Equal(new[] { CarTuningController.TuningOptions.ENGINE }, f.Tuning.GetChanges());
                Assert.Equal(1001f, f.Vehicle.MaxDriveForce);
                f.Tuning.Reset();
                Assert.Equal(2, f.Tuning.Engine);
                Assert.Equal(1002f, f.Vehicle.MaxDriveForce);
                Assert.Equal(42f, f.Vehicle.MaxForwardSpeed);
                break;
            }
            case "a softer suspension keeps the brake balance":
            {
                var f = Make();
                float before = f.Vehicle.BrakeBalance;
                Assert.Equal(0.7f, before, 5); // tier 0 raised it
                // Tier 3 asks for a balance of 0.4, below the 0.7 already in force, so the balance
                // stays while the anti-roll value still changes to 5003.
                f.Tuning.SetSuspension(3);
                Assert.Equal(before, f.Vehicle.BrakeBalance);
                Assert.Equal(5003f, f.Vehicle.AntiRoll);
                break;
            }
            case "no extras writes 0 and reads back nothing":
            {
                var f = Make(extras: 0);
                string text = f.Tuning.SerrializeTuningState();
                // With no extras the last field holds a single 0 and is not left empty, so the
                // text keeps its twelve fields. Read back, that 0 must not create an extra.
                Assert.EndsWith("|0", text);
                var g = Make(extras: 0, save: false, tag: "g");
                Assert.True(g.Tuning.DeserrializeTuningState(text));
                Assert.Empty(g.Tuning.OptionalObjects);
                Assert.Equal(text, g.Tuning.SerrializeTuningState());
                break;
            }
            case "extras on off on give 101":
            {
                Assert.Equal("101", CarTuningController.ExtrasField(new[] { true, false, true }));
                // 101 reads the same both ways and cannot show the order; this one can: the first
                // extra is the last character, so on, on, off gives 011.
                Assert.Equal("011", CarTuningController.ExtrasField(new[] { true, true, false }));
                var f = Make(save: false);
                Assert.True(f.Tuning.DeserrializeTuningState("0|0|0|0|0|5|5|0|X|0|0|101"));
                Assert.Equal(new[] { true, false, true }, f.Extras.Select(e => e.ActiveSelf));
                break;
            }
            default:
                throw new ArgumentException(edge);
        }
    }

    [Fact]
    public void BadTextsAreLoggedAndLeaveWhatTheyCannotRead()
    {
        var f = Make(save: false);
        // Sets a known state with every field away from the expected later values. The checks
        // below build on each other, each starting from what the one before left, so their order
        // matters.
        f.Tuning.DeserrializeTuningState("3|3|3|3|2|8|9|1|OLD|1|0|111");
        string before = f.Tuning.SerrializeTuningState();

        // Too few fields: nothing changes.
        Assert.False(f.Tuning.DeserrializeTuningState("1|1|1"));
        // Eleven is the least number of fields accepted, since the twelfth, the extras, may be
        // absent. The message must match exactly, with its single bracket.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning &&
            e.Message == "Car : Cannot deserrialize tuning state (Expected 11 params, but count is 3");
        Assert.Equal(before, f.Tuning.SerrializeTuningState());

        // Eleven fields: applied, the extras stay as they were.
        Assert.True(f.Tuning.DeserrializeTuningState("0|0|0|0|1|5|5|2|NEW|0|1"));
        Assert.Equal("0|0|0|0|1|5|5|2|NEW|0|1|111", f.Tuning.SerrializeTuningState());

        // A field that is not a number stops the reading there; the fields before it are applied.
        Assert.False(f.Tuning.DeserrializeTuningState("2|1|x|3|3|1|1|4|BAD|2|0|000"));
        // The log counts fields from 1: the x is the third one, the suspension.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("field 3 is not a number"));
        // Engine 2 and brakes 1 came before the x and were taken; from the suspension on, all is
        // as the previous text left it.
        Assert.Equal("2|1|0|0|1|5|5|2|NEW|0|1|111", f.Tuning.SerrializeTuningState());
        // NaN does parse as a float, so it has to be turned down separately. The clirrens stays at
        // 0.5, from the 5 in the earlier text.
        Assert.False(f.Tuning.DeserrializeTuningState("2|1|0|0|1|NaN|1|4|BAD|2|0|000"));
        Assert.Equal(0.5f, f.Tuning.ClirrensValue);

        // Out-of-range indexes are ignored, the previous value stays.
        Assert.True(f.Tuning.DeserrializeTuningState("9|9|9|9|9|5|5|99|NEW|0|1|111"));
        // An index out of range does not stop the reading and still returns true: 9 is past the
        // four tiers and four wheel sets, 99 past the five colours.
        Assert.Equal("2|1|0|0|1|5|5|2|NEW|0|1|111", f.Tuning.SerrializeTuningState());
    }

    [Fact]
    public void PlatesNeverCarryTheFieldSeparator()
    {
        var f = Make();
        f.Tuning.SetNumber("AB|C|D");
        // The separators are dropped and the letters close up. The property, the plate controller
        // and the drawn text must all show the same result.
        Assert.Equal("ABCD", f.Tuning.Number);
        Assert.Equal("ABCD", f.Plates.Shown);
        Assert.Equal("ABCD", f.Plates.carNumbers[0].numberText!.Text);
        // Had the two separators stayed in the plate, the split would give 14 parts and each later
        // field would be read from the wrong place.
        Assert.Equal(12, f.Tuning.SerrializeTuningState().Split('|').Length);
        var g = Make(save: false, tag: "g");
        // The plate has 15 characters and arrives by text, not through a direct SetNumber call, so
        // the length limit must hold on that path too.
        g.Tuning.DeserrializeTuningState("0|0|0|0|0|5|5|0|" + "VERYLONGPLATE99" + "|0|0|000");
        Assert.Equal(CarNumber.MaxLength, g.Tuning.Number.Length);
    }

    [Fact]
    public void StoredKeysAreWrittenUnderThePrefixAndReadBack()
    {
        var f = Make();
        SetExample(f.Tuning);
        // The example leaves brakes and tires at tier 0, which an untouched car has as well; with
        // 3 and 2 the second car can match only by reading the store.
        f.Tuning.SetBrakes(3);
        f.Tuning.SetTires(2);
        f.Tuning.Apply();
        Assert.Equal(3, Prefs.GetInt("t_wheel"));
        // The store holds the plain value, 0.25, whereas the text holds it times ten.
        Assert.Equal(0.25f, Prefs.GetFloat("t_tone"));
        Assert.Equal(0.5f, Prefs.GetFloat("t_clirrens"));
        Assert.Equal(4, Prefs.GetInt("t_color"));
        Assert.Equal("PLAYER", Prefs.GetString("t_car_number"));
        Assert.Equal(-1, Prefs.GetInt("t_spoiler"));
        Assert.Equal(0, Prefs.GetInt("t_hood"));
        Assert.Equal(1, Prefs.GetInt("t_engine"));
        // Keys must match letter for letter what the controller writes, this spelling included; a
        // changed key would no longer find values already stored.
        Assert.Equal(2, Prefs.GetInt("t_susension"));
        Assert.Equal(3, Prefs.GetInt("t_brakes"));
        Assert.Equal(2, Prefs.GetInt("t_tires"));
        // Stored flags are in the order of the extras, first one first, the reverse of the text.
        Assert.Equal(new[] { true, true, false }, Orvik.Game.Persistence.ExtendedPrefs.GetBoolArray("t_optional_objects"));

        // Uses the same tag as the first car, so it loads what Apply has just written; the loaded
        // state then shows no changes.
        var g = Make();
        Assert.Equal(f.Tuning.SerrializeTuningState(), g.Tuning.SerrializeTuningState());
        Assert.Empty(g.Tuning.GetChanges());
    }

    [Fact]
    public void NothingIsSavedBeforeTheStateWasReadAndRemoteCopiesNeverTouchTheStore()
    {
        var remote = Make(save: false, tag: "r");
        // The setter, Apply and the disabling are each an occasion to save; with saving off, none
        // of them may leave a key behind.
        remote.Tuning.SetEngine(3);
        remote.Tuning.Apply();
        remote.Root.SetActive(false);
        Assert.False(Prefs.HasKey("r_engine"));
        Assert.False(remote.Tuning.loaded);

        var f = Make();
        // Apply is left out on purpose here, so only the disabling below can have written the
        // colour.
        f.Tuning.SetCarColor(3);
        f.Root.SetActive(false); // disabling stores what was loaded and changed since
        Assert.Equal(3, Prefs.GetInt("t_color"));
    }

    [Fact]
    public void RandomizeVariesTheLookButNotTheTiers()
    {
        var f = Make();
        f.Tuning.customizeWheels = f.Tuning.customizeColor = f.Tuning.customizeSpoiler = f.Tuning.customizeHood = true;
        f.Tuning.customizeTone = f.Tuning.customizeClirrens = f.Tuning.customizeNumber = f.Tuning.hasOptionalObjects = true;
        f.Tuning.SetEngine(2);
        // Randomize must replace this plate with PLAYER, while the engine tier set above must
        // survive all twenty rounds.
        f.Tuning.SetNumber("MINE");
        var looks = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            f.Tuning.Randomize();
            Assert.Equal(2, f.Tuning.Engine);
            Assert.Equal("PLAYER", f.Tuning.Number);
            // The lower bound is 0: a random look always has a spoiler, never the -1 that hides
            // them.
            Assert.InRange(f.Tuning.SpoilerIndex, 0, 1);
            Assert.InRange(f.Tuning.HoodIndex, 0, 2);
            looks.Add(f.Tuning.SerrializeTuningState());
        }
        // Twenty draws may repeat, so it asks for more than 10 different texts, not 20. Engine and
        // plate are the same in each, so the differences come from other fields.
        Assert.True(looks.Count > 10, "only " + looks.Count + " different looks in 20");
    }
}
