using NineNets.Core;
using NineNets.Desktop.Audio;
using NineNets.Engine;

namespace NineNets.Tests.Desktop;

/// <summary>The mix rendered into memory: the limiter, the fades, the volume and what a long rain sounds like.</summary>
public class MixerTests
{
    private const int Rate = Synth.SampleRate;
    private static readonly Lazy<Mixer> Shared = new(Mixer.WithGameSounds);

    private static Mixer NewMixer() => Mixer.WithGameSounds();

    private static SoundRequest Plain(SoundId id, int take = 0) => new((int)id, take, 1f, 1f, 0f, 0f);

    private static float[] Render(Mixer mixer, double seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        mixer.Render(s);
        return s;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>The largest change from one sample to the next: a cut or a step shows up as a jump.</summary>
    private static float LargestStep(ReadOnlySpan<float> s, float before)
    {
        float step = Math.Abs(s[0] - before);
        for (int i = 1; i < s.Length; i++) step = Math.Max(step, Math.Abs(s[i] - s[i - 1]));
        return step;
    }

    [Fact]
    public void A_rain_over_nine_stations_never_passes_the_ceiling()
    {
        float[] varied = SoundScene.Render(seed: 7, seconds: 15);
        float[] plain = SoundScene.Render(seed: 7, seconds: 15, alter: SoundScene.Plain);
        Assert.All(new[] { varied, plain }, mix =>
        {
            Assert.True(Peak(mix) <= Mixer.Ceiling, $"peak {Peak(mix)}");
            Assert.True(Peak(mix) > 0.3f, "the scene is hardly heard");
        });
    }

    // Piles of sounds far beyond anything the game asks for: the output stays under the ceiling.
    public static TheoryData<string, int, float> Pileups => new()
    {
        { "every voice at once, at full gain", Mixer.MaxVoices, 1f },
        { "every voice at four times the gain", Mixer.MaxVoices, 4f },
        { "twice as many requests as voices", 2 * Mixer.MaxVoices, 4f },
    };

    [Theory]
    [MemberData(nameof(Pileups))]
    public void A_pile_of_sounds_is_limited_below_the_ceiling(string what, int requests, float gain)
    {
        var mixer = NewMixer();
        var ids = Enum.GetValues<SoundId>();
        for (int i = 0; i < requests; i++)
        {
            var id = ids[i % ids.Length];
            mixer.Play(new SoundRequest((int)id, i % GameSounds.TakeCount(id), 1f, gain, 0f, 0f));
        }
        float[] s = Render(mixer, 0.6);
        Assert.True(Peak(s) <= Mixer.Ceiling, $"{what}: peak {Peak(s)}");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void A_single_sound_passes_the_limiter_untouched()
    {
        // One crack at its usual level stays under the knee: the mix is the sample times its level, nothing bent.
        var mixer = NewMixer();
        mixer.Play(Plain(SoundId.BatCrack));
        float[] s = Render(mixer, 0.25);
        float[] sample = Synth.Generate(SoundId.BatCrack);
        float expected = Peak(sample) * 0.7f * Mixer.MasterGain;
        Assert.InRange(Peak(s), expected * 0.999f, expected * 1.001f);
        Assert.True(Peak(s) < Mixer.Knee);
    }

    [Fact]
    public void The_soft_clip_is_smooth_odd_and_bounded()
    {
        float previous = 0f;
        for (float x = 0f; x <= 20f; x += 0.001f)
        {
            float y = Mixer.SoftClip(x);
            Assert.Equal(-y, Mixer.SoftClip(-x));
            Assert.True(y <= Mixer.Ceiling && y >= previous, $"at {x}: {y}");
            Assert.True(y - previous <= 0.0011f, $"a step at {x}"); // slope never above 1: no kink upwards
            if (x <= Mixer.Knee) Assert.Equal(x, y);
            previous = y;
        }
    }

    [Fact]
    public void A_long_rain_is_no_tone()
    {
        // How long the old steady coin tone (E6 and its octave) stands above -40 dBFS in a 15 s rain.
        float[] varied = SoundScene.Render(seed: 3, seconds: 15);
        float[] plain = SoundScene.Render(seed: 3, seconds: 15, alter: SoundScene.Plain);
        double before = ShareAbove(plain, 1318.51, 0.01), after = ShareAbove(varied, 1318.51, 0.01);
        double octave = ShareAbove(varied, 2637.02, 0.01);
        Assert.True(before > 0.8, $"the unvaried rain should drone ({before:P0}): the measure does not see the tone");
        Assert.True(after < 0.25 && octave < 0.25, $"the rain holds 1318 Hz {after:P0} and 2637 Hz {octave:P0} of the time");
    }

    [Fact]
    public void Stopping_fades_out_within_a_few_milliseconds()
    {
        var mixer = NewMixer();
        mixer.Play(Plain(SoundId.LevelUp));
        float[] ringing = Render(mixer, 0.3);
        mixer.StopAll();
        float[] after = Render(mixer, 0.02);

        int fade = (int)(Mixer.StopFadeSeconds * Rate);
        Assert.True(Peak(after.AsSpan(0, fade)) > 0.05f, "stopped dead instead of fading");
        Assert.True(LargestStep(after, ringing[^1]) < 0.08f, "a click at the stop");
        Assert.Equal(0f, Peak(after.AsSpan(fade + 1)));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    // Muting and quitting: the output ramps to silence over the mute fade, then stays silent.
    public static TheoryData<string> SilencingWays => new() { "mute", "shut down" };

    [Theory]
    [MemberData(nameof(SilencingWays))]
    public void Muting_and_quitting_fade_to_silence(string how)
    {
        var mixer = NewMixer();
        mixer.Play(Plain(SoundId.LevelUp));
        float[] ringing = Render(mixer, 0.3);
        if (how == "mute") mixer.SetMuted(true); else mixer.ShutDown();
        float[] after = Render(mixer, 0.05);

        int fade = (int)(Mixer.MuteFadeSeconds * Rate);
        Assert.True(Peak(after.AsSpan(0, fade / 2)) > 0.05f, "silenced at once instead of fading");
        Assert.True(LargestStep(after, ringing[^1]) < 0.08f, "a click as it went quiet");
        Assert.Equal(0f, Peak(after.AsSpan(fade + 1)));
        Assert.Equal(how == "shut down", mixer.IsShutDown);

        mixer.Play(Plain(SoundId.Coin)); // refused while muted or shut down
        Assert.Equal(0f, Peak(Render(mixer, 0.1)));
    }

    [Fact]
    public void Unmuting_fades_in_without_old_tails()
    {
        var mixer = NewMixer();
        mixer.Play(Plain(SoundId.LevelUp));
        Render(mixer, 0.1);
        mixer.SetMuted(true);
        Render(mixer, 0.05);
        mixer.SetMuted(false);
        Assert.Equal(0f, Peak(Render(mixer, 0.1))); // the level-up that was cut by the mute does not come back

        mixer.Play(Plain(SoundId.Click));
        float[] s = Render(mixer, 0.03);
        Assert.True(Peak(s) > 0.05f);
    }

    [Fact]
    public void The_volume_scales_the_mix_and_ramps_to_a_new_value()
    {
        // A scene quiet enough to stay under the knee, so the volume is the only difference.
        static float[] Quiet(float volume) => SoundScene.Render(seed: 11, seconds: 2, volume: volume * 0.3f);
        float[] full = Quiet(1f), half = Quiet(0.5f), none = Quiet(0f);
        Assert.True(Peak(full) < Mixer.Knee);
        for (int i = Rate / 10; i < full.Length; i++) Assert.Equal(full[i] * 0.5f, half[i], 1e-4f);
        Assert.Equal(0f, Peak(none));

        var mixer = NewMixer();
        mixer.Play(Plain(SoundId.LevelUp));
        float[] before = Render(mixer, 0.2);
        mixer.SetVolume(0.25f);
        float[] after = Render(mixer, 0.05);
        Assert.True(LargestStep(after, before[^1]) < 0.06f, "the volume stepped");
    }

    [Fact]
    public void A_cut_short_coin_ends_in_a_fade_at_its_length()
    {
        var mixer = NewMixer();
        mixer.Play(new SoundRequest((int)SoundId.Coin, 0, 1f, 1f, 0f, 0.1f));
        float[] s = Render(mixer, 0.3);
        int cut = (int)(0.1 * Rate);
        Assert.True(Peak(s.AsSpan(cut - 2 * (int)(Mixer.StopFadeSeconds * Rate), (int)(Mixer.StopFadeSeconds * Rate))) > 0.05f);
        Assert.Equal(0f, Peak(s.AsSpan(cut + 1)));
        Assert.True(LargestStep(s, 0f) < 0.2f);
    }

    [Fact]
    public void A_delayed_and_pitched_request_starts_late_and_plays_faster()
    {
        var mixer = NewMixer();
        mixer.Play(new SoundRequest((int)SoundId.Click, 0, 2f, 1f, 0.005f, 0f));
        float[] s = Render(mixer, 0.05);
        int delay = (int)(0.005 * Rate);
        Assert.Equal(0f, Peak(s.AsSpan(0, delay)));
        int length = Synth.Generate(SoundId.Click).Length;
        Assert.True(Peak(s.AsSpan(delay + length / 2 + 2)) == 0f, "an octave up should play in half the time");
    }

    [Fact]
    public void A_sound_with_all_its_voices_busy_fades_its_oldest()
    {
        var crowded = NewMixer();
        for (int i = 0; i < 6; i++) crowded.Play(Plain(SoundId.LevelUp)); // the level-up has one voice
        var alone = NewMixer();
        alone.Play(Plain(SoundId.LevelUp));
        float[] a = Render(crowded, 0.4), b = Render(alone, 0.4);

        Assert.Equal(1, crowded.ActiveVoices);
        // Once the stolen voices have faded (and the limiter has let go of their pile-up), what is left
        // is the newest one alone.
        int settled = (int)(0.25 * Rate);
        Assert.Equal(b.AsSpan(settled).ToArray(), a.AsSpan(settled).ToArray());
    }

    [Fact]
    public void Rendering_does_not_allocate()
    {
        var mixer = Shared.Value;
        var block = new float[512];
        mixer.Play(Plain(SoundId.Coin));
        mixer.Render(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            if (i % 10 == 0) mixer.Play(Plain(SoundId.BatCrack, i % 3));
            mixer.Render(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The share of 93 ms windows (hop 23 ms) whose tone at <paramref name="frequency"/> is above <paramref name="level"/>.</summary>
    internal static double ShareAbove(float[] s, double frequency, double level)
    {
        const int n = 4096, hop = 1024;
        int windows = 0, loud = 0;
        for (int from = 0; from + n <= s.Length; from += hop)
        {
            windows++;
            if (ToneAmplitude(s, from, n, frequency) > level) loud++;
        }
        return (double)loud / windows;
    }

    /// <summary>The amplitude of a sine at <paramref name="frequency"/> in a Hann-windowed stretch, full scale 1.</summary>
    internal static double ToneAmplitude(float[] s, int from, int n, double frequency)
    {
        double re = 0, im = 0, weight = 0;
        for (int i = 0; i < n; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double a = 2 * Math.PI * frequency * i / Rate;
            re += s[from + i] * w * Math.Cos(a);
            im += s[from + i] * w * Math.Sin(a);
            weight += w;
        }
        return 2 * Math.Sqrt(re * re + im * im) / weight;
    }
}
