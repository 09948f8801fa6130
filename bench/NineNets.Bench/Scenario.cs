using NineNets.Core;
using NineNets.Field;
using NineNets.Ui.Panels;

namespace NineNets.Bench;

/// <summary>One situation of the game to measure: the save it starts from, what happens each frame, how long it settles first.</summary>
/// <param name="WarmUpSeconds">Game seconds stepped before measuring, so that the ground is in its steady state.</param>
public sealed record Scenario(string Name, GameAllData? Save, double WarmUpSeconds, Action<GameSession>? EachFrame = null)
{
    /// <summary>The size of the window the scenario is drawn in.</summary>
    public int WindowWidth { get; init; } = NineNets.Desktop.Window.WindowHost.DefaultWidth;
    public int WindowHeight { get; init; } = NineNets.Desktop.Window.WindowHost.DefaultHeight;


    /// <summary>A new game: one station, one cart, no gold.</summary>
    public static Scenario New => new("new", null, 60);

    /// <summary>Nine stations, four carts, cart speed and capacity bought up, a rich player.</summary>
    public static Scenario Full => new("full", Saves.Full(), 60);

    /// <summary>
    /// "full" during a ball rain at its height: the rain's waves of reward balls are dropped through the
    /// buff controller whenever fewer than <see cref="RainBallsWanted"/> lie on the field, the height of a
    /// rain no cart touches (a single rain holds only about a hundred: the four fast carts sweep its
    /// balls up within seconds). The waves come straight from the controller's wave step, without the
    /// rain's own schedule, so that they keep the field at that height for as long as the run lasts.
    /// </summary>
    public static Scenario Rain => new("rain", Saves.Full(), 60 + 20, KeepRaining);

    public const int RainBallsWanted = 450;

    /// <summary>"full" with the level-up panel and the offline panel opening and closing, one after the other, every four seconds.</summary>
    public static Scenario Panels => new("panels", Saves.Full(), 60, CyclePanels);

    /// <summary>
    /// The heaviest ground: nine stations, four carts, every upgrade line high, a rain at its height
    /// (as in "rain"), drawn in a 1920 × 1080 window.
    /// </summary>
    public static Scenario Stress => new("stress", Saves.Stress(), 60 + 20, KeepRaining) { WindowWidth = 1920, WindowHeight = 1080 };

    public static IReadOnlyList<Scenario> All => new[] { New, Full, Rain, Panels, Stress };

    private static void KeepRaining(GameSession s)
    {
        if (s.RainBalls < RainBallsWanted) BallRainPointsController.Instance?.CreattBall(0);
    }

    internal const int PanelCycleFrames = 240;

    private static void CyclePanels(GameSession s)
    {
        var panels = s.World.Panels;
        switch (s.GameFrames % PanelCycleFrames)
        {
            case 0: panels.Open<LevelUpPanel>(); break;
            case 60: panels.Get<LevelUpPanel>()?.OnCloseBtnClick(); break;
            case 120: panels.Open<ManagerPanel>(); break;
            case 210: panels.Get<ManagerPanel>()?.OnCloseBtnClick(); break;
        }
    }
}
