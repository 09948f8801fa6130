using System.Numerics;

namespace NineNets.Engine.Automation;

/// <summary>
/// Plays an automation script into a world through its input, as a player would: clicks are a pointer
/// press at a widget's centre on one frame and a release on the next, touches a tap at an object's
/// place on the screen, keys are held for one frame, a drag a hover at its start on one frame, a press
/// on the next, the movement over its seconds (at least one frame) and a release on the frame after,
/// a scroll the wheel turned in one frame. The host calls <see cref="BeforeUpdate"/> in the
/// input step of every frame, after it has filled the input from its devices.
/// </summary>
public sealed class ScriptRunner
{
    private readonly World _world;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Queue<ScriptCommand> _immediate = new();
    private readonly List<Key> _keysToRelease = new();
    private int _next;
    private bool _tapHeld;
    private Vector2 _tapPosition;

    // The drag in progress: its stage (0 hover, 1 pressed, 2 moving), start, distance, length and time so far.
    private int _dragStage = -1;
    private Vector2 _dragStart, _dragDistance, _dragAt;
    private double _dragSeconds, _dragElapsed;

    /// <summary>Where a script's drag starts: a point of the field, left of the canvas's middle and above the station columns.</summary>
    public static Vector2 DragStart(Vector2 canvas) => new(canvas.X * 0.25f, canvas.Y * 0.42f);

    public ScriptRunner(World world, Script script)
    {
        _world = world;
        _commands = script.Commands;
    }

    /// <summary>True on frames in which the runner set the pointer; the host then leaves it alone.</summary>
    public bool DrivesPointer { get; private set; }

    /// <summary>Every command has run and the last press has been released.</summary>
    public bool IsDone => _next >= _commands.Count && _immediate.Count == 0 && !_tapHeld && _keysToRelease.Count == 0 && _dragStage < 0;

    /// <summary>The commands that have not run yet.</summary>
    public int Remaining => _commands.Count - _next + _immediate.Count;

    /// <summary>Queues a command to run at the next frame, whatever its time (tests drive the game this way).</summary>
    public void Enqueue(ScriptCommand command) => _immediate.Enqueue(command);

    /// <summary>
    /// Applies the commands due at <paramref name="sceneSeconds"/> (seconds since the game scene started; null
    /// while it has not been loaded, when only queued commands run) to the world's input. Throws
    /// <see cref="ScriptException"/> naming the line when a command cannot be carried out.
    /// </summary>
    public void BeforeUpdate(double? sceneSeconds)
    {
        var input = _world.Input;
        DrivesPointer = false;
        bool pointerBusy = false;

        foreach (var k in _keysToRelease) input.SetKey(k, false);
        _keysToRelease.Clear();

        if (_tapHeld)
        {
            input.SetPointer(_tapPosition, false);
            input.AddTouch(new Touch(0, _tapPosition, Vector2.Zero, TouchPhase.Ended));
            _tapHeld = false;
            DrivesPointer = true;
            pointerBusy = true; // a new press waits for the next frame, so every press has its own down edge
        }
        if (_dragStage >= 0)
        {
            StepDrag();
            DrivesPointer = true;
            pointerBusy = true;
        }

        while (true)
        {
            ScriptCommand? cmd = null;
            bool fromQueue = false;
            if (_immediate.Count > 0) { cmd = _immediate.Peek(); fromQueue = true; }
            else if (sceneSeconds is { } now && _next < _commands.Count && _commands[_next].At <= now + 1e-6) cmd = _commands[_next];
            if (cmd == null) break;

            bool usesPointer = cmd.Action is ScriptAction.Click or ScriptAction.Touch or ScriptAction.Drag;
            if (usesPointer && pointerBusy) break; // keep the script's order: everything after waits a frame

            if (fromQueue) _immediate.Dequeue(); else _next++;
            Execute(cmd);
            if (usesPointer) pointerBusy = true;
        }
    }

    private void Execute(ScriptCommand cmd)
    {
        var input = _world.Input;
        switch (cmd.Action)
        {
            case ScriptAction.Click:
                Press(WidgetCentre(cmd));
                break;
            case ScriptAction.Touch:
                Press(ObjectOnScreen(cmd));
                break;
            case ScriptAction.Key:
                input.SetKey(cmd.Key, true);
                _keysToRelease.Add(cmd.Key);
                break;
            case ScriptAction.Focus:
                if (!cmd.Gained) input.ReleaseAll();
                _world.SetFocused(cmd.Gained);
                break;
            case ScriptAction.Pause:
                _world.SetPaused(true);
                break;
            case ScriptAction.Resume:
                _world.SetPaused(false);
                break;
            case ScriptAction.Drag:
                _dragStart = DragStart(_world.Ui.CanvasSize);
                _dragDistance = cmd.Distance;
                _dragSeconds = cmd.Seconds;
                _dragElapsed = 0;
                _dragAt = _dragStart;
                _dragStage = 0;
                input.SetPointer(_dragStart, false); // the pointer arrives first, so the press has no movement of its own
                DrivesPointer = true;
                break;
            case ScriptAction.Scroll:
                input.AddScroll(new Vector2(0f, cmd.Notches));
                break;
        }
    }

