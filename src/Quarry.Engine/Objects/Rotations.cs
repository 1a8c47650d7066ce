/*
 * Converts between degree angles and quaternions; ToEuler recovers angles by trigonometry and
 * wraps each through Normalize, so they may differ from those given to FromEuler.
 */
using System.Numerics;

namespace Quarry.Engine;

/// <summary>Euler angle conversions in degrees, applied in the order Z, X, Y.</summary>
public static class Rotations
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw Y, pitch X, roll Z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin gives NaN, so pitch is pinned to ±90
        // degrees.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch * Deg), Normalize(yaw * Deg), Normalize(roll * Deg));
    }

    private static float Normalize(float degrees)
    {
        // The remainder keeps its sign: -450 becomes -90, then 270 below.
        degrees %= 360f;
        if (degrees < 0f)
            degrees += 360f;
        // Rounding noise such as -0.0001 would otherwise read as 359.9999.
        return degrees >= 359.9995f ? 0f : degrees;
    }
}
