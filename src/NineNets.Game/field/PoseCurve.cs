namespace NineNets.Field;

/// <summary>
/// A tiny pose track for the procedural animations: values at given shares of a clip, joined by
/// smooth steps (ease in and out between neighbouring keys). Allocation-free to evaluate.
/// </summary>
public sealed class PoseCurve
{
    private readonly float[] _at;
    private readonly float[] _value;

    /// <param name="keys">Pairs of (share of the clip 0..1, value), in increasing share.</param>
    public PoseCurve(params float[] keys)
    {
        if (keys.Length < 2 || keys.Length % 2 != 0) throw new ArgumentException("keys come in pairs", nameof(keys));
        int n = keys.Length / 2;
        _at = new float[n];
        _value = new float[n];
        for (int i = 0; i < n; i++) { _at[i] = keys[2 * i]; _value[i] = keys[2 * i + 1]; }
    }

    public float Evaluate(float u)
    {
        int n = _at.Length;
        if (u <= _at[0]) return _value[0];
        if (u >= _at[n - 1]) return _value[n - 1];
        int i = 1;
        while (_at[i] < u) i++;
        float s = (u - _at[i - 1]) / (_at[i] - _at[i - 1]);
        s = s * s * (3f - 2f * s);
        return _value[i - 1] + (_value[i] - _value[i - 1]) * s;
    }

    /// <summary>The fractional part of a looping clip's normalized time.</summary>
    public static float Frac(float t) => t - MathF.Floor(t);
}
