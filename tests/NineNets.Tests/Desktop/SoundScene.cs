using NineNets.Core;
using NineNets.Desktop.Audio;
using NineNets.Engine;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The loudest stretch of play, rendered offline into memory: nine stations each launching a ball and
/// hearing its crack 1.04 s later, every 0.95 s with their phases spread; a ball rain asking for a coin
/// every frame (the game lets eight a second through); carts unloading; a buff starting; two level-ups
/// and a few clicks. Requests go through the world's <see cref="AudioService"/> at 60 frames a second and
/// into a <see cref="Mixer"/> exactly as the desktop host sends them.
/// </summary>
internal static class SoundScene
{
    public const int SamplesPerFrame = Synth.SampleRate / 60;

    public static float[] Render(ulong seed, double seconds, float volume = 1f, Func<SoundRequest, SoundRequest>? alter = null,
        List<SoundRequest>? heard = null, Mixer? mixer = null)
    {
        var world = new World(new WorldOptions { Seed = seed });
        GameSounds.Install(world);
        mixer ??= Mixer.WithGameSounds();
        mixer.SetVolume(volume);
        int frames = (int)(seconds * 60);
        var output = new float[frames * SamplesPerFrame];
        var drained = new List<SoundRequest>();
        var launched = new double[9];
        for (int k = 0; k < 9; k++) launched[k] = double.NegativeInfinity;
        for (int frame = 0; frame < frames; frame++)
        {
            world.Step(1f / 60);
            double t = world.Time.Time;
            for (int k = 0; k < 9; k++)
            {
                double phase = t - k * 0.105;
                if (phase < 0) continue;
                double cycleStart = Math.Floor(phase / 0.95) * 0.95 + k * 0.105;
                if (cycleStart > launched[k]) { launched[k] = cycleStart; world.Audio.Play(SoundId.LauncherRelease); }
                // The crack of the ball launched one cycle earlier: 1.04 s after its launch.
                double sinceCycle = t - cycleStart, crackAt = 1.04 - 0.95;
                if (cycleStart - 0.95 >= k * 0.105 - 1e-9 && sinceCycle >= crackAt && sinceCycle - 1.0 / 60 < crackAt)
                    world.Audio.Play(SoundId.BatCrack);
            }
            world.Audio.Play(SoundId.Coin);
            if (frame % 150 == 20) world.Audio.Play(SoundId.CartUnload);
            if (frame == 30) world.Audio.Play(SoundId.BuffStart);
            if (frame == 180 || frame == 540) world.Audio.Play(SoundId.LevelUp);
            if (frame == 240 || frame == 258) world.Audio.Play(SoundId.Click);

            drained.Clear();
            world.Audio.DrainInto(drained);
            foreach (var r in drained)
            {
                var request = alter != null ? alter(r) : r;
                heard?.Add(request);
                mixer.Play(request);
            }
            mixer.Render(output.AsSpan(frame * SamplesPerFrame, SamplesPerFrame));
        }
        return output;
    }

    /// <summary>Every request as the game played before it varied anything: the first take, as made, at once, in full.</summary>
    public static SoundRequest Plain(SoundRequest r) => r with { Take = 0, Pitch = 1f, Gain = 1f, DelaySeconds = 0f, LengthSeconds = 0f };
}
