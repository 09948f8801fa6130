namespace NineNets.Desktop.Window;

/// <summary>
/// How often a frame is drawn when the game asks for fewer than 60 drawn frames a second (the frame rate
/// setting, the compact window): the game still steps every frame, only the drawing is spaced out. A frame
/// is drawn once at least the interval has passed since the last drawn one, less half a step, so that with
/// steps of 1/60 s and a little jitter 30 frames a second draws every second step and not every third.
/// </summary>
internal static class DrawPacer
{
    /// <summary>The steps a second the window runs at.</summary>
    public const int StepsPerSecond = 60;

    /// <summary>True when, at most <paramref name="maxFramesPerSecond"/> drawn a second, a frame may be drawn <paramref name="sinceLastDraw"/> seconds after the last.</summary>
    public static bool Allows(int maxFramesPerSecond, double sinceLastDraw)
    {
        if (maxFramesPerSecond >= StepsPerSecond || maxFramesPerSecond <= 0) return true;
        return sinceLastDraw >= 1.0 / maxFramesPerSecond - 0.5 / StepsPerSecond;
    }
}
