/*
 * Drives the timers and by-name messages of a World step by step and compares what ran, and in
 * which order, with lists kept in the test. Time moves on through World.Step, so a timer fires
 * inside the step that reaches its due time, and within one step the order of creation decides.
 * The log is static, so the constructor resets it before it subscribes and Dispose resets it
 * again, which keeps one test's entries out of the next.
 */
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public sealed class TimerAndMessageTests : IDisposable
{
    private readonly List<LogEntry> _logged = new();

    public TimerAndMessageTests()
    {
        Log.Reset();
        Log.MessageLogged += _logged.Add;
    }

    public void Dispose() => Log.Reset();

    private sealed class Owner : Component { }

    [Fact]
    public void Timers_due_in_the_same_step_fire_in_the_order_they_were_made_whatever_their_delays()
    {
        var w = new World();
        var fired = new List<string>();
        w.Timers.After(0.30f, () => fired.Add("a, 0.30 s"));
        w.Timers.After(0.10f, () => fired.Add("b, 0.10 s"));
        w.Timers.After(0.25f, () => fired.Add("c, 0.25 s"));
        w.Timers.After(0.05f, () => fired.Add("d, 0.05 s"));
        w.Timers.After(2f, () => fired.Add("e, 2 s"));

        // One step passes four due times. By due time they would run d, b, c, a; the expected list
        // keeps the order of the After calls.
        w.Step(0.5f);
        Assert.Equal(new[] { "a, 0.30 s", "b, 0.10 s", "c, 0.25 s", "d, 0.05 s" }, fired);

        w.Step(0.5f);
        w.Step(0.5f);
        Assert.Equal(4, fired.Count);
        // The clock has gone 0.5, 1.0, 1.5 and now reaches 2.0. Halves add up exactly in binary,
        // so the 2 s timer is due here and not a step later.
        w.Step(0.5f);
        Assert.Equal("e, 2 s", fired[^1]);
    }

    // A handle made again: when it was cancelled before its time its old place in the queue must not
    // fire it early, and when it is made again by its own callback it fires once more, on time.
    [Theory]
    [InlineData("cancelled, then made again")]
    [InlineData("fired, then made again")]
    [InlineData("made again twice in one step")]
    public void A_reused_handle_fires_once_at_its_new_time(string how)
    {
        var w = new World();
        var fired = new List<string>();
        var handle = w.Timers.After(0.5f, () => fired.Add("first use"));
        switch (how)
        {
            case "cancelled, then made again":
                // Cancelled at 0.1 s, the handle is then due at 1.1 s. The checks below stop at
                // 0.6 s, past the old 0.5 s, and at 1.2 s.
                w.Step(0.1f);
                handle.Cancel();
                Assert.Same(handle, w.Timers.After(1f, () => fired.Add("again"), null, handle));
                break;
            case "fired, then made again":
                w.Step(0.6f);
                Assert.Equal(new[] { "first use" }, fired);
                fired.Clear();
                Assert.Same(handle, w.Timers.After(1f, () => fired.Add("again"), null, handle));
                break;
            default:
                // Both cancelled uses, due at 0.5 s and 0.2 s, must stay silent; the third is due
                // at 1 s, between the stops at 0.5 s and 1.1 s.
                handle.Cancel();
                w.Timers.After(0.2f, () => fired.Add("between"), null, handle).Cancel();
                w.Timers.After(1f, () => fired.Add("again"), null, handle);
                break;
        }
        w.Step(0.5f); // past the first use's time
        Assert.Empty(fired);
        w.Step(0.6f);
        Assert.Equal(new[] { "again" }, fired);
        w.Step(2f);
        Assert.Single(fired);
        Assert.True(handle.IsDone);
    }

    // Many timers of a few delays (each of those waits in a lane of its own) mixed with timers of more
    // delays than get lanes, handles cancelled and made again, steps of uneven length and of none: they
    // fire in exactly the order of a plain model that looks at every pending timer each step.
    [Fact]
    public void Timers_of_many_delays_fire_as_a_walk_over_every_pending_timer_would_fire_them()
    {
        var w = new World();
        var random = new Random(7);
        float[] delays = [0.25f, 15f, 1f / 60, 0f, 0.5f, 2f, 3f, 0.1f, 0.7f, 4f, 1.5f, 0.05f, 6f];
        var fired = new List<int>();
        var handles = new List<TimerHandle>();
        // The model: each use of a handle with the time it is due, in the order they were made.
        var model = new List<(int Id, double DueAt, TimerHandle Handle, int Use)>();
        // Counts how often each handle was made; a model entry with a lower Use belongs to an
        // earlier use and must not fire.
        var uses = new Dictionary<TimerHandle, int>();
        var expected = new List<int>();
        int next = 0;
        double now = 0;
        for (int step = 0; step < 600; step++)
        {
            for (int k = random.Next(4); k > 0; k--)
            {
                // The first 300 steps draw from four delays, the rest from all thirteen, so new
                // delays turn up while older timers may still be pending.
                float delay = delays[random.Next(step < 300 ? 4 : delays.Length)];
                int id = next++;
                var done = handles.Where(h => h.IsDone).ToList();
                var reuse = done.Count > 0 && random.Next(2) == 0 ? done[random.Next(done.Count)] : null;
                var h = w.Timers.After(delay, () => fired.Add(id), null, reuse);
                if (h != reuse) handles.Add(h);
                uses[h] = uses.GetValueOrDefault(h) + 1;
                model.Add((id, now + delay, h, uses[h]));
            }
            if (random.Next(5) == 0 && handles.Count > 0)
            {
                var h = handles[random.Next(handles.Count)];
                h.Cancel();
                model.RemoveAll(m => m.Handle == h);
            }
            // About one step in six has no length; a timer with zero delay is still due in it.
            float dt = random.Next(6) == 0 ? 0f : (float)random.NextDouble() * 0.3f;
            w.Step(dt);
            now = w.Time.Time;
            // The model is in order of creation and Where keeps that order, so due lists the
            // timers as they must fire. The 1e-6 absorbs small rounding differences in the due
            // times.
            var due = model.Where(m => m.DueAt <= now + 1e-6 && m.Use == uses[m.Handle]).ToList();
            expected.AddRange(due.Select(m => m.Id));
            model.RemoveAll(m => due.Contains(m) || m.Use != uses[m.Handle]);
            Assert.Equal(expected, fired);
        }
        Assert.True(fired.Count > 500, "the fixture fires a good many timers");
    }

    [Fact]
    public void A_handle_still_pending_is_not_reused()
    {
        var w = new World();
        var fired = new List<string>();
        var pending = w.Timers.After(0.5f, () => fired.Add("pending"));
        var made = w.Timers.After(0.2f, () => fired.Add("new"), null, pending);
        Assert.NotSame(pending, made);
        w.Step(1f);
        Assert.Equal(new[] { "pending", "new" }, fired); // made in that order, due in the same step
    }

    [Fact]
    public void Timers_in_a_step_see_what_the_earlier_callbacks_did()
    {
        var w = new World();
        var owner = w.CreateObject("owner").AddComponent<Owner>();
        var fired = new List<string>();
        TimerHandle? later = null;
        w.Timers.After(0.1f, () =>
        {
            fired.Add("first");
            later!.Cancel();
            // Takes effect at once, so the third timer finds its owner gone when its turn comes in
            // this same step.
            w.DestroyImmediate(owner.GameObject);
            // Has no delay, yet waits for the next step: timers made during a step are not run in
            // it.
            w.Timers.After(0f, () => fired.Add("made by a callback"));
        });
        later = w.Timers.After(0.1f, () => fired.Add("cancelled"));
        w.Timers.After(0.1f, () => fired.Add("owner gone"), owner);
        w.Timers.After(0.1f, () => fired.Add("last"));

        w.Step(0.2f);
        Assert.Equal(new[] { "first", "last" }, fired);
        Assert.True(later.IsDone);

        w.Step(0.01f);
        Assert.Equal(new[] { "first", "last", "made by a callback" }, fired);
    }

    private sealed class Listener : Component
    {
        public int Calls;
        public void Ping() => Calls++;
        public int Count() => ++Calls;
        public void Fail() => throw new InvalidOperationException("the clip's method failed");
    }

    [Fact]
    public void A_message_calls_the_named_method_of_every_component_and_logs_what_it_throws()
    {
        var w = new World();
        var go = w.CreateObject("actor");
        var a = go.AddComponent<Listener>();
        var b = go.AddComponent<Listener>();
        b.Enabled = false;

        Assert.True(go.SendMessage("Ping"));
        Assert.True(go.SendMessage("Ping"));
        Assert.True(go.SendMessage("Count"));
        // The first listener ran two Pings and one Count; the second is disabled and got none of
        // them.
        Assert.Equal((3, 0), (a.Calls, b.Calls));

        Assert.False(go.SendMessage("NoSuchMethod"));
        // The method was found, so the answer is true although it threw; the exception goes to the
        // log and not to the caller.
        Assert.True(go.SendMessage("Fail"));
        var error = Assert.Single(_logged, static e => e.Level == LogLevel.Exception);
        Assert.Equal("InvalidOperationException: the clip's method failed", error.Message);
    }
}
