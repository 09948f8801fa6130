using System.Globalization;
using System.Numerics;

namespace NineNets.Field;

/// <summary>Text forms the field's log lines use, the same whatever the machine's language.</summary>
public static class FieldText
{
    /// <summary>A vector as "(x, y, z)" with two decimals.</summary>
    public static string Vec(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    /// <summary>A decimal number in the invariant form ("0.5", "1.1").</summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
