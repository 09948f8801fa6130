/*
 * Covers buying stations through their unlock buttons, when levels offer them, how far the view
 * can be dragged, and where the reload sliders stand on screen. Purchases are real clicks on a
 * MainPanelWorld; their effect is read from the gold, unlockNum, the recorded OnCreatFire messages
 * and the analytics file. Buttons and sliders are named from 1, but messages carry station indexes
 * from 0, so button 2 sends 1. The drag and column tests need the world built with a camera, as
 * the ranges are read from its ControlCamera and the positions from its projection.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>Station unlock buttons, their offers every fifth level, the drag range, and the columns over the stations.</summary>
public sealed class StationTests
{
    /// <summary>The unlock buttons shown (1-based names' numbers).</summary>
    private static List<int> Offered(MainPanelWorld w) =>
        Enumerable.Range(1, 9).Where(n => w.Find("goldUnLockBtn" + n).ActiveSelf).ToList();

    /// <summary>
    /// Gains one level as play does: the bar is set one ball short, a ball is fired, the button is
    /// clicked once it has grown, and the reward panel is closed so that this can be called again
    /// straight away.
    /// </summary>
    private static void LevelUp(MainPanelWorld w)
    {
        w.Data.exp = MathF.Ceiling(w.Data.maxExp) - 1;
        MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, 3);
        w.Run(0.2f);
        w.Click("LevelUpBtn");
        w.World.Panels.Close<LevelUpPanel>();
        w.World.Step(UiClicker.Dt);
    }

    /// <summary>
    /// Clicks the button and returns the largest distance of its X scale from 1 over the next 40
    /// frames, about two thirds of a second. The result is 0 if the button never moved.
    /// </summary>
    private static float PunchSwing(MainPanelWorld w, string button)
    {
        var t = w.Find(button).Transform;
        w.Click(button);
        float swing = MathF.Abs(t.LocalScale.X - 1f);
        for (int i = 0; i < 40; i++)
        {
            // The scale is sampled on each frame because a punch returns to rest; looking only at
            // the end could miss it.
            w.World.Step(UiClicker.Dt);
            swing = MathF.Max(swing, MathF.Abs(t.LocalScale.X - 1f));
        }
        return swing;
    }

    [Fact]
    public void The_second_station_is_refused_at_exactly_its_price_and_bought_for_one_more()
    {
        // Level 5 is what puts the second station on offer, and the gold equals its price exactly.
        using var w = new MainPanelWorld(d => { d.level = 5; d.gold = "5000"; });
        Assert.Equal([1 + 1], Offered(w));
        Assert.Equal("5.0K", w.Label("goldUnLockBtn2", "needGoldText"));

        // The helper makes the refused click itself, so the checks after it describe the state
        // that click left.
        Assert.True(PunchSwing(w, "goldUnLockBtn2") > 0.01f, "a refused station shakes its button");
        Assert.Equal(("5000", 1), (w.Data.gold, w.Data.unlockNum));
        Assert.Equal(0, w.SentCount(E_MsgEventType.OnCreatFire));
        Assert.Empty(w.Analytics());

        // The price must be strictly below the gold: 5000 is refused, while 5001 buys and leaves
        // 1.
        w.SetGold("5001");
        w.Click("goldUnLockBtn2");
        Assert.Equal(("1", 2), (w.Data.gold, w.Data.unlockNum));
        var sent = Assert.Single(w.Sent, s => s.Message == E_MsgEventType.OnCreatFire);
        // The message carries the zero-based index, so the second station is 1.
        Assert.Equal([1], sent.Args);
        Assert.Equal(["UnlockSlot2"], w.Analytics());
        Assert.Contains("埋点UnlockSlot2", w.Lines(LogLevel.Info));
        // The bought station's button goes away, and level 5 offers no third one.
        Assert.Empty(Offered(w));
        Assert.Equal("1", w.Label("GoldNumText"));
    }

    [Fact]
    public void Stations_are_bought_in_order_so_the_saved_count_names_the_stations_that_exist()
    {
        // There is gold enough for both stations, so only the order of buying can hold the third
        // back.
        using var w = new MainPanelWorld(d => { d.level = 10; d.gold = "1000000"; });
        Assert.Equal([2, 3], Offered(w));
        Assert.False(w.Widget<Button>("goldUnLockBtn3").Interactable);

        // A click on the unusable button must change nothing: unlockNum is a bare count, and
        // buying station 3 first would make a count of 2 stand for the wrong station.
        w.Click("goldUnLockBtn3");
        Assert.Equal(1, w.Data.unlockNum);
        Assert.Equal(0, w.SentCount(E_MsgEventType.OnCreatFire));

        w.Click("goldUnLockBtn2");
        Assert.True(w.Widget<Button>("goldUnLockBtn3").Interactable);
        w.Click("goldUnLockBtn3");
        Assert.Equal(3, w.Data.unlockNum);
        // The indexes must also arrive in the order of purchase, second station before third.
        Assert.Equal([[1], [2]], w.Sent.Where(s => s.Message == E_MsgEventType.OnCreatFire).Select(s => s.Args));
        // Adding the two prices, 5000 and 10001, back to the gold left must give the starting
        // million.
        Assert.Equal("1000000", Amount.Print(Amount.Parse(w.Data.gold) + 5000 + 10001));
    }

    [Fact]
    public void Level_ups_offer_the_second_station_at_level_5_and_the_third_at_level_10()
    {
        // Starts one below the first offering level, so the loop sees the offer at 5 appear
        // through a level-up and not through the panel opening.
        using var w = new MainPanelWorld(d => d.level = 4);
        var seen = new List<List<int>>();
        for (int level = 5; level <= 10; level++)
        {
            LevelUp(w);
            Assert.Equal(level, w.Data.level);
            seen.Add(Offered(w));
        }
        // Nothing is bought, so button 2 stays up through levels 6 to 9, and level 10 adds the
        // third beside it.
        Assert.Equal([[2], [2], [2], [2], [2], [2, 3]], seen);
    }

    [Fact]
    public void A_game_reopened_at_level_7_offers_nothing_until_level_10()
    {
        // Level 7 is not an offering level, so opening there shows no button even though the
        // second station is still unbought.
        using var w = new MainPanelWorld(d => d.level = 7);
        Assert.Empty(Offered(w));
        LevelUp(w);
        LevelUp(w);
        Assert.Empty(Offered(w));
        LevelUp(w);
        // Reaching 10 brings back the second station's offer along with the third's.
        Assert.Equal([2, 3], Offered(w));
    }

    /// <summary>
    /// The columns are the stations owned, the right limit of the two background layers, and that
    /// of the camera. One or two stations allow no drag, and nine get the same limits as eight.
    /// </summary>
    public static TheoryData<int, float, float> DragRanges => new()
    {
        { 1, 0f, 0f }, { 2, 0f, 0f }, { 3, -0.5300894f, 1.068068f }, { 4, -1.772863f, 3.57222f }, { 5, -3.113124f, 6.272799f },
        { 6, -4.444367f, 8.955213f }, { 7, -5.82143f, 11.67224f }, { 8, -7.159348f, 14.4126f }, { 9, -7.159348f, 14.4126f },
    };

    [Theory]
    [MemberData(nameof(DragRanges))]
    public void The_drag_range_widens_with_the_stations_owned(int owned, float background, float camera)
    {
        // The level must be above 0, or the panel leaves the range as it started, as the next test
        // shows.
        using var w = new MainPanelWorld(d => { d.unlockNum = owned; d.level = 1; }, withCamera: true);
        Assert.Equal(background, w.Find("scenesBg").GetComponent<ControlCamera>()!.rightX);
        Assert.Equal(background, w.Find("wangImages").GetComponent<ControlCamera>()!.rightX);
        Assert.Equal(camera, w.World.MainCamera!.GetComponent<ControlCamera>()!.rightX);
        // From eight stations on, setting the range also logs this line as an error, and the test
        // holds that as expected behaviour.
        Assert.Equal(owned >= 8, w.Lines(LogLevel.Error).Contains("设置"));
    }

    [Fact]
    public void A_game_at_level_0_keeps_the_drag_range_it_starts_with()
    {
        // Five stations would give the camera 3.57222 at level 1; at level 0 the limit stays 0.
        using var w = new MainPanelWorld(d => d.unlockNum = 5, withCamera: true);
        Assert.Equal(0f, w.World.MainCamera!.GetComponent<ControlCamera>()!.rightX);
        Assert.Equal(0f, w.Find("scenesBg").GetComponent<ControlCamera>()!.rightX);
    }

    [Fact]
    public void Each_station_column_stays_above_its_launcher_as_the_camera_pans()
    {
        // Nine stations owned: the camera may pan over the whole ground.
        using var w = new MainPanelWorld(d => { d.unlockNum = 9; d.level = 1; }, withCamera: true);
        var camera = w.World.MainCamera!;
        // Index 1 brings up the slider numbered 2, the one measured below.
        MessageBus.Send(E_MsgEventType.OnCreatFireSuccess, 1);

        foreach (float x in new[] { 0f, 2.5f })
        {
            camera.Transform.Position = camera.Transform.Position with { X = x };
            w.World.Step(UiClicker.Dt);
            // Confirms that the drag limit did not pull the camera back. Were it clamped, both
            // rounds could measure the same view and the test would prove nothing about panning.
            Assert.Equal(x, camera.Transform.Position.X);
            // Projected again for each camera position, since the launcher stays put on the ground
            // while its place on screen moves.
            var launcher = camera.WorldToScreenPoint(FieldLayout.LauncherPosition(1));
            var slider = w.Find("ballValueSlider2").GetComponent<RectTransform>()!.WorldRect;
            // Over the machine: within a few units of it across (it stands on the machine's top, which
            // the perspective shifts a little from its foot).
            Assert.InRange(slider.Center.X, launcher.X - 25f, launcher.X + 25f);
            // Screen Y grows downwards, so the slider's largest Y is its foot, and a smaller value
            // means higher up.
            Assert.True(slider.Max.Y < launcher.Y, "the column stands above the launcher");
            // The reload slider sits over the machine's hopper, clear of the batter standing in front of it.
            var hopper = camera.WorldToScreenPoint(FieldLayout.LauncherPosition(1) + new System.Numerics.Vector3(0f, 1.2f, 0f));
            // The hopper point is 1.2 units above the launcher's foot, which makes this a tighter
            // limit than the check against the foot.
            Assert.True(slider.Max.Y < hopper.Y, $"the reload slider (foot {slider.Max.Y}) is not above the hopper ({hopper.Y})");
            Assert.True(slider.Max.Y <= 890 && slider.Y >= 470, "the column keeps between the top bar and the drawer");
        }
    }
}
