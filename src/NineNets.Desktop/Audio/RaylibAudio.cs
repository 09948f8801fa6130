using NineNets.Engine;
using Raylib_cs;

namespace NineNets.Desktop.Audio;

/// <summary>
/// Plays the world's sound requests through Raylib. Created once by the desktop host with
/// <see cref="TryCreate"/>; <see cref="Update"/> runs once a frame after the world's frame; <see cref="Dispose"/>
/// on the way out. Where there is no audio device (or the native audio fails to start) the instance is
/// silent: it still drains the requests, reads the sound switch and answers the M key, so the game
/// behaves the same with or without sound.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    /// <summary>How many copies of each sound can sound at once, and how loud each sound plays.</summary>
    private static readonly (SoundId Id, int Voices, float Volume)[] Mix =
    [
        (SoundId.LauncherRelease, 3, 0.55f),
        (SoundId.BatCrack, 3, 0.7f),
        (SoundId.Coin, 4, 0.4f),
        (SoundId.CartUnload, 2, 0.6f),
        (SoundId.LevelUp, 1, 0.7f),
        (SoundId.BuffStart, 1, 0.6f),
        (SoundId.Click, 2, 0.35f),
    ];

    private readonly Sound[][] _voices;
    private readonly int[] _nextVoice;
    private readonly List<SoundId> _drained = new(AudioService.QueueCapacity);
    private World? _world;
    private bool _wasMuted;
    private bool _disposed;

    private DesktopAudio(Sound[][] voices)
    {
        _voices = voices;
        _nextVoice = new int[voices.Length];
    }

    /// <summary>True when sounds reach a device; false for the silent instance.</summary>
    public bool IsAvailable => _voices.Length > 0;

    /// <summary>An instance that plays nothing (no audio device, tests).</summary>
    public static DesktopAudio CreateSilent() => new([]);

    /// <summary>
    /// Opens the audio device and loads every sound. Never throws and never returns null: without a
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
            return new DesktopAudio(LoadAll());
        }
        catch (Exception ex)
        {
            Log.Warning("Audio could not start (" + ex.GetType().Name + ": " + ex.Message + "): the game runs without sound.");
            if (deviceOpen)
            {
                try { Raylib.CloseAudioDevice(); } catch (Exception) { /* already failing; stay silent */ }
            }
            return CreateSilent();
        }
    }

    private static Sound[][] LoadAll()
    {
        var voices = new Sound[Enum.GetValues<SoundId>().Length][];
        foreach (var (id, count, volume) in Mix)
        {
            byte[] wav = Synth.ToWav(Synth.ToPcm16(Synth.Generate(id)));
            Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
            Sound main = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var set = new Sound[count];
            set[0] = main;
            for (int v = 1; v < count; v++) set[v] = Raylib.LoadSoundAlias(main);
            foreach (var s in set) Raylib.SetSoundVolume(s, volume);
            voices[(int)id] = set;
        }
        return voices;
    }

    /// <summary>
    /// Once a frame, after the world's frame: on a new world reads its sound switch from the store;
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
            _wasMuted = audio.Muted;
        }

        if (world.Input.GetKeyDown(Key.M)) audio.ToggleMute(world.Store);

        if (audio.Muted != _wasMuted)
        {
            _wasMuted = audio.Muted;
            if (audio.Muted) StopAll();
        }

        _drained.Clear();
        audio.DrainInto(_drained);
        if (audio.Muted || !IsAvailable) return;
        foreach (var id in _drained) PlayVoice(id);
    }

    private void PlayVoice(SoundId id)
    {
        int index = (int)id;
        if ((uint)index >= (uint)_voices.Length || _voices[index] is not { Length: > 0 } set) return;
        // Round robin over the voices: a free one if there is one, else the one started longest ago.
        int pick = _nextVoice[index];
        for (int k = 0; k < set.Length; k++)
        {
            int candidate = (_nextVoice[index] + k) % set.Length;
            if (!Raylib.IsSoundPlaying(set[candidate])) { pick = candidate; break; }
        }
        _nextVoice[index] = (pick + 1) % set.Length;
        Raylib.PlaySound(set[pick]);
    }

    private void StopAll()
    {
        foreach (var set in _voices)
        {
            if (set == null) continue;
            foreach (var s in set) Raylib.StopSound(s);
        }
    }

    /// <summary>Unloads the sounds and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAvailable) return;
        try
        {
            foreach (var set in _voices)
            {
                if (set == null) continue;
                for (int v = set.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(set[v]);
                Raylib.UnloadSound(set[0]);
            }
            Raylib.CloseAudioDevice();
        }
        catch (Exception ex)
        {
            Log.Warning("Closing audio failed: " + ex.Message);
        }
    }
}
