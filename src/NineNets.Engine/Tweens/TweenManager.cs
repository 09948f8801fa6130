using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Tweens on scaled game time, stepped once per frame after the timers (see <see cref="World.Update"/>),
/// so a time scale of 0 freezes them. A tween made during a frame first steps in that frame's tween
/// step, or in the next frame's when it was made by another tween's callback. A tween dies with its
/// target: when the object, transform or component it drives is destroyed it stops without completing.
/// Stepping reuses its lists and allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _running = new(64);
    private readonly List<Tween> _added = new(16);

    internal TweenManager(World world) => _world = world;

    /// <summary>Tweens that have neither completed nor been killed (those waiting out a delay included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].IsActive) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public Tween Move(Transform target, Vector3 to, float duration) =>
        Add(target, duration, new MoveDriver(Checked(target), to, local: false));

    /// <summary>
    /// <see cref="Move(Transform, Vector3, float)"/>, run by <paramref name="reuse"/> when that is a world
    /// move tween that <see cref="Tween.IsReusable"/> (a new tween otherwise): an object that moves again
    /// and again keeps one tween for it. The tween returned is as a new one (no ease, delay or callbacks set).
    /// </summary>
    public Tween Move(Transform target, Vector3 to, float duration, Tween? reuse)
    {
        if (reuse is { IsReusable: true, Driver: MoveDriver { Local: false } driver })
        {
            driver.Reset(Checked(target), to);
            return Readd(reuse, target, duration);
        }
        return Move(target, to, duration);
    }

    /// <summary>Moves the position relative to the parent to <paramref name="to"/>.</summary>
    public Tween LocalMove(Transform target, Vector3 to, float duration) =>
        Add(target, duration, new MoveDriver(Checked(target), to, local: true));

    /// <summary>
    /// Moves the world position through the points by straight segments at constant speed along the
    /// path (equal path length per equal step of eased progress), starting from where the transform
    /// stands now. The facing is not changed.
    /// </summary>
    public Tween Path(Transform target, Vector3[] points, float duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        return Add(target, duration, new PathDriver(Checked(target), points));
    }

    /// <summary><see cref="Path(Transform, Vector3[], float)"/>, run by <paramref name="reuse"/> when that is a path tween that <see cref="Tween.IsReusable"/>.</summary>
    public Tween Path(Transform target, Vector3[] points, float duration, Tween? reuse)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (reuse is { IsReusable: true, Driver: PathDriver driver })
        {
            driver.Reset(Checked(target), points);
            return Readd(reuse, target, duration);
        }
        return Path(target, points, duration);
    }

    /// <summary>Tweens the local scale to <paramref name="to"/>.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration) =>
        Add(target, duration, new ScaleDriver(Checked(target), to));

    /// <summary><see cref="Scale(Transform, Vector3, float)"/>, run by <paramref name="reuse"/> when that is a scale tween that <see cref="Tween.IsReusable"/>.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration, Tween? reuse)
    {
        if (reuse is { IsReusable: true, Driver: ScaleDriver driver })
        {
            driver.Reset(Checked(target), to);
            return Readd(reuse, target, duration);
        }
        return Scale(target, to, duration);
    }

    /// <summary>
    /// Punches the local scale towards scale + <paramref name="punch"/> and back to rest, swinging out
    /// <paramref name="vibrato"/> times with shrinking swings; <paramref name="elasticity"/> (0..1) is how
    /// far the swings go past rest on the other side (0: never). Ends exactly at the rest scale.
    /// The swings themselves give the punch its shape, so it runs on linear time unless given an ease
    /// (an ease-out would crowd a quick punch's first swing into its first frame).
    /// </summary>
    public Tween PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(target, duration, new PunchDriver(Checked(target), punch, vibrato, elasticity)).SetEase(Ease.Linear);

    /// <summary><see cref="PunchScale(Transform, Vector3, float, int, float)"/>, run by <paramref name="reuse"/> when that is a punch tween that <see cref="Tween.IsReusable"/>.</summary>
    public Tween PunchScale(Transform target, Vector3 punch, float duration, int vibrato, float elasticity, Tween? reuse)
    {
        if (reuse is { IsReusable: true, Driver: PunchDriver driver })
        {
            driver.Reset(Checked(target), punch, vibrato, elasticity);
            return Readd(reuse, target, duration).SetEase(Ease.Linear);
        }
        return PunchScale(target, punch, duration, vibrato, elasticity);
    }

    /// <summary>Tweens a UI rectangle's anchored position.</summary>
    public Tween AnchorPos(RectTransform target, Vector2 to, float duration) =>
        Add(target, duration, new AnchorPosDriver(Checked(target), to));

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public Tween Float(object? target, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(target, duration, new FloatDriver(target, from, to, setter));
    }

    /// <summary><see cref="Float(object?, float, float, float, Action{float})"/>, run by <paramref name="reuse"/> when that is a number tween that <see cref="Tween.IsReusable"/>.</summary>
    public Tween Float(object? target, float from, float to, float duration, Action<float> setter, Tween? reuse)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (reuse is { IsReusable: true, Driver: FloatDriver driver })
        {
            driver.Reset(target, from, to, setter);
            return Readd(reuse, target, duration);
        }
        return Float(target, from, to, duration, setter);
    }

    /// <summary>Tweens a vector from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public Tween To(object? target, Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(target, duration, new VectorDriver(target, from, to, setter));
    }

    /// <summary>Tweens the alpha of a model's first material.</summary>
    public Tween Fade(ModelRenderer target, float to, float duration) =>
        Add(target, duration, new ModelFadeDriver(Checked(target), to));

    /// <summary><see cref="Fade(ModelRenderer, float, float)"/>, run by <paramref name="reuse"/> when that is a model fade that <see cref="Tween.IsReusable"/>.</summary>
    public Tween Fade(ModelRenderer target, float to, float duration, Tween? reuse)
    {
        if (reuse is { IsReusable: true, Driver: ModelFadeDriver driver })
        {
            driver.Reset(Checked(target), to);
            return Readd(reuse, target, duration);
        }
        return Fade(target, to, duration);
    }

    /// <summary>Tweens the alpha of a UI graphic's colour.</summary>
    public Tween Fade(Graphic target, float to, float duration) =>
        Add(target, duration, new GraphicFadeDriver(Checked(target), to));

    /// <summary>Kills every active tween whose target is <paramref name="target"/> (completing each first with <paramref name="complete"/>).</summary>
    public void KillTarget(object target, bool complete = false)
    {
        if (target == null || !MayBeTarget(target)) return;
        KillIn(_running, target, complete);
        KillIn(_added, target, complete);
    }

    /// <summary>Kills every tween, completing none.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].IsActive = false;
        for (int i = 0; i < _added.Count; i++) _added[i].IsActive = false;
    }

    // Scene objects, transforms and components are marked when a tween is made for them, and the mark
    // stays: one never marked has no tween to kill, and its destroy walks no list.
    private static bool MayBeTarget(object target) => target switch
    {
        Component c => c.EverTweened,
        Transform t => t.EverTweened,
        GameObject go => go.EverTweened,
        _ => true,
    };

    private static void MarkTarget(object? target)
    {
        switch (target)
        {
            case Component c: c.EverTweened = true; break;
            case Transform t: t.EverTweened = true; break;
            case GameObject go: go.EverTweened = true; break;
        }
    }

    private static void KillIn(List<Tween> list, object target, bool complete)
    {
        // Index loop: a completion callback may add tweens (they go to the pending list).
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) t.Kill(complete);
        }
    }

    internal void Step(float dt)
    {
        if (_added.Count > 0)
        {
            for (int i = 0; i < _added.Count; i++) _running.Add(_added[i]);
            _added.Clear();
        }
        if (_running.Count == 0) return;

        // Tweens made by callbacks during this loop go to _added and step next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive) continue;
            try { t.Advance(dt); }
            catch (Exception ex) { t.IsActive = false; Log.Exception(ex); }
        }

        // Drop finished tweens in place, keeping the order of the rest. The tweens before the first
        // finished one stay where they are: they are only read, not stored again (a store into an
        // array of a class type checks the type).
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_running);
        int kept = 0;
        while (kept < span.Length && span[kept].IsActive) kept++;
        for (int i = kept; i < span.Length; i++)
        {
            var t = span[i];
            if (t.IsActive) span[kept++] = t;
            else t.Listed = false;
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }

    private Tween Add(object? target, float duration, TweenDriver driver)
    {
        var tween = new Tween(target, duration, driver);
        MarkTarget(target);
        tween.Listed = true;
        _added.Add(tween);
        return tween;
    }

    private Tween Readd(Tween tween, object? target, float duration)
    {
        tween.Restart(target, duration);
        MarkTarget(target);
        tween.Listed = true;
        _added.Add(tween);
        return tween;
    }

    private static T Checked<T>(T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        return target;
    }
}
