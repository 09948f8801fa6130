namespace NineNets.Engine;

/// <summary>
/// Base of every panel. The <see cref="PanelManager"/> calls the life-cycle hooks in this order:
/// <see cref="OnInit(object?)"/> once after the panel object is built, then <see cref="OnOpen"/> and
/// <see cref="OnShow"/> on every opening; on closing <see cref="OnHide"/>, <see cref="OnClose"/>,
/// <see cref="OnBeforeDestroy"/>, after which the object is destroyed at the end of the frame.
/// All hooks run inside the caller's <c>Open</c> or <c>Close</c> call.
/// </summary>
public abstract class BasePanel : Component
{
    /// <summary>The template the panel was built from (also its object's name).</summary>
    public string PanelName { get; internal set; } = "";
    /// <summary>The layer the panel was opened on.</summary>
    public UILayer Layer { get; internal set; }
    /// <summary>True from its opening until it is closed.</summary>
    public bool IsOpen { get; internal set; }
    internal bool Initialised;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Whether <see cref="PanelManager.CloseTop"/> (the back key) may close this panel.</summary>
    public virtual bool ClosesOnBack => true;

    /// <summary>Called once, when the panel object has been built, with the data of the first opening. By default calls <see cref="OnInit()"/>.</summary>
    public virtual void OnInit(object? data) => OnInit();
    /// <summary>Called once by the default <see cref="OnInit(object?)"/>.</summary>
    public virtual void OnInit() { }
    /// <summary>Called on every opening (also when the panel was already open), after init, with the opening's data.</summary>
    public virtual void OnOpen(object? data) { }
    /// <summary>Called on every opening, after <see cref="OnOpen"/>.</summary>
    public virtual void OnShow() { }
    /// <summary>First step of closing.</summary>
    public virtual void OnHide() { }
    /// <summary>Second step of closing.</summary>
    public virtual void OnClose() { }
    /// <summary>Last step of closing, just before the object is queued for destruction. The base step calls <see cref="ClearUIComponents"/>.</summary>
    public virtual void OnBeforeDestroy() => ClearUIComponents();
    /// <summary>Drops the panel's references to its widgets and data; called by the base <see cref="OnBeforeDestroy"/>.</summary>
    public virtual void ClearUIComponents() { }

    /// <summary>
    /// When true, closing keeps the panel's object instead of destroying it: after the closing hooks (not
    /// <see cref="OnBeforeDestroy"/>) the object stays as it is for the rest of the frame (or, while
    /// <see cref="ShowsClosing"/> holds, until its closing motion ends), is then hidden, and the next
    /// opening of the type shows it again, calling <see cref="OnReopen"/> before the opening hooks in place
    /// of building the template and calling init. A panel that opens again and again then builds its
    /// objects once.
    /// </summary>
    public virtual bool KeptWhenClosed => false;

    /// <summary>
    /// Called when a kept panel is opened again, before <see cref="OnOpen"/>, with the opening's data: the
    /// panel puts its widgets and its own state back as a newly built panel has them.
    /// </summary>
    public virtual void OnReopen(object? data) { }

    /// <summary>Set by a closed, kept panel while its closing motion still shows; the manager hides it once this is false.</summary>
    public bool ShowsClosing { get; protected set; }

    /// <summary>Closes this panel through its world's panel manager.</summary>
    public void Close() => World.Panels.Close(this);
}
