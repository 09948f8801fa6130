/*
 * Steps a World by hand and checks what its tweens write, when they complete and when they leave
 * the manager. A typical test starts a tween through world.Tweens, chains its ease, delay or
 * callbacks onto it, moves time with Run or World.Step and then compares the driven property or
 * the recorded callbacks. Many tests use steps such as 0.125 s, which add up exactly in binary, so
 * half-way values can be worked out by hand; the 1/60 s steps bring in the rounding of real
 * frames. Each test makes its own World, and the one that listens to the static Log resets it
 * before and after.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class TweenTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Rounds to whole frames: 0.5 s at 1/60 s makes 30, and 0.25 s at 0.125 s makes 2. A plain
    /// cast would lose a frame whenever the division came out just under the whole number.
    /// </summary>
    private static void Run(World world, float seconds, float dt = Frame)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Vector3 values may differ by the tolerance of AssertNear; the other types passed here
    /// (Vector2, Color, float) must be exactly equal.
    /// </summary>
    private static void AssertSame(object expected, object actual)
    {
        if (expected is Vector3 e && actual is Vector3 a) AssertNear(e, a);
        else Assert.Equal(expected, actual);
    }

    // Values of the classic curves at a few points, worked out by hand from their definitions.
    public static TheoryData<Ease, float, float> EaseValues => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.OutQuad, 0.25f, 0.4375f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InSine, 0.5f, 1f - MathF.Sqrt(0.5f) },
        { Ease.OutSine, 0.5f, MathF.Sqrt(0.5f) },
        { Ease.InOutSine, 0.25f, (1f - MathF.Sqrt(0.5f)) / 2f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InOutBack, 0.75f, 1.0996818f },
        { Ease.OutElastic, 0.1f, 1.25f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.9f, 0.988125f },
    };

    [Theory]
    [MemberData(nameof(EaseValues))]
    public void Ease_curves_have_their_classic_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Continuous at the ends: no jump on the first or last frame.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-4f), 0.01f);
        // With 1e-4 of time left the value may be 0.01 off, which leaves room for steep curves but
        // not for a visible jump.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-4f), 0.01f);
    }

    [Theory]
    [InlineData(null, 7.5f)]          // no ease named: ease-out quadratic
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    public void A_number_tween_follows_its_ease_and_lands_on_the_end_on_its_last_frame(Ease? ease, float atHalf)
    {
        var world = new World();
        // Lies outside the range 0 to 10, so a tween that wrote nothing could not pass.
        float value = -1;
        var tween = world.Tweens.Float(null, 0f, 10f, 1f, v => value = v);
        // With null the ease is left alone and the default shows: 1 - 0.5 × 0.5 = 0.75 at half
        // time, hence 7.5 of 10.
        if (ease is { } e) tween.SetEase(e);

        Run(world, 0.5f);
        Assert.Equal(atHalf, value, 1e-3f);

        // 60 frames of 1/60 s sum to a hair under one second in single precision: still the end.
        Run(world, 0.5f);
        Assert.True(tween.IsComplete);
        // Compared without a tolerance: the last frame must write the end value itself, not the
        // curve at a time just short of 1.
        Assert.Equal(10f, value);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Update_runs_every_step_and_completion_once_after_the_end_value()
    {
        var world = new World();
        float value = 0;
        var seenAtComplete = new List<float>();
        int updates = 0;
        var tween = world.Tweens.Float(null, 0f, 1f, 0.5f, v => value = v)
            .OnUpdate(() => updates++)
            .OnComplete(() => seenAtComplete.Add(value));

        // Makes eight steps, of which the tween of 0.5 s needs four; the other four must bring no
        // further update or completion.
        Run(world, 1f, 0.125f);
        Assert.Equal(4, updates);               // the last step's update included
        Assert.Equal([1f], seenAtComplete);

        tween.Kill(complete: true);             // already complete: nothing more
        Assert.Equal([1f], seenAtComplete);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_begins()
    {
        var world = new World();
        var go = world.CreateObject("mover");
        var tween = world.Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        // At 0.25 s the delay of 0.5 s still holds, so the tween must not have written anything.
        Run(world, 0.25f, 0.125f);
        Assert.Equal(Vector3.Zero, go.Position);
        go.Position = new Vector3(4, 0, 0);     // moved during the delay: the tween starts from here

        // The clock is now at 1 s, of which 0.5 s was delay. Half way from 4 to 10 is 7; a start
        // value read when the tween was made would give 5.
        Run(world, 0.75f, 0.125f);              // 0.5 s into the tween
        AssertNear(new Vector3(7, 0, 0), go.Position);
        Run(world, 0.5f, 0.125f);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(10, 0, 0), go.Position);
    }

    // Each kind of tween drives its own property from its value at the start to the end.
    public static TheoryData<string> Kinds => new() { "Move", "LocalMove", "Scale", "AnchorPos", "FadeModel", "FadeGraphic", "Vector" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_kind_drives_its_property_half_way_and_then_to_the_end(string kind)
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        // Sets world and local positions apart: the child stands at 2 locally and at 102 in the
        // world. Move therefore passes 106 on its way to 110, while LocalMove passes 6 on its way
        // to 10.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var go = world.CreateObject("child", parent.Transform);
        go.Transform.LocalPosition = new Vector3(2, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        var model = go.AddComponent<ModelRenderer>();
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Vector3 vector = default;

        // Called again after each run, so it must fetch the live property; a value stored here
        // would stay at the start.
        Func<object> read;
        object half, end;
        Tween tween;
        switch (kind)
        {
            case "Move":
                tween = world.Tweens.Move(go.Transform, new Vector3(110, 0, 0), 1f);
                read = () => go.Position; half = new Vector3(106, 0, 0); end = new Vector3(110, 0, 0);
                break;
            case "LocalMove":
                tween = world.Tweens.LocalMove(go.Transform, new Vector3(10, 0, 0), 1f);
                read = () => go.Transform.LocalPosition; half = new Vector3(6, 0, 0); end = new Vector3(10, 0, 0);
                break;
            case "Scale":
                tween = world.Tweens.Scale(go.Transform, Vector3.Zero, 1f);
                read = () => go.Transform.LocalScale; half = Vector3.One; end = Vector3.Zero;
                break;
            case "AnchorPos":
                tween = world.Tweens.AnchorPos(rect, new Vector2(30, 20), 1f);
                read = () => rect.AnchoredPosition; half = new Vector2(20, 20); end = new Vector2(30, 20);
                break;
            case "FadeModel":
                tween = world.Tweens.Fade(model, 0f, 1f);
                // Nothing sets the alpha beforehand: the half value of 0.5 relies on a new
                // renderer starting at 1.
                read = () => model.Alpha; half = 0.5f; end = 0f;
                break;
            case "FadeGraphic":
                tween = world.Tweens.Fade(image, 0f, 1f);
                // Red, green and blue are part of the comparison, so a fade that touched more than
                // the alpha would fail.
                read = () => image.Color; half = new Color(0.2f, 0.4f, 0.6f, 0.5f); end = new Color(0.2f, 0.4f, 0.6f, 0f);
                break;
            // Vector has no target to read from, so it gets its start value as an argument and
            // hands each value to the callback.
            default:
                tween = world.Tweens.To(null, new Vector3(0, 0, 0), new Vector3(0, 8, 0), 1f, v => vector = v);
                read = () => vector; half = new Vector3(0, 4, 0); end = new Vector3(0, 8, 0);
                break;
        }
        // Makes half the time half the way; the default ease would already be at three quarters.
        tween.SetEase(Ease.Linear);

        Run(world, 0.5f, 0.125f);
        AssertSame(half, read());
        Run(world, 0.5f, 0.125f);
        AssertSame(end, read());
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_path_moves_at_constant_speed_along_unequal_segments_from_where_the_object_stood()
    {
        var world = new World();
        var go = world.CreateObject("runner");
        go.Position = new Vector3(0, 0, 0);
        // Turned away from the path on purpose: the last assertion shows that moving along a path
        // leaves the rotation alone.
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        var facing = go.Transform.Rotation;
        // Segments of length 1 then 3: a quarter of the time reaches the corner.
        var tween = world.Tweens.Path(go.Transform, [new Vector3(1, 0, 0), new Vector3(1, 3, 0)], 4f).SetEase(Ease.Linear);

        var expected = new[] { new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0.5f, 0), new Vector3(1, 1, 0),
            new Vector3(1, 1.5f, 0), new Vector3(1, 2, 0), new Vector3(1, 2.5f, 0), new Vector3(1, 3, 0) };
        // The path is 4 units long and takes 4 s, so each step of 0.5 s covers 0.5 units. The
        // second step ends at the corner (1, 0, 0), although that is the first of two segments.
        foreach (var point in expected)
        {
            world.Step(0.5f);
            AssertNear(point, go.Position);
        }
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(1, 3, 0), go.Position);
        Assert.Equal(facing, go.Transform.Rotation);
    }

    [Fact]
    public void A_path_eases_its_progress_along_the_whole_path()
    {
        var world = new World();
        var go = world.CreateObject("runner");
        go.Position = new Vector3(0, 0, 5);
        world.Tweens.Path(go.Transform, [new Vector3(3, 0, 5), new Vector3(3, 0, 1)], 1f); // lengths 3 and 4

        world.Step(0.5f); // OutQuad: 0.75 of the 7 units = 5.25, i.e. 2.25 into the second segment
        // The second segment runs from Z 5 down to Z 1, so 2.25 units into it Z is 5 - 2.25 =
        // 2.75.
        AssertNear(new Vector3(3, 0, 2.75f), go.Position);
    }

    [Fact]
    public void Punch_swings_out_towards_the_punch_first_and_ends_exactly_at_rest()
    {
        var world = new World();
        var go = world.CreateObject("button");
        var rest = new Vector3(1, 2, 1);
        go.Transform.LocalScale = rest;
        // The punch has no Z part, so Z must keep its rest value exactly even in mid-swing.
        var tween = world.Tweens.PunchScale(go.Transform, new Vector3(0.1f, 0.1f, 0), 0.5f, vibrato: 8, elasticity: 0.5f);

        world.Step(Frame);
        var first = go.Transform.LocalScale;
        Assert.True(first.X > rest.X && first.Y > rest.Y, $"first swing went to {first}");
        Assert.Equal(rest.Z, first.Z);

        // With the first step this makes 31 frames for a tween of 30, so rounding in the sum of
        // the frames cannot leave it unfinished.
        Run(world, 0.5f);
        Assert.True(tween.IsComplete);
        Assert.Equal(rest, go.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0.005f)]
    [InlineData(8, 0.5f)]
    [InlineData(10, 1f)]
    public void Punch_swings_out_vibrato_times_with_shrinking_swings_back_scaled_by_elasticity(int vibrato, float elasticity)
    {
        var world = new World();
        var go = world.CreateObject("batter");
        // A punch of 1 on Y makes each sample below a fraction of the full punch, and the linear
        // ease keeps the default one from bending the swings.
        world.Tweens.PunchScale(go.Transform, new Vector3(0, 1, 0), 1f, vibrato, elasticity).SetEase(Ease.Linear);

        var samples = new List<float> { 0f };
        // At ten swings this still gives about 200 samples for each swing out and back, enough to
        // meet the peaks closely.
        for (int i = 0; i < 2000; i++)
        {
            world.Step(1f / 2000);
            samples.Add(go.Transform.LocalScale.Y - 1f);
        }

        // Swings out: runs of samples above rest; their peaks shrink, the first close to the full punch.
        var outPeaks = Peaks(samples, above: true);
        // Counts separate runs above rest, so a swing that touched rest half way and rose again
        // would count twice.
        Assert.Equal(vibrato, outPeaks.Count);
        Assert.True(outPeaks[0] > 0.99f, $"first peak {outPeaks[0]}");
        for (int i = 1; i < outPeaks.Count; i++) Assert.True(outPeaks[i] < outPeaks[i - 1]);

        // Swings back past rest: none without elasticity, otherwise at most elasticity × the swing before.
        var backPeaks = Peaks(samples, above: false);
        // The first sample is 0, so this is at most 0; negated, it is the depth of the largest
        // swing back.
        float deepest = samples.Min();
        if (elasticity == 0f) Assert.True(deepest >= 0f, $"went {deepest} past rest");
        else
        {
            Assert.Equal(vibrato, backPeaks.Count);
            Assert.True(-deepest <= elasticity + 1e-4f);
            // Together with the line above this sets a band: for an elasticity of 0.5 the deepest
            // swing back lies between 0.25 and 0.5 of the punch.
            Assert.True(-deepest >= elasticity * 0.5f, $"swing back {deepest} is too small for elasticity {elasticity}");
        }
        Assert.Equal(0f, samples[^1]);
    }

    /// <summary>
    /// Returns the highest value of each unbroken run on one side of rest. With above set, the
    /// samples 0, 0.3, 0.8, 0.2, 0, -0.1, 0.5 give 0.8 and 0.5; without it they give 0.1.
    /// </summary>
    private static List<float> Peaks(List<float> samples, bool above)
    {
        var peaks = new List<float>();
        float peak = 0;
        bool inside = false;
        foreach (var raw in samples)
        {
            // Flipping the sign lets the same search find swings below rest, whose depths then
            // come out positive.
            float s = above ? raw : -raw;
            // Values up to 1e-6 count as rest, so rounding noise around zero does not open a run
            // of its own.
            if (s > 1e-6f) { inside = true; peak = MathF.Max(peak, s); }
            else if (inside) { peaks.Add(peak); inside = false; peak = 0; }
        }
        // A run still open at the last sample has met no sample at rest to close it, so it is
        // added here.
        if (inside) peaks.Add(peak);
        return peaks;
    }

    // Tweens on each kind of target die, without completing, when the target's object is destroyed
    // (or its parent, or the component alone).
    public static TheoryData<string> Targets => new() { "Transform", "ChildOfDestroyed", "RectTransform", "ModelRenderer", "Graphic", "ComponentOnly", "FloatOwner" };

    // A target object under a parent, with one component of each kind a tween can target, and the way
    // the case destroys it: the parent, the model component alone, or the object itself.
    private static (World World, GameObject Go, RectTransform Rect, ModelRenderer Model, Image Image, Action Destroy) TargetFixture(string target)
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var go = world.CreateObject("target", parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        var model = go.AddComponent<ModelRenderer>();
        var image = go.AddComponent<Image>();
        // Handed back without being run, because one test destroys the target after starting the
        // tween and the other before making it.
        Action destroy = target switch
        {
            "ChildOfDestroyed" => () => world.Destroy(parent),
            "ComponentOnly" => () => world.Destroy(model),
            _ => () => world.Destroy(go),
        };
        return (world, go, rect, model, image, destroy);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_tween_dies_with_its_destroyed_target(string target)
    {
        var (world, go, rect, model, image, destroy) = TargetFixture(target);
        bool completed = false;

        // The last arm serves FloatOwner: a number tween writes to no property, but it still dies
        // with the component given as its first argument.
        Tween tween = target switch
        {
            "Transform" => world.Tweens.Move(go.Transform, Vector3.One, 1f),
            "ChildOfDestroyed" => world.Tweens.Scale(go.Transform, Vector3.Zero, 1f),
            "RectTransform" => world.Tweens.AnchorPos(rect, Vector2.One, 1f),
            "ModelRenderer" => world.Tweens.Fade(model, 0f, 1f),
            "Graphic" => world.Tweens.Fade(image, 0f, 1f),
            "ComponentOnly" => world.Tweens.Fade(model, 0f, 1f),
            _ => world.Tweens.Float(image, 0f, 1f, 1f, _ => { }),
        };
        tween.OnComplete(() => completed = true);
        Run(world, 0.1f);

        destroy();
        Assert.True(tween.IsActive); // destroys wait for the end of the frame

        world.Step(Frame);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
        // Runs well past the duration of 1 s, so a tween that was merely paused would complete
        // here and be noticed.
        Run(world, 2f);
        Assert.False(completed);
        // A completed tween is inactive too; this tells one that died from one that finished.
        Assert.False(tween.IsComplete);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_tween_made_for_a_destroyed_target_dies_at_its_first_step(string target)
    {
        var (world, go, rect, model, image, destroy) = TargetFixture(target);
        // Destroy waits for the end of the frame, so the step after it is needed before the target
        // is really gone.
        destroy();
        world.Step(Frame);

        bool completed = false;
        Tween tween = target switch
        {
            "Transform" or "ChildOfDestroyed" => world.Tweens.Move(go.Transform, Vector3.One, 1f),
            "RectTransform" => world.Tweens.AnchorPos(rect, Vector2.One, 1f),
            "ModelRenderer" or "ComponentOnly" => world.Tweens.Fade(model, 0f, 1f),
            "Graphic" => world.Tweens.Fade(image, 0f, 1f),
            _ => world.Tweens.Float(image, 0f, 1f, 1f, _ => { }),
        };
        tween.OnComplete(() => completed = true);
        // Making the tween succeeds and leaves it active; the dead target is noticed in the step
        // that follows.
        Assert.True(tween.IsActive);
        world.Step(Frame);
        Assert.False(tween.IsActive);
        Run(world, 2f);
        Assert.False(completed);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens_and_complete_jumps_to_the_end()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        int aCompleted = 0, bCompleted = 0;
        world.Tweens.Move(a.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => aCompleted++);
        var bTween = world.Tweens.Move(b.Transform, new Vector3(0, 5, 0), 1f).OnComplete(() => bCompleted++);
        Run(world, 0.25f);

        // Writes the end value and calls OnComplete within the call itself, so the assertions need
        // no step in between.
        world.Tweens.KillTarget(a.Transform, complete: true);
        Assert.Equal(new Vector3(5, 0, 0), a.Position);
        Assert.Equal(1, aCompleted);
        Assert.Equal(1, world.Tweens.ActiveCount);

        // Without complete the object stays where it is, part of the way along, and OnComplete is
        // not called.
        bTween.Kill();
        var stoppedAt = b.Position;
        Run(world, 1f);
        Assert.Equal(stoppedAt, b.Position);
        Assert.Equal(0, bCompleted);
        Assert.Equal(1, aCompleted);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_with_complete_before_the_first_step_still_lands_on_the_end()
    {
        var world = new World();
        var go = world.CreateObject("panel");
        go.Transform.LocalScale = Vector3.Zero;
        int completed = 0;
        // The delay is still running when the tween is killed, so completing has to work for a
        // tween that has not begun.
        var tween = world.Tweens.Scale(go.Transform, Vector3.One, 0.2f).SetDelay(1f).OnComplete(() => completed++);

        tween.Kill(complete: true);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, completed);
        // Goes past delay and duration together, 1.2 s, to show that the completion does not come
        // a second time.
        Run(world, 2f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_they_resume_after()
    {
        var world = new World();
        float value = 0;
        var tween = world.Tweens.Float(null, 0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        Run(world, 0.5f, 0.125f);

        world.Time.TimeScale = 0f;
        // Forty steps pass, but each counts as zero time for the tween, so the value stays at
        // exactly 0.5.
        Run(world, 5f, 0.125f);
        Assert.Equal(0.5f, value);
        Assert.True(tween.IsActive);

        // At double speed 0.25 s of steps counts as 0.5 s, just the half that was still missing.
        world.Time.TimeScale = 2f;
        Run(world, 0.25f, 0.125f);
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Tweens_started_in_a_callback_begin_on_the_next_step()
    {
        var world = new World();
        var go = world.CreateObject("panel");
        var values = new List<float>();
        Tween? second = null;
        // Completes in the first step of 0.25 s, so its callback makes one tween and kills another
        // while the manager is still working through that step.
        world.Tweens.Float(null, 0f, 1f, 0.25f, _ => { }).OnComplete(() =>
        {
            second = world.Tweens.Float(null, 0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear);
            // Killing from inside a callback is safe too.
            world.Tweens.KillTarget(go.Transform);
        });
        world.Tweens.Move(go.Transform, Vector3.One, 10f);

        world.Step(0.25f);
        Assert.NotNull(second);
        Assert.Empty(values);
        // One tween is left, the one made in the callback: the first has completed and the Move
        // was killed.
        Assert.Equal(1, world.Tweens.ActiveCount);

        world.Step(0.25f);
        // One step of 0.25 s is half of 0.5 s; a tween that had also run in the step that made it
        // would have written two values.
        Assert.Equal([0.5f], values);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_carry_on()
    {
        var world = new World();
        var errors = new List<string>();
        // The log is static, so it is reset before the handler is added, and again in the finally
        // block even when an assertion fails.
        Log.Reset();
        Log.MessageLogged += e => { if (e.Level == LogLevel.Exception) errors.Add(e.Message); };
        try
        {
            bool otherDone = false;
            world.Tweens.Float(null, 0f, 1f, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
            world.Tweens.Float(null, 0f, 1f, 0.2f, _ => { }).OnComplete(() => otherDone = true);
            // The failing tween ends in the first step, at 0.125 s, and the other in the second,
            // at 0.25 s, so the world has to go on stepping after the exception.
            Run(world, 0.25f, 0.125f);
            Assert.True(otherDone);
            Assert.Single(errors);
        }
        finally { Log.Reset(); }
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var world = new World();
        var go = world.CreateObject("mover");
        var model = go.AddComponent<ModelRenderer>();
        float sink = 0;
        int updates = 0;
        // The durations of 100 s keep all five tweens running throughout, so the measurement
        // covers steady frames and no completions.
        world.Tweens.Move(go.Transform, new Vector3(5, 0, 0), 100f).OnUpdate(() => updates++);
        world.Tweens.Path(go.Transform, [Vector3.One, new Vector3(2, 0, 3), new Vector3(-4, 1, 0)], 100f);
        world.Tweens.PunchScale(go.Transform, Vector3.One, 100f, 5, 0.3f);
        world.Tweens.Fade(model, 0f, 100f).SetEase(Ease.OutBounce);
        world.Tweens.Float(null, 0f, 1f, 100f, v => sink = v).SetEase(Ease.OutElastic);
        // One-time costs, such as compiling the methods and reading the start values, fall into
        // these 30 frames and stay out of the count.
        Run(world, 0.5f); // warm up

        // Counts the allocations of this thread alone, so tests running on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(5, world.Tweens.ActiveCount);
        // Shows that the tweens did work while measured: 30 and then 120 frames make 150 updates.
        Assert.True(updates > 100 && sink > 0);
    }

    // A tween kept by its caller runs again as a new one would, but only once the manager has let it
    // go: one killed in this frame is still in the manager's list, and running it twice would step it twice.
    [Fact]
    public void A_reused_tween_runs_again_only_once_it_has_left_the_manager()
    {
        var world = new World();
        var t = world.CreateObject("ball").Transform;
        var first = world.Tweens.Move(t, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        first.Kill();
        Assert.False(first.IsReusable);
        // Offers the killed tween for reuse too early; the manager answers with a new object,
        // which then runs normally.
        var second = world.Tweens.Move(t, new Vector3(2, 0, 0), 0.5f, first);
        Assert.NotSame(first, second);

        Run(world, 1f);
        Assert.True(first.IsReusable);
        AssertNear(new Vector3(2, 0, 0), t.Position);

        int completed = 0;
        // Now the old object is taken again. It starts from where the second tween left the ball,
        // at X 2, and not from its own earlier start.
        var again = world.Tweens.Move(t, new Vector3(4, 0, 0), 1f, first).OnComplete(() => completed++);
        Assert.Same(first, again);
        Assert.Equal(Ease.OutQuad, again.Ease); // as a new tween: the earlier ease is gone
        Run(world, 0.5f);
        AssertNear(new Vector3(2 + 2 * 0.75f, 0, 0), t.Position); // eased out at half time: 3/4 of the way
        Run(world, 0.5f);
        AssertNear(new Vector3(4, 0, 0), t.Position);
        Assert.Equal(1, completed);
        Assert.True(again.IsComplete);
    }

    [Fact]
    public void Reused_number_and_fade_tweens_take_their_new_values()
    {
        var world = new World();
        var model = world.CreateObject("model").AddComponent<ModelRenderer>();
        float seen = -1;
        var count = world.Tweens.Float(null, 0, 10, 0.1f, v => seen = v);
        var fade = world.Tweens.Fade(model, 0f, 0.1f);
        // Twice the duration, so that both tweens have completed and been let go before they are
        // offered again.
        Run(world, 0.2f);
        // The new callback negates the value, so the -30 expected below proves the new callback as
        // well as the new end value; the old callback would have stored 30.
        Assert.Same(count, world.Tweens.Float(null, 20, 30, 0.1f, v => seen = -v, count));
        Assert.Same(fade, world.Tweens.Fade(model, 0.5f, 0.1f, fade));
        Run(world, 0.2f);
        Assert.Equal(-30, seen);
        Assert.Equal(0.5f, model.Alpha, 4);
        // A tween of another kind is not taken over.
        Assert.NotSame(count, world.Tweens.Fade(model, 1f, 0.1f, count));
    }
}
