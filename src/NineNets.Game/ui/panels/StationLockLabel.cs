using System.Globalization;
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// Under a locked station's padlock, what opens it: "Level 5" (every fifth player level offers the next
/// station) until the station is offered, when its unlock button with the price takes the place. Owned
/// stations (their padlock no longer drawn) show nothing. Only the look: it reads the column's widgets.
/// </summary>
public sealed class StationLockLabel : Component
{
    /// <summary>Player levels between two station offers.</summary>
    public const int LevelsPerStation = 5;

    private Toggle? _lock;
    private Button? _unlock;
    private GameObject? _plate;
    private bool? _shown;

    public bool Shown => _shown == true;

    /// <summary>Adds the label to the column of the station at <paramref name="index"/> (0 for the first, which is always owned).</summary>
    public static StationLockLabel Add(Transform column, Toggle padlock, Button unlock, int index, Color plate, Color ink, float fontSize)
    {
        var text = "Level " + (index * LevelsPerStation).ToString(CultureInfo.InvariantCulture);
        var back = Widgets.Image(column, "lockLevelText", Anchors.Bottom, new Vector2(0, -104), new Vector2(120, 38), plate, cornerRadius: 19);
        back.RaycastTarget = false;
        Widgets.StretchedText(back.Transform, "Text", text, fontSize, ink).Bold = true;
        var label = column.GameObject.AddComponent<StationLockLabel>();
        label._lock = padlock;
        label._unlock = unlock;
        label._plate = back.GameObject;
        label.Apply();
        return label;
    }

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (_plate == null || _lock == null || _unlock == null) return;
        bool locked = _lock.TargetGraphic is { Enabled: true } && _lock.IsActiveAndEnabled;
        bool show = locked && !_unlock.GameObject.ActiveSelf;
        if (_shown == show) return;
        _shown = show;
        _plate.SetActive(show);
    }
}
