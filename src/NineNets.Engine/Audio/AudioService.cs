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
/// <see cref="Play"/> never allocates.
/// </summary>
public sealed class AudioService
{
    /// <summary>Requests kept between two drains; older ones are dropped first.</summary>
    public const int QueueCapacity = 32;

    /// <summary>The store key of the sound switch: 1 sound on, 0 muted; missing means on.</summary>
    public const string StoreKey = "soundOn";

    private static readonly int SoundCount = Enum.GetValues<SoundId>().Length;

    private readonly GameTime _time;
    private readonly SoundId[] _queue = new SoundId[QueueCapacity];
    private readonly double[] _lastAccepted;
    private int _head;
    private int _count;

    public AudioService(GameTime time)
    {
        _time = time;
        _lastAccepted = new double[SoundCount];
        Array.Fill(_lastAccepted, double.NegativeInfinity);
    }

    /// <summary>When set, <see cref="Play"/> records nothing and the host plays nothing.</summary>
    public bool Muted { get; set; }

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
        Enqueue(id);
        return true;
    }

    private void Enqueue(SoundId id)
    {
        if (_count == QueueCapacity)
        {
            _head = (_head + 1) % QueueCapacity;
            _count--;
            DroppedCount++;
        }
        _queue[(_head + _count) % QueueCapacity] = id;
        _count++;
    }

    /// <summary>Takes the oldest waiting request.</summary>
    public bool TryDequeue(out SoundId id)
    {
        if (_count == 0)
        {
            id = default;
            return false;
        }
        id = _queue[_head];
        _head = (_head + 1) % QueueCapacity;
        _count--;
        return true;
    }

    /// <summary>Moves every waiting request, oldest first, to the end of <paramref name="into"/>.</summary>
    public void DrainInto(List<SoundId> into)
    {
        while (TryDequeue(out var id)) into.Add(id);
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

    /// <summary>Reads the sound switch from <paramref name="store"/>; a missing or unreadable value means sound on.</summary>
    public void Load(IKeyValueStore store)
    {
        long? value = store.GetInt(StoreKey);
        if (value == null && long.TryParse(store.GetString(StoreKey), out long parsed)) value = parsed;
        Muted = value == 0;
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
