using System.Numerics;
using Orvik.Platform.Engine;
using RlColor = Raylib_cs.Color;

namespace Orvik.Desktop.Rendering;

/// <summary>Hand-over between our types and raylib's.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlColor ToRl(Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    /// <summary>Raylib's matrices are the transpose of System.Numerics ones.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Our world is left-handed, raylib's right-handed: positions are mirrored in X on the way in.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
