namespace Orvik.Game.Content.Cars;

/// <summary>
/// The shape of a body class in metres, in the car's own frame: origin on the ground under the middle of the body,
/// +Z towards the nose, +X to the right, Y up. The cabin is a side profile: its base runs along the belt line from
/// <see cref="CabinRearZ"/> to <see cref="CabinFrontZ"/> and its roof from <see cref="RoofRearZ"/> to <see cref="RoofFrontZ"/>.
/// </summary>
public sealed class CarProportions
{
    public float Length { get; init; } = 4.4f;
    public float Width { get; init; } = 1.8f;

    /// <summary>Underside of the body above the ground.</summary>
    public float SillHeight { get; init; } = 0.3f;

    /// <summary>Top of the body under the side windows.</summary>
    public float BeltHeight { get; init; } = 0.9f;

    /// <summary>Top of the body at the very front; below the belt line the hood slopes down to it.</summary>
    public float NoseHeight { get; init; } = 0.78f;

    /// <summary>Top of the body at the very back (trunk lid or tailgate sill).</summary>
    public float TailHeight { get; init; } = 0.88f;

    public float CabinFrontZ { get; init; } = 0.8f;
    public float CabinRearZ { get; init; } = -1.4f;
    public float RoofFrontZ { get; init; } = 0.15f;
    public float RoofRearZ { get; init; } = -0.95f;
    public float RoofHeight { get; init; } = 1.45f;

    /// <summary>How far the cabin sides stand in from the body sides, at the belt and at the roof.</summary>
    public float CabinInset { get; init; } = 0.1f;
    public float RoofInset { get; init; } = 0.2f;

    public float FrontAxleZ { get; init; } = 1.35f;
    public float RearAxleZ { get; init; } = -1.35f;
    public float WheelRadius { get; init; } = 0.32f;
    public float WheelWidth { get; init; } = 0.22f;

    /// <summary>Front end of an open load bed (pickups); null when the car has none.</summary>
    public float? BedFrontZ { get; init; }

    /// <summary>Behind this line the greenhouse is a closed painted cargo box (vans); null for glass all round.</summary>
    public float? CargoFrontZ { get; init; }

    /// <summary>Extra width of the wheel arches beyond the body sides (muscle and sports haunches).</summary>
    public float ArchFlare { get; init; } = 0.03f;

    public int DoorsPerSide { get; init; } = 2;

    public float Wheelbase => FrontAxleZ - RearAxleZ;

    /// <summary>Distance between the left and right wheel centres: the tyres' outer faces sit flush with the arches.</summary>
    public float Track => Width + 2f * ArchFlare - WheelWidth;

    public float FrontZ => Length * 0.5f;
    public float RearZ => -Length * 0.5f;
}
