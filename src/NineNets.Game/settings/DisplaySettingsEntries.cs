using System.Globalization;
using NineNets.Engine;

namespace NineNets.Settings;

/// <summary>
/// The settings panel's display entries: "compactToggle" (the compact window, the same switch as the key C)
/// and "frameRateButton" (its label the frame rate in force, 60 or 30; a click moves to the other).
/// </summary>
public static class DisplaySettingsEntries
{
    public const string CompactToggleName = "compactToggle";
    public const string FrameRateButtonName = "frameRateButton";

    /// <summary>Wires the settings panel's entries (a template without them is left as it is).</summary>
    public static void Wire(BasePanel settingsPanel)
    {
        if (DisplaySettings.For(settingsPanel.World) is not { } settings) return;
        if (settingsPanel.GameObject.Find(CompactToggleName)?.GetComponent<Toggle>() is { } compact)
        {
            compact.SetIsOnWithoutNotify(settings.Compact);
            compact.OnValueChanged += settings.SetCompact;
            // The key C and the compact view's own button change it too, while this panel stays open under the view.
            void Follow(bool on)
            {
                if (compact.IsDestroyed) settings.CompactChanged -= Follow;
                else compact.SetIsOnWithoutNotify(on);
            }
            settings.CompactChanged += Follow;
        }
        if (settingsPanel.GameObject.Find(FrameRateButtonName)?.GetComponent<Button>() is { } rate)
        {
            var label = rate.GameObject.Find("Text")?.GetComponent<Text>();
            if (label != null) label.Value = Label(settings.FrameRate);
            rate.OnClick += () =>
            {
                settings.SetFrameRate(DisplaySettings.NextFrameRate(settings.FrameRate));
                if (label != null) label.Value = Label(settings.FrameRate);
            };
        }
    }

    private static string Label(int framesPerSecond) => framesPerSecond.ToString(CultureInfo.InvariantCulture);
}
