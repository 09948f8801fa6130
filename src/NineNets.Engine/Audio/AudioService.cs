namespace NineNets.Engine;

/// <summary>
/// Sound requests of one world. Game code calls <see cref="Play"/>; the desktop host drains the queue once
/// a frame and plays what it finds. Headless hosts never drain: the queue is bounded and drops its oldest
/// request when full, so a long run without sound costs nothing.
///
/// Each sound has a minimum gap between two accepted requests, so that many stations firing in the same
/// frame, or a ball rain paying a coin per ball, make a steady patter rather than a roar. The gaps are
/// measured in scaled game time (a faster game plays more sounds per real second, a paused game plays
/// none twice), except the UI click, which is measured in unscaled time so that buttons keep ticking
/// while the game is paused.
///
/// Every accepted request carries its own small variation (<see cref="SoundRequest"/>): one of the sound's
/// takes, a pitch and a level a little off the usual, so that nothing repeats sample for sample. Coins that
/// crowd together climb in pitch like a count, get quieter the thicker they come and are cut short into a
/// patter, so a ball rain never settles into a tone. The variation comes from a random stream of its own,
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

    /// <summary>How long a burst of coins counts as one crowd (the time constant of <see cref="CoinCrowd"/>), in seconds.</summary>
    public const double CrowdSeconds = 0.6;

    /// <summary>
    /// Per sound: how many takes, how far the pitch may stray (semitones each way), how far the level may
    /// stray (dB each way) and how late it may start (seconds; the launch and the crack, so that nine stations
    /// do not tick in lockstep).
    /// </summary>
    private static readonly (int Takes, float Semitones, float Decibels, float MaxDelay)[] Variation =
    [
        (3, 0.8f, 1.5f, 0.008f), // LauncherRelease
        (3, 1.2f, 2.0f, 0.008f), // BatCrack
        (3, 0.5f, 2.0f, 0.0f),   // Coin (and the crowd's climb, below)
        (2, 1.0f, 1.5f, 0.0f),   // CartUnload
        (1, 0.0f, 0.5f, 0.0f),   // LevelUp: an arpeggio stays in tune
        (2, 0.7f, 1.0f, 0.0f),   // BuffStart
        (2, 0.6f, 1.0f, 0.0f),   // Click: a UI sound answers at once
    ];

    private static readonly int SoundCount = Enum.GetValues<SoundId>().Length;

    private readonly GameTime _time;
    private readonly SoundRequest[] _queue = new SoundRequest[QueueCapacity];
    private readonly double[] _lastAccepted;
    private readonly GameRandom _variation;
    private int _head;
    private int _count;
    private float _volume = 1f;
    private double _crowd;
    private double _crowdTime = double.NegativeInfinity;
    private SoundRequest _lastCoin;

    public AudioService(GameTime time, ulong seed = 1)
    {
        _time = time;
        _lastAccepted = new double[SoundCount];
        Array.Fill(_lastAccepted, double.NegativeInfinity);
        _variation = new GameRandom(seed ^ VariationStream);
    }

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

    /// <summary>How many takes the host makes of <paramref name="id"/>.</summary>
    public static int TakeCount(SoundId id) => (uint)id < (uint)Variation.Length ? Variation[(int)id].Takes : 1;

    /// <summary>
    /// The coins heard lately, each counting less the longer ago it was (time constant <see cref="CrowdSeconds"/>):
    /// about 1 for a lone coin, about 5 in a rain of eight a second.
    /// </summary>
    public double CoinCrowd => _crowd * Math.Exp(-(_time.Time - _crowdTime) / CrowdSeconds);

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
    /// The shortest time between two accepted requests of <paramref name="id"/>, in seconds.
    /// Coins: at most eight a second.
    /// </summary>
    public static double MinimumGap(SoundId id) => id switch
    {
        SoundId.Coin => 1.0 / 8.0,
        SoundId.LauncherRelease => 0.06,
        SoundId.BatCrack => 0.06,
        SoundId.CartUnload => 0.3,
        SoundId.LevelUp => 0.5,
        SoundId.BuffStart => 0.5,
        SoundId.Click => 0.05,
        _ => 0.1,
    };

    /// <summary>Whether the gap of <paramref name="id"/> runs on unscaled time (UI sounds).</summary>
    public static bool UsesUnscaledTime(SoundId id) => id == SoundId.Click;

    /// <summary>
    /// Asks for <paramref name="id"/> to be played this frame. Returns false when muted or when the same
    /// sound was accepted too recently (see <see cref="MinimumGap"/>).
    /// </summary>
    public bool Play(SoundId id)
    {
        if (Muted || Silenced) return false;
        int index = (int)id;
        if ((uint)index >= (uint)SoundCount) return false;

        double now = UsesUnscaledTime(id) ? _time.UnscaledTime : _time.Time;
        // The small allowance keeps a gap of exactly N frames from failing on rounding of summed frame times.
        if (now - _lastAccepted[index] < MinimumGap(id) - 1e-6) return false;
        _lastAccepted[index] = now;
        Enqueue(Vary(id));
        return true;
    }

    /// <summary>Draws the variation of one accepted request.</summary>
    private SoundRequest Vary(SoundId id)
    {
        var (takes, semitones, decibels, maxDelay) = Variation[(int)id];
        int take = takes > 1 ? _variation.Range(0, takes - 1) : 0;
        float pitchSteps = semitones > 0 ? _variation.Range(-semitones, semitones) : 0f;
        float levelDb = decibels > 0 ? _variation.Range(-decibels, decibels) : 0f;
        float delay = maxDelay > 0 ? _variation.Range(0f, maxDelay) : 0f;
        float length = 0f;

        if (id == SoundId.Coin)
        {
            double crowd = CoinCrowd + 1;
            _crowd = crowd;
            _crowdTime = _time.Time;
            // A burst climbs like a count: about a semitone a coin at first, up to a fifth, while it lasts.
            pitchSteps += (float)Math.Min(7.0, (crowd - 1) * 1.4);
            // Thicker and thicker, quieter and shorter: a crowd is a patter, not a row of ringing bells.
            levelDb -= (float)(3.5 * Math.Log2(crowd));
            if (crowd > 1.8) length = (float)Math.Max(0.07, 0.2 / crowd * 1.8);
            // Never the same coin twice running: another take when the draw repeats the last one.
            if (take == _lastCoin.Take && takes > 1) take = (take + 1 + _variation.Range(0, takes - 2)) % takes;
        }

        var request = new SoundRequest(id, take, MathF.Pow(2f, pitchSteps / 12f), MathF.Pow(10f, levelDb / 20f), delay, length);
        if (id == SoundId.Coin) _lastCoin = request;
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
    public void DrainInto(List<SoundId> into)
    {
        while (TryDequeue(out var request)) into.Add(request.Id);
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
