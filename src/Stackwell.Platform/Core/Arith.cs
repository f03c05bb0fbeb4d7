using System.Numerics;

namespace Stackwell.Platform;

/// <summary>The number rules the whole game shares: banker's rounding and straight-line moves.</summary>
public static class Arith
{
    /// <summary>Rounds to the nearest integer, exact halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundHalfEven(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>Rounds to hundredths with halves to even, as the fall and crane speed blends do.</summary>
    public static float Round2(float value) => (float)(Math.Round((double)value * 100.0, MidpointRounding.ToEven) / 100.0);

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Eases 0..1 in and out (flat at both ends): u² (3 − 2u).</summary>
    public static float SmoothStep(float u) => u * u * (3f - 2f * u);

    /// <summary>
    /// One straight-line step of at most <paramref name="maxDistance"/> towards the target,
    /// landing exactly on it when it is within reach; z is kept at 0.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        current.Z = 0f;
        target.Z = 0f;
        var delta = target - current;
        float distSq = delta.LengthSquared();
        if (distSq == 0f || (maxDistance >= 0f && distSq <= maxDistance * maxDistance))
            return target;
        float dist = MathF.Sqrt(distSq);
        return current + delta / dist * maxDistance;
    }
}
