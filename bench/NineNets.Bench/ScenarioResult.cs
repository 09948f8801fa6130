namespace NineNets.Bench;

/// <summary>The figures of one scenario; null where the scenario does not measure one.</summary>
public sealed class ScenarioResult(string name)
{
    public string Name { get; } = name;
    public double? SimSpeedX { get; set; }
    public double? UpdateP50 { get; set; }
    public double? UpdateP99 { get; set; }
    public double? AllocPerFrame { get; set; }
    /// <summary>Mean allocation of the frames in which nothing happened that the game logs (no shot, hit, catch, save...).</summary>
    public double? QuietAllocPerFrame { get; set; }
    public double? RenderP50 { get; set; }
    public double? RenderP99 { get; set; }
    public double? ReferenceRenderP99 { get; set; }
    /// <summary>The same three in a 1280 × 720 window.</summary>
    public double? WideRenderP50 { get; set; }
    public double? WideRenderP99 { get; set; }
    public double? WideReferenceRenderP99 { get; set; }
    /// <summary>Mean number of reward balls of the rain on the field while measuring.</summary>
    public double? RainBalls { get; set; }
    /// <summary>Mean number of live scene objects while measuring.</summary>
    public double? Objects { get; set; }

    /// <summary>Fills the headless figures from a run of fixed-step frames.</summary>
    public void SetHeadless(FrameStats stats, float frameSeconds)
    {
        SimSpeedX = stats.Frames * frameSeconds / (stats.FrameMs / 1000.0);
        UpdateP50 = stats.Percentile(50);
        UpdateP99 = stats.Percentile(99);
        AllocPerFrame = stats.AllocPerFrame;
        QuietAllocPerFrame = stats.QuietAllocPerFrame;
    }
}
