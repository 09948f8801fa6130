namespace NineNets.Engine;

/// <summary>
/// How <see cref="AudioService"/> treats one sound key: the shortest time between two accepted requests,
/// which clock measures it, and how much each accepted request may stray from the sound as made.
/// </summary>
/// <param name="MinimumGap">The shortest time between two accepted requests of the sound, in seconds.</param>
/// <param name="UnscaledTime">Measure the gap in unscaled time (sounds that must answer while the game is paused).</param>
/// <param name="Takes">How many takes the host makes of the sound; each request plays one of them.</param>
/// <param name="Semitones">How far the pitch may stray, each way.</param>
/// <param name="Decibels">How far the level may stray, each way.</param>
/// <param name="MaxDelay">How late the sound may start, in seconds (so that many sources do not tick in lockstep).</param>
/// <param name="Crowds">
/// Bursts of the sound crowd: they climb in pitch like a count, get quieter the thicker they come and are
/// cut short into a patter (see <see cref="AudioService.Crowd"/>). At most one sound of a table crowds.
/// </param>
public readonly record struct SoundTuning(
    double MinimumGap,
    bool UnscaledTime = false,
    int Takes = 1,
    float Semitones = 0f,
    float Decibels = 0f,
    float MaxDelay = 0f,
    bool Crowds = false);
