using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Desktop.Audio;

/// <summary>
/// The game's own software mixer: plays <see cref="SoundRequest"/>s from a bank of samples into a mono
/// float stream at <see cref="Synth.SampleRate"/>. Each voice plays one take at its own pitch (linear
/// interpolation) and level; the sum goes through the effects volume and a master gain, then a soft
/// limiter whose output never exceeds <see cref="Ceiling"/>, however many sounds pile up.
///
/// Nothing stops dead: a voice that is stolen, cut short or stopped fades over <see cref="StopFadeSeconds"/>,
/// and muting, changing the volume and shutting down ramp the output over <see cref="MuteFadeSeconds"/>.
///
/// The device's audio thread calls <see cref="Render"/>; the game thread calls the rest. One small lock
/// guards the state; <see cref="Render"/> and <see cref="Play"/> never allocate.
/// </summary>
public sealed class Mixer
{
    /// <summary>The highest level the output can reach (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Below this level the limiter's output follows its input exactly.</summary>
    public const float Knee = 0.6f;

    /// <summary>The level the limiter's gain reduction holds loud passages to, before the soft clip.</summary>
    public const float Threshold = Knee;

    /// <summary>The gain on the sum of all voices.</summary>
    public const float MasterGain = 0.9f;

    /// <summary>How long a stopped or stolen voice takes to fade out.</summary>
    public const double StopFadeSeconds = 0.005;

    /// <summary>How long muting, unmuting, a volume change or shutting down takes to reach its level.</summary>
    public const double MuteFadeSeconds = 0.012;

    /// <summary>Voices that can sound at once over all sounds.</summary>
    public const int MaxVoices = 32;

    /// <summary>How many copies of each sound can sound at once, and how loud each sound plays.</summary>
    private static readonly (int Voices, float Level)[] Mix =
    [
        (3, 0.55f), // LauncherRelease
        (3, 0.7f),  // BatCrack
        (4, 0.4f),  // Coin
        (2, 0.6f),  // CartUnload
        (1, 0.7f),  // LevelUp
        (1, 0.6f),  // BuffStart
        (2, 0.35f), // Click
    ];

    private const double LimiterAttackSeconds = 0.001;
    private const double LimiterReleaseSeconds = 0.15;

    private readonly float[][][] _bank;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly object _gate = new();
    private readonly int _stopFadeSamples = (int)(StopFadeSeconds * Synth.SampleRate);
    private readonly float _rampStep = (float)(1.0 / (MuteFadeSeconds * Synth.SampleRate));
    private readonly float _attack = (float)(1 - Math.Exp(-1.0 / (LimiterAttackSeconds * Synth.SampleRate)));
    private readonly float _release = (float)(1 - Math.Exp(-1.0 / (LimiterReleaseSeconds * Synth.SampleRate)));
    private long _started;
    private float _volume = 1f;
    private float _level;          // the ramped output level: volume, or 0 while muted or shut down
    private bool _muted;
    private bool _shutDown;
    private float _envelope;       // the limiter's envelope of the level going into it

    /// <param name="bank">Per sound (by <see cref="SoundId"/>), its takes; a sound with no takes plays nothing.</param>
    public Mixer(float[][][] bank)
    {
        _bank = bank;
        _level = _volume;
    }

    /// <summary>A mixer over every take of every sound, made by <see cref="Synth"/>.</summary>
    public static Mixer WithGameSounds()
    {
        var ids = Enum.GetValues<SoundId>();
        var bank = new float[ids.Length][][];
        var jobs = new List<(SoundId Id, int Take)>();
        foreach (var id in ids)
        {
            bank[(int)id] = new float[GameSounds.TakeCount(id)][];
            for (int t = 0; t < bank[(int)id].Length; t++) jobs.Add((id, t));
        }
        // Some 50 ms of synthesis on one core: spread over the machine's cores, it adds little to the start-up.
        Parallel.ForEach(jobs, job => bank[(int)job.Id][job.Take] = Synth.Generate(job.Id, job.Take));
        return new Mixer(bank);
    }

