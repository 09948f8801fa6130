using System.Collections;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>
/// The frame order written in <see cref="World"/>'s summary, recorded from one frame in which every
/// kind of work is due at once. Changing the order in World.Update or World.EndFrame without changing
/// that list (or the other way round) fails here.
/// </summary>
public sealed class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Seen = null!;
        public bool Ready;

        protected override void OnStart() => Seen.Add("start");
        protected override void OnUpdate() { if (Ready) Seen.Add("update"); }
        protected override void OnLateUpdate() { if (Ready) Seen.Add("late update"); }
        protected override void OnDestroyed() => Seen.Add("destroy");

        // Called by the animation's clip event.
        private void Clip() => Seen.Add("animation event");
    }

    // Both sequences wait, a frame at a time, until the frame under test, then record once.
    private static IEnumerator NextFrame(List<string> seen, Func<bool> due)
    {
        while (!due()) yield return null;
        seen.Add("timed sequence");
    }

    private static IEnumerator EndOfFrame(List<string> seen, Func<bool> due)
    {
        while (!due()) yield return null;
        yield return WaitForEndOfFrame.Instance;
        seen.Add("end of frame");
    }

    [Fact]
    public void One_frame_runs_its_work_in_the_order_the_world_documents()
    {
        var w = new World();
        var seen = new List<string>();
        var go = w.CreateObject("recorder");
        var rec = go.AddComponent<Recorder>();
        rec.Seen = seen;
        var animator = go.AddComponent<Animator>();
        animator.AddState(new AnimationStateDef("clip", 1f, loop: false).Event(0.05f, "Clip"));

        // A settled first frame: the recorder starts, nothing else is due yet.
        w.Step(1f / 60f);
        Assert.Equal(new[] { "start" }, seen);
        seen.Clear();

        // Everything becomes due inside the frame under test.
        bool due = false;
        w.Coroutines.Start(rec, NextFrame(seen, () => due));
        w.Coroutines.Start(rec, EndOfFrame(seen, () => due));
        w.Step(1f / 60f);
        Assert.Empty(seen);

        rec.Ready = true;
        due = true;
        w.Timers.After(0.01f, () => seen.Add("timer"));
        w.Tweens.Float(null, 0f, 1f, 1f, _ => { }).OnUpdate(() => { if (!seen.Contains("tween")) seen.Add("tween"); });
        animator.Play("clip");
        w.Update(0.1f);
        w.Destroy(go);
        w.EndFrame();

        Assert.Equal(
            new[] { "update", "timed sequence", "timer", "tween", "animation event", "late update", "end of frame", "destroy" },
            seen);
    }
}
