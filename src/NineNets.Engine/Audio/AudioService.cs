namespace NineNets.Engine;

/// <summary>
/// Sound requests of one world, a rate-limited queue by sound key. The game gives the table of its sounds
/// (<see cref="Configure"/>: per key, its gap and variation) and calls <see cref="Play"/>; the desktop host
/// drains the queue once a frame and plays what it finds. Headless hosts never drain: the queue is bounded
/// and drops its oldest request when full, so a long run without sound costs nothing. Until a table is
/// given, every key is unknown and nothing is accepted.
///
/// Each sound has a minimum gap between two accepted requests, so that many sources firing in the same
/// frame make a steady patter rather than a roar. The gaps are measured in scaled game time (a faster game
/// plays more sounds per real second, a paused game plays none twice), except for sounds tuned to unscaled
/// time, which keep answering while the game is paused.
///
/// Every accepted request carries its own small variation (<see cref="SoundRequest"/>): one of the sound's
/// takes, a pitch and a level a little off the usual, so that nothing repeats sample for sample. The one
/// sound that crowds climbs in pitch like a count when it comes thick, gets quieter and is cut short into a
/// patter, so a burst never settles into a tone. The variation comes from a random stream of its own,
/// seeded from the world's seed: a seed plays the same sounds in every run, and because the game's own
/// random source is never drawn from here, whether anyone listens changes nothing the game does.
///
/// <see cref="Play"/> never allocates.
/// </summary>
public sealed class AudioService
{
    /// <summary>Requests kept between two drains; older ones are dropped first.</summary>
    public const int QueueCapacity = 32;

    /// <summary>The store key of the sound switch: 1 sound on, 0 muted; missing means on.</summary>
    public const string StoreKey = "soundOn";

    /// <summary>The store key of the effects volume in percent, 0..100; missing means 100.</summary>
    public const string VolumeStoreKey = "soundVolume";

    /// <summary>Mixed into the world's seed to give the variation a stream of its own.</summary>
    private const ulong VariationStream = 0x5A0D_F00D_0A0D_10E5UL;

    /// <summary>How long a burst of the crowding sound counts as one crowd (the time constant of <see cref="Crowd"/>), in seconds.</summary>
    public const double CrowdSeconds = 0.6;

    private readonly GameTime _time;
    private readonly SoundRequest[] _queue = new SoundRequest[QueueCapacity];
    private SoundTuning[] _tuning = [];
    private double[] _lastAccepted = [];
    private int _crowdKey = -1;
    private readonly GameRandom _variation;
    private int _head;
    private int _count;
    private float _volume = 1f;
    private double _crowd;
    private double _crowdTime = double.NegativeInfinity;
    private SoundRequest _lastCrowded;

    public AudioService(GameTime time, ulong seed = 1)
    {
        _time = time;
        _variation = new GameRandom(seed ^ VariationStream);
    }

    /// <summary>
    /// Gives the table of sounds: entry k tunes sound key k. Replaces any earlier table and forgets the
    /// gaps measured under it.
    /// </summary>
    public void Configure(IReadOnlyList<SoundTuning> sounds)
    {
        _tuning = sounds.ToArray();
        _lastAccepted = new double[_tuning.Length];
        Array.Fill(_lastAccepted, double.NegativeInfinity);
        _crowdKey = Array.FindIndex(_tuning, t => t.Crowds);
    }

    /// <summary>How many sound keys the table has (0 until <see cref="Configure"/>).</summary>
    public int SoundCount => _tuning.Length;

    /// <summary>The key a <see cref="Button"/> plays when clicked; null for silent buttons.</summary>
    public int? ButtonSound { get; set; }

    /// <summary>When set, <see cref="Play"/> records nothing and the host plays nothing.</summary>
    public bool Muted { get; set; }

    /// <summary>The effects volume, 0 (silent) .. 1 (full); the sound switch mutes on top of it.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume in whole percent, as the settings slider and the store hold it.</summary>
    public int VolumePercent => (int)MathF.Round(_volume * 100f);

    /// <summary>
    /// The crowding sound's requests heard lately, each counting less the longer ago it was (time constant
    /// <see cref="CrowdSeconds"/>): about 1 for a lone one, about 5 at eight a second.
    /// </summary>
    public double Crowd => _crowd * Math.Exp(-(_time.Time - _crowdTime) / CrowdSeconds);

    /// <summary>
    /// While set, <see cref="Play"/> records nothing either, without touching the stored switch (the
    /// compact window's own silence).
    /// </summary>
    public bool Silenced { get; set; }

    /// <summary>Requests waiting for the host.</summary>
    public int Count => _count;

    /// <summary>Requests lost because the queue was full (a headless run counts here and nowhere else).</summary>
    public long DroppedCount { get; private set; }

    /// <summary>
    /// Asks for sound <paramref name="key"/> to be played this frame. Returns false when muted, when the key
    /// is not in the table, or when the same sound was accepted too recently (see <see cref="SoundTuning.MinimumGap"/>).
    /// </summary>
    public bool Play(int key)
    {
        if (Muted || Silenced) return false;
        if ((uint)key >= (uint)_tuning.Length) return false;
        ref readonly var tuning = ref _tuning[key];

        double now = tuning.UnscaledTime ? _time.UnscaledTime : _time.Time;
        // The small allowance keeps a gap of exactly N frames from failing on rounding of summed frame times.
        if (now - _lastAccepted[key] < tuning.MinimumGap - 1e-6) return false;
        _lastAccepted[key] = now;
        Enqueue(Vary(key, tuning));
        return true;
    }

