using System.Reflection;
using NineNets.Core;

namespace NineNets.Tests;

/// <summary>
/// A saved member of <see cref="GameAllData"/> read and written by reflection: a public field, or the
/// gold, a public property (its amount may be kept as a number and its text made when read).
/// </summary>
public sealed class SavedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SavedMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
    }

    public string Name => _field?.Name ?? _property!.Name;
    public Type FieldType => _field?.FieldType ?? _property!.PropertyType;
    public object? GetValue(object record) => _field != null ? _field.GetValue(record) : _property!.GetValue(record);

    public void SetValue(object record, object? value)
    {
        if (_field != null) _field.SetValue(record, value);
        else _property!.SetValue(record, value);
    }

    /// <summary>The saved members: the public fields and the gold.</summary>
    public static readonly SavedMember[] All = typeof(GameAllData).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Select(f => new SavedMember(f, null))
        .Append(new SavedMember(null, typeof(GameAllData).GetProperty(nameof(GameAllData.gold))))
        .ToArray();

    /// <summary>The saved member of that name.</summary>
    public static SavedMember Named(string name) => All.Single(m => m.Name == name);
}