    /// <summary>One frame of the drag in progress: the press, a step of the movement, or the release.</summary>
    private void StepDrag()
    {
        var input = _world.Input;
        switch (_dragStage)
        {
            case 0:
                input.SetPointer(_dragStart, true);
                input.AddTouch(new Touch(0, _dragStart, Vector2.Zero, TouchPhase.Began));
                _dragStage = 1;
                return;
            case 1:
            {
                _dragElapsed += _world.Time.UnscaledDeltaTime;
                double share = _dragSeconds <= 0 ? 1 : Math.Min(1, _dragElapsed / _dragSeconds);
                var at = _dragStart + _dragDistance * (float)share;
                input.SetPointer(at, true);
                input.AddTouch(new Touch(0, at, at - _dragAt, at == _dragAt ? TouchPhase.Stationary : TouchPhase.Moved));
                _dragAt = at;
                if (share >= 1) _dragStage = 2;
                return;
            }
            default:
                input.SetPointer(_dragAt, false);
                input.AddTouch(new Touch(0, _dragAt, Vector2.Zero, TouchPhase.Ended));
                _dragStage = -1;
                return;
        }
    }

    private void Press(Vector2 position)
    {
        _world.Input.SetPointer(position, true);
        _world.Input.AddTouch(new Touch(0, position, Vector2.Zero, TouchPhase.Began));
        _tapHeld = true;
        _tapPosition = position;
        DrivesPointer = true;
    }

    /// <summary>The canvas point at the centre of the widget a click names.</summary>
    private Vector2 WidgetCentre(ScriptCommand cmd)
    {
        var widget = FindWidget(_world, cmd.Panel, cmd.Path, out var problem);
        if (widget == null) throw new ScriptException($"{cmd.Where}: {problem}");
        var rect = widget.GetComponent<RectTransform>()
                   ?? throw new ScriptException($"{cmd.Where}: '{widget.Name}' is not a UI widget");
        return rect.WorldRect.Center;
    }

    /// <summary>
    /// The widget named by <paramref name="path"/> below the open panel <paramref name="panelName"/>: the first
    /// name anywhere below the panel, each further name anywhere below the previous one. It must be unique and
    /// active; otherwise null and the reason.
    /// </summary>
    public static GameObject? FindWidget(World world, string panelName, IReadOnlyList<string> path, out string problem)
    {
        var panel = world.Panels.FindOpen(panelName);
        if (panel == null)
        {
            problem = $"no open panel named '{panelName}'";
            return null;
        }
        var matches = panel.Transform.FindAllByPath(path);
        if (matches.Count == 0)
        {
            problem = $"no widget '{string.Join("/", path)}' in panel '{panelName}'";
            return null;
        }
        if (matches.Count > 1)
        {
            problem = $"{matches.Count} widgets match '{string.Join("/", path)}' in panel '{panelName}'; give a longer path";
            return null;
        }
        var widget = matches[0].GameObject;
        if (!widget.ActiveInHierarchy)
        {
            problem = $"widget '{string.Join("/", path)}' in panel '{panelName}' is hidden";
            return null;
        }
        problem = "";
        return widget;
    }

    /// <summary>The canvas point where the named scene object appears through the main camera.</summary>
    private Vector2 ObjectOnScreen(ScriptCommand cmd)
    {
        var go = _world.FindObject(cmd.ObjectName)
                 ?? throw new ScriptException($"{cmd.Where}: no scene object named '{cmd.ObjectName}'");
        if (!go.ActiveInHierarchy) throw new ScriptException($"{cmd.Where}: scene object '{cmd.ObjectName}' is hidden");
        var camera = _world.MainCamera ?? throw new ScriptException($"{cmd.Where}: there is no main camera");
        var screen = camera.WorldToScreenPoint(go.Transform.Position);
        if (screen.Z <= 0) throw new ScriptException($"{cmd.Where}: scene object '{cmd.ObjectName}' is behind the camera");
        // Through the picture that shows the camera's target, when the canvas has one; else the camera fills the canvas.
        var picture = camera.TargetTexture is { } target ? _world.Ui.PictureOf(target) : null;
        var rect = picture ?? new UiRect(0, 0, _world.Ui.ReferenceResolution.X, _world.Ui.ReferenceResolution.Y);
        return new Vector2(rect.X + screen.X * rect.Width / camera.PixelWidth, rect.Y + screen.Y * rect.Height / camera.PixelHeight);
    }
}