    /// <summary>Draws the variation of one accepted request.</summary>
    private SoundRequest Vary(int key, in SoundTuning tuning)
    {
        var (_, _, takes, semitones, decibels, maxDelay, _) = tuning;
        int take = takes > 1 ? _variation.Range(0, takes - 1) : 0;
        float pitchSteps = semitones > 0 ? _variation.Range(-semitones, semitones) : 0f;
        float levelDb = decibels > 0 ? _variation.Range(-decibels, decibels) : 0f;
        float delay = maxDelay > 0 ? _variation.Range(0f, maxDelay) : 0f;
        float length = 0f;

        bool crowds = key == _crowdKey;
        if (crowds)
        {
            double crowd = Crowd + 1;
            _crowd = crowd;
            _crowdTime = _time.Time;
            // A burst climbs like a count: about a semitone a request at first, up to a fifth, while it lasts.
            pitchSteps += (float)Math.Min(7.0, (crowd - 1) * 1.4);
            // Thicker and thicker, quieter and shorter: a crowd is a patter, not a row of ringing bells.
            levelDb -= (float)(3.5 * Math.Log2(crowd));
            if (crowd > 1.8) length = (float)Math.Max(0.07, 0.2 / crowd * 1.8);
            // Never the same take twice running: another take when the draw repeats the last one.
            if (take == _lastCrowded.Take && takes > 1) take = (take + 1 + _variation.Range(0, takes - 2)) % takes;
        }

        var request = new SoundRequest(key, take, MathF.Pow(2f, pitchSteps / 12f), MathF.Pow(10f, levelDb / 20f), delay, length);
        if (crowds) _lastCrowded = request;
        return request;
    }

    private void Enqueue(in SoundRequest request)
    {
        if (_count == QueueCapacity)
        {
            _head = (_head + 1) % QueueCapacity;
            _count--;
            DroppedCount++;
        }
        _queue[(_head + _count) % QueueCapacity] = request;
        _count++;
    }

    /// <summary>Takes the oldest waiting request.</summary>
    public bool TryDequeue(out SoundRequest request)
    {
        if (_count == 0)
        {
            request = default;
            return false;
        }
        request = _queue[_head];
        _head = (_head + 1) % QueueCapacity;
        _count--;
        return true;
    }

    /// <summary>Moves every waiting request, oldest first, to the end of <paramref name="into"/>.</summary>
    public void DrainInto(List<SoundRequest> into)
    {
        while (TryDequeue(out var request)) into.Add(request);
    }

    /// <summary>Moves every waiting request, oldest first, to the end of <paramref name="into"/>, keeping only which sound.</summary>
    public void DrainInto(List<int> into)
    {
        while (TryDequeue(out var request)) into.Add(request.Key);
    }

    /// <summary>Forgets every waiting request.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>
    /// Flips the sound switch (the M key and the settings panel) and forgets what is waiting, so nothing
    /// queued before muting is heard after it. With a store, the new setting is remembered.
    /// Returns the new <see cref="Muted"/>.
    /// </summary>
    public bool ToggleMute(IKeyValueStore? store = null)
    {
        Muted = !Muted;
        Clear();
        if (store != null) Save(store);
        return Muted;
    }

    /// <summary>
    /// Reads the sound switch and the volume from <paramref name="store"/>; a missing or unreadable switch
    /// means sound on, a missing or unreadable volume means full.
    /// </summary>
    public void Load(IKeyValueStore store)
    {
        Muted = ReadInt(store, StoreKey) == 0;
        long? percent = ReadInt(store, VolumeStoreKey);
        Volume = percent is { } p ? Math.Clamp(p, 0, 100) / 100f : 1f;
    }

    private static long? ReadInt(IKeyValueStore store, string key)
    {
        long? value = store.GetInt(key);
        if (value == null && long.TryParse(store.GetString(key), out long parsed)) value = parsed;
        return value;
    }

    /// <summary>
    /// Sets the volume from the settings slider (whole percent, clamped to 0..100) and, with a store,
    /// remembers it. Muting is left as it is: the M key still mutes and unmutes at this volume.
    /// </summary>
    public void SetVolumePercent(int percent, IKeyValueStore? store = null)
    {
        percent = Math.Clamp(percent, 0, 100);
        Volume = percent / 100f;
        if (store == null) return;
        try
        {
            store.SetInt(VolumeStoreKey, percent);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("Could not save the sound volume: " + ex.Message);
        }
    }

    /// <summary>
    /// Writes the sound switch to <paramref name="store"/>. A failed write is logged and reported with
    /// false; the switch keeps working for this run.
    /// </summary>
    public bool Save(IKeyValueStore store)
    {
        try
        {
            store.SetInt(StoreKey, Muted ? 0 : 1);
            return true;
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("Could not save the sound setting: " + ex.Message);
            return false;
        }
    }
}
