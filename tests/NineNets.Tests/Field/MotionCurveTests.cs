/*
 * Checks the height curves on their own, then the Move2D flights that use them, and finally the
 * Rotate component. Curve tests read HeightCurve directly at chosen times. Flight tests put a
 * mover on an object, set it up with one of the createMove_ methods and step the world at 60
 * frames a second, watching the position and the RunTime and OverMove events. A set-up may return
 * a different mover from the one it was called on, so tests subscribe to and inspect the returned
 * one.
 */
using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class MotionCurveTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The times 1, 1.2, 1.6 and 1.94 are keys of the curve, so the heights there are exact up to
    /// rounding. The times 5 and -1 lie outside the keys, where the height stays at 0.
    /// </summary>
    public static TheoryData<float, float, float> BounceKeyValues => new()
    {
        // t, expected height, tolerance (T = 2, H = 1, c = 1 as every landing flight uses)
        { 0f, 0f, 1e-6f },
        { 1.0f, 1f, 1e-6f },
        { 1.2f, 1f / 3f, 1e-6f },
        { 1.6f, 0f, 1e-6f },
        { 1.94f, 0f, 1e-6f },
        { 5f, 0f, 1e-6f },
        { -1f, 0f, 1e-6f },
    };

    [Theory]
    [MemberData(nameof(BounceKeyValues))]
    public void Bounce_curve_passes_through_its_keys(float t, float expected, float tol)
    {
        var curve = HeightCurve.Bounce(2f, 1f, 1f);
        Assert.InRange(curve.Evaluate(t), expected - tol, expected + tol);
    }

    [Fact]
    public void Bounce_curve_sorts_its_keys_and_keeps_the_repeated_touch_down_once()
    {
        var keys = HeightCurve.Bounce(2f, 1f, 1f).Keys;
        Assert.Equal(new[] { 0f, 1f, 1.2f, 1.6f, 1.94f, 2f / 0.98f }, keys.Select(k => k.Time).ToArray());
        // The touch-down key comes in falling with slope -1 and leaves rising with slope 1; that
        // change of sign starts the second hop.
        Assert.Equal(new HeightKey(1.6f, 0f, -1f, 1f), keys[3]);
    }

    [Fact]
    public void Bounce_after_touch_down_makes_a_small_hop_near_1_7()
    {
        var curve = HeightCurve.Bounce(2f, 1f, 1f);
        float best = 0f, bestT = 0f;
        // The scan starts at the touch-down, so the main peak of height 1 at t = 1 cannot be taken
        // for the hop, and its 0.001 steps are fine enough to place the top within the range
        // checked below.
        for (float t = 1.6f; t <= 2f; t += 0.001f)
        {
            float h = curve.Evaluate(t);
            if (h > best) { best = h; bestT = t; }
        }
        Assert.InRange(best, 0.03f, 0.055f);
        Assert.InRange(bestT, 1.65f, 1.75f);
        // Between the peak and the touch-down the ball only comes down.
        for (int i = 100; i < 160; i++)
            Assert.True(curve.Evaluate((i + 1) / 100f) <= curve.Evaluate(i / 100f) + 1e-6f, $"rises at {i / 100f}");
    }

    [Fact]
    public void Arc_rises_to_its_height_at_half_time_and_lands_at_the_end()
    {
        var arc = HeightCurve.Arc(1f, 1f, 0.5f);
        Assert.Equal(0f, arc.Evaluate(0f));
        Assert.Equal(1f, arc.Evaluate(0.5f), 5);
        Assert.Equal(0f, arc.Evaluate(1f), 5);
        // Hermite with out-slope 0.5 over a 0.5 s segment at s = 0.5: 0.5 + 0.125 * 0.5 * 0.5.
        Assert.Equal(0.5f + 0.03125f, arc.Evaluate(0.25f), 5);
    }

    /// <summary>
    /// Each call makes a world of its own, so balls from two calls move only when their own world
    /// is stepped.
    /// </summary>
    private static (World World, GameObject Ball) NewBall(Vector3 at)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var ball = world.CreateObject("ball");
        ball.Transform.Position = at;
        return (world, ball);
    }

    [Fact]
    public void Bounce_move_reports_every_frame_ends_once_and_removes_itself()
    {
        var (world, ball) = NewBall(new Vector3(0f, 5f, 0f));
        var mover = ball.AddComponent<Move2D>().createMove_Bounce3(ball, new Vector3(0f, 0.05f, 4f), 2f, 1f);
        var runTimes = new List<(float Run, float Total)>();
        // The frame counter is declared outside the loop because the OverMove handler reads it to
        // note the frame in which the move ended.
        int overs = 0, overFrame = -1, frame = 0;
        float firstHeight = float.NaN;
        mover.RunTime += (_, a) => runTimes.Add((a.runTime, a.totalTime));
        mover.OverMove += _ => { overs++; overFrame = frame; };

        for (frame = 0; frame < 200; frame++)
        {
            world.Step(Dt);
            if (frame == 0) firstHeight = ball.Transform.Position.Y;
        }

        Assert.Equal(0f, firstHeight); // the curve puts a ball that starts high on the ground first
        Assert.Equal(1, overs);
        Assert.Equal(2f, runTimes[0].Total);
        // The first report comes with time 0, and the last is the only one past the total of 2, so
        // the move ends on the first frame that exceeds its duration.
        Assert.Equal(0f, runTimes[0].Run);
        Assert.True(runTimes[^1].Run > 2f);
        Assert.True(runTimes[^2].Run <= 2f);
        // With one report a frame from frame 0 on, the index of the last report is also its frame
        // number.
        Assert.Equal(runTimes.Count - 1, overFrame); // the end comes in the frame of the last report
        Assert.Null(ball.GetComponent<Move2D>());
        Assert.False(mover.IsMoveRuning);
    }

    [Fact]
    public void Proportional_approach_leaves_a_share_of_the_gap_behind()
    {
        // D = 4 over 2 s: each frame closes 0.5 * 2 * dt of the remaining gap, about e^-2 is left.
        var (world, ball) = NewBall(Vector3.Zero);
        var end = new Vector3(0f, 0.05f, 4f);
        var mover = ball.AddComponent<Move2D>().createMove_Bounce3(ball, end, 2f, 1f);
        // The speed is distance over duration, about 4 / 2 = 2.
        Assert.Equal(2f, mover.f_speed, 3);
        for (int i = 0; i < 200; i++) world.Step(Dt);
        float left = end.Z - ball.Transform.Position.Z;
        // Each frame leaves 59/60 of the gap, and (59/60)^120 is about 0.133, so the ball stops
        // roughly half a unit short of its end. The frames after the 2 seconds change nothing, as
        // the mover is gone by then.
        Assert.InRange(left / 4f, 0.12f, 0.15f);
    }

    [Fact]
    public void A_step_that_closes_the_whole_gap_lands_on_the_end_point()
    {
        // f_speed = 240 over 1/60 s gives k = 2, clamped to 1.
        var (world, ball) = NewBall(Vector3.Zero);
        // The speed comes from 120 units in 0.5 s. Without the clamp, k = 2 would carry the ball
        // from 0 to 240, twice as far as the end point; once it is at 120 the gap is 0 and a
        // further step leaves it there.
        ball.AddComponent<Move2D>().createMove_CurveUpDown(ball, new Vector3(120f, 0f, 0f), 0.5f, 1f);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(120f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void Straight_move_never_moves_the_object_but_still_reports_and_ends()
    {
        var start = new Vector3(1f, 2f, 3f);
        var (world, ball) = NewBall(start);
        var mover = ball.AddComponent<Move2D>().createMove_Line(ball, new Vector3(9f, 0f, 9f), 0.5f);
        int runs = 0, overs = 0;
        mover.RunTime += (_, _) => runs++;
        mover.OverMove += _ => overs++;
        for (int i = 0; i < 60; i++) world.Step(Dt);
        Assert.Equal(start, ball.Transform.Position);
        Assert.Equal(1, overs);
        // Half a second is 30 frames; the margin leaves room for the report at time 0 and the one
        // that passes the end.
        Assert.InRange(runs, 30, 33);
    }

    [Fact]
    public void A_mover_never_set_up_removes_itself_about_a_second_later()
    {
        var (world, ball) = NewBall(new Vector3(0f, 3f, 0f));
        ball.AddComponent<Move2D>();
        int frames = 0;
        // The limit of 500 frames turns a mover that stays for good into a failed assertion
        // instead of an endless loop.
        while (ball.GetComponent<Move2D>() != null && frames < 500) { world.Step(Dt); frames++; }
        Assert.InRange(frames, 60, 64);
        // Without a set-up there is no height curve to apply, so the ball keeps its height of 3,
        // unlike a bounce, which puts it on the ground in its first frame.
        Assert.Equal(3f, ball.Transform.Position.Y);
    }

    [Fact]
    public void A_new_set_up_on_a_running_mover_keeps_its_subscribers()
    {
        var (world, ball) = NewBall(Vector3.Zero);
        var first = ball.AddComponent<Move2D>().createMove_CurveUpDown(ball, new Vector3(0f, 0f, 2f), 1f, 1f);
        int overs = 0;
        first.OverMove += _ => overs++;
        // Thirty frames are half of the first move's 1 second, so it is replaced before it could
        // raise its own end.
        for (int i = 0; i < 30; i++) world.Step(Dt);
        var second = first.createMove_Bounce3(ball, new Vector3(3f, 0.05f, 5f), 2f, 1f);
        Assert.Same(first, second);
        for (int i = 0; i < 200; i++) world.Step(Dt);
        Assert.Equal(1, overs); // raised once, by the second move's end
        Assert.Equal(new Vector3(3f, 0.05f, 5f), second.MoveEndPosition);
    }

    [Fact]
    public void A_move_set_up_by_an_end_subscriber_runs_to_its_own_end()
    {
        var (world, ball) = NewBall(Vector3.Zero);
        var mover = ball.AddComponent<Move2D>().createMove_CurveUpDown(ball, new Vector3(0f, 0f, 1f), 0.1f, 1f);
        int ends = 0;
        void Next(GameObject go)
        {
            ends++;
            // Unsubscribing comes before the new set-up, since a set-up on a running mover keeps
            // its subscribers and Next would otherwise be called again at the second end and start
            // yet another flight.
            mover.OverMove -= Next;
            mover.createMove_Bounce3(go, new Vector3(0f, 0.05f, 5f), 2f, 1f).OverMove += _ => ends++;
        }
        mover.OverMove += Next;
        for (int i = 0; i < 200; i++) world.Step(Dt);
        Assert.Equal(2, ends);
        // The first flight only aimed at z = 1, so a ball beyond 3 must have been carried there by
        // the second.
        Assert.True(ball.Transform.Position.Z > 3f);
        Assert.Null(ball.GetComponent<Move2D>());
    }

    [Fact]
    public void A_set_up_after_a_move_has_stopped_gets_a_fresh_mover()
    {
        var (world, ball) = NewBall(Vector3.Zero);
        var first = ball.AddComponent<Move2D>().createMove_CurveUpDown(ball, new Vector3(0f, 0f, 1f), 0.1f, 1f);
        // A stopped mover is finished, so the set-up below hands back another one already attached
        // to the ball; a caller that kept using the first would hold a mover that no longer drives
        // it.
        first.StopMove2D();
        var second = first.createMove_Bounce3(ball, new Vector3(0f, 0.05f, 5f), 2f, 1f);
        Assert.NotSame(first, second);
        world.Step(Dt);
        Assert.Same(second, ball.GetComponent<Move2D>());
    }

    [Fact]
    public void A_removed_mover_flies_a_later_ball_exactly_as_a_new_one_without_its_old_subscribers()
    {
        // Many short flights end; once the world has let their movers go, a new flight gets one of them.
        var (world, _) = NewBall(Vector3.Zero);
        var used = new List<Move2D>();
        int oldEnds = 0;
        for (int i = 0; i < 120; i++)
        {
            var b = world.CreateObject("short" + i);
            var m = b.AddComponent<Move2D>().createMove_CurveUpDown(b, new Vector3(1f, 0f, 1f), 0.05f, 1f);
            m.OverMove += _ => oldEnds++;
            // Adding 0 gives each mover a RunTime subscriber as well, while oldEnds goes on
            // counting ends only.
            m.RunTime += (_, _) => oldEnds += 0;
            used.Add(m);
        }
        // Ten frames are about 0.17 s, well past the 0.05 s flights, so all 120 movers have ended
        // and can be attached again.
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(120, oldEnds);
        Assert.All(used, m => Assert.True(m.CanAttachAgain));

        var start = new Vector3(0f, 2f, 0f);
        var end = new Vector3(3f, 0.05f, 5f);
        var ball = world.CreateObject("ball");
        ball.Transform.Position = start;
        // The mover is taken through Move2D.createMove, which hands out one of the used ones; its
        // time must be back at 0 and its running flag on.
        var again = Move2D.createMove(ball).createMove_Bounce3(ball, end, 2f, 1f);
        Assert.Contains(again, used);
        Assert.Same(again, ball.GetComponent<Move2D>());
        Assert.True(again.IsMoveRuning);
        Assert.Equal(0f, again.timeDelta);

        // The same flight in a second world, stepped side by side, serves as the reference. The
        // positions are compared frame by frame without a tolerance, so any state left over from
        // the earlier flight would show.
        var (fresh, freshBall) = NewBall(start);
        var newOne = freshBall.AddComponent<Move2D>().createMove_Bounce3(freshBall, end, 2f, 1f);
        var a = new List<Vector3>();
        var b2 = new List<Vector3>();
        int ends = 0;
        again.OverMove += _ => ends++;
        for (int i = 0; i < 150; i++)
        {
            world.Step(Dt);
            fresh.Step(Dt);
            a.Add(ball.Transform.Position);
            b2.Add(freshBall.Transform.Position);
        }
        Assert.Equal(b2, a);
        Assert.Equal(1, ends);
        // Still 120: the reused mover has ended once more, but the handlers of its earlier flight
        // were not called.
        Assert.Equal(120, oldEnds);
        Assert.Null(ball.GetComponent<Move2D>());
        Assert.Null(freshBall.GetComponent<Move2D>());
    }

    [Fact]
    public void A_mover_on_a_switched_off_ball_waits_then_flies_in_its_place_in_the_order()
    {
        var (world, ball) = NewBall(Vector3.Zero);
        ball.SetActive(false);
        // A set-up on a switched-off ball is accepted; the flight's clock stays at 0 until the
        // ball is switched on, so no flight time is lost.
        var mover = Move2D.createMove(ball).createMove_Bounce3(ball, new Vector3(2f, 0.05f, 4f), 2f, 1f);
        var later = world.CreateObject("later");
        var other = Move2D.createMove(later).createMove_Bounce3(later, new Vector3(0f, 0.05f, 2f), 2f, 1f);
        var order = new List<string>();
        mover.RunTime += (_, _) => order.Add("first");
        other.RunTime += (_, _) => order.Add("second");
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        Assert.Equal(0f, mover.timeDelta);
        Assert.All(order, o => Assert.Equal("second", o));

        ball.SetActive(true);
        order.Clear();
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.True(ball.Transform.Position.Z > 0.5f);
        // Thirty frames have passed since switching on; the range allows for one frame less and
        // for rounding in the summed time.
        Assert.InRange(mover.timeDelta, 29 * Dt, 30.5f * Dt);
        // The mover made first steps first, as it would have with a per-frame hook of its own.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => i % 2 == 0 ? "first" : "second"), order.Skip(order.Count - 60));
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_next_mover_still_steps()
    {
        var (world, ball) = NewBall(Vector3.Zero);
        var other = world.CreateObject("other");
        var failing = Move2D.createMove(ball).createMove_Bounce3(ball, new Vector3(2f, 0.05f, 4f), 2f, 1f);
        var next = Move2D.createMove(other).createMove_Bounce3(other, new Vector3(0f, 0.05f, 2f), 2f, 1f);
        // The handler throws on every report. The exception must not leave world.Step, nor end the
        // failing mover: ten frames give ten logged errors.
        failing.RunTime += (_, _) => throw new InvalidOperationException("broken subscriber");
        var errors = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Exception) errors.Add(e.Message); };
        Log.MessageLogged += onLog;
        try
        {
            // The handler is removed in the finally block because the log is process-wide and
            // would otherwise go on calling it in later tests.
            for (int i = 0; i < 10; i++) world.Step(Dt);
        }
        finally { Log.MessageLogged -= onLog; }
        Assert.Equal(10, errors.Count);
        Assert.Contains("broken subscriber", errors[0]);
        Assert.Equal(10 * Dt, next.timeDelta, 4);
        Assert.True(other.Transform.Position.Z > 0f);
    }

    [Theory]
    [InlineData(1f, 0.5f)]   // low throws: half the height
    [InlineData(2.9f, 1.45f)]
    [InlineData(3f, 2.5f)]   // from 3 up: 2.5 plus half the excess
    [InlineData(5f, 3.5f)]
    public void Up_and_down_default_slope_depends_on_the_height(float maxHeight, float slope)
    {
        var (_, ball) = NewBall(Vector3.Zero);
        var m = ball.AddComponent<Move2D>().createMove_CurveUpDown(ball, new Vector3(0f, 0f, 1f), 1f, maxHeight);
        // The first key's slope is the launch and the third key mirrors it for the landing. For a
        // height of 5 it is 2.5 + (5 - 3) / 2 = 3.5; just below 3 it is only half the height, so
        // the slope jumps from about 1.5 to 2.5 there.
        Assert.Equal(slope, m.anmc!.Keys[0].OutSlope, 5);
        Assert.Equal(-slope, m.anmc.Keys[2].InSlope, 5);
    }

    [Fact]
    public void Rotate_spins_about_the_vertical_axis_at_100_degrees_a_second()
    {
        var world = new World();
        var go = world.CreateObject("spinner");
        go.Transform.EulerAngles = new Vector3(0f, 10f, 0f);
        go.AddComponent<Rotate>();
        // Thirty frames are half a second, a turn of 50 degrees, from 10 to 60. The first frame
        // counts too.
        for (int i = 0; i < 30; i++) world.Step(Dt);
        // The first frame only records the start angle before stepping.
        Assert.Equal(10f + 100f * 30 * Dt, go.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Reading_with_a_remembered_segment_gives_the_same_heights_forwards_and_after_a_jump_back()
    {
        foreach (var curve in new[] { HeightCurve.Bounce(2f, 1f, 1f), HeightCurve.Arc(0.7f, 1f, 0.5f), HeightCurve.Rise(1f, 2f, 1f) })
        {
            // The remembered segment is carried from one read to the next and starts anew for each
            // curve, as the curves have different keys.
            int segment = 1;
            // The pass runs from before the first key to beyond the bounce's last one at about
            // 2.04, so reads outside the keys are compared as well.
            for (float t = -0.1f; t < 2.2f; t += 1f / 60f)
                Assert.Equal(curve.Evaluate(t), curve.Evaluate(t, ref segment));
            // The segment still points near the end of the curve here, so the first read already
            // jumps back. The list also goes from 1.9 to 0.05 and reads 1.6 twice, which is
            // exactly a key of the bounce.
            foreach (float t in new[] { 0.3f, 1.9f, 0.05f, 1.6f, 1.6f, 0.8f })
                Assert.Equal(curve.Evaluate(t), curve.Evaluate(t, ref segment));
        }
    }
}
