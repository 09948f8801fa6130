using System.Numerics;

namespace NineNets.Engine;

// API OUTLINE (to be implemented by the UI work). Split into one file per type when implementing.

/// <summary>Rectangle of a UI object relative to its parent's rectangle (canvas units, y down).</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>The rectangle in canvas units (x, y of the top-left corner, width, height), scale applied.</summary>
    public UiRect WorldRect => throw new NotImplementedException();
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Base of everything the UI draws.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public Color? Outline { get; set; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public float FillAmount { get; set; } = 1f;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Corner radius in canvas units (0: square; half the height: pill).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Optional icon drawn by the renderer inside the rectangle ("coin", "gear", "ad", ...).</summary>
    public string? Icon { get; set; }
}

/// <summary>Shows a render target (the field camera's picture).</summary>
public sealed class RawImage : Graphic
{
    public RenderTarget? Texture { get; set; }
}

public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
}

public sealed class Button : Selectable
{
    public event Action? OnClick;
    internal void Click() => OnClick?.Invoke();
}

public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
}

public sealed class Toggle : Selectable
{
    public bool IsOn { get; set; }
    public ToggleGroup? Group { get; set; }
    /// <summary>The check graphic, shown while on.</summary>
    public Graphic? Graphic { get; set; }
    public event Action<bool>? OnValueChanged;
    internal void Raise(bool v) => OnValueChanged?.Invoke(v);
}

public sealed class Slider : Selectable
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Value { get; set; }
    public RectTransform? FillRect { get; set; }
    public event Action<float>? OnValueChanged;
    internal void Raise(float v) => OnValueChanged?.Invoke(v);
}

/// <summary>The UI canvas: reference resolution, scale and pointer routing.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    internal UiSystem(World world) => _world = world;
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);
    public float MatchWidthOrHeight { get; set; }
    internal void ProcessInput() { }
}

public enum UILayer { Bottom, Common, Pop, Top, System }

/// <summary>Base of every panel; the manager calls the life-cycle hooks in order.</summary>
public abstract class BasePanel : Component
{
    public virtual void OnInit() { }
    public virtual void OnOpen(object? data) { }
    public virtual void OnShow() { }
    public virtual void OnHide() { }
    public virtual void OnClose() { }
    public virtual void OnBeforeDestroy() { }
}

/// <summary>Opens panels by type from their templates, on layers.</summary>
public sealed class PanelManager
{
    private readonly World _world;
    internal PanelManager(World world) => _world = world;
    public void Register<T>(string templateName) where T : BasePanel => throw new NotImplementedException();
    public T? Open<T>(UILayer layer = UILayer.Common, object? data = null) where T : BasePanel => throw new NotImplementedException();
    public void Close<T>() where T : BasePanel => throw new NotImplementedException();
    public T? Get<T>() where T : BasePanel => throw new NotImplementedException();
    public bool IsOpen<T>() where T : BasePanel => false;
    /// <summary>The open panel whose object has this name (its template name), or null.</summary>
    public BasePanel? FindOpen(string name) => null;
    /// <summary>The open panels, bottom layer first and in opening order within a layer.</summary>
    public IReadOnlyList<BasePanel> OpenPanels => Array.Empty<BasePanel>();
}
