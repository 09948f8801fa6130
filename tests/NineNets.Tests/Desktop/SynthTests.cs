/*
 * Checks the sounds that Synth generates by measuring the samples themselves: level, mean, end
 * fades, pitch, balance of low and high bands, and the exact contents of the 16-bit and WAV forms.
 * The level, fade and repeatability theories draw their cases from the SoundId enum and
 * GameSounds.TakeCount, so an added sound or take is tested without an edit here. Pitch tests go
 * through DominantFrequency, which scans with Goertzel, while the band tests use LowShare on top
 * of Fft. The helpers are static and keep no state, so the tests can run in any order.
 */
using System.Text;
using NineNets.Core;
using NineNets.Desktop.Audio;
using NineNets.Engine;

namespace NineNets.Tests.Desktop;

public class SynthTests
{
    private const int Rate = Synth.SampleRate;

    public static TheoryData<SoundId> AllSounds
    {
        get
        {
            var data = new TheoryData<SoundId>();
            foreach (var id in Enum.GetValues<SoundId>()) data.Add(id);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sample_is_audible_clean_and_short(SoundId id)
    {
        float[] s = Synth.Generate(id);

        Assert.InRange(s.Length, Rate / 100, (int)(Synth.MaxDuration * Rate)); // 10 ms to 0.6 s
        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, $"sample {v} out of range"));

        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, Synth.PeakLevel - 1e-4f, Synth.PeakLevel + 1e-4f); // normalised, below clipping
        // A single spike could satisfy the peak check alone, so the RMS asks for a level sustained
        // over the whole sample.
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.02, $"{id} is nearly silent (rms {rms:F4})");

        double mean = s.Average(v => (double)v);
        Assert.True(Math.Abs(mean) < 1e-4, $"{id} has a DC offset of {mean:E2}");

        // Faded at both ends: no click when a voice starts or is cut off at its end.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3, $"{id} starts at {s[0]} and ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sample_comes_out_the_same_each_time(SoundId id)
    {
        // The arrays are compared element by element without a tolerance, so any noise in a sound
        // has to be repeatable.
        Assert.Equal(Synth.Generate(id), Synth.Generate(id));
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void The_16_bit_form_never_reaches_full_scale(SoundId id)
    {
        short[] pcm = Synth.ToPcm16(Synth.Generate(id));
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = pcm.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.85 * short.MaxValue), (int)(0.9 * short.MaxValue));
    }

    [Fact]
    public void Pcm_conversion_rounds_and_clamps()
    {
        // Half of 32767 is 16383.5, so 16384 shows rounding where truncation would give 16383.
        // Full scale is symmetric: -1 becomes -32767, not -32768, and ±3 is clamped to the same
        // limits instead of wrapping.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767 },
            Synth.ToPcm16([0f, 0.5f, -0.5f, 1f, -1f, 3f, -3f]));
    }

    [Fact]
    public void The_crack_puts_most_of_its_energy_in_its_first_60_ms()
    {
        float[] s = Synth.Generate(SoundId.BatCrack);
        int cut = (int)(0.060 * Rate);
        double front = Energy(s, 0, cut), all = Energy(s, 0, s.Length);
        Assert.True(front / all >= 0.8, $"only {front / all:P0} of the crack's energy is in its first 60 ms");
    }

    // Where the sound's strongest frequency must lie in a window of it (start and end in seconds).
    public static TheoryData<SoundId, double, double, double, double> Pitches => new()
    {
        { SoundId.LauncherRelease, 0.0, 0.12, 40, 250 },    // a low thump
        { SoundId.BatCrack, 0.008, 0.06, 820, 980 },        // the woody body near 900 Hz
        { SoundId.Coin, 0.005, 0.065, 960, 1020 },          // the chime's first note, B5
        { SoundId.Coin, 0.09, 0.25, 1290, 1350 },           // stepped up to E6
        { SoundId.LevelUp, 0.010, 0.080, 500, 545 },        // C5
        { SoundId.LevelUp, 0.095, 0.165, 640, 680 },        // E5
        { SoundId.LevelUp, 0.180, 0.250, 760, 805 },        // G5
        { SoundId.LevelUp, 0.265, 0.400, 1020, 1070 },      // C6
        { SoundId.Click, 0.0, 0.012, 2000, 2400 },          // a high tick
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Each_sound_sits_at_its_pitch(SoundId id, double from, double to, double low, double high)
    {
        float[] s = Synth.Generate(id);
        // A Hann window lasting T seconds spreads a tone over about ±2/T Hz: 33 Hz for the coin's
        // 60 ms, 167 Hz for the click's 12 ms. Notes that share a window could therefore blur or
        // mask each other, which is why each row's window keeps to one note.
        double f = DominantFrequency(s, (int)(from * Rate), (int)(to * Rate));
        Assert.InRange(f, low, high);
    }

    [Fact]
    public void The_whoosh_sweeps_upwards()
    {
        float[] s = Synth.Generate(SoundId.BuffStart);
        int third = s.Length / 3;
        // Compares the second half of the first third with the first half of the last third, which
        // keeps both faded ends out. Crossings follow the frequency without needing one steady
        // pitch, and their two per cycle cancel in the ratio.
        double early = ZeroCrossingsPerSecond(s, third / 2, third);
        double late = ZeroCrossingsPerSecond(s, 2 * third, 2 * third + third / 2);
        Assert.True(late > 2 * early, $"crossings {early:F0}/s early, {late:F0}/s late");
    }

    [Fact]
    public void The_cart_rumbles_low_under_its_rattle()
    {
        float[] s = Synth.Generate(SoundId.CartUnload);
        double low = 0, bright = 0;
        // The sums are not scaled for band width: 18 probes here against 151 in the bright band.
        // The limits below apply to these raw sums and together keep low between a tenth of bright
        // and 200 times bright, so changing a range or step means choosing new limits.
        for (double f = 30; f <= 200; f += 10) low += Goertzel(s, 0, s.Length, f);
        for (double f = 1500; f <= 3000; f += 10) bright += Goertzel(s, 0, s.Length, f);
        Assert.True(low > 0 && bright > 0);
        Assert.True(low > bright / 10, "no rumble under the rattle");
        Assert.True(bright > low / 200, "no rattle over the rumble");
    }

    [Fact]
    public void The_wav_file_describes_its_samples()
    {
        short[] pcm = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        byte[] wav = Synth.ToWav(pcm);
        // Each read advances the stream, so the checks must stay in header order. BinaryReader
        // reads little-endian on every platform, as WAV requires.
        using var r = new BinaryReader(new MemoryStream(wav));

        Assert.Equal("RIFF", Encoding.ASCII.GetString(r.ReadBytes(4)));
        // The RIFF size leaves out its own first 8 bytes. Six samples make 12 data bytes after a
        // 44-byte header: 56 in all, so 48 here.
        Assert.Equal(wav.Length - 8, r.ReadInt32());
        Assert.Equal("WAVE", Encoding.ASCII.GetString(r.ReadBytes(4)));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(r.ReadBytes(4)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());        // PCM
        Assert.Equal(1, r.ReadInt16());        // mono
        Assert.Equal(Rate, r.ReadInt32());
        Assert.Equal(Rate * 2, r.ReadInt32()); // bytes per second
        Assert.Equal(2, r.ReadInt16());        // bytes per frame
        Assert.Equal(16, r.ReadInt16());       // bits
        Assert.Equal("data", Encoding.ASCII.GetString(r.ReadBytes(4)));
        Assert.Equal(pcm.Length * 2, r.ReadInt32());
        var back = new short[pcm.Length];
        for (int i = 0; i < back.Length; i++) back[i] = r.ReadInt16();
        Assert.Equal(pcm, back);
        // Nothing may follow the last sample.
        Assert.Equal(wav.Length, r.BaseStream.Position);
    }

    public static TheoryData<SoundId, int> AllTakes
    {
        get
        {
            var data = new TheoryData<SoundId, int>();
            foreach (var id in Enum.GetValues<SoundId>())
                for (int t = 0; t < GameSounds.TakeCount(id); t++) data.Add(id, t);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AllTakes))]
    public void Every_take_is_clean_and_its_own(SoundId id, int take)
    {
        float[] s = Synth.Generate(id, take);
        Assert.InRange(s.Max(MathF.Abs), Synth.PeakLevel - 1e-4f, Synth.PeakLevel + 1e-4f);
        Assert.True(Math.Abs(s.Average(v => (double)v)) < 1e-4);
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3);
        Assert.Equal(s, Synth.Generate(id, take));
        // Comparing only with lower takes covers each pair once across the theory: take 2 is
        // checked against 0 and 1, and take 0 against none.
        for (int other = 0; other < take; other++)
            Assert.NotEqual(Synth.Generate(id, other), s);
    }

    [Fact]
    public void A_take_that_is_not_made_is_refused()
    {
        // Takes count from zero, so the count itself is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Generate(SoundId.Coin, GameSounds.TakeCount(SoundId.Coin)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Generate(SoundId.LevelUp, -1));
    }

    // The sounds with a body: most of their energy must lie above 150 Hz, where a laptop speaker still plays,
    // yet some weight must stay below it.
    public static TheoryData<SoundId, int> BodiedTakes
    {
        get
        {
            var data = new TheoryData<SoundId, int>();
            foreach (var id in new[] { SoundId.LauncherRelease, SoundId.CartUnload })
                for (int t = 0; t < GameSounds.TakeCount(id); t++) data.Add(id, t);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BodiedTakes))]
    public void The_thump_and_the_unload_play_on_a_small_speaker(SoundId id, int take)
    {
        double low = LowShare(Synth.Generate(id, take), 150);
        Assert.InRange(low, 0.05, 0.5);
    }

    [Fact]
    public void The_band_measure_tells_low_from_high()
    {
        static float[] Sine(double f) => Enumerable.Range(0, Rate / 4).Select(i => (float)Math.Sin(2 * Math.PI * f * i / Rate)).ToArray();
        // The quarter second holds 22.5 cycles of 90 Hz, and LowShare applies no window, so the
        // abrupt end leaks a little energy across the cut. The 3% margin allows for that.
        Assert.InRange(LowShare(Sine(90), 150), 0.97, 1.0);
        Assert.InRange(LowShare(Sine(400), 150), 0.0, 0.03);
        float[] both = Sine(90).Zip(Sine(400), (a, b) => a + b).ToArray();
        Assert.InRange(LowShare(both, 150), 0.45, 0.55);
    }

    [Fact]
    public void The_level_up_rings_out_before_it_ends()
    {
        float[] s = Synth.Generate(SoundId.LevelUp);
        float peak = s.Max(MathF.Abs);
        float tail = s[^(Rate / 50)..].Max(MathF.Abs); // its last 20 ms
        // -45 dB is about 0.56% of the peak. A completely silent tail gives negative infinity and
        // passes.
        Assert.True(20 * Math.Log10(tail / peak) < -45, $"the last note is cut {20 * Math.Log10(tail / peak):F1} dB below the peak");
        // and still rings a good while after the arpeggio: 0.6 s after the last note starts it is audible.
        int late = (int)(0.255 * Rate + 0.6 * Rate);
        // The slice runs from 0.855 s to 0.875 s, so a shorter sound would throw here. 3% of the
        // peak is about -30 dB.
        Assert.True(s[late..(late + Rate / 50)].Max(MathF.Abs) > peak * 0.03f);
    }

    /// <summary>The share of the energy of <paramref name="s"/> below <paramref name="cut"/> Hz (a zero-padded FFT).</summary>
    internal static double LowShare(float[] s, double cut)
    {
        // Fft needs a power-of-two length; the added zeros only make the frequency bins finer.
        int n = 1;
        while (n < s.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < s.Length; i++) re[i] = s[i];
        Fft(re, im);
        double low = 0, all = 0;
        // Bin 0 is the mean, not a tone, and for real input the bins above n/2 mirror those below,
        // so neither is counted. A silent input leaves 0/0, which is NaN and fails the range
        // checks.
        for (int k = 1; k < n / 2; k++)
        {
            double e = re[k] * re[k] + im[k] * im[k];
            all += e;
            if ((double)k * Rate / n < cut) low += e;
        }
        return low / all;
    }

    /// <summary>
    /// Transforms both arrays in place with a radix-2 FFT. Their lengths must be equal and a power
    /// of two.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order, with j counting upwards from its top bit: for n =
        // 8, i = 1, 2, 3 gives j = 4, 2, 6. Swapping only when i < j keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Merges neighbouring transforms of len / 2 into one of len, so the shorter lengths must
        // be finished first.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double c = Math.Cos(angle * k), sn = Math.Sin(angle * k);
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * c - im[b] * sn, xi = re[b] * sn + im[b] * c;
                    // The lower half is written first because it needs re[a] and im[a] before the
                    // next line changes them.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
    }

    private static double Energy(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += (double)s[i] * s[i];
        return e;
    }

    /// <summary>Power of one frequency over a window (Goertzel, with a Hann window against leakage).</summary>
    private static double Goertzel(float[] s, int from, int to, double frequency)
    {
        int n = to - from;
        // The frequency need not fall on a multiple of Rate / n, so callers can probe in whatever
        // steps they like.
        double coeff = 2 * Math.Cos(2 * Math.PI * frequency / Rate);
        double q1 = 0, q2 = 0;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 brings the window to zero at both ends; a one-sample range would
            // divide by zero.
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double q0 = coeff * q1 - q2 + s[from + i] * hann;
            q2 = q1;
            q1 = q0;
        }
        // The squared magnitude is not divided by the length, so powers compare fairly only over
        // windows of equal size.
        return q1 * q1 + q2 * q2 - coeff * q1 * q2;
    }

    private static double DominantFrequency(float[] s, int from, int to)
    {
        double best = 0, bestPower = -1;
        // The answer lies on a 5 Hz grid from 30 to 5000 Hz, and anything stronger outside it goes
        // unseen. On a tie the lower frequency stays.
        for (double f = 30; f <= 5000; f += 5)
        {
            double p = Goertzel(s, from, to, f);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }

    private static double ZeroCrossingsPerSecond(float[] s, int from, int to)
    {
        int crossings = 0;
        // Starts one past from so that the previous sample is inside the range. Zero counts as
        // positive, so falling to exactly zero and rising again is no crossing; a pure tone of f
        // Hz gives about 2f a second.
        for (int i = from + 1; i < to; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings * (double)Rate / (to - from);
    }
}
