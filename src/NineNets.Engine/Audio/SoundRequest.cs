namespace NineNets.Engine;

/// <summary>
/// One accepted sound request with the variation it plays with: which of the sound's takes, a pitch
/// ratio (1 = as made), a level (1 = the sound's usual level), a start delay and, for a crowding sound,
/// how long to let it ring before it is faded out.
/// </summary>
/// <param name="Key">The sound: its key in the table the game gave <see cref="AudioService.Configure"/>.</param>
/// <param name="Take">Which take of the sound, 0 .. <see cref="SoundTuning.Takes"/> - 1.</param>
/// <param name="Pitch">Playback rate: 1 as made, 2 an octave up.</param>
/// <param name="Gain">Linear level on top of the sound's usual level.</param>
/// <param name="DelaySeconds">Silence before the sound starts (a few milliseconds at most).</param>
/// <param name="LengthSeconds">How much of the sample plays before a short fade ends it; 0 plays it all.</param>
public readonly record struct SoundRequest(int Key, int Take, float Pitch, float Gain, float DelaySeconds, float LengthSeconds);
