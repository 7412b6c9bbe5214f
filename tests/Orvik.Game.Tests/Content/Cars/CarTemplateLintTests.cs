/*
 * Checks each catalogue car's template against what the rest of the game reads from it:
 * components, wheels, lamps, plates, meshes, tuning variants, proportions and upgrade tiers. The
 * constructor registers the templates, Spawn then instantiates one by id at the origin and steps
 * the host three frames, and the tests inspect that live copy. Because the car stands unrotated at
 * the origin, world positions can be compared directly with the definition's proportions. CarIds
 * feeds the theories here and in the other car test classes, so a car added to the catalogue is
 * covered without further listing.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.Cars;

/// <summary>What every car template must carry for the free ride, the tuning, the garage and the renderer.</summary>
public class CarTemplateLintTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink exists before the templates
    /// are registered.
    /// </summary>
    private readonly CaptureSink log = new();

    public CarTemplateLintTests()
    {
        CarTemplates.RegisterAll();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Yields 0 up to Count - 1. The tests use the same number as a catalogue id and as an index
    /// into the registered templates, so the two orders must agree. It is public and static because
    /// xUnit's MemberData reads it that way, also from other classes.
    /// </summary>
    public static TheoryData<int> CarIds
    {
        get
        {
            var data = new TheoryData<int>();
            for (int i = 0; i < CarCatalog.All.Count; i++) data.Add(i);
            return data;
        }
    }

    /// <summary>A live copy of the registered template, woken in the running scene and a few frames old.</summary>
    private SceneObject Spawn(int id)
    {
        // The id is used as an array index, which works only while the templates are registered in
        // id order; a test below checks that order.
        var car = OrvikResources.Cars.GetAll()[id].Instantiate(Vector3.Zero, Quaternion.Identity);
        host.Step(3);
        return car;
    }

    /// <summary>
    /// Takes the parents into account: a part whose own flag is on still counts as hidden when
    /// something above it is switched off.
    /// </summary>
    private static bool Shown(SceneObject obj) => obj.ActiveInHierarchy;

    /// <summary>
    /// Parts that give way far off do so only well away from the camera; a coarse stand-in stays within the part it
    /// replaces and small enough to be drawn instanced (wheels of many cars in one draw).
    /// </summary>
    [Theory]
    [MemberData(nameof(CarIds))]
    public void FarStandInsAreSmallAndStayInsideTheirParts(int id)
    {
        var car = Spawn(id);
        // Passing true brings in inactive objects too, so tuning variants that are hidden on
        // delivery are held to the same limits.
        var far = car.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.FarDistance > 0f).ToArray();
        Assert.Contains(far, r => r.FarMesh != null);
        foreach (var r in far)
        {
            Assert.True(r.FarDistance >= 30f, r.Name + " gives way at " + r.FarDistance + " m");
            // A part without a coarse mesh has nothing more to check than its distance.
            if (r.FarMesh is not { } coarse) continue;
            Assert.InRange(coarse.VertexCount, 1, 64);
            var (inner, outer) = (coarse.Bounds, r.Mesh!.Bounds);
            var slack = new Vector3(0.02f);
            Assert.True(Vector3.Min(inner.Min, outer.Min - slack) == outer.Min - slack && Vector3.Max(inner.Max, outer.Max + slack) == outer.Max + slack,
                r.Name + ": the stand-in " + inner + " sticks out of " + outer);
        }
    }

    [Fact]
    public void TheTenCarsAreRegisteredInIdOrderAndTheirPrototypesCarryTheirIndex()
    {
        CarTemplates.RegisterAll(); // registering again replaces, never duplicates
        var templates = OrvikResources.Cars.GetAll();
        Assert.Equal(CarCatalog.All.Select(c => c.Name), templates.Select(t => t.Name));
        Assert.Equal(10, templates.Length);
        for (int i = 0; i < templates.Length; i++)
        {
            var data = templates[i].GetComponent<CarDataHolder>();
            Assert.NotNull(data);
            Assert.Equal(i, data.ID);
            Assert.Equal(templates[i].Name, data.carName);
        }
        // Each car keeps its own garage place and fuel level.
        Assert.Equal(10, templates.Select(t => t.GetComponent<GarageHolder>()!.PrefsTag).Distinct().Count());
        Assert.Equal(10, templates.Select(t => t.GetComponent<Gasoline>()!.prefsTag).Distinct().Count());
        // Pairs each template's garage place with its index and keeps the indices whose place is
        // not -1. The result must be exactly one entry, 0, so only the first car starts out with a
        // place in the garage.
        Assert.Equal(new[] { 0 }, templates.Select(t => t.GetComponent<GarageHolder>()!.position).Select((p, i) => (p, i)).Where(x => x.p != -1).Select(x => x.i));
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void EveryCarWakesWithTheComponentsThePlayNeeds(int id)
    {
        var def = CarCatalog.Get(id);
        var car = Spawn(id);
        // Anything above or beside Info fails the test, so a warning logged while the car wakes is
        // enough, even if all components are present.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);

        var data = car.GetComponent<CarDataHolder>()!;
        Assert.Equal(def.Avatar, data.avatar);
        Assert.NotNull(car.GetComponent<GarageHolder>());
        var places = car.GetComponent<SpawnPlacesHolder>()!;
        Assert.NotNull(places.girlSitPlace);
        Assert.NotNull(places.playerFPSPlace);
        Assert.True(places.girlSitPlace.IsChildOf(car.Transform) && places.playerFPSPlace.IsChildOf(car.Transform));
        // The driver steps out on the left, beside the car, on the ground; the passenger sits inside.
        Assert.True(places.playerFPSPlace.LocalPosition.X < -def.Proportions.Width * 0.5f);
        Assert.InRange(places.playerFPSPlace.LocalPosition.Y, -0.01f, 0.01f);
        // Positive X is the car's right. For a car 1.8 m wide the passenger's place must lie
        // between 0.1 and 0.9 m, on the opposite side from the driver's view checked further down.
        Assert.InRange(places.girlSitPlace.LocalPosition.X, 0.1f, def.Proportions.Width * 0.5f);
        Assert.NotNull(car.GetComponent<Gasoline>());
        Assert.False(car.GetComponent<Gasoline>()!.Enabled);

        var input = car.GetComponent<VehicleStandardInput>()!;
        Assert.False(input.Enabled, "a parked car must not listen to the controls");
        Assert.Same(car.GetComponent<VehiclePhysics>(), input.target);

        var rb = car.GetComponent<Rigidbody>()!;
        Assert.Equal(def.MassKg, rb.Mass);
        var boxes = car.GetComponentsInChildren<BoxCollider>(true);
        Assert.NotEmpty(boxes);
        // The underside is the centre height less half the box height: a box centred at 0.6 m and
        // 0.8 m tall ends at 0.2 m and passes. The values are the collider's own, with no
        // transform applied.
        Assert.All(boxes, b => Assert.True(b.Center.Y - b.Size.Y * 0.5f > 0.15f, "a body collider reaches the ground"));

        var view = car.GetComponent<VehicleViewConfig>()!;
        foreach (var anchor in new[] { view.DriverView, view.InteriorView, view.HoodView })
        {
            Assert.NotNull(anchor);
            Assert.True(anchor.IsChildOf(car.Transform));
            Assert.InRange(anchor.LocalPosition.Y, def.Proportions.SillHeight, def.Proportions.RoofHeight);
        }
        Assert.True(view.DriverView!.LocalPosition.X < 0f, "the driver sits on the left");

        // Inactive children are included, so a hidden spoiler or wheel set left on another layer
        // fails here and not only once it is fitted.
        Assert.All(car.GetComponentsInChildren<Transform>(true), t => Assert.Equal(GameLayers.Car, t.SceneObject.Layer));
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void VehicleHasFourWheelsWithTheirModels(int id)
    {
        var def = CarCatalog.Get(id);
        var car = Spawn(id);
        var vehicle = car.GetComponent<VehiclePhysics>()!;
        Assert.Equal(4, vehicle.Wheels.Count);
        // Two is the lower limit, so front, rear and four-wheel drive all pass.
        Assert.True(vehicle.Wheels.Count(w => w.Driven) >= 2);
        Assert.Equal(2, vehicle.Wheels.Count(w => w.Steered && w.Axle == VehicleAxle.Front));
        Assert.Equal(2, vehicle.Wheels.Count(w => w.IsLeft));
        Assert.Equal(def.EngineTiers()[0].MaxSpeed, vehicle.MaxForwardSpeed);
        var parts = car.GetComponent<CarModelParts>()!;
        for (int i = 0; i < 4; i++)
        {
            var wheel = vehicle.Wheels[i];
            Assert.NotNull(wheel.Visual);
            // The model's wheel array and the physics wheel list must share one order, as they are
            // matched by index.
            Assert.Same(parts.wheels[i], wheel.Visual);
            Assert.True(wheel.Visual.IsChildOf(car.Transform));
            Assert.Equal(wheel.IsLeft, wheel.Visual.LocalPosition.X < 0f);
            Assert.Equal(def.Proportions.WheelRadius, wheel.Radius);
            // Exactly one wheel set shows on each wheel, and it is drawn.
            var shown = wheel.Visual.Children.Where(c => Shown(c.SceneObject)).ToList();
            Assert.Single(shown);
            Assert.NotNull(shown[0].SceneObject.GetComponent<MeshRenderer>()?.Mesh);
        }
        // The tyre's outer face stands proud of the body side, or the body would hide the rim.
        float bodySide = def.Proportions.Width * 0.5f;
        // The outer face lies at half the track plus half the wheel width. A track of 1.6 m with
        // wheels 0.2 m wide gives 0.9 m, which clears a body 1.74 m wide, since 0.87 + 0.02 is
        // 0.89.
        Assert.True(def.Proportions.Track * 0.5f + def.Proportions.WheelWidth * 0.5f > bodySide + 0.02f);
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void LightsAreOnTheRightSidesAndEndsAndStartDark(int id)
    {
        var def = CarCatalog.Get(id);
        var car = Spawn(id);
        var behaviour = car.GetComponent<CarBehaviour>()!;
        var objects = new[] { behaviour.leftLight, behaviour.rightLight, behaviour.stopLight, behaviour.frontLights, behaviour.sirenGO };
        Assert.All(objects, o =>
        {
            Assert.NotNull(o);
            Assert.True(o.Transform.IsChildOf(car.Transform));
        });
        // The template is dark, and waking the car switches on no head, turn or siren lights
        // (brake lights follow the car's motion; the car behaviour tests cover them).
        var template = OrvikResources.Cars.GetAll()[id].GetComponent<CarBehaviour>()!;
        Assert.All(new[] { template.leftLight, template.rightLight, template.stopLight, template.frontLights, template.sirenGO },
            o => Assert.False(o!.ActiveSelf, o.Name + " is lit in the template"));
        Assert.False(behaviour.frontLights!.ActiveSelf || behaviour.leftLight!.ActiveSelf || behaviour.sirenGO!.ActiveSelf);
        // No two lamp roles may share one object, or switching one of them would switch the other
        // as well.
        Assert.Equal(objects.Length, objects.Distinct().Count());
        Assert.NotNull(behaviour.gasolinePoint);
        Assert.NotNull(behaviour.gasTankInteractive);
        Assert.NotNull(behaviour.hands);
        Assert.NotNull(behaviour.steeringWheelIndicator);
        Assert.Same(car.GetComponent<VehiclePhysics>(), behaviour.controller);

        // The lamps have to be shown first: Lenses collects renderers without asking for inactive
        // ones, and the template delivers these objects switched off.
        foreach (var o in objects) o!.SetActive(true);
        host.Step();
        float half = def.Proportions.Length * 0.5f;
        Assert.All(Lenses(behaviour.leftLight!), v => Assert.True(v.X < 0f, "left signal lens on the right"));
        Assert.All(Lenses(behaviour.rightLight!), v => Assert.True(v.X > 0f, "right signal lens on the left"));
        // A turn signal needs lenses at both ends of the car. At a length of 4 m, half is 2, so
        // one vertex must lie beyond 1.7 m and another behind -1.7 m.
        Assert.Contains(Lenses(behaviour.leftLight!), v => v.Z > half - 0.3f);
        Assert.Contains(Lenses(behaviour.leftLight!), v => v.Z < -half + 0.3f);
        Assert.All(Lenses(behaviour.stopLight!), v => Assert.True(v.Z < -half + 0.3f));
        Assert.All(Lenses(behaviour.frontLights!), v => Assert.True(v.Z > half - 0.3f));
        Assert.Contains(Lenses(behaviour.frontLights!), v => v.X < 0f);
        Assert.Contains(Lenses(behaviour.frontLights!), v => v.X > 0f);
        var beams = behaviour.frontLights!.GetComponentsInChildren<Light>();
        Assert.Equal(2, beams.Length);
        // For a unit direction, Z above 0.95 keeps the beam within about 18 degrees of straight
        // ahead, while the negative Y makes it dip towards the road.
        Assert.All(beams, l => Assert.True(l.Type == LightType.Spot && l.Direction.Z > 0.95f && l.Direction.Y < 0f));
        // Turn signals blink their light; the lenses follow it.
        Assert.NotNull(behaviour.leftLight!.GetComponent<Light>());
        var blinker = behaviour.sirenGO!.GetComponent<Blinker>()!;
        Assert.NotNull(blinker.blinkOn);
        Assert.NotNull(blinker.blinkOff);
        Assert.NotNull(blinker.light);
        Assert.NotNull(behaviour.sirenGO.GetComponent<MeshRenderer>());
    }

    /// <summary>The glowing lens vertices of a lamp object, in the car's frame (the car stands at the origin).</summary>
    private static Vector3[] Lenses(SceneObject lamp) =>
        lamp.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Mesh!.Vertices.Select(v => r.Transform.TransformPoint(v))).ToArray();

    [Theory]
    [MemberData(nameof(CarIds))]
    public void PlatesReadFromOutsideFrontAndBack(int id)
    {
        var def = CarCatalog.Get(id);
        var car = Spawn(id);
        var plates = car.GetComponent<CarModelParts>()!.plates;
        Assert.Equal(2, plates.Length);
        Assert.All(plates, p => Assert.Equal(def.DefaultPlate, p.Text));
        // Plate text is seen from its local −Z side.
        var front = plates.Single(p => p.Transform.Position.Z > 0f);
        // Single throws on none as well as on two, so these lookups also prove that there is one
        // plate at each end.
        var back = plates.Single(p => p.Transform.Position.Z < 0f);
        // The readable side is opposite to Forward, so the front plate's Forward has to point back
        // towards the car for its text to face outwards; the rear plate is the mirror case.
        Assert.True(front.Transform.Forward.Z < -0.99f);
        Assert.True(back.Transform.Forward.Z > 0.99f);
        Assert.True(front.Transform.Position.Z > def.Proportions.FrontZ);
        Assert.True(back.Transform.Position.Z < def.Proportions.RearZ);
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void MeshesAreValidAndFitSixteenBitIndices(int id)
    {
        var car = Spawn(id);
        var renderers = car.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(renderers.Length > 20);
        Assert.All(renderers, r =>
        {
            var mesh = r.Mesh;
            Assert.NotNull(mesh);
            // Validate reports a sound mesh by returning null, so any other result is a failure.
            Assert.Null(mesh.Validate());
            Assert.InRange(mesh.VertexCount, 3, Mesh.MaxVerticesPerPart);
            Assert.NotNull(r.SharedMaterial);
        });
        var parts = car.GetComponent<CarModelParts>()!;
        // The painted panels must hold the very same material object, not equal copies, so that a
        // colour set on paintMaterial reaches them all.
        Assert.All(parts.paintRenderers, r => Assert.Same(parts.paintMaterial, r.SharedMaterial));
        Assert.All(parts.glassRenderers, r => Assert.True(r.SharedMaterial.IsTransparent));
        Assert.Contains(parts.paintRenderers, r => r.SceneObject.Name == "Body");
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void TuningVariantsAreSwitchableChildrenWithTheDeliveredLookShown(int id)
    {
        var def = CarCatalog.Get(id);
        var parts = Spawn(id).GetComponent<CarModelParts>()!;
        Assert.InRange(parts.wheelSets.Length, 3, 4);
        for (int s = 0; s < parts.wheelSets.Length; s++)
        {
            Assert.Equal(4, parts.wheelSets[s].Length);
            // Set 0 is the delivered one. ActiveSelf is read because each wheel of a set carries
            // its own switch.
            Assert.All(parts.wheelSets[s], w => Assert.Equal(s == 0, w.ActiveSelf));
        }
        Assert.InRange(parts.spoilers.Length, 2, 3);
        Assert.All(parts.spoilers, o => Assert.False(o.ActiveSelf));
        Assert.Equal(2, parts.hoods.Length);
        Assert.Equal(new[] { true, false }, parts.hoods.Select(h => h.ActiveSelf));
        Assert.InRange(parts.extras.Length, 2, 4);
        Assert.All(parts.extras, o => Assert.False(o.ActiveSelf));
        // Extras are matched by position as well as by name, so the built objects must follow the
        // order of the definition's list.
        Assert.Equal(def.Extras.Select(e => e.ToString()), parts.extras.Select(e => e.Name));
        Assert.All(parts.spoilers.Concat(parts.hoods).Concat(parts.extras), o => Assert.NotNull(o.GetComponent<MeshRenderer>()));

        // Doors, hood and trunk rest at zero and open about their hinges; the driver's door comes first.
        Assert.Contains(parts.doors.Length, new[] { 2, 4 });
        Assert.Equal("DoorFL", parts.doors[0].pivot.Name);
        var hinged = parts.doors.Append(parts.hood!).Append(parts.trunk!).ToList();
        Assert.All(hinged, h =>
        {
            Assert.Equal(Quaternion.Identity, h.pivot.Transform.LocalRotation);
            // The length of the Euler vector, in degrees, equals the opening angle when a part
            // turns about a single axis, whichever axis and sign it uses.
            Assert.True(h.openEulerAngles.Length() > 30f);
            // The mesh may sit on the pivot itself or on a child, so both places are tried.
            Assert.NotNull(h.pivot.GetComponent<MeshRenderer>() ?? h.pivot.GetComponentInChildren<MeshRenderer>());
        });
        // Left doors swing out to the left, right doors to the right.
        foreach (var door in parts.doors)
        {
            var pivot = door.pivot.Transform;
            // A point half a metre behind the hinge stands in for the door's rear edge. It is
            // measured closed and then opened, and must move outwards by more than 0.3 m. For a
            // door lying along the car that takes about 37 degrees, since 0.5 times the sine of 37
            // degrees is 0.3. Absolute X lets one check serve both sides.
            var rearEdge = pivot.TransformPoint(new Vector3(0, 0, -0.5f));
            pivot.LocalEulerAngles = door.openEulerAngles;
            var opened = pivot.TransformPoint(new Vector3(0, 0, -0.5f));
            // Closes the door again, so the live car is back at rest before the next door is
            // measured.
            pivot.LocalEulerAngles = Vector3.Zero;
            Assert.True(MathF.Abs(opened.X) > MathF.Abs(rearEdge.X) + 0.3f, door.pivot.Name + " opens inwards");
        }
    }

    [Fact]
    public void OnlyThePatrolHasASirenBarAndOnlyTheDroverATaxiSign()
    {
        for (int id = 0; id < CarCatalog.All.Count; id++)
        {
            var parts = Spawn(id).GetComponent<CarModelParts>()!;
            Assert.Equal(id == 8, parts.sirenBar != null);
            Assert.Equal(id == 9, parts.taxiSign != null);
        }
        var patrol = Spawn(8).GetComponent<CarModelParts>()!;
        Assert.True(Shown(patrol.sirenBar!));
        // With the siren below the bar in the hierarchy, hiding the bar hides the siren too.
        Assert.True(patrol.siren!.Transform.IsChildOf(patrol.sirenBar!.Transform));
        Assert.False(patrol.sirenLeft!.ActiveSelf);
        Assert.False(patrol.sirenRight!.ActiveSelf);
        var sign = Spawn(9).GetComponent<CarModelParts>()!.taxiSign!;
        Assert.True(Shown(sign));
        Assert.Equal(2, sign.GetComponentsInChildren<WorldText>().Count(t => t.Text == "TAXI"));
    }

    /// <summary>The size of what is drawn, in the car's frame (it stands at the origin).</summary>
    private Bounds Drawn(SceneObject car, Func<MeshRenderer, bool>? filter = null)
    {
        var shown = car.GetComponentsInChildren<MeshRenderer>().Where(r => filter == null || filter(r)).ToList();
        // Starts from the first renderer's box and not from an empty one, which would pull the
        // origin into the result. At least one renderer must therefore pass the filter.
        var b = shown[0].Bounds;
        foreach (var r in shown) b = b.Encapsulate(r.Bounds);
        return b;
    }

    [Fact]
    public void EachClassHasItsOwnProportions()
    {
        // Keyed by class, so where two cars share a class the later one replaces the earlier.
        var size = new Dictionary<CarClass, Bounds>();
        foreach (var def in CarCatalog.All)
        {
            var car = Spawn(def.Id);
            size[def.Class] = Drawn(car);
            // Each car is measured at the origin and only then moved out of the way, id 0 to 50 m
            // and id 9 to 500 m, which leaves the origin free for the next one.
            car.Transform.Position = new Vector3(0, 0, 50f * (def.Id + 1));
        }
        float Length(CarClass c) => size[c].Size.Z;
        // Height is the top edge above the ground at zero, not the size of the box, so ground
        // clearance counts towards it.
        float Height(CarClass c) => size[c].Max.Y;
        float Width(CarClass c) => size[c].Size.X;

        Assert.Equal(CarClass.CityHatch, size.Keys.MinBy(Length));
        Assert.True(Height(CarClass.CityHatch) > Height(CarClass.Sedan), "a city hatch is short and tall");
        Assert.True(Height(CarClass.Coupe) < Height(CarClass.Sedan) && Length(CarClass.Coupe) > Length(CarClass.CityHatch), "a coupe is low and long");
        Assert.Equal(CarClass.Sports, size.Keys.MinBy(Height));
        Assert.Equal(CarClass.Sports, size.Keys.MaxBy(Width));
        Assert.Equal(CarClass.Van, size.Keys.MaxBy(Height));

        var defs = CarCatalog.All;
        var suv = defs.Single(s => s.Class == CarClass.Suv).Proportions;
        Assert.True(defs.All(s => s.Proportions.WheelRadius <= suv.WheelRadius), "the SUV has the biggest wheels");
        Assert.True(defs.Where(s => s.Class != CarClass.Suv).All(s => s.Proportions.SillHeight <= suv.SillHeight), "the SUV stands highest");
        var muscle = defs.Single(s => s.Class == CarClass.Muscle);
        // The nose runs from the front end of the car to the front of the cabin.
        float Nose(CarDefinition s) => s.Proportions.FrontZ - s.Proportions.CabinFrontZ;
        Assert.Equal(muscle, defs.MaxBy(Nose));
    }

    [Fact]
    public void ThePickupHasAnOpenBedAndTheVanAClosedBox()
    {
        var pickup = CarCatalog.All.Single(s => s.Class == CarClass.Pickup);
        var p = pickup.Proportions;
        var body = Spawn(pickup.Id).Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Between the bed walls, behind the cab, nothing of the body rises above the bed floor.
        var inBed = body.Vertices.Where(v => v.Z < p.BedFrontZ!.Value - 0.05f && v.Z > p.RearZ + 0.1f && MathF.Abs(v.X) < p.Width * 0.5f - 0.15f).ToList();
        // Max throws on an empty sequence, and without vertices in this region the height check
        // would say nothing about the bed.
        Assert.NotEmpty(inBed);
        // With a belt line at 1.1 m the highest vertex between the bed walls must stay below 0.7
        // m. The mesh's own coordinates are compared with the proportions here, with no transform
        // between them.
        Assert.True(inBed.Max(v => v.Y) < p.BeltHeight - 0.4f);

        var van = CarCatalog.All.Single(s => s.Class == CarClass.Van);
        var glass = Spawn(van.Id).Transform.Find("Body/Glass")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The rearmost glass vertex may not reach behind the front of the cargo box.
        Assert.True(glass.Bounds.Min.Z >= van.Proportions.CargoFrontZ!.Value, "the van's cargo box has no windows");
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void PaletteAndTiersFollowTheContentRules(int id)
    {
        var def = CarCatalog.Get(id);
        Assert.InRange(def.Palette.Length, 6, 10);
        Assert.True(def.Palette.Count(c => c.Lock == CarPaintLock.None) >= 3);
        // Three unlocked paints and at least one of each of these three kinds already make six,
        // the smallest palette allowed above.
        foreach (var kind in new[] { CarPaintLock.ByAd, CarPaintLock.ByTime, CarPaintLock.Timed })
            Assert.Contains(def.Palette, c => c.Lock == kind);
        Assert.All(def.Palette, c =>
        {
            Assert.InRange(c.Cost, 300, 800);
            // The duration fields matter only for their own kind of lock, so they are checked only
            // there.
            if (c.Lock == CarPaintLock.ByTime) Assert.True(c.LockHours > 0f);
            if (c.Lock == CarPaintLock.Timed) Assert.True(c.UnlockedMinutes > 0f);
        });
        Assert.Equal(def.Palette.Length, def.Palette.Select(c => c.Color).Distinct().Count());

        // Each tier is better than the one before, and the brake balance never drops (the tuning keeps the larger).
        var engine = def.EngineTiers();
        var brakes = def.BrakeTiers();
        var suspension = def.SuspensionTiers();
        var tyres = def.TireTiers();
        // The tier counts are settled first, because the loop below indexes the four arrays with
        // the same number.
        Assert.All(new[] { engine.Length, brakes.Length, suspension.Length, tyres.Length }, n => Assert.Equal(CarDefinition.TierCount, n));
        // Tiers count from zero, so the highest one is TierCount - 1.
        Assert.Equal(def.MaxTopSpeedKmh, def.TopSpeedAt(CarDefinition.TierCount - 1));
        for (int i = 1; i < CarDefinition.TierCount; i++)
        {
            // Speed and force must both rise strictly from the previous tier, beginning with tier
            // 1 against tier 0; an upgrade that improves only one of them fails.
            Assert.True(engine[i].MaxSpeed > engine[i - 1].MaxSpeed && engine[i].DriveForce > engine[i - 1].DriveForce);
            Assert.True(brakes[i].BrakeForce > brakes[i - 1].BrakeForce && brakes[i].BrakeBalance >= brakes[i - 1].BrakeBalance);
            Assert.True(suspension[i].AntiRoll > suspension[i - 1].AntiRoll);
            Assert.True(tyres[i].Friction > tyres[i - 1].Friction);
            Assert.True(engine[i].Cost > engine[i - 1].Cost);
        }
    }
}
