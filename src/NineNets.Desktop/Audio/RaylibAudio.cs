using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NineNets.Engine;
using Raylib_cs;

namespace NineNets.Desktop.Audio;

/// <summary>
/// Plays the world's sound requests. Created once by the desktop host with <see cref="TryCreate"/>;
/// <see cref="Update"/> runs once a frame after the world's frame; <see cref="Dispose"/> on the way out.
///
/// The sounds are mixed by the game's own <see cref="Mixer"/> (variation, volume, fades, limiter) into one
/// Raylib audio stream, which the device's audio thread pulls through a callback, so a sound starts
/// within one device period of its request. Where there is no audio device (or the native audio fails to
/// start) the instance is silent: it still drains the requests, reads the sound settings and answers the
/// M key, so the game behaves the same with or without sound.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>Samples the audio stream's buffers hold (about 23 ms).</summary>
    private const int StreamBufferFrames = 1024;

    /// <summary>
    /// How much silence must follow the quit fade before the device is closed: closing drops what the
    /// sound server still holds, so the fade must have been handed over well before (about 120 ms).
    /// </summary>
    private const int SilenceBeforeClose = Synth.SampleRate * 12 / 100;

    /// <summary>The longest the way out waits for that silence.</summary>
    private static readonly TimeSpan ShutDownWait = TimeSpan.FromMilliseconds(400);

    /// <summary>The mixer the device's callback renders; one device, one stream per process.</summary>
    private static volatile Mixer? s_streamMixer;
    private static int s_silenceAfterShutDown;

    private readonly Mixer? _mixer;
    private readonly AudioStream _stream;
    private readonly bool _device;
    private readonly List<SoundRequest> _drained = new(AudioService.QueueCapacity);
    private World? _world;
    private bool _wasMuted;
    private float _lastVolume = -1f;
    private bool _disposed;

    private DesktopAudio(Mixer? mixer, AudioStream stream, bool device)
    {
        _mixer = mixer;
        _stream = stream;
        _device = device;
    }

    /// <summary>True when sounds reach a device; false for the silent instance.</summary>
    public bool IsAvailable => _device;

    /// <summary>The mixer requests go to (null for the silent instance).</summary>
    internal Mixer? Mixer => _mixer;

    /// <summary>An instance that plays nothing (no audio device, tests).</summary>
    public static DesktopAudio CreateSilent() => new(null, default, false);

    /// <summary>An instance that mixes into <paramref name="mixer"/> with no device: tests render it themselves.</summary>
    internal static DesktopAudio CreateOffline(Mixer mixer) => new(mixer, default, false);

    /// <summary>
    /// Opens the audio device and starts the stream. Never throws and never returns null: without a
    /// device the result is the silent instance, and the reason is logged.
    /// </summary>
    public static DesktopAudio TryCreate()
    {
        bool deviceOpen = false;
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
            if (!deviceOpen)
            {
                Log.Warning("No audio device: the game runs without sound.");
                return CreateSilent();
            }
            var mixer = Mixer.WithGameSounds();
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            AudioStream stream = Raylib.LoadAudioStream(Synth.SampleRate, 32, 1);
            s_streamMixer = mixer;
            Raylib.SetAudioStreamCallback(stream, &FillStream);
            Raylib.PlayAudioStream(stream);
            return new DesktopAudio(mixer, stream, true);
        }
        catch (Exception ex)
        {
            s_streamMixer = null;
            Log.Warning("Audio could not start (" + ex.GetType().Name + ": " + ex.Message + "): the game runs without sound.");
            if (deviceOpen)
            {
                try { Raylib.CloseAudioDevice(); } catch (Exception) { /* already failing; stay silent */ }
            }
            return CreateSilent();
        }
    }

    /// <summary>The device's audio thread asks for the next <paramref name="frames"/> mono float samples.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillStream(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = s_streamMixer;
            if (mixer == null) { output.Clear(); return; }
            mixer.Render(output);
            if (mixer.IsShutDown) Interlocked.Add(ref s_silenceAfterShutDown, (int)frames);
        }
        catch (Exception)
        {
            // Nothing may escape into the native audio thread; a failed block is silence.
            output.Clear();
        }
    }

    /// <summary>
    /// Once a frame, after the world's frame: on a new world reads its sound settings from the store;
    /// the M key flips the switch (and remembers it); then plays the frame's requests unless muted.
    /// </summary>
    public void Update(World world)
    {
        if (_disposed) return;
        var audio = world.Audio;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            audio.Load(world.Store);
            _wasMuted = !audio.Muted; // forces the mixer to take the loaded state below
        }

        if (world.Input.GetKeyDown(Key.M)) audio.ToggleMute(world.Store);

        if (audio.Muted != _wasMuted)
        {
            _wasMuted = audio.Muted;
            _mixer?.SetMuted(audio.Muted); // fades out (or back in) instead of stepping
        }
        if (audio.Volume != _lastVolume)
        {
            _lastVolume = audio.Volume;
            _mixer?.SetVolume(audio.Volume);
        }

        _drained.Clear();
        audio.DrainInto(_drained);
        if (audio.Muted || _mixer == null) return;
        foreach (var request in _drained) _mixer.Play(request);
    }

    /// <summary>Fades the sound out, then stops the stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_device || _mixer == null) return;
        try
        {
            // Quitting fades out: wait (briefly) until the fade has been rendered and enough silence
            // behind it has gone to the device that closing it cuts nothing audible.
            _mixer.ShutDown();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            using (var tick = new ManualResetEventSlim(false))
            {
                while (Volatile.Read(ref s_silenceAfterShutDown) < SilenceBeforeClose && waited.Elapsed < ShutDownWait)
                    tick.Wait(TimeSpan.FromMilliseconds(2));
            }
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            s_streamMixer = null;
            Raylib.CloseAudioDevice();
        }
        catch (Exception ex)
        {
            Log.Warning("Closing audio failed: " + ex.Message);
        }
    }
}
