/*
 * Checks the animator's clock and clip events by stepping a bare world by hand. Build makes one
 * actor with an event log and an animator holding the given states, and the first state added
 * plays without a call to Play. Each world step moves the clip on and calls the log's methods by
 * the names given in the state definitions; the log records them and may react by replaying,
 * switching or destroying, all in the middle of a step. Tests then compare the recorded names with
 * the state's normalized time. Many steps are eighths of a second, which floats hold exactly, so
 * landing on an event's time is no accident.
 */
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class AnimationTests
{
    private const float Frame = 1f / 60;

    /// <summary>Records the clip events that reach it, and can react to them.</summary>
    private sealed class EventLog : Component
    {
        public readonly List<string> Calls = new();
        public Action<string>? React;

        /// <summary>
        /// The call is recorded before the reaction runs, so an event that restarts or destroys its
        /// own animator is still in the list.
        /// </summary>
        private void Note(string name) { Calls.Add(name); React?.Invoke(name); }
        /// <summary>
        /// These names are the strings given to Event in the definitions; renaming one here without
        /// the other breaks the link.
        /// </summary>
        public void Begin() => Note("Begin");
        public void Step() => Note("Step");
        public void Release() => Note("Release");
        public void End() => Note("End");
        public void Swing() => Note("Swing");
        public void Late() => Note("Late");
    }

    private static (World world, Animator anim, EventLog log) Build(params AnimationStateDef[] states)
    {
        var world = new World();
        var go = world.CreateObject("actor");
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Animator>();
        foreach (var s in states) anim.AddState(s);
        return (world, anim, log);
    }

    private static void Run(World world, float seconds, float dt = Frame)
    {
        // Rounded, not cut off: 1.5 s at 1/60 s must give 90 frames even if the division comes out
        // slightly under 90.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>
    /// Event times are in seconds from the clip's start, not fractions of it.
    /// </summary>
    private static AnimationStateDef Walk() => new AnimationStateDef("walk", 1f, loop: true).Event(0f, "Begin").Event(0.25f, "Step");
    /// <summary>
    /// As the clip lasts 0.5 s, Release at 0.2 s sits at normalized time 0.4, and End falls exactly
    /// on the clip's last moment.
    /// </summary>
    private static AnimationStateDef Fire() => new AnimationStateDef("fire", 0.5f, loop: false).Event(0.2f, "Release").Event(0.5f, "End");

    [Fact]
    public void A_looping_state_fires_each_event_once_per_cycle_including_the_one_at_its_start()
    {
        var (world, anim, log) = Build(Walk());
        anim.Play("walk");

        Run(world, 1.5f); // cycles start at 0 and 1; the step at 0.25 and 1.25
        Assert.Equal(["Begin", "Step", "Begin", "Step"], log.Calls);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("walk"));
        Assert.True(info.Loop);
        Assert.Equal(1f, info.Length);
        Assert.Equal(1.5f, info.NormalizedTime, 1e-3f); // whole cycles counted
    }

    [Fact]
    public void One_long_step_across_several_cycles_fires_every_crossing_in_order()
    {
        var (world, anim, log) = Build(Walk());
        anim.Play("walk");
        world.Step(0.1f);
        Assert.Equal(["Begin"], log.Calls);

        world.Step(2.5f); // 0.1 -> 2.6
        // Five crossings after the first Begin: 0.25, 1, 1.25, 2 and 2.25.
        Assert.Equal(["Begin", "Step", "Begin", "Step", "Begin", "Step"], log.Calls);
        Assert.Equal(2.6f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
    }

    [Fact]
    public void Ending_a_step_exactly_on_a_cycle_boundary_fires_the_start_event_once()
    {
        var (world, anim, log) = Build(Walk());
        anim.Play("walk");
        world.Step(0.5f);
        world.Step(0.5f); // lands on 1.0: the second cycle begins now
        // Goes to 1.125, just past the boundary, where a start event fired twice would show. The
        // last step, to 1.625, passes the Step at 1.25.
        world.Step(0.125f);
        world.Step(0.5f);
        Assert.Equal(["Begin", "Step", "Begin", "Step"], log.Calls);
    }

    [Theory]
    [InlineData(true, new[] { "Begin@1", "Step@2", "Late@4", "Begin@8", "Step@10", "Late@12", "Begin@16" })]
    [InlineData(false, new[] { "Begin@1", "Step@2", "Late@4" })]
    public void Quiet_steps_between_events_miss_none_of_them(bool loop, string[] expected)
    {
        // Steps of an eighth of a second land exactly on the events' times; the third event is added
        // to the playing state's definition after three quiet steps, before its time in this cycle.
        var def = new AnimationStateDef("walk", 1f, loop).Event(0f, "Begin").Event(0.25f, "Step");
        var (world, anim, log) = Build(def);
        anim.Play("walk");
        var fired = new List<string>();
        int frame = 0;
        // The lambda reads frame when the event fires, not when it is made, so each name carries
        // the number of the step that fired it.
        log.React = name => fired.Add($"{name}@{frame}");
        for (frame = 1; frame <= 16; frame++)
        {
            world.Step(0.125f);
            // Frame 3 ends at 0.375 s, so Late at 0.5 s is still ahead and due on frame 4. The
            // animator must read the definition it was given, not a list of events fixed when play
            // began.
            if (frame == 3) def.Event(0.5f, "Late");
        }
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void A_state_that_does_not_loop_holds_at_its_end_and_fires_its_events_once()
    {
        var (world, anim, log) = Build(new AnimationStateDef("idle", 1f, true), Fire());
        anim.Play("fire");

        Run(world, 2f);
        Assert.Equal(["Release", "End"], log.Calls);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("fire", info.Name);
        // Held at exactly 1: two seconds of a half-second clip would otherwise read 4.
        Assert.Equal(1f, info.NormalizedTime);
        Assert.False(info.Loop);

        world.Step(5f);
        Assert.Equal(["Release", "End"], log.Calls);
    }

    [Theory]
    [InlineData(0f, new[] { "Release", "End" })]
    [InlineData(0.4f, new[] { "Release", "End" })]   // 0.2 s is exactly where it starts: due on the first step
    [InlineData(0.5f, new[] { "End" })]
    [InlineData(1f, new[] { "End" })]                 // started at its end: the end event still fires once
    public void Play_restarts_from_the_given_normalized_time(float from, string[] expected)
    {
        var (world, anim, log) = Build(Fire());
        // Lets the clip play itself out first, so Play is tried on a state that has already ended
        // and fired its events.
        Run(world, 1f);
        log.Calls.Clear();

        anim.Play("fire", 0, from);
        Assert.Equal(from, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-6f);
        // From 0.5 the clip starts at 0.25 s, past Release at 0.2 s, so End alone is left to fire.
        Run(world, 1f);
        Assert.Equal(expected, log.Calls);
    }

    [Fact]
    public void Playing_the_current_state_again_restarts_it_and_its_events()
    {
        var (world, anim, log) = Build(Fire());
        // Stops between Release at 0.2 s and End at 0.5 s, so the first run gives one Release and
        // its End never comes.
        Run(world, 0.3f);
        anim.Play("fire");
        Run(world, 1f);
        Assert.Equal(["Release", "Release", "End"], log.Calls);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(2f, 1.5f, 1.5f)]
    [InlineData(0f, 1f, 0f)]
    public void Playback_speed_and_state_speed_multiply(float animatorSpeed, float stateSpeed, float expectedNormalized)
    {
        var walk = Walk();
        walk.Speed = stateSpeed;
        var (world, anim, _) = Build(walk);
        anim.Speed = animatorSpeed;
        anim.Play("walk");
        Run(world, 0.5f, 0.125f);
        // Half a second times both speeds over a one-second clip: 0.5 × 2 × 1.5 gives 1.5 cycles
        // in the third case.
        Assert.Equal(expectedNormalized, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);
    }

    [Fact]
    public void Cross_fade_switches_at_once_and_blends_the_previous_pose_out()
    {
        var swing = new AnimationStateDef("jida1", 1f, false).Event(0f, "Swing");
        var (world, anim, log) = Build(Walk(), swing);
        anim.Play("walk");
        Run(world, 0.5f, 0.125f);
        log.Calls.Clear();

        anim.CrossFade("jida1", 0.25f);
        Assert.Equal("jida1", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("walk", anim.PreviousStateName);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal(0f, anim.CrossFadeWeight);

        world.Step(0.125f);
        // Half of the 0.25 s fade has passed, while the old walk has moved from 0.5 to 0.625.
        Assert.Equal(0.5f, anim.CrossFadeWeight);
        Assert.Equal(0.625f, anim.PreviousNormalizedTime, 1e-5f); // the old state keeps playing underneath
        Assert.Equal(["Swing"], log.Calls);                       // only the new state's events fire

        world.Step(0.125f);
        // The fade ends on this step, and the previous state is let go with it.
        Assert.Null(anim.PreviousStateName);
        Assert.Equal(1f, anim.CrossFadeWeight);
        Run(world, 1f, 0.125f);
        Assert.Equal(["Swing"], log.Calls);
    }

    [Fact]
    public void Cross_fade_with_no_transition_time_is_an_immediate_switch()
    {
        var (world, anim, log) = Build(Walk(), new AnimationStateDef("jida2", 1f, false).Event(0f, "Swing"));
        // Walk runs without a Play call, being the first state added.
        Run(world, 0.5f);
        anim.CrossFade("jida2", 0f, 0);
        Assert.Null(anim.PreviousStateName);
        Assert.Equal(1f, anim.CrossFadeWeight);
        world.Step(Frame);
        Assert.Equal("Swing", log.Calls[^1]);
    }

    [Fact]
    public void An_event_that_plays_its_own_state_restarts_it_and_drops_the_rest_of_the_old_cycle()
    {
        var attack = new AnimationStateDef("attack", 1f, true).Event(0f, "Begin").Event(0.5f, "Swing").Event(0.8f, "Late");
        var (world, anim, log) = Build(attack);
        int restarts = 0;
        // Restarts on the first Swing only; without the counter the second run would restart at
        // its own Swing and never reach Late.
        log.React = name => { if (name == "Swing" && restarts++ == 0) anim.Play("attack"); };

        world.Step(1f); // Begin, Swing (restart): Late and the next cycle's Begin of the old run never come
        Assert.Equal(["Begin", "Swing"], log.Calls);
        // The half second left over after the restart is dropped, not spent on the new run.
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        world.Step(0.9f); // the restarted run: from its start
        Assert.Equal(["Begin", "Swing", "Begin", "Swing", "Late"], log.Calls);
        Assert.Equal(0.9f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);
    }

    [Fact]
    public void An_event_that_plays_another_state_hands_over_on_the_next_step()
    {
        var (world, anim, log) = Build(Fire(), Walk());
        log.React = name => { if (name == "Release") anim.Play("walk"); };
        anim.Play("fire");
        world.Step(0.5f);
        // The step was long enough to reach End at 0.5 s, but leaving the state at Release cancels
        // it.
        Assert.Equal(["Release"], log.Calls);
        Assert.Equal("walk", anim.GetCurrentAnimatorStateInfo(0).Name);

        // Walk starts from zero on this step, so both its start event and the one at 0.25 s are
        // due.
        world.Step(0.3f);
        Assert.Equal(["Release", "Begin", "Step"], log.Calls);
    }

    [Fact]
    public void An_event_that_destroys_its_object_stops_the_clip()
    {
        var (world, anim, log) = Build(Fire());
        log.React = name => { if (name == "Release") world.Destroy(anim.GameObject); };
        // Long enough to pass End too, which must not be called on the destroyed object.
        world.Step(1f);
        Assert.Equal(["Release"], log.Calls);
        Assert.True(anim.IsDestroyed);
        Assert.Equal(0, world.Animation.Count);
        world.Step(1f);
        Assert.Equal(["Release"], log.Calls);
    }

    [Fact]
    public void Animators_step_in_creation_order_and_only_while_active()
    {
        var world = new World();
        var calls = new List<string>();
        var objects = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var go = world.CreateObject("actor" + i);
            objects.Add(go);
            var log = go.AddComponent<EventLog>();
            // A copy for each pass: the lambda would otherwise share the loop variable and report
            // its final value.
            int id = i;
            log.React = _ => calls.Add("actor" + id);
        }
        // The first animator is added while its object is inactive, so it joins the system last; it
        // still steps first once active, as it was created first.
        objects[0].SetActive(false);
        var anims = new Animator[3];
        anims[0] = objects[0].AddComponent<Animator>();
        for (int i = 1; i < 3; i++) anims[i] = objects[i].AddComponent<Animator>();
        foreach (var a in anims) a.AddState(new AnimationStateDef("fire", 1f, false).Event(0.5f, "Release"));

        world.Step(0.6f);
        Assert.Equal(["actor1", "actor2"], calls);
        Assert.Equal(0f, anims[0].GetCurrentAnimatorStateInfo(0).NormalizedTime);

        calls.Clear();
        objects[0].SetActive(true);
        // The second and third clips stand at 0.6, past their event, so all three go back to the
        // start to cross 0.5 again.
        foreach (var a in anims) a.Play("fire");
        world.Step(0.6f);
        Assert.Equal(["actor0", "actor1", "actor2"], calls);
    }

    [Theory]
    [InlineData("object off")]
    [InlineData("parent off")]
    [InlineData("animator off")]
    [InlineData("object destroyed")]
    public void An_animator_stopped_by_an_earlier_ones_event_does_not_step_that_frame(string how)
    {
        var world = new World();
        var calls = new List<string>();
        var parent = world.CreateObject("parent");
        // Only the second object sits under the parent, so switching the parent off leaves the
        // first one running.
        var objects = new[] { world.CreateObject("first"), world.CreateObject("second", parent.Transform) };
        var anims = new Animator[2];
        for (int i = 0; i < 2; i++)
        {
            var log = objects[i].AddComponent<EventLog>();
            string name = objects[i].Name;
            log.React = _ => calls.Add(name);
            anims[i] = objects[i].AddComponent<Animator>();
            anims[i].AddState(new AnimationStateDef("fire", 1f, false).Event(0.5f, "Release"));
        }
        // Replaces the first object's plain recorder from the loop: it still records, then stops
        // the second animator in the middle of the frame.
        objects[0].GetComponent<EventLog>()!.React = _ =>
        {
            calls.Add("first");
            switch (how)
            {
                case "object off": objects[1].SetActive(false); break;
                case "parent off": parent.SetActive(false); break;
                case "animator off": anims[1].Enabled = false; break;
                default: world.Destroy(objects[1]); break;
            }
        };

        world.Step(0.6f);
        Assert.Equal(["first"], calls);
        // Still at zero: the second animator's clock did not move at all, which is more than its
        // event being held back.
        Assert.Equal(0f, anims[1].GetCurrentAnimatorStateInfo(0).NormalizedTime);
        world.Step(0.6f);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void Time_scale_zero_freezes_animations()
    {
        var (world, anim, log) = Build(Walk());
        world.Step(0.1f);
        world.Time.TimeScale = 0f;
        // Steps go on being taken, so a frozen clip must neither move nor fire Begin again.
        Run(world, 3f);
        Assert.Equal(["Begin"], log.Calls);
        Assert.Equal(0.1f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-6f);
    }

    [Fact]
    public void Playing_an_unknown_state_logs_a_warning_and_keeps_the_current_one()
    {
        var (world, anim, _) = Build(Walk());
        var warnings = new List<string>();
        // The log is shared by the whole process, so it is reset before listening and again in the
        // finally, even when an assertion fails.
        Log.Reset();
        Log.MessageLogged += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        try
        {
            world.Step(0.5f);
            anim.Play("dance");
            anim.CrossFade("dance", 0.3f);
            // One warning from Play and one from CrossFade.
            Assert.Equal(2, warnings.Count);
            Assert.Contains("dance", warnings[0]);
            Assert.Equal("walk", anim.GetCurrentAnimatorStateInfo(0).Name);
            Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-6f);
        }
        finally { Log.Reset(); }
    }

    [Fact]
    public void Stepping_animators_allocates_nothing_per_frame()
    {
        var (world, anim, log) = Build(Walk(), Fire());
        anim.Play("walk");
        Run(world, 2.5f); // warm up: method look-ups cached
        int before = log.Calls.Count;
        // Room made before measuring, so that the log's own list does not grow and count as an
        // allocation.
        log.Calls.Capacity = 1000;

        // Counts this thread alone, so tests running on other threads do not disturb the figure.
        long start = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        // Three one-second cycles with two events each; this shows that events did fire while
        // allocation was being measured.
        Assert.Equal(before + 6, log.Calls.Count);
        Assert.Equal(0, allocated);
    }
}
