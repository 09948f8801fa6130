using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Stats;

/// <summary>
/// The statistics page: the lifetime counts of <see cref="PlayStatsCounter"/> and the chart of the progress
/// record (<see cref="ProgressChart"/>) over the last hour, day or all time, refreshed every half second
/// while open. The window shown is chosen with three buttons; the last hour when the page opens first.
/// </summary>
public sealed class StatsPanel : KeptPage
{
    public const string TemplateName = "statspanel";
    public const float PopSeconds = 0.2f;

    public const float RefreshSeconds = 0.5f;

    public StatsPanel() : base(PopSeconds) { }

    /// <summary>The value labels, in the order the page lists them, with their captions.</summary>
    public static readonly (string Name, string Caption)[] Rows =
    {
        ("playTimeText", "Time played"),
        ("ballsFiredText", "Balls fired"),
        ("ballsHitOutText", "Balls hit out of the field"),
        ("goldenBallsText", "Golden balls"),
        ("goldEarnedText", "Gold earned in all"),
        ("goldSpentText", "Gold spent"),
        ("cartsUnloadedText", "Carts unloaded"),
        ("bestOfflineText", "Best offline earning"),
    };

    public Button? closeButton;
    private readonly Text?[] _values = new Text?[Rows.Length];
    private readonly Button?[] _windowButtons = new Button?[3];
    private ProgressChart? _chart;

    /// <summary>The stretch of time the chart shows.</summary>
    public ChartWindow Window { get; private set; } = ChartWindow.Hour;
    private float _sinceRefresh;

    /// <summary>Opened again: back to a new page's state before the opening hooks fill it.</summary>
    public override void OnReopen(object? uiData)
    {
        base.OnReopen(uiData);
        Window = ChartWindow.Hour; // a new page shows the last hour
    }

    public override void OnInit(object? uiData)
    {
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        if (closeButton != null) closeButton.OnClick += Close;
        for (int i = 0; i < Rows.Length; i++) _values[i] = PanelKit.Widget<Text>(this, Rows[i].Name);
        _chart = GameObject.Find("progressChart")?.GetComponent<ProgressChart>();
        var buttons = Assets.ExtrasStatsPanelTemplate.WindowButtons;
        for (int i = 0; i < buttons.Length; i++)
        {
            var window = (ChartWindow)i;
            _windowButtons[i] = PanelKit.Widget<Button>(this, buttons[i].Name);
            if (_windowButtons[i] is { } b) b.OnClick += () => ShowWindow(window);
        }
    }

    /// <summary>Shows <paramref name="window"/> on the chart; its button is marked.</summary>
    public void ShowWindow(ChartWindow window)
    {
        Window = window;
        Refresh();
    }

    public override void OnOpen(object? uiData)
    {
        Refresh();
        PopIn();
    }

    protected override void OnUpdate()
    {
        _sinceRefresh += World.Time.UnscaledDeltaTime;
        if (_sinceRefresh >= RefreshSeconds) Refresh();
    }

    /// <summary>Writes the counts now (the stored ones when the game counts none).</summary>
    public void Refresh()
    {
        _sinceRefresh = 0;
        var s = PlayStatsCounter.For(World)?.Current ?? PlayStatsCounter.Load(World.Store);
        string[] texts =
        {
            ExtrasText.Duration(s.SecondsPlayed),
            ExtrasText.Count(s.BallsFired),
            ExtrasText.Count(s.BallsHitOut),
            ExtrasText.Count(s.GoldenBalls),
            ExtrasText.Gold(s.GoldEarned),
            ExtrasText.Gold(s.GoldSpent),
            ExtrasText.Count(s.CartsUnloaded),
            ExtrasText.Gold(s.BestOfflineEarning),
        };
        for (int i = 0; i < _values.Length; i++)
            if (_values[i] is { } t) t.Value = texts[i];

        for (int i = 0; i < _windowButtons.Length; i++)
            if (_windowButtons[i]?.TargetGraphic is Image plate) plate.Color = i == (int)Window ? Assets.PanelTemplatesStyle.Accent : Assets.PanelTemplatesStyle.Muted;
        var record = ProgressRecorder.For(World)?.Record ?? ProgressRecorder.Load(World.Store);
        _chart?.Draw(record, Window, ProgressRecorder.MinuteOf(World.Clock.Now));
    }
}
