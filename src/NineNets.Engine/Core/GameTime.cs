namespace NineNets.Engine;

/// <summary>Frame timing of a world. Scaled time drives game rules; unscaled time drives the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds of the current frame (frame time × <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Multiplier of game time; 0 stops timed sequences, timers, tweens and animations.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
