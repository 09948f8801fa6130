using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// The game's sounds as the world's <see cref="AudioService"/> plays them: each sound's gap and variation,
/// and the calls that take a <see cref="SoundId"/> in place of the service's bare key.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Per sound, by <see cref="SoundId"/>: the shortest time between two accepted requests, and how far a
    /// request may stray (takes, semitones and dB each way, a start delay for the launch and the crack so
    /// that nine stations do not tick in lockstep). Coins: at most eight a second, and a rain of them
    /// crowds into a patter. The UI click runs on unscaled time so that buttons keep ticking while paused.
    /// </summary>
    private static readonly SoundTuning[] Table =
    [
        new(0.06, Takes: 3, Semitones: 0.8f, Decibels: 1.5f, MaxDelay: 0.008f),  // LauncherRelease
        new(0.06, Takes: 3, Semitones: 1.2f, Decibels: 2.0f, MaxDelay: 0.008f),  // BatCrack
        new(1.0 / 8.0, Takes: 3, Semitones: 0.5f, Decibels: 2.0f, Crowds: true), // Coin
        new(0.3, Takes: 2, Semitones: 1.0f, Decibels: 1.5f),                     // CartUnload
        new(0.5, Takes: 1, Semitones: 0.0f, Decibels: 0.5f),                     // LevelUp: an arpeggio stays in tune
        new(0.5, Takes: 2, Semitones: 0.7f, Decibels: 1.0f),                     // BuffStart
        new(0.05, UnscaledTime: true, Takes: 2, Semitones: 0.6f, Decibels: 1.0f), // Click: a UI sound answers at once
    ];

    /// <summary>Gives <paramref name="world"/>'s audio the game's sounds, and buttons their click.</summary>
    public static void Install(World world)
    {
        world.Audio.Configure(Table);
        world.Audio.ButtonSound = (int)SoundId.Click;
    }

    /// <summary>How many takes the host makes of <paramref name="id"/>.</summary>
    public static int TakeCount(SoundId id) => (uint)id < (uint)Table.Length ? Table[(int)id].Takes : 1;

    /// <summary>Asks for <paramref name="id"/> to be played this frame (see <see cref="AudioService.Play"/>).</summary>
    public static bool Play(this AudioService audio, SoundId id) => audio.Play((int)id);

    /// <summary>Moves every waiting request, oldest first, to the end of <paramref name="into"/>, keeping only which sound.</summary>
    public static void DrainInto(this AudioService audio, List<SoundId> into)
    {
        while (audio.TryDequeue(out var request)) into.Add((SoundId)request.Key);
    }

    /// <summary>Which of the game's sounds <paramref name="request"/> plays.</summary>
    public static SoundId Sound(this SoundRequest request) => (SoundId)request.Key;
}
