using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Assets;

/// <summary>
/// The animation states of the launcher and the batters, with their clip events. The poses
/// themselves are drawn by <see cref="LauncherPose"/> and <see cref="BatterPose"/> from the state
/// and its normalized time.
/// </summary>
public static class FieldAnimations
{
    /// <summary>One fire cycle of the machine, in seconds at speed 1.</summary>
    public const float FireLength = 1f;
    /// <summary>The ball leaves the machine here; the cycle ends (next shot or reload) a little before the clip does.</summary>
    public const float ReleaseTime = LauncherPose.ReleaseShare * FireLength;
    public const float FireEndTime = 0.95f * FireLength;

    /// <summary>Both swings last this long; the bat meets the ball at <see cref="SwingMoment"/>.</summary>
    public const float SwingLength = 0.7f;
    /// <summary>
    /// The swing starts when 80 % of the throw has passed, so with a throw of 1 s at speed 1 the ball
    /// has arrived 0.2 s into the swing; the bat meets it just after.
    /// </summary>
    public const float SwingMoment = 0.25f;

    public static void AddLauncherStates(Animator anim)
    {
        anim.AddState(new AnimationStateDef("idle", 2f, loop: true));
        anim.AddState(new AnimationStateDef(LauncherPose.Fire, FireLength, loop: false)
            .Event(ReleaseTime, "CreatBallRun")
            .Event(FireEndTime, "TestingBallNum"));
        anim.Play("idle");
    }

    public static void AddBatterStates(Animator anim)
    {
        anim.AddState(new AnimationStateDef(BatterPose.Idle, 2f, loop: true));
        anim.AddState(new AnimationStateDef(BatterPose.Walk, 0.8f, loop: true));
        anim.AddState(new AnimationStateDef(BatterPose.Hit1, SwingLength, loop: false)
            .Event(SwingMoment, "HuiBang")
            .Event(0.62f, "ChangeIdle"));
        anim.AddState(new AnimationStateDef(BatterPose.Hit2, SwingLength, loop: false)
            .Event(SwingMoment, "HuiBang")
            .Event(0.66f, "ChangeIdle"));
        anim.Play(BatterPose.Idle);
    }
}
