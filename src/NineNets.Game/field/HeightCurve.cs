using System.Runtime.InteropServices;

namespace NineNets.Field;

/// <summary>One key of a <see cref="HeightCurve"/>: a time in seconds, a height, and its in- and out-slopes.</summary>
public readonly record struct HeightKey(float Time, float Value, float InSlope, float OutSlope);

/// <summary>
/// Height of a moving ball as a function of the time since its move started: keys joined by cubic
/// Hermite segments. Keys are kept in time order; a key equal to one already present is dropped.
/// Before the first key the curve holds the first value, after the last key the last value.
/// </summary>
public sealed class HeightCurve
{
    private readonly List<HeightKey> _keys = new();

    public HeightCurve(params HeightKey[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<HeightKey> Keys => _keys;

    /// <summary>Inserts a key after every key with a time not later than its own, unless an identical key exists.</summary>
    public void AddKey(HeightKey key)
    {
        if (_keys.Contains(key)) return;
        int at = _keys.Count;
        while (at > 0 && _keys[at - 1].Time > key.Time) at--;
        _keys.Insert(at, key);
    }

    public float Evaluate(float t)
    {
        int segment = 1;
        return Evaluate(t, ref segment);
    }

    /// <summary>
    /// <see cref="Evaluate(float)"/> for a caller that asks at growing times (a mover, once a frame):
    /// <paramref name="segment"/> remembers where the last answer was found, and the search starts there.
    /// </summary>
    public float Evaluate(float t, ref int segment)
    {
        // Read in place: every moving ball asks once a frame.
        ReadOnlySpan<HeightKey> keys = CollectionsMarshal.AsSpan(_keys);
        int n = keys.Length;
        if (n == 0) return 0f;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = segment >= 1 && segment < n && keys[segment - 1].Time < t ? segment : 1;
        while (i < n - 1 && keys[i].Time < t) i++;
        segment = i;
        ref readonly var a = ref keys[i - 1];
        ref readonly var b = ref keys[i];
        float d = b.Time - a.Time;
        if (d <= 0f) return b.Value;
        float s = (t - a.Time) / d;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value
               + (s3 - 2 * s2 + s) * d * a.OutSlope
               + (s3 - s2) * d * b.InSlope
               + (-2 * s3 + 3 * s2) * b.Value;
    }

    /// <summary>The rise of a curve-up move: from the ground to <paramref name="maxHeight"/> at the end.</summary>
    public static HeightCurve Rise(float moveTime, float maxHeight, float c) =>
        new(new HeightKey(0, 0, 0, c), new HeightKey(moveTime, maxHeight, 0, 0));

    /// <summary>The arc of a throw: up to <paramref name="maxHeight"/> at half time, back to the ground at the end.</summary>
    public static HeightCurve Arc(float moveTime, float maxHeight, float c) =>
        new(new HeightKey(0, 0, 0, c),
            new HeightKey(0.5f * moveTime, maxHeight, 0, 0),
            new HeightKey(moveTime, 0, -c, 0));

    /// <summary>
    /// The bounce of a hit ball: a high arc, a touch-down at 0.8 of the time, a small hop, then rest.
    /// The keys are given in their authored order and sorted by the curve; the last one lies after the
    /// end of the move (time divided by 0.98), so a move never reaches it.
    /// </summary>
    public static HeightCurve Bounce(float moveTime, float maxHeight, float c) =>
        new(new HeightKey(0, 0, 0, c),
            new HeightKey(0.5f * moveTime, maxHeight, 0, 0),
            new HeightKey(0.8f * moveTime, 0, -c, c),
            new HeightKey(0.6f * moveTime, maxHeight / 3f, 0, 0),
            new HeightKey(0.8f * moveTime, 0, -c, c),
            new HeightKey(0.97f * moveTime, 0, 0, 0),
            new HeightKey(moveTime / 0.98f, 0, -c, 0));
}