    /// <summary>Voices sounding now (fading ones included).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (ref readonly var v in _voices.AsSpan()) if (v.Data != null) n++;
                return n;
            }
        }
    }

    /// <summary>True once a <see cref="ShutDown"/> fade has reached silence.</summary>
    public bool IsShutDown
    {
        get { lock (_gate) return _shutDown && _level == 0f; }
    }

    /// <summary>The effects volume, 0..1; the output ramps to a new value instead of stepping.</summary>
    public void SetVolume(float volume)
    {
        lock (_gate)
        {
            _volume = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);
            JumpWhenSilent();
        }
    }

    /// <summary>With nothing sounding there is nothing to ramp: the new level holds from the next sample.</summary>
    private void JumpWhenSilent()
    {
        foreach (ref readonly var v in _voices.AsSpan()) if (v.Data != null) return;
        _level = _muted || _shutDown ? 0f : _volume;
    }

    /// <summary>
    /// Mutes (the output fades to silence, then every voice is dropped) or unmutes (the output fades back
    /// in; sounds asked for while muted were never played).
    /// </summary>
    public void SetMuted(bool muted)
    {
        lock (_gate)
        {
            _muted = muted;
            JumpWhenSilent();
        }
    }

    /// <summary>Fades everything out for good, as the game quits. <see cref="IsShutDown"/> tells when it is silent.</summary>
    public void ShutDown()
    {
        lock (_gate) _shutDown = true;
    }

    /// <summary>Fades out every voice over <see cref="StopFadeSeconds"/>.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++) Release(ref _voices[i]);
        }
    }

    /// <summary>
    /// Starts <paramref name="request"/>. When its sound already has all its voices sounding, the oldest is
    /// faded out to make room; when all voices of the mixer are busy, the oldest of them is.
    /// </summary>
    public void Play(in SoundRequest request)
    {
        int id = request.Key;
        if ((uint)id >= (uint)_bank.Length || (uint)id >= (uint)Mix.Length) return;
        var takes = _bank[id];
        if (takes is not { Length: > 0 }) return;
        float[] data = takes[Math.Clamp(request.Take, 0, takes.Length - 1)];
        if (data.Length == 0) return;

        lock (_gate)
        {
            if (_muted || _shutDown) return;

            // Make room among this sound's voices: fade out its oldest that is not fading already.
            int sounding = 0, oldest = -1;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.Data == null || v.Id != id || v.FadeLeft >= 0) continue;
                sounding++;
                if (oldest < 0 || v.Serial < _voices[oldest].Serial) oldest = i;
            }
            if (sounding >= Mix[id].Voices && oldest >= 0) Release(ref _voices[oldest]);

            int slot = -1;
            for (int i = 0; i < _voices.Length && slot < 0; i++) if (_voices[i].Data == null) slot = i;
            if (slot < 0)
            {
                // Every voice is busy: take over the oldest one (its tail is the least missed).
                slot = 0;
                for (int i = 1; i < _voices.Length; i++) if (_voices[i].Serial < _voices[slot].Serial) slot = i;
            }

            float pitch = float.IsFinite(request.Pitch) ? Math.Clamp(request.Pitch, 0.25f, 4f) : 1f;
            float gain = float.IsFinite(request.Gain) ? Math.Clamp(request.Gain, 0f, 4f) : 1f;
            int end = data.Length - 1;
            if (request.LengthSeconds > 0)
                end = (int)Math.Min(end, request.LengthSeconds * Synth.SampleRate);
            _voices[slot] = new Voice
            {
                Data = data,
                Id = id,
                Serial = ++_started,
                Position = 0,
                Step = pitch,
                Gain = gain * Mix[id].Level,
                Delay = (int)(Math.Clamp(request.DelaySeconds, 0f, 0.05f) * Synth.SampleRate),
                // A voice cut short fades out over the stop fade ending at its cut.
                CutAt = end < data.Length - 1 ? Math.Max(0, end - _stopFadeSamples) : double.PositiveInfinity,
                FadeLeft = -1,
            };
        }
    }

    private void Release(ref Voice v)
    {
        if (v.Data == null || v.FadeLeft >= 0) return;
        if (v.Delay > 0) { v = default; return; } // not heard yet: nothing to fade
        v.FadeLeft = _stopFadeSamples;
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples, overwriting <paramref name="output"/>.</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            output.Clear();
            for (int i = 0; i < _voices.Length; i++)
            {
                if (_voices[i].Data != null) MixVoice(ref _voices[i], output);
            }

            float target = _muted || _shutDown ? 0f : _volume;
            for (int n = 0; n < output.Length; n++)
            {
                if (_level < target) _level = Math.Min(target, _level + _rampStep);
                else if (_level > target) _level = Math.Max(target, _level - _rampStep);
                output[n] = Limit(output[n] * MasterGain * _level);
            }

            // Once silent, a mute drops what was sounding, so unmuting never brings back old tails.
            if (_level == 0f && target == 0f)
            {
                Array.Clear(_voices);
                _envelope = 0f;
            }
        }
    }

    private void MixVoice(ref Voice v, Span<float> output)
    {
        float[] data = v.Data!;
        int last = data.Length - 1;
        for (int n = 0; n < output.Length; n++)
        {
            if (v.Delay > 0) { v.Delay--; continue; }
            double pos = v.Position;
            if (pos >= last) { v = default; return; }
            int i = (int)pos;
            float frac = (float)(pos - i);
            float sample = data[i] + (data[i + 1] - data[i]) * frac;

            float gain = v.Gain;
            if (v.FadeLeft < 0 && pos >= v.CutAt) v.FadeLeft = _stopFadeSamples;
            if (v.FadeLeft >= 0)
            {
                if (v.FadeLeft == 0) { v = default; return; }
                gain *= (float)v.FadeLeft / _stopFadeSamples;
                v.FadeLeft--;
            }
            output[n] += sample * gain;
            v.Position = pos + v.Step;
        }
    }

    /// <summary>
    /// The soft limiter on one sample: a gain reduction that follows the envelope (fast attack, slow
    /// release) holds loud passages near <see cref="Threshold"/>; what still gets past the knee is bent
    /// smoothly towards <see cref="Ceiling"/> and never reaches it.
    /// </summary>
    private float Limit(float x)
    {
        float a = MathF.Abs(x);
        _envelope += (a > _envelope ? _attack : _release) * (a - _envelope);
        if (_envelope > Threshold) x *= Threshold / _envelope;
        return SoftClip(x);
    }

    /// <summary>Unchanged up to <see cref="Knee"/>, then a tanh curve with slope 1 at the knee towards <see cref="Ceiling"/>.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        const float room = Ceiling - Knee;
        float y = Knee + room * MathF.Tanh((a - Knee) / room);
        return MathF.CopySign(MathF.Min(y, Ceiling), x);
    }

    private struct Voice
    {
        public float[]? Data;
        public int Id;
        public long Serial;
        public double Position;
        public double Step;
        public float Gain;
        public int Delay;
        public double CutAt;
        /// <summary>Samples left of a fade-out, or -1 while not fading.</summary>
        public int FadeLeft;
    }
}
