namespace Orvik.Game.Content.Cars;

/// <summary>One cross-section of a lofted body part: a rounded trapezoid standing at <see cref="Z"/>.</summary>
internal readonly record struct LoftSlice(float Z, float Bottom, float Top, float HalfWidthBottom, float HalfWidthTop, float Radius);
