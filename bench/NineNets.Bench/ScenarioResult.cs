namespace NineNets.Bench;

/// <summary>The headless figures of one scenario (null where the scenario does not measure one).</summary>
public sealed record ScenarioResult(string Name, FrameStats Stats, float FrameSeconds)
{
    public double SimSpeedX => Stats.Frames * FrameSeconds / (Stats.TotalMs / 1000.0);
    public double UpdateP50 => Stats.Percentile(50);
    public double UpdateP99 => Stats.Percentile(99);
    public double AllocPerFrame => Stats.AllocPerFrame;
    public double? RenderP50 { get; init; }
    public double? RenderP99 { get; init; }
    public double? ReferenceRenderP99 { get; init; }
}
