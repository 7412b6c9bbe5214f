namespace Orvik.Game.Content.Cars;

/// <summary>
/// Everything that defines one car of the game: who it is, what it costs, how it drives at each upgrade tier,
/// what it looks like and which tuning parts it offers. Index 0 of every tier table is the car as delivered.
/// </summary>
public sealed class CarDefinition
{
    public const int TierCount = 4;

    public static readonly string[] TierNames = { "Stock", "Street", "Sport", "Race" };

    public static readonly int[] TierCosts = { 0, 1000, 2500, 5000 };

    public required int Id { get; init; }
    public required string Name { get; init; }
    public required CarClass Class { get; init; }

    /// <summary>Dealer price; 0 for the car the player owns from the start.</summary>
    public required int Price { get; init; }

    /// <summary>Top speed at engine tier 0 and at the last tier, km/h; the tiers between are spread evenly.</summary>
    public required float TopSpeedKmh { get; init; }
    public required float MaxTopSpeedKmh { get; init; }

    public required float MassKg { get; init; }

    /// <summary>Total drive force at the wheels at tier 0 from rest (first gear), newtons.</summary>
    public required float DriveForce { get; init; }

    /// <summary>Engine power at the wheels at tier 0, kW: sets the pull once the car is rolling, and so the time to 100 km/h.</summary>
    public required float PowerKw { get; init; }

    /// <summary>Total brake force at tier 0, newtons.</summary>
    public required float BrakeForce { get; init; }

    public required CarDriveLayout Drive { get; init; }

    /// <summary>Anti-roll bar rate per axle at tier 0, N per metre of compression difference.</summary>
    public float AntiRoll { get; init; } = 9000f;

    /// <summary>Sideways grip of the tyres at tier 0 (1 = ordinary road tyres).</summary>
    public float TireFriction { get; init; } = 1f;

    /// <summary>Suspension spring travel, metres.</summary>
    public float SuspensionTravel { get; init; } = 0.2f;

    public required CarProportions Proportions { get; init; }
    public required CarPaint[] Palette { get; init; }
    public required CarWheelStyle[] WheelSets { get; init; }
    public required CarSpoilerStyle[] Spoilers { get; init; }
    public CarHoodStyle[] Hoods { get; init; } = { CarHoodStyle.Plain, CarHoodStyle.Scoop };
    public required CarExtra[] Extras { get; init; }

    public string DefaultPlate { get; init; } = "PLAYER";
    public bool HasSirenBar { get; init; }
    public bool HasTaxiSign { get; init; }

    /// <summary>The car's signature paint, also its menu tile colour.</summary>
    public Platform.Engine.Color Avatar => Palette[0].Color;

    public float TopSpeedAt(int tier) =>
        TopSpeedKmh + (MaxTopSpeedKmh - TopSpeedKmh) * Math.Clamp(tier, 0, TierCount - 1) / (TierCount - 1);

    /// <param name="Power">Power at the wheels, W.</param>
    public sealed record EngineTier(string Name, int Cost, float DriveForce, float Power, float MaxSpeed);

    public sealed record SuspensionTier(string Name, int Cost, float AntiRoll, float DriveBalance, float BrakeBalance);

    public sealed record BrakeTier(string Name, int Cost, float BrakeForce, float BrakeBalance);

    public sealed record TireTier(string Name, int Cost, float Friction);

    /// <summary>Share of the drive force on the front axle.</summary>
    public float FrontDriveShare => Drive switch
    {
        CarDriveLayout.Front => 1f,
        CarDriveLayout.Rear => 0f,
        _ => 0.4f,
    };

    /// <summary>
    /// The vehicle's drive fades out over the last few per cent below its speed limit and meets the air drag
    /// inside that band, and the limit reads the tread, which turns a little faster than the road goes by under
    /// drive; so the limit is set that much above the rated top speed.
    /// </summary>
    public const float GovernorMargin = 1f / 0.96f;

    /// <summary>
    /// Drive force, power and the vehicle's speed limit (m/s) per tier; force and power grow with the top speed so
    /// that the time to reach it stays similar.
    /// </summary>
    public EngineTier[] EngineTiers() => Tiers(i =>
    {
        float top = TopSpeedAt(i);
        float gain = top / TopSpeedKmh * (1f + 0.05f * i);
        return new EngineTier(TierNames[i], TierCosts[i], DriveForce * gain, PowerKw * 1000f * gain, top / 3.6f * GovernorMargin);
    });

    public SuspensionTier[] SuspensionTiers() => Tiers(i =>
        new SuspensionTier(TierNames[i], TierCosts[i], AntiRoll * (1f + 0.15f * i), FrontDriveShare, 0.6f));

    /// <summary>The brake balance (front share) only grows with the tiers, as the tuning never lowers it.</summary>
    public BrakeTier[] BrakeTiers() => Tiers(i =>
        new BrakeTier(TierNames[i], TierCosts[i], BrakeForce * (1f + 0.15f * i), 0.6f + 0.02f * i));

    public TireTier[] TireTiers() => Tiers(i => new TireTier(TierNames[i], TierCosts[i], TireFriction * (1f + 0.08f * i)));

    private static T[] Tiers<T>(Func<int, T> make)
    {
        var tiers = new T[TierCount];
        for (int i = 0; i < TierCount; i++) tiers[i] = make(i);
        return tiers;
    }

    public override string ToString() => Id + " " + Name + " (" + Class + ")";
}
