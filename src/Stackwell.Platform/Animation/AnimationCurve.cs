/*
 * Sorts its keys once when built, so an evaluation can clamp at both ends and otherwise scan for
 * the segment holding the time.
 */
namespace Stackwell.Platform;

/// <summary>A float-to-float curve through keys, linear or smooth between them, flat outside them.</summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] _keys;

    public AnimationCurve(bool smooth, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        // The sort is stable: keys sharing a time keep their given order and make a step.
        _keys = keys.OrderBy(k => k.Time).ToArray();
        Smooth = smooth;
    }

    public bool Smooth { get; }

    /// <summary>
    /// Counted from zero, not from the first key: keys at 1 and 3 give 3.
    /// </summary>
    public float Duration => _keys[^1].Time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(false, (t0, v0), (t1, v1));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(true, (t0, v0), (t1, v1));

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            // With inner keys (1, 0) and (1, 5), time 1 still gives 0 and later times start from
            // 5.
            if (time > t1) continue;
            var (t0, v0) = _keys[i - 1];
            float u = t1 == t0 ? 1f : (time - t0) / (t1 - t0);
            if (Smooth) u = Arith.SmoothStep(u);
            return v0 + (v1 - v0) * u;
        }
        return _keys[^1].Value;
    }
}
