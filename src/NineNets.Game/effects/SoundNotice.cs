using System.Numerics;
using NineNets.Engine;

namespace NineNets.Effects;

/// <summary>
/// The M key switches the sound off and on without any panel open: a short notice, "Sound off" or
/// "Sound on", tells the player it worked. The key is read here and the switch is flipped by the host
/// (in the same or the next frame), so the notice waits a few frames for the switch to change and says
/// what it changed to; a key that changed nothing (no sound at all, headless) shows nothing.
/// </summary>
public sealed class SoundNotice : Component
{
    public const string OffText = "Sound off", OnText = "Sound on";
    public const string NoticeName = "soundNotice";
    public const float ShowSeconds = 1.4f;
    private const int WaitFrames = 3;

    private int _waiting = -1;
    private bool _before;
    private GameObject? _notice;
    private float _age;

    /// <summary>The notice showing now, or null.</summary>
    public string? Showing { get; private set; }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.M) && _waiting < 0)
        {
            _before = World.Audio.Muted;
            _waiting = WaitFrames;
        }
        if (_waiting >= 0)
        {
            if (World.Audio.Muted != _before)
            {
                _waiting = -1;
                Show(World.Audio.Muted ? OffText : OnText);
            }
            else if (_waiting-- == 0) _waiting = -1;
        }
        if (_notice == null) return;
        _age += World.Time.UnscaledDeltaTime;
        if (_notice.GetComponent<UiGroup>() is { } group)
            group.Alpha = Math.Clamp((ShowSeconds - _age) / 0.3f, 0f, 1f);
        if (_age >= ShowSeconds) Hide();
    }

    private void Show(string text)
    {
        Hide();
        var layer = World.Ui.LayerRoot(UILayer.Top);
        var plate = Widgets.Image(layer, NoticeName, Anchors.Top, new Vector2(0f, 190f), new Vector2(60f + 18f * text.Length, 64f),
            new Color(0.08f, 0.1f, 0.12f, 0.82f), cornerRadius: 32f);
        plate.RaycastTarget = false;
        var label = Widgets.StretchedText(plate.Transform, "Text", text, 30f, Color.White);
        label.Bold = true;
        var group = plate.GameObject.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        _notice = plate.GameObject;
        _age = 0f;
        Showing = text;
    }

    private void Hide()
    {
        if (_notice != null && !_notice.IsDestroyed) World.Destroy(_notice);
        _notice = null;
        Showing = null;
    }
}
