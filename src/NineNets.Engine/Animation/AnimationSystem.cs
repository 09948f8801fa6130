namespace NineNets.Engine;

/// <summary>
/// Steps every live, active animator once per frame, after the tweens (see <see cref="World.Update"/>),
/// in the animators' creation order. Animators register themselves when created and leave when
/// destroyed; one created during the step (by a clip event) first steps in the next frame.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _added = new();
    private bool _stepping;
    private bool _hasRemoved;

    internal AnimationSystem(World world) => _world = world;

    /// <summary>Animators registered with this world (whether active or not).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _animators.Count; i++) if (_animators[i].Registered) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].Registered) n++;
            return n;
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.Registered) return;
        animator.Registered = true;
        animator.RefreshSteps();
        if (_stepping) _added.Add(animator);
        else Insert(animator);
    }

    internal void Unregister(Animator animator)
    {
        if (!animator.Registered) return;
        animator.Registered = false;
        _hasRemoved = true; // dropped from the list at the end of the next step
    }

    internal void Step(float dt)
    {
        if (_added.Count > 0)
        {
            for (int i = 0; i < _added.Count; i++) if (_added[i].Registered) Insert(_added[i]);
            _added.Clear();
        }

        _stepping = true;
        try
        {
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (!a.Registered || !a.Steps) continue;
                try { a.Step(dt); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { _stepping = false; }

        if (_hasRemoved)
        {
            _hasRemoved = false;
            _animators.RemoveAll(static a => !a.Registered);
        }
    }

    /// <summary>Keeps the list in creation order (an animator on an object that was inactive registers late).</summary>
    private void Insert(Animator animator)
    {
        int i = _animators.Count;
        while (i > 0 && _animators[i - 1].CreationIndex > animator.CreationIndex) i--;
        _animators.Insert(i, animator);
    }
}
