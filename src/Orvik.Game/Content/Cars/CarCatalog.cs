/*
 * Holds the fixed specification of each playable car: price, driving figures, body shape, paints
 * and the parts it can be fitted with. The table is built a single time, when the class is first
 * used, and afterwards callers only read it, as a whole or by index. While it is being built, each
 * entry sends its colour list through a helper that turns position in the list into a price and an
 * unlock rule, and the three saloon-shaped cars take their proportions from a shared formula
 * instead of listing them. No state changes after that.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Cars;

/// <summary>The ten cars of the game, in car-index order (the index is the car's ID everywhere).</summary>
public static class CarCatalog
{
    /// <summary>
    /// The initializer runs Build during static initialization, so an exception thrown there
    /// surfaces as a TypeInitializationException at the first use of the class. Static initializers
    /// run in textual order: a static field added below this line and read by Build or its helpers
    /// would still hold its default value at that moment. Put such a field above.
    /// </summary>
    public static IReadOnlyList<CarDefinition> All { get; } = Build();

    /// <summary>
    /// Looks up by position and does not compare the entry's Id, so the two must agree. Valid ids
    /// run from 0 to 9; there is no clamping or fallback, so -1 or 10 throws. An id that comes from
    /// stored or outside data needs checking before the call.
    /// </summary>
    public static CarDefinition Get(int id) => All[id];

    /// <summary>
    /// Append new cars at the end: inserting or reordering shifts the positions that Get uses, and
    /// ids held elsewhere would then select another car. A property an entry leaves out keeps the
    /// default of CarDefinition, so changing that default reaches the cars that omit it.
    /// TireFriction, for example, is set just for ids 3, 5 and 7, Hoods for 2, 3, 6 and 7, and
    /// SuspensionTravel is left out by 1 and 9.
    /// </summary>
    private static CarDefinition[] Build() => new[]
    {
        new CarDefinition
        {
            // Id repeats the entry's place in the array by hand, and nothing here verifies it.
            // This is the one car priced 0. In each entry MaxTopSpeedKmh lies above TopSpeedKmh,
            // here 185 against 150; keep that order when tuning. In the proportions, z is positive
            // towards the nose, so the front axle sits at 1.23 and the rear one at -1.2.
            Id = 0, Name = "Kestrel", Class = CarClass.CityHatch, Price = 0,
            TopSpeedKmh = 150, MaxTopSpeedKmh = 185, MassKg = 1100, DriveForce = 5200, PowerKw = 52, BrakeForce = 10_500,
            Drive = CarDriveLayout.Front, AntiRoll = 7000, SuspensionTravel = 0.2f,
            Proportions = new CarProportions
            {
                Length = 3.85f, Width = 1.74f, SillHeight = 0.26f, BeltHeight = 0.92f, NoseHeight = 0.8f, TailHeight = 0.92f,
                CabinFrontZ = 0.62f, CabinRearZ = -1.84f, RoofFrontZ = -0.05f, RoofRearZ = -1.68f, RoofHeight = 1.5f,
                CabinInset = 0.08f, RoofInset = 0.18f,
                FrontAxleZ = 1.23f, RearAxleZ = -1.2f, WheelRadius = 0.31f, WheelWidth = 0.2f,
            },
            Palette = Palette(
                ("Lime", Hex(0x9BCB3C)), ("Snow", Hex(0xEDEFF0)), ("Cherry", Hex(0xC0262E)), ("Sky", Hex(0x3C8DD8)),
                ("Tangerine", Hex(0xF08A24)), ("Mint", Hex(0x7FD6B5)), ("Plum", Hex(0x6A3B7A)), ("Graphite", Hex(0x3A3D42))),
            WheelSets = new[] { CarWheelStyle.Steel, CarWheelStyle.FiveSpoke, CarWheelStyle.MultiSpoke },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Wing },
            Extras = new[] { CarExtra.RoofRack, CarExtra.SideSkirts, CarExtra.LightBar },
        },
        new CarDefinition
        {
            Id = 1, Name = "Marlow", Class = CarClass.Sedan, Price = 12_000,
            TopSpeedKmh = 170, MaxTopSpeedKmh = 210, MassKg = 1400, DriveForce = 6400, PowerKw = 72, BrakeForce = 13_000,
            Drive = CarDriveLayout.Front, AntiRoll = 8500,
            Proportions = SedanShape(4.62f, 1.8f),
            Palette = Palette(
                ("Navy", Hex(0x1F3A68)), ("Silver", Hex(0xB8BDC2)), ("Black", Hex(0x17181A)), ("Pearl", Hex(0xE9E6DF)),
                ("Wine", Hex(0x6E1E2B)), ("Teal", Hex(0x1E7A7A)), ("Bronze", Hex(0x8C6A3F)), ("Ice", Hex(0xAED8E6))),
            WheelSets = new[] { CarWheelStyle.FiveSpoke, CarWheelStyle.MultiSpoke, CarWheelStyle.Turbine, CarWheelStyle.Steel },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Ducktail },
            Extras = new[] { CarExtra.RoofRack, CarExtra.SideSkirts, CarExtra.LightBar },
        },
        new CarDefinition
        {
            Id = 2, Name = "Bison", Class = CarClass.Pickup, Price = 15_000,
            TopSpeedKmh = 160, MaxTopSpeedKmh = 190, MassKg = 1900, DriveForce = 8600, PowerKw = 74, BrakeForce = 20_000,
            Drive = CarDriveLayout.Rear, AntiRoll = 11000, SuspensionTravel = 0.26f,
            Proportions = new CarProportions
            {
                Length = 5.2f, Width = 1.96f, SillHeight = 0.5f, BeltHeight = 1.2f, NoseHeight = 1.1f, TailHeight = 1.2f,
                CabinFrontZ = 0.98f, CabinRearZ = -0.42f, RoofFrontZ = 0.52f, RoofRearZ = -0.36f, RoofHeight = 1.88f,
                CabinInset = 0.06f, RoofInset = 0.12f,
                FrontAxleZ = 1.62f, RearAxleZ = -1.62f, WheelRadius = 0.4f, WheelWidth = 0.28f,
                BedFrontZ = -0.5f, ArchFlare = 0.05f, DoorsPerSide = 1,
            },
            Palette = Palette(
                ("Rust", Hex(0xA4482A)), ("Forest", Hex(0x2F5233)), ("White", Hex(0xF1F1EE)), ("Sand", Hex(0xC9B07F)),
                ("Black", Hex(0x1A1A1A)), ("Sky", Hex(0x5B8CB8)), ("Orange", Hex(0xE8741F)), ("Olive", Hex(0x6B6B34)),
                ("Copper", Hex(0xB06B3C))),
            WheelSets = new[] { CarWheelStyle.Steel, CarWheelStyle.Offroad, CarWheelStyle.DeepDish },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.HighWing },
            Hoods = new[] { CarHoodStyle.Plain, CarHoodStyle.Vented },
            Extras = new[] { CarExtra.RoofRack, CarExtra.BullBar, CarExtra.LightBar },
        },
        new CarDefinition
        {
            Id = 3, Name = "Ridge", Class = CarClass.Suv, Price = 18_000,
            TopSpeedKmh = 165, MaxTopSpeedKmh = 200, MassKg = 2000, DriveForce = 9400, PowerKw = 84, BrakeForce = 21_500, TireFriction = 1.03f,
            Drive = CarDriveLayout.All, AntiRoll = 14000, SuspensionTravel = 0.26f,
            Proportions = new CarProportions
            {
                Length = 4.72f, Width = 1.94f, SillHeight = 0.52f, BeltHeight = 1.2f, NoseHeight = 1.08f, TailHeight = 1.2f,
                CabinFrontZ = 0.92f, CabinRearZ = -2.3f, RoofFrontZ = 0.4f, RoofRearZ = -2.18f, RoofHeight = 1.9f,
                CabinInset = 0.07f, RoofInset = 0.14f,
                FrontAxleZ = 1.45f, RearAxleZ = -1.42f, WheelRadius = 0.42f, WheelWidth = 0.28f, ArchFlare = 0.05f,
            },
            Palette = Palette(
                ("Slate", Hex(0x4A5560)), ("White", Hex(0xF2F2F0)), ("Moss", Hex(0x55683A)), ("Ruby", Hex(0x9B1B2A)),
                ("Black", Hex(0x161718)), ("Dune", Hex(0xB89B6C)), ("Glacier", Hex(0x7FA7C9)), ("Amber", Hex(0xD89A1E))),
            WheelSets = new[] { CarWheelStyle.Offroad, CarWheelStyle.MultiSpoke, CarWheelStyle.FiveSpoke, CarWheelStyle.Steel },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Ducktail },
            Hoods = new[] { CarHoodStyle.Plain, CarHoodStyle.Vented },
            Extras = new[] { CarExtra.RoofRack, CarExtra.BullBar, CarExtra.LightBar, CarExtra.SideSkirts },
        },
        new CarDefinition
        {
            Id = 4, Name = "Courier", Class = CarClass.Van, Price = 14_000,
            TopSpeedKmh = 140, MaxTopSpeedKmh = 170, MassKg = 2100, DriveForce = 8000, PowerKw = 58, BrakeForce = 19_000,
            Drive = CarDriveLayout.Rear, AntiRoll = 14000, SuspensionTravel = 0.22f,
            Proportions = new CarProportions
            {
                Length = 5.0f, Width = 1.96f, SillHeight = 0.38f, BeltHeight = 1.1f, NoseHeight = 0.98f, TailHeight = 1.1f,
                CabinFrontZ = 1.78f, CabinRearZ = -2.46f, RoofFrontZ = 1.2f, RoofRearZ = -2.42f, RoofHeight = 2.35f,
                CabinInset = 0.04f, RoofInset = 0.07f,
                FrontAxleZ = 1.72f, RearAxleZ = -1.58f, WheelRadius = 0.35f, WheelWidth = 0.24f,
                CargoFrontZ = 0.5f, DoorsPerSide = 1,
            },
            Palette = Palette(
                ("White", Hex(0xF4F4F2)), ("Post Yellow", Hex(0xF2C230)), ("Signal Red", Hex(0xC8202A)), ("Steel", Hex(0x8C9399)),
                ("Royal", Hex(0x2B4FA2)), ("Leaf", Hex(0x4C9A3F)), ("Charcoal", Hex(0x2E3034))),
            WheelSets = new[] { CarWheelStyle.Steel, CarWheelStyle.FiveSpoke, CarWheelStyle.DeepDish },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Ducktail },
            Extras = new[] { CarExtra.RoofRack, CarExtra.BullBar, CarExtra.LightBar },
        },
        new CarDefinition
        {
            Id = 5, Name = "Vanta", Class = CarClass.Coupe, Price = 26_000,
            TopSpeedKmh = 210, MaxTopSpeedKmh = 250, MassKg = 1350, DriveForce = 7400, PowerKw = 108, BrakeForce = 14_000,
            Drive = CarDriveLayout.Rear, AntiRoll = 9500, TireFriction = 1.05f, SuspensionTravel = 0.16f,
            Proportions = new CarProportions
            {
                Length = 4.65f, Width = 1.86f, SillHeight = 0.2f, BeltHeight = 0.74f, NoseHeight = 0.6f, TailHeight = 0.74f,
                CabinFrontZ = 0.5f, CabinRearZ = -1.85f, RoofFrontZ = -0.28f, RoofRearZ = -1.1f, RoofHeight = 1.26f,
                CabinInset = 0.1f, RoofInset = 0.24f,
                FrontAxleZ = 1.42f, RearAxleZ = -1.38f, WheelRadius = 0.33f, WheelWidth = 0.24f, DoorsPerSide = 1,
            },
            Palette = Palette(
                ("Midnight", Hex(0x232A4A)), ("Pearl", Hex(0xEDEBE6)), ("Crimson", Hex(0xB3122B)), ("Titanium", Hex(0x7D8288)),
                ("Emerald", Hex(0x116B4D)), ("Sunset", Hex(0xE55B2B)), ("Violet", Hex(0x5A2E91)), ("Gold", Hex(0xC9A13B)),
                ("Onyx", Hex(0x0E0F11))),
            WheelSets = new[] { CarWheelStyle.MultiSpoke, CarWheelStyle.Turbine, CarWheelStyle.FiveSpoke },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Ducktail, CarSpoilerStyle.Wing },
            Extras = new[] { CarExtra.SideSkirts, CarExtra.RoofRack, CarExtra.LightBar },
        },
        new CarDefinition
        {
            Id = 6, Name = "Torque", Class = CarClass.Muscle, Price = 32_000,
            TopSpeedKmh = 220, MaxTopSpeedKmh = 260, MassKg = 1650, DriveForce = 9200, PowerKw = 150, BrakeForce = 17_000,
            Drive = CarDriveLayout.Rear, AntiRoll = 8500, SuspensionTravel = 0.18f,
            Proportions = new CarProportions
            {
                Length = 4.95f, Width = 1.92f, SillHeight = 0.22f, BeltHeight = 0.84f, NoseHeight = 0.76f, TailHeight = 0.86f,
                CabinFrontZ = 0.02f, CabinRearZ = -1.86f, RoofFrontZ = -0.58f, RoofRearZ = -1.36f, RoofHeight = 1.32f,
                CabinInset = 0.1f, RoofInset = 0.22f,
                FrontAxleZ = 1.56f, RearAxleZ = -1.36f, WheelRadius = 0.35f, WheelWidth = 0.28f, ArchFlare = 0.05f,
                DoorsPerSide = 1,
            },
            Palette = Palette(
                ("Hugger Orange", Hex(0xE2581B)), ("Black", Hex(0x141414)), ("Grabber Blue", Hex(0x2C7FC9)), ("Cream", Hex(0xE8DDC1)),
                ("Candy Red", Hex(0xB0101E)), ("Plum Crazy", Hex(0x6B2C8C)), ("Sublime", Hex(0xA6CE39)), ("Gunmetal", Hex(0x4A4F55)),
                ("Gold Rush", Hex(0xB8902E)), ("Deep Green", Hex(0x1C4430))),
            WheelSets = new[] { CarWheelStyle.DeepDish, CarWheelStyle.FiveSpoke, CarWheelStyle.Steel, CarWheelStyle.Turbine },
            Spoilers = new[] { CarSpoilerStyle.Ducktail, CarSpoilerStyle.Wing, CarSpoilerStyle.HighWing },
            Hoods = new[] { CarHoodStyle.Scoop, CarHoodStyle.Plain },
            Extras = new[] { CarExtra.SideSkirts, CarExtra.LightBar, CarExtra.RoofRack },
        },
        new CarDefinition
        {
            Id = 7, Name = "Comet", Class = CarClass.Sports, Price = 55_000,
            TopSpeedKmh = 250, MaxTopSpeedKmh = 300, MassKg = 1280, DriveForce = 8800, PowerKw = 155, BrakeForce = 15_000,
            Drive = CarDriveLayout.Rear, AntiRoll = 12000, TireFriction = 1.15f, SuspensionTravel = 0.14f,
            Proportions = new CarProportions
            {
                Length = 4.45f, Width = 1.98f, SillHeight = 0.16f, BeltHeight = 0.72f, NoseHeight = 0.52f, TailHeight = 0.76f,
                CabinFrontZ = 0.72f, CabinRearZ = -1.5f, RoofFrontZ = -0.1f, RoofRearZ = -0.86f, RoofHeight = 1.14f,
                CabinInset = 0.16f, RoofInset = 0.3f,
                FrontAxleZ = 1.36f, RearAxleZ = -1.32f, WheelRadius = 0.33f, WheelWidth = 0.28f, ArchFlare = 0.06f,
                DoorsPerSide = 1,
            },
            Palette = Palette(
                ("Rosso", Hex(0xD0101C)), ("Giallo", Hex(0xF5C518)), ("Bianco", Hex(0xF3F3F1)), ("Nero", Hex(0x0F1012)),
                ("Verde", Hex(0x3FAE49)), ("Blu", Hex(0x1E4FC2)), ("Arancio", Hex(0xF46A14)), ("Argento", Hex(0xC3C7CB)),
                ("Viola", Hex(0x7B2FBF)), ("Acqua", Hex(0x1BB5B0))),
            WheelSets = new[] { CarWheelStyle.Turbine, CarWheelStyle.MultiSpoke, CarWheelStyle.FiveSpoke, CarWheelStyle.DeepDish },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Wing, CarSpoilerStyle.HighWing },
            Hoods = new[] { CarHoodStyle.Plain, CarHoodStyle.Vented },
            Extras = new[] { CarExtra.SideSkirts, CarExtra.LightBar, CarExtra.RoofRack },
        },
        new CarDefinition
        {
            Id = 8, Name = "Patrol", Class = CarClass.PoliceSedan, Price = 40_000,
            TopSpeedKmh = 200, MaxTopSpeedKmh = 240, MassKg = 1600, DriveForce = 8400, PowerKw = 110, BrakeForce = 16_500,
            Drive = CarDriveLayout.Rear, AntiRoll = 11000, SuspensionTravel = 0.2f,
            Proportions = SedanShape(4.78f, 1.86f),
            Palette = Palette(
                ("Police White", Hex(0xF2F3F5)), ("Police Black", Hex(0x15171A)), ("Police Blue", Hex(0x1D3E8A)),
                ("Silver", Hex(0xAEB4BA)), ("Highway Green", Hex(0x2E5E3E)), ("Sheriff Tan", Hex(0xC2A878))),
            WheelSets = new[] { CarWheelStyle.Steel, CarWheelStyle.FiveSpoke, CarWheelStyle.MultiSpoke },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Ducktail },
            Extras = new[] { CarExtra.BullBar, CarExtra.LightBar, CarExtra.SideSkirts },
            DefaultPlate = "POLICE", HasSirenBar = true,
        },
        new CarDefinition
        {
            Id = 9, Name = "Drover", Class = CarClass.Taxi, Price = 13_000,
            TopSpeedKmh = 170, MaxTopSpeedKmh = 200, MassKg = 1450, DriveForce = 6600, PowerKw = 70, BrakeForce = 13_500,
            Drive = CarDriveLayout.Front, AntiRoll = 8500,
            Proportions = SedanShape(4.6f, 1.8f),
            Palette = Palette(
                ("Cab Yellow", Hex(0xF4B914)), ("Black", Hex(0x17181A)), ("White", Hex(0xF0F0EE)), ("Cab Green", Hex(0x3E8E4A)),
                ("Checker Orange", Hex(0xE9862A)), ("Silver", Hex(0xB5BABF)), ("Maroon", Hex(0x6A1F2A))),
            WheelSets = new[] { CarWheelStyle.Steel, CarWheelStyle.FiveSpoke, CarWheelStyle.Turbine },
            Spoilers = new[] { CarSpoilerStyle.Lip, CarSpoilerStyle.Ducktail },
            Extras = new[] { CarExtra.RoofRack, CarExtra.SideSkirts, CarExtra.BullBar },
            DefaultPlate = "TAXI", HasTaxiSign = true,
        },
    };

    /// <summary>
    /// Lengthwise positions are fractions of the length, while heights, insets and wheel size stay
    /// fixed, so a longer car stretches without growing taller. At 4.62 the cabin runs from about
    /// 0.83 to -1.48, half the length, and the axles sit at about 1.39 and -1.34, a wheelbase of
    /// 0.59 × length or roughly 2.73. For a positive length the order cabin front, roof front, roof
    /// rear, cabin rear holds. Ids 1, 8 and 9 share this, so an edit to any fraction reshapes all
    /// three.
    /// </summary>
    private static CarProportions SedanShape(float length, float width) => new()
    {
        Length = length, Width = width, SillHeight = 0.28f, BeltHeight = 0.9f, NoseHeight = 0.76f, TailHeight = 0.88f,
        CabinFrontZ = length * 0.18f, CabinRearZ = -length * 0.32f, RoofFrontZ = length * 0.03f, RoofRearZ = -length * 0.21f,
        RoofHeight = 1.44f, CabinInset = 0.09f, RoofInset = 0.2f,
        FrontAxleZ = length * 0.3f, RearAxleZ = -length * 0.29f, WheelRadius = 0.32f, WheelWidth = 0.22f,
    };

    // Earlier colours are free; the later ones are the rewards: an advert, hours of play, a timed unlock.
    private static CarPaint[] Palette(params (string name, Color color)[] colours)
    {
        // One paint per colour, at the same index as in the argument list, so the order written in
        // the catalogue is also the order of the result. An empty list gives an empty array,
        // because the loop below does not run.
        var paints = new CarPaint[colours.Length];
        // The count affects both the price steps and the locks, so adding or removing one colour
        // changes its neighbours too. Appending a ninth colour to the eight of id 0 would turn
        // Graphite from Timed to ByTime with 10 hours, Plum from ByTime to ByAd, Mint from ByAd to
        // ByTime with 2 hours, and Tangerine from ByTime to None.
        int n = colours.Length;
        for (int i = 0; i < n; i++)
        {
            var (name, color) = colours[i];
            // Spreads the cost evenly from 300 for the first colour to 800 for the last. The
            // multiplication comes before the integer division; dividing first would round the
            // step down and the last colour would fall short of 800. Math.Max keeps a
            // single-colour palette from dividing by zero, and that colour then costs 300.
            int cost = 300 + 500 * i / Math.Max(1, n - 1);
            // Rounds down to a multiple of 50, leaving both ends untouched. With eight colours the
            // second works out as 300 + 71 = 371 and becomes 350, and the full row is 300, 350,
            // 400, 500, 550, 650, 700, 800. Beyond eleven colours the step drops below 50, so
            // neighbours can end up with equal costs.
            cost -= cost % 50;
            // Counts from the end, so 0 is the last colour and the locks stay on the tail whatever
            // the palette's length. The guard on 3 lets shorter palettes fall through to None: six
            // colours give three unlocked, then ByAd, ByTime with 5 hours and Timed, while ten
            // give six unlocked, then ByTime with 2 hours, ByAd, ByTime with 10 hours and Timed.
            // The cost is stored whatever the lock.
            paints[i] = (n - 1 - i) switch
            {
                0 => new CarPaint(name, color, CarPaintLock.Timed, cost, UnlockedMinutes: 30f),
                1 => new CarPaint(name, color, CarPaintLock.ByTime, cost, LockHours: n >= 9 ? 10f : 5f),
                2 => new CarPaint(name, color, CarPaintLock.ByAd, cost),
                3 when n >= 8 => new CarPaint(name, color, CarPaintLock.ByTime, cost, LockHours: 2f),
                _ => new CarPaint(name, color, CarPaintLock.None, cost),
            };
        }
        return paints;
    }

    /// <summary>
    /// Reads the number as 0xRRGGBB: shifting and masking isolate each byte, and the float divisor
    /// maps 0–255 to 0–1, where an integer one would leave 0 for everything below 255. 0x9BCB3C
    /// splits into 155, 203 and 60, giving about 0.61, 0.80 and 0.24. Bits above the lowest 24 are
    /// masked off, so an alpha byte placed in front would have no effect.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
