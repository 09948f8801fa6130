using NineNets.Core;

namespace NineNets.Desktop.Audio;

/// <summary>
/// Makes the game's sound effects from scratch at start-up: short mono samples at 44.1 kHz, built from
/// sines, seeded noise, simple filters and envelopes. Most sounds come in two or three takes (another
/// noise seed, a slightly different pitch or interval), so that a sound heard over and over is not one
/// recording. The same take always comes out sample for sample the same. Every sample is cleaned up the
/// same way: its DC removed, faded in and out over a few milliseconds, and scaled to a peak of
/// <see cref="PeakLevel"/>, safely below clipping.
///
/// The thumps and rumbles keep most of their energy above 150 Hz, where laptop and phone speakers still
/// play: their weight comes from overtones and a knock in the low mids, with the true bass only under it.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>The peak every sample is scaled to (about -1 dB).</summary>
    public const float PeakLevel = 0.89f;

    /// <summary>The longest sample any sound may have, in seconds (the level-up's last note rings this long).</summary>
    public const double MaxDuration = 1.5;

    /// <summary>The samples of the first take of <paramref name="id"/>, each in [-<see cref="PeakLevel"/>, <see cref="PeakLevel"/>].</summary>
    public static float[] Generate(SoundId id) => Generate(id, 0);

    /// <summary>
    /// The samples of take <paramref name="take"/> of <paramref name="id"/> (0 .. <see cref="GameSounds.TakeCount"/> - 1),
    /// each in [-<see cref="PeakLevel"/>, <see cref="PeakLevel"/>].
    /// </summary>
    public static float[] Generate(SoundId id, int take)
    {
        if ((uint)take >= (uint)GameSounds.TakeCount(id))
            throw new ArgumentOutOfRangeException(nameof(take), take, "no such take of " + id);
        float[] raw = id switch
        {
            SoundId.LauncherRelease => LauncherRelease(take),
            SoundId.BatCrack => BatCrack(take),
            SoundId.Coin => Coin(take),
            SoundId.CartUnload => CartUnload(take),
            SoundId.LevelUp => LevelUp(),
            SoundId.BuffStart => BuffStart(take),
            SoundId.Click => Click(take),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no sound is made for this id"),
        };
        Finish(raw);
        return raw;
    }

    // ---- the sounds ------------------------------------------------------------------------------

    /// <summary>
    /// A pneumatic thump: a chuff of air (band-passed noise near 1 kHz), a knock in the low mids ringing near
    /// 240 Hz, and under them a body sine dropping from 150 to 45 Hz, driven into a soft saturation so that
    /// its overtones carry the thump on small speakers.
    /// </summary>
    private static float[] LauncherRelease(int take)
    {
        var s = Buffer(0.3);
        var noise = new Noise(0x1A_0C_4E_51UL + (ulong)take * 0x9E37);
        var air = new StateVariableBandPass();
        double airCentre = 900 + 180 * take;
        var knock = new Resonator(235 + 18 * take, 0.02);
        var knockOvertone = new Resonator(610 + 40 * take, 0.018);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double chuff = air.Process(noise.Next(), airCentre * (1 - 0.35 * t / 0.3), 0.9) * Attack(t, 0.0015) * Math.Exp(-t / 0.03);
            double hit = i == 0 ? 1 : 0; // one impulse: the knock rings the same in every take
            double thunk = knock.Process(hit) * 0.09 + knockOvertone.Process(hit) * 0.05;
            double freq = 45 + 105 * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * freq / SampleRate;
            double body = Math.Tanh(2.5 * Math.Sin(phase)) * Attack(t, 0.003) * Math.Exp(-t / 0.06);
            s[i] = (float)(2.5 * chuff + thunk + 0.7 * body);
        }
        return s;
    }

    /// <summary>
    /// A sharp crack: a noise click that dies in a few milliseconds, ringing a woody body resonance
    /// near 900 Hz with a fainter overtone near 2.3 kHz.
    /// </summary>
    private static float[] BatCrack(int take)
    {
        var s = Buffer(0.2);
        var noise = new Noise(0x0B_A7_C4_ACUL + (ulong)take * 0x5151);
        double[] bodies = [900, 860, 945];
        double[] overtones = [2300, 2180, 2450];
        var body = new Resonator(bodies[take], 0.022);
        var overtone = new Resonator(overtones[take], 0.009);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double click = noise.Next() * Math.Exp(-t / 0.0025);
            double wood = body.Process(click) * 0.06 + overtone.Process(click) * 0.03;
            s[i] = (float)(click + wood);
        }
        return s;
    }

    /// <summary>
    /// A chime: two bright partials that step up a fourth after 70 ms and ring out. The takes start on
    /// other notes (B5, A5, C#6) and colour the ring differently, one with a bell's inharmonic partial.
    /// </summary>
    private static float[] Coin(int take)
    {
        var s = Buffer(0.42);
        (double first, double second, double h2, double bell) = take switch
        {
            0 => (987.77, 1318.51, 0.45, 0.0),   // B5, E6
            1 => (880.00, 1174.66, 0.35, 0.0),   // A5, D6
            _ => (1108.73, 1479.98, 0.2, 0.25),  // C#6, F#6
        };
        double phase = 0, bellPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double freq = t < 0.07 ? first : second;
            phase += 2 * Math.PI * freq / SampleRate;
            bellPhase += 2 * Math.PI * freq * 2.76 / SampleRate;
            double env = Attack(t, 0.002) * Math.Exp(-t / 0.11);
            s[i] = (float)(env * (Math.Sin(phase) + h2 * Math.Sin(2 * phase) + bell * Math.Exp(-t / 0.04) * Math.Sin(bellPhase)));
        }
        return s;
    }

    /// <summary>
    /// A cart tipping its balls: the tub scraping and the balls rolling out (noise through a band in the
    /// low mids that wobbles as balls bump), a rattle of balls clicking, and a faint low rumble under it.
    /// </summary>
    private static float[] CartUnload(int take)
    {
        var s = Buffer(0.55);
        double duration = (double)s.Length / SampleRate;
        var noise = new Noise(0x0CA7_7000UL + (ulong)take * 0x3131);
        var roll = new StateVariableBandPass();
        var rumbleFilter = new OnePoleLowPass(160);
        var rumbleFilter2 = new OnePoleLowPass(160);
        double rollCentre = 420 + 90 * take;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double swell = Math.Sin(Math.PI * t / duration);
            double bumps = 0.65 + 0.35 * Math.Sin(2 * Math.PI * (11 + 2 * take) * t) * Math.Sin(2 * Math.PI * 4.3 * t);
            double rolling = roll.Process(noise.Next(), rollCentre * (1 + 0.25 * Math.Sin(2 * Math.PI * 3 * t)), 0.7) * bumps;
            double rumble = rumbleFilter2.Process(rumbleFilter.Process(noise.Next())) * 1.6;
            phase += 2 * Math.PI * (52 + 6 * Math.Sin(2 * Math.PI * 7 * t)) / SampleRate;
            s[i] = (float)(swell * swell * (0.9 * rolling + rumble + 0.07 * Math.Sin(phase)));
        }

        // The rattle: balls knocking together, at seeded times and pitches spread over the first 0.45 s.
        var rattle = new Noise(0x0BA1_1500UL + (ulong)take * 0x7777);
        const int clicks = 12;
        for (int k = 0; k < clicks; k++)
        {
            double start = 0.03 + 0.42 * (k + 0.5 * (rattle.Next() + 1) * 0.8) / clicks;
            double pitch = 1500 + 1400 * 0.5 * (rattle.Next() + 1);
            double level = 0.25 + 0.2 * 0.5 * (rattle.Next() + 1);
            var ring = new Resonator(pitch, 0.006);
            int from = (int)(start * SampleRate);
            int length = (int)(0.03 * SampleRate);
            for (int j = 0; j < length && from + j < s.Length; j++)
            {
                double t = (double)j / SampleRate;
                double knock = rattle.Next() * Math.Exp(-t / 0.0008);
                s[from + j] += (float)(level * (knock * 0.5 + ring.Process(knock) * 0.08));
            }
        }
        return s;
    }

    /// <summary>
    /// A rising major arpeggio, C5 E5 G5 C6. The last note rings out like a struck bell: its brightness
    /// fades first, its fundamental dies away slowly and is some 50 dB down when the sample ends.
    /// </summary>
    private static float[] LevelUp()
    {
        var s = Buffer(1.45);
        double[] notes = [523.25, 659.26, 783.99, 1046.50];
        const double step = 0.085;
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            double decay = last ? 0.2 : 0.07;
            double brightDecay = last ? 0.09 : 0.07;
            int from = (int)(n * step * SampleRate);
            for (int i = from; i < s.Length; i++)
            {
                double t = (double)(i - from) / SampleRate;
                double w = 2 * Math.PI * notes[n] * t;
                double attack = Attack(t, 0.004);
                double bright = Math.Exp(-t / brightDecay) * (0.3 * Math.Sin(2 * w) + 0.1 * Math.Sin(3 * w));
                s[i] += (float)(attack * (Math.Exp(-t / decay) * Math.Sin(w) + bright));
            }
        }
        return s;
    }

    /// <summary>A whoosh: noise through a band-pass whose centre sweeps from 300 Hz to about 3.5 kHz, with a faint rising tone.</summary>
    private static float[] BuffStart(int take)
    {
        var s = Buffer(0.5);
        double duration = (double)s.Length / SampleRate;
        var noise = new Noise(0x0B0F_F5AAUL + (ulong)take * 0x2525);
        var band = new StateVariableBandPass();
        double top = take == 0 ? 3500 : 3100;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double x = t / duration;
            double centre = 300 * Math.Pow(top / 300.0, x);
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.7)), 2);
            double air = band.Process(noise.Next(), centre, 1.4);
            phase += 2 * Math.PI * (400 + 800 * x) / SampleRate;
            s[i] = (float)(env * (air + 0.12 * Math.Sin(phase)));
        }
        return s;
    }

    /// <summary>A tiny UI tick: a blip near 2.2 kHz and a touch of noise, gone in a few milliseconds.</summary>
    private static float[] Click(int take)
    {
        var s = Buffer(0.03);
        var noise = new Noise(0x0C11_C4UL + (ulong)take * 0x1313);
        double pitch = take == 0 ? 2200 : 2350;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double env = Math.Exp(-t / 0.003);
            s[i] = (float)(env * (Math.Sin(2 * Math.PI * pitch * t) + 0.3 * noise.Next()));
        }
        return s;
    }

    // ---- conversion ------------------------------------------------------------------------------

    /// <summary>16-bit PCM of <paramref name="samples"/> (values outside [-1, 1] are clamped).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            pcm[i] = (short)Math.Round(v * short.MaxValue);
        }
        return pcm;
    }

    /// <summary>A complete RIFF/WAVE file in memory: mono, 16-bit PCM at <see cref="SampleRate"/>.</summary>
    public static byte[] ToWav(short[] pcm)
    {
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        int dataBytes = pcm.Length * blockAlign;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);               // size of the format chunk
        w.Write((short)1);         // PCM
        w.Write(channels);
        w.Write(SampleRate);
        w.Write(SampleRate * blockAlign); // bytes per second
        w.Write(blockAlign);
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short v in pcm) w.Write(v); // BinaryWriter is little-endian, as WAVE is
        return bytes;
    }

    // ---- building blocks -------------------------------------------------------------------------

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A linear rise over <paramref name="time"/> seconds, then 1.</summary>
    private static double Attack(double t, double time) => t >= time ? 1 : t / time;

    /// <summary>DC blocker, fades at both ends, exact zero mean, then peak scaling.</summary>
    private static void Finish(float[] s)
    {
        // One-pole DC blocker (corner about 20 Hz): removes the offset a low rumble or a lopsided click leaves.
        double prevIn = 0, prevOut = 0;
        const double r = 0.9972;
        for (int i = 0; i < s.Length; i++)
        {
            double y = s[i] - prevIn + r * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = (float)y;
        }

        // Fades: 1 ms in (the attack is in the sound itself), 4 ms out so the end never clicks.
        int fadeIn = Math.Min(s.Length / 4, SampleRate / 1000);
        int fadeOut = Math.Min(s.Length / 4, SampleRate * 4 / 1000);
        for (int i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= (float)i / fadeOut;

        // Whatever offset is left is spread over the body of the sound with the same fade shape,
        // so the mean is zero without putting a step at either end.
        double sum = 0, weight = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i];
            weight += FadeShape(i, s.Length, fadeIn, fadeOut);
        }
        double offset = weight > 0 ? sum / weight : 0;
        for (int i = 0; i < s.Length; i++) s[i] -= (float)(offset * FadeShape(i, s.Length, fadeIn, fadeOut));

        float peak = 0;
        foreach (float v in s) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float gain = PeakLevel / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    private static double FadeShape(int i, int length, int fadeIn, int fadeOut)
    {
        if (i < fadeIn) return (double)i / fadeIn;
        int fromEnd = length - 1 - i;
        if (fromEnd < fadeOut) return (double)fromEnd / fadeOut;
        return 1;
    }

    /// <summary>Seeded white noise in [-1, 1) (xorshift64*), the same on every machine.</summary>
    private struct Noise(ulong seed)
    {
        private ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

        public double Next()
        {
            _state ^= _state >> 12;
            _state ^= _state << 25;
            _state ^= _state >> 27;
            ulong bits = (_state * 0x2545F4914F6CDD1DUL) >> 11; // 53 bits
            return bits * (2.0 / (1UL << 53)) - 1.0;
        }
    }

    private struct OnePoleLowPass(double cutoff)
    {
        private readonly double _a = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
        private double _y;

        public double Process(double x) => _y += _a * (x - _y);
    }

    /// <summary>A two-pole resonator ringing at <paramref name="frequency"/> with amplitude decay time <paramref name="decay"/>.</summary>
    private struct Resonator(double frequency, double decay)
    {
        private readonly double _r = Math.Exp(-1.0 / (decay * SampleRate));
        private readonly double _w = 2 * Math.PI * frequency / SampleRate;
        private double _y1, _y2;

        public double Process(double x)
        {
            double y = x + 2 * _r * Math.Cos(_w) * _y1 - _r * _r * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    /// <summary>A state-variable band-pass whose centre may move every sample.</summary>
    private struct StateVariableBandPass
    {
        private double _low, _band;

        public double Process(double x, double centre, double damping)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Min(centre, SampleRate / 6.0) / SampleRate);
            _low += f * _band;
            double high = x - _low - damping * _band;
            _band += f * high;
            return _band;
        }
    }
}
