using System.Numerics;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Ui.MainPanel;

namespace NineNets.Assets;

/// <summary>
/// The template "gamemainpanel": the main panel's hierarchy on the 750 × 1334 portrait canvas (y down),
/// with every widget the panel's code uses set on its <see cref="GameMainPanel"/> component.
/// <list type="bullet">
/// <item>behind everything, the field picture <c>scenesImage</c> with the drag backgrounds "scenesBg" and "wangImages";</item>
/// <item>one column per station (unlock button, lock, reload slider) that the panel keeps above its station;</item>
/// <item>the top bar (y 0-120): level badge and experience bar (the level-up button takes the bar's place), gold with its coin, settings;</item>
/// <item>under it on the left the ball house, then the manager switch; on the right (y 160-640) the advert
/// button, the buff countdown ring and the three buff indicators;</item>
/// <item>the upgrade drawer (y 900-1334): four exclusive tabs with their exclamation marks and the pages of rows.</item>
/// </list>
/// One type face in four sizes; grass greens, warm gold for money, one blue for buttons; text on
/// pictures always sits on a dark or cream plate.
/// </summary>
public static class GameMainPanelTemplate
{
    // Sizes of the one type face.
    private const float GoldSize = 44, TitleSize = 28, LabelSize = 24, SmallSize = 20;
    /// <summary>The left edge of the coin beside the gold in the top bar (the level bar ends just before it).</summary>
    public const float GoldLeft = 314;

    private static readonly Color Plate = Color.Hex(0x173F24, 0.92f);
    private static readonly Color PlateSoft = Color.Hex(0x173F24, 0.82f);
    private static readonly Color Sheet = Color.Hex(0x1F4A2C);
    private static readonly Color Row = Color.Hex(0x2E6B3F);
    private static readonly Color Tab = Color.Hex(0x2E6B3F);
    private static readonly Color TabSelected = Color.Hex(0xF7C948);
    private static readonly Color Grass = Color.Hex(0x4F9E3A);
    private static readonly Color GrassLight = Color.Hex(0x8BD35A);
    private static readonly Color Track = Color.Hex(0x0E2616);
    private static readonly Color Money = Color.Hex(0xFFD34D);
    private static readonly Color Accent = Color.Hex(0x2F80ED);
    private static readonly Color Cream = Color.Hex(0xF4EAC8);
    private static readonly Color Ink = Color.Hex(0x12301C);
    private static readonly Color Alert = Color.Hex(0xE53935);
    private static readonly Color Mask = Color.Hex(0x3A3F3B, 0.72f);
    private static readonly Color Switch = Color.Hex(0x5B6B5F);

    /// <summary>Registers the template under its asset name and maps the panel type to it.</summary>
    public static void Install(World world)
    {
        world.Assets.Register(GameMainPanel.TemplateName, Build);
        world.Panels.Register<GameMainPanel>(GameMainPanel.TemplateName);
    }

    /// <summary>Builds the panel's hierarchy and its component.</summary>
    public static GameObject Build(World world)
    {
        var root = world.CreateObject(GameMainPanel.TemplateName);
        root.AddComponent<RectTransform>().SetStretch();
        var t = root.Transform;
        var p = root.AddComponent<GameMainPanel>();

        BuildField(t, p);
        BuildStationColumns(t, p);
        BuildNewsBall(t, p);
        BuildTopBar(t, p);
        BuildLeftColumn(t, p);
        BuildSideColumn(t, p);
        BuildEdgeArrows(t);
        BuildDrawer(t, p);
        BuildHiddenOriginals(t, p);
        // Last, so that it lays the panel out before the panel's own per-frame work places the columns.
        root.AddComponent<MainPanelLayout>();
        return root;
    }

    // ------------------------------------------------------------------ field picture

    private static void BuildField(Transform t, GameMainPanel p)
    {
        p.scenesImage = Widgets.RawImage(t, "scenesImage", Anchors.Center, Vector2.Zero, Vector2.Zero);
        p.scenesImage.RectTransform!.SetStretch();
        // A stand-in picture: the panel swaps in the field camera's own target when it opens.
        p.scenesImage.Texture = new RenderTarget("scenesImage", Engine.Camera.CanvasWidth, Engine.Camera.CanvasHeight);

        // The backgrounds that pan with the finger; their range grows with the stations owned.
        foreach (var name in new[] { "scenesBg", "wangImages" })
            Widgets.Stretch(t, name).GameObject.AddComponent<ControlCamera>().controlllerObjType = ControlllerObjType.ui;
    }

    // ------------------------------------------------------------------ station columns

    private static void BuildStationColumns(Transform t, GameMainPanel p)
    {
        var sliders = new Slider[9];
        var locks = new Toggle[9];
        var unlocks = new Button[9];
        for (int i = 0; i < 9; i++)
        {
            int n = i + 1;
            // Pinned to the panel's top-left corner by its foot (bottom centre); the panel moves it.
            var column = Widgets.Rect(t, "zhantaiColumn" + n, Anchors.TopLeft, new Vector2(125 + 250 * i, 890), new Vector2(180, 150));
            column.Pivot = new Vector2(0.5f, 1f);
            var c = column.Transform;

            var slider = Widgets.Slider(c, "ballValueSlider" + n, Anchors.Bottom, new Vector2(0, -12), new Vector2(150, 20),
                Track.WithAlpha(0.85f), GrassLight, 0, 10, 10, cornerRadius: 10);
            PassThrough(slider.GameObject);
            sliders[i] = slider;

            var lockToggle = Widgets.Toggle(c, "hurdlesToggle" + n, Anchors.Bottom, new Vector2(0, -52), new Vector2(48, 48),
                Color.White, Color.Clear, isOn: true);
            ((Image)lockToggle.TargetGraphic!).Icon = "lock";
            lockToggle.DisabledTint = Color.White;
            PassThrough(lockToggle.GameObject);
            locks[i] = lockToggle;

            var unlock = Widgets.Button(c, "goldUnLockBtn" + n, Anchors.Bottom, new Vector2(0, -116), new Vector2(170, 64),
                Accent, cornerRadius: 18);
            Widgets.Image(unlock.Transform, "coin", Anchors.Left, new Vector2(30, 0), new Vector2(34, 34), Color.White, icon: "coin").RaycastTarget = false;
            Widgets.Text(unlock.Transform, "needGoldText", Anchors.Left, new Vector2(104, 0), new Vector2(116, 44), "0",
                TitleSize, Color.White, TextAlign.Left).Bold = true;
            unlock.GameObject.SetActive(false);
            unlocks[i] = unlock;
            if (i > 0) NineNets.Ui.Panels.StationLockLabel.Add(c, lockToggle, unlock, i, Track.WithAlpha(0.85f), Cream, SmallSize + 2);
        }
        (p.ballValueSlider1, p.ballValueSlider2, p.ballValueSlider3, p.ballValueSlider4, p.ballValueSlider5,
            p.ballValueSlider6, p.ballValueSlider7, p.ballValueSlider8, p.ballValueSlider9) =
            (sliders[0], sliders[1], sliders[2], sliders[3], sliders[4], sliders[5], sliders[6], sliders[7], sliders[8]);
        (p.hurdlesToggle1, p.hurdlesToggle2, p.hurdlesToggle3, p.hurdlesToggle4, p.hurdlesToggle5,
            p.hurdlesToggle6, p.hurdlesToggle7, p.hurdlesToggle8, p.hurdlesToggle9) =
            (locks[0], locks[1], locks[2], locks[3], locks[4], locks[5], locks[6], locks[7], locks[8]);
        (p.goldUnLockBtn1, p.goldUnLockBtn2, p.goldUnLockBtn3, p.goldUnLockBtn4, p.goldUnLockBtn5,
            p.goldUnLockBtn6, p.goldUnLockBtn7, p.goldUnLockBtn8, p.goldUnLockBtn9) =
            (unlocks[0], unlocks[1], unlocks[2], unlocks[3], unlocks[4], unlocks[5], unlocks[6], unlocks[7], unlocks[8]);
    }

    // ------------------------------------------------------------------ news ball

    private static void BuildNewsBall(Transform t, GameMainPanel p)
    {
        // Waits off the right edge until its first flight.
        p.newsButton = Widgets.Button(t, "newsButton", Anchors.TopLeft, new Vector2(820, 420), new Vector2(96, 96), Cream, cornerRadius: 48);
        var b = p.newsButton.Transform;
        Widgets.Image(b, "icon", Anchors.Top, new Vector2(0, 34), new Vector2(46, 46), Color.White, icon: "star").RaycastTarget = false;
        Widgets.Text(b, "label", Anchors.Bottom, new Vector2(0, -24), new Vector2(90, 26), "NEWS", SmallSize, Ink).Bold = true;
    }

    // ------------------------------------------------------------------ top bar

    private static void BuildTopBar(Transform t, GameMainPanel p)
    {
        var bar = Frame(Widgets.Image(t, "topBar", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Plate), 0, 0, 750, 120);
        var b = bar.Transform;

        var badge = Frame(Widgets.Image(b, "levelBadge", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Grass, cornerRadius: 42), 16, 18, 84, 84);
        Frame(Widgets.Text(badge.Transform, "levelCaption", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "LV", SmallSize - 2, Cream), 0, 8, 84, 22);
        p.levelText = Frame(Widgets.Text(badge.Transform, "levelText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "0", TitleSize + 4, Color.White), 0, 30, 84, 44);
        p.levelText.Bold = true;

        p.levelSlider = Frame(Widgets.Slider(b, "levelSlider", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Track, GrassLight,
            0, 12, 0, cornerRadius: 14), 112, 46, 190, 28);
        PassThrough(p.levelSlider.GameObject);

        p.LevelUpBtn = Frame(Widgets.Button(b, "LevelUpBtn", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Accent,
            "LEVEL UP", LabelSize, cornerRadius: 26), 112, 30, 190, 60);
        p.LevelUpBtn.GameObject.Find("Text")!.GetComponent<Text>()!.Bold = true;
        p.LevelUpBtn.GameObject.SetActive(false);

        Frame(Widgets.Image(b, "coinIcon", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: "coin"), GoldLeft, 38, 44, 44).RaycastTarget = false;
        p.GoldNumText = Frame(Widgets.Text(b, "GoldNumText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "0", GoldSize, Money, TextAlign.Left),
            GoldLeft + 52, 30, 230, 60);
        p.GoldNumText.Bold = true;

        p.SettingButton = Frame(Widgets.Button(b, "SettingButton", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Track, cornerRadius: 38), 662, 22, 76, 76);
        Widgets.Image(p.SettingButton.Transform, "gear", Anchors.Center, Vector2.Zero, new Vector2(54, 54), Color.White, icon: "gear").RaycastTarget = false;
    }

    // ------------------------------------------------------------------ left column

    private static void BuildLeftColumn(Transform t, GameMainPanel p)
    {
        var house = Frame(Widgets.Image(t, "ballHousePlate", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, PlateSoft, cornerRadius: 16), 12, 130, 230, 72);
        var h = house.Transform;
        Frame(Widgets.Image(h, "icon", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: "ball"), 10, 14, 44, 44).RaycastTarget = false;
        p.ballHouseCurrentStockText = Frame(Widgets.Text(h, "ballHouseCurrentStockText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero,
            "+0", TitleSize, Color.White, TextAlign.Left), 64, 4, 158, 36);
        p.ballHouseCurrentStockText.Bold = true;
        Frame(Widgets.Text(h, "stockCaption", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "Stock", SmallSize, Cream, TextAlign.Left), 64, 40, 64, 26);
        p.ballHouseStockText = Frame(Widgets.Text(h, "ballHouseStockText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero,
            "0", SmallSize, Cream, TextAlign.Left), 128, 40, 94, 26);

        var manager = Frame(Widgets.Image(t, "managerPlate", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, PlateSoft, cornerRadius: 16), 12, 214, 124, 92);
        var m = manager.Transform;
        Frame(Widgets.Text(m, "managerCaption", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "Manager", SmallSize, Cream), 0, 6, 124, 26);
        p.getManagerToggle = Frame(Widgets.Toggle(m, "getManagerToggle", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Switch, Accent,
            cornerRadius: 20), 22, 40, 80, 40);
        NineNets.Ui.Panels.SwitchLook.Dress(p.getManagerToggle, Cream, Color.White);

        p.msgtext = Frame(Widgets.Text(t, "msgtext", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "", SmallSize, Color.White), 250, 128, 250, 28);
    }

    // ------------------------------------------------------------------ buff column

    private static void BuildSideColumn(Transform t, GameMainPanel p)
    {
        p.gunangGaoButton = Frame(Widgets.Button(t, "gunangGaoButton", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Accent, cornerRadius: 22),
            644, 166, 96, 96);
        var ad = p.gunangGaoButton.Transform;
        Frame(Widgets.Image(ad, "icon", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: "ad"), 20, 8, 56, 50).RaycastTarget = false;
        Frame(Widgets.Text(ad, "label", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "Boost", SmallSize, Color.White), 0, 60, 96, 30).Bold = true;

        p.rainImages = Frame(Widgets.Image(t, "rainImages", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Plate, cornerRadius: 48), 644, 276, 96, 96);
        p.rainImages.RaycastTarget = false;
        var ring = p.rainImages.Transform;
        p.ballRainloadingImage = Widgets.Image(ring, "ballRainloadingImage", Anchors.Center, Vector2.Zero, new Vector2(82, 82), Money);
        p.ballRainloadingImage.Fill = FillMethod.Radial360;
        p.ballRainloadingImage.RaycastTarget = false;
        Widgets.Image(ring, "ringCentre", Anchors.Center, Vector2.Zero, new Vector2(58, 58), Track, cornerRadius: 29).RaycastTarget = false;
        var ringLabel = Widgets.Text(ring, "label", Anchors.Center, Vector2.Zero, new Vector2(58, 26), "BUFF", SmallSize - 4, Cream);
        ringLabel.Bold = true;

        p.addSpeedImage = Indicator(t, "addSpeedImage", 386, "cart", "Speed");
        p.quanbuChangwaiText = Indicator(t, "quanbuChangwaiText", 472, "bat", "Sixes");
        p.quanbujinqiuBuffImage = Indicator(t, "quanbujinqiuBuffImage", 558, "star", "Gold");
        NineNets.Ui.Panels.BuffRingLook.Dress(p.rainImages, ringLabel, p.addSpeedImage.GameObject, p.quanbuChangwaiText.GameObject,
            p.quanbujinqiuBuffImage.GameObject);
    }

    private static Image Indicator(Transform t, string name, float y, string icon, string caption)
    {
        var plate = Frame(Widgets.Image(t, name, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Plate, cornerRadius: 16), 652, y, 80, 78);
        plate.RaycastTarget = false;
        Frame(Widgets.Image(plate.Transform, "icon", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: icon), 20, 6, 40, 40).RaycastTarget = false;
        Frame(Widgets.Text(plate.Transform, "label", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, caption, SmallSize, Money), 0, 48, 80, 26);
        return plate;
    }

    // ------------------------------------------------------------------ edge arrows and panning hint

    /// <summary>
    /// Above the drawer (and the buy-amount ear on its edge) at each edge of the field: an arrow counting the stations out of view that way
    /// (hidden while there are none), and over the field the one-time hint that the ground pans.
    /// </summary>
    private static void BuildEdgeArrows(Transform t)
    {
        foreach (var (name, x) in new[] { (GameMainPanel.LeftArrowName, 8f), (GameMainPanel.RightArrowName, 750f - 8f - 112f) })
        {
            var arrow = Frame(Widgets.Button(t, name, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Plate, "0", TitleSize, cornerRadius: 24),
                x, 770, 112, 56);
            var label = arrow.GameObject.Find("Text")!.GetComponent<Text>()!;
            label.Bold = true;
            label.Color = Money;
            arrow.GameObject.SetActive(false);
        }

        var hint = Frame(Widgets.Image(t, GameMainPanel.PanHintName, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Plate, cornerRadius: 20),
            115, 560, 520, 64);
        hint.RaycastTarget = false;
        var hintText = Widgets.StretchedText(hint.Transform, "Text", "Drag or scroll to see all your stations", LabelSize, Cream);
        hintText.Bold = true;
        hintText.Wrap = true;
        hint.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ upgrade drawer

    /// <summary>A line of an upgrade page: its button's name, the name shown, its icon.</summary>
    private readonly record struct LineLook(string Button, string Title, string Icon);

    private static void BuildDrawer(Transform t, GameMainPanel p)
    {
        // Reaches past the bottom edge so that only its top corners are rounded.
        var drawer = Frame(Widgets.Image(t, "upgradeDrawer", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Sheet, cornerRadius: 28), 0, 900, 750, 470);
        var d = drawer.Transform;
        var group = drawer.GameObject.AddComponent<ToggleGroup>();

        (p.CricketToggle, p.FairwayTipIMage) = TabButton(d, group, 0, "CricketToggle", "Balls", "ball", "FairwayTipIMage");
        (p.CustomerToggle, p.CricketTipIMage) = TabButton(d, group, 1, "CustomerToggle", "Batters", "bat", "CricketTipIMage");
        (p.BallCarToggle, p.carsTipIMage) = TabButton(d, group, 2, "BallCarToggle", "Carts", "cart", "carsTipIMage");
        (p.ClubToggle, p.clubTipIMage) = TabButton(d, group, 3, "ClubToggle", "Club", "club", "clubTipIMage");
        // In a wide window the drawer column starts below the top bar with room for the buy-amount ear
        // above it: this plate, in the top bar's colour, closes that gap (hidden in portrait).
        var cap = Frame(Widgets.Image(d, "drawerCap", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.Clear), 0, -72, 750, 72);
        cap.RaycastTarget = false;
        cap.GameObject.SetActive(false);
        p.BuyAmountBtn = BuyAmountButton(d);

        Button[] rows;
        (p.CrickBallUpgradeBtns, rows) = Page(d, "CrickBallUpgradeBtns",
            new("BallCapacityUpGradeBtn", "Balls per batter", "ball"),
            new("BallvalueUpGradeBtn", "Ball value", "coin"),
            new("BallStockUpGradeBtn", "Ball house", "ball"),
            new("BallGoldenBallUpGradeBtn", "Golden ball", "star"));
        (p.BallCapacityUpGradeBtn, p.BallvalueUpGradeBtn, p.BallStockUpGradeBtn, p.BallGoldenBallUpGradeBtn) = (rows[0], rows[1], rows[2], rows[3]);

        (p.CustomerlUpgradeBtns, rows) = Page(d, "CustomerlUpgradeBtns",
            new("CustomerShootrateUpGradeBtn", "Shoot rate", "bat"),
            new("CustomerPowerUpGradeBtn", "Power", "bat"),
            new("CustomerTargetvalueUpGradeBtn", "Target value", "coin"),
            new("CustomerTargetAccuracyUpGradeBtn", "Accuracy", "star"));
        (p.CustomerShootrateUpGradeBtn, p.CustomerPowerUpGradeBtn, p.CustomerTargetvalueUpGradeBtn, p.CustomerTargetAccuracyUpGradeBtn) =
            (rows[0], rows[1], rows[2], rows[3]);

        (p.BallCarBtns, rows) = Page(d, "BallCarBtns",
            new("carCountValueUpGradeBtn", "Carts", "cart"),
            new("carSpeedUpGradeBtn", "Cart speed", "cart"),
            new("carCapacityUpGradeBtn", "Cart capacity", "ball"),
            new("carTurboUpGradeBtn", "Turbo", "star"));
        (p.carCountValueUpGradeBtn, p.carSpeedUpGradeBtn, p.carCapacityUpGradeBtn, p.carTurboUpGradeBtn) = (rows[0], rows[1], rows[2], rows[3]);

        (p.BallHouseUpgradeBtns, rows) = Page(d, "BallHouseUpgradeBtns",
            new("ClubSizeUpGradeBtn", "Club size", "club"),
            new("ClubTargetsUpGradeBtn", "Club targets", "star"),
            new("ClubAccuracyUpGradeBtn", "Club accuracy", "bat"));
        (p.ClubSizeUpGradeBtn, p.ClubTargetsUpGradeBtn, p.ClubAccuracyUpGradeBtn) = (rows[0], rows[1], rows[2]);
    }

    /// <summary>
    /// One tab: its picture (the target graphic) is the unselected look; the check graphic, drawn while
    /// it is on, the selected look. The label turns dark on the bright selected plate and stays light on the others. The exclamation
    /// mark sits on its top-right corner.
    /// </summary>
    private static (Toggle, Image) TabButton(Transform drawer, ToggleGroup group, int index, string name, string label, string icon, string markName)
    {
        var tab = Frame(Widgets.Toggle(drawer, name, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Tab, TabSelected, cornerRadius: 16),
            10 + index * 182, 12, 172, 66);
        var check = (Image)tab.Graphic!;
        check.GetComponent<RectTransform>()!.SetStretch();
        check.CornerRadius = 16;
        var tt = tab.Transform;
        Frame(Widgets.Image(tt, "icon", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: icon), 12, 15, 36, 36).RaycastTarget = false;
        var text = Frame(Widgets.Text(tt, "label", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, label, LabelSize, Color.White, TextAlign.Left), 54, 10, 112, 46);
        text.Bold = true;
        NineNets.Ui.Panels.ToggleLabelLook.Dress(tab, text, Color.White, Ink);
        var mark = Widgets.Image(tt, markName, Anchors.TopRight, new Vector2(-8, 8), new Vector2(30, 30), Alert, cornerRadius: 15);
        mark.RaycastTarget = false;
        Widgets.StretchedText(mark.Transform, "Text", "!", SmallSize + 2, Color.White).Bold = true;
        mark.GameObject.SetActive(false);
        tab.Group = group;
        return (tab, mark);
    }

    /// <summary>
    /// "BuyAmountBtn": a tab-like ear on the drawer's top edge, right of the tabs, whose "Text" names the
    /// buy amount (×1, ×10, ×100, Max).
    /// </summary>
    private static Button BuyAmountButton(Transform drawer)
    {
        var button = Frame(Widgets.Button(drawer, "BuyAmountBtn", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Tab, "×1", LabelSize,
            Color.White, 16), 618, -50, 120, 56);
        if (button.GameObject.Find("Text")?.GetComponent<Text>() is { } label)
        {
            label.Bold = true;
            label.Outline = Ink;
        }
        return button;
    }

    private static (Image, Button[]) Page(Transform drawer, string name, params LineLook[] lines)
    {
        var page = Frame(Widgets.Image(drawer, name, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.Clear), 0, 88, 750, 340);
        page.RaycastTarget = false;
        var rows = new Button[lines.Length];
        for (int i = 0; i < lines.Length; i++) rows[i] = UpgradeRow(page.Transform, lines[i], 4 + i * 84);
        return (page, rows);
    }

    /// <summary>
    /// One upgrade row, the whole row being the button: icon, name, "levelText", "attrText", and the buy
    /// plate with its coin and "goldText", greyed by "maskImage" while the row cannot be bought.
    /// </summary>
    private static Button UpgradeRow(Transform page, LineLook look, float y)
    {
        var row = Frame(Widgets.Button(page, look.Button, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Row, cornerRadius: 18), 12, y, 726, 76);
        // The mask greys the row; the plate itself keeps its colour.
        row.DisabledTint = Color.White;
        var r = row.Transform;
        Frame(Widgets.Image(r, "icon", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: look.Icon), 10, 9, 58, 58).RaycastTarget = false;
        Frame(Widgets.Text(r, "nameText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, look.Title, TitleSize - 2, Color.White, TextAlign.Left),
            80, 4, 400, 38).Bold = true;
        Frame(Widgets.Text(r, "levelText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "Lv1", SmallSize, Cream, TextAlign.Left), 80, 42, 110, 28);
        Frame(Widgets.Text(r, "attrText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "+1", SmallSize, GrassLight, TextAlign.Left), 190, 42, 280, 28);
        Frame(Widgets.Image(r, "buyPlate", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Accent, cornerRadius: 16), 500, 10, 216, 56).RaycastTarget = false;
        Frame(Widgets.Image(r, "coin", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Color.White, icon: "coin"), 514, 20, 36, 36).RaycastTarget = false;
        var price = Frame(Widgets.Text(r, "goldText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "0", TitleSize, Color.White, TextAlign.Left), 558, 10, 150, 56);
        price.Bold = true;
        var mask = Frame(Widgets.Image(r, "maskImage", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, Mask, cornerRadius: 16), 500, 10, 216, 56);
        mask.RaycastTarget = false;
        NineNets.Ui.Panels.FinishedRowLook.Dress(row);
        return row;
    }

    // ------------------------------------------------------------------ hidden originals

    private static void BuildHiddenOriginals(Transform t, GameMainPanel p)
    {
        p.czGuangGaoBtn = Widgets.Button(t, "czGuangGaoBtn", Anchors.TopLeft, new Vector2(-200, -200), new Vector2(10, 10), Color.Clear);
        p.czGuangGaoBtn.GameObject.SetActive(false);
        p.goldText = Widgets.Text(t, "goldText", Anchors.TopLeft, new Vector2(-200, -200), new Vector2(10, 10), "");
        p.goldText.GameObject.SetActive(false);

        // The floating gold label: a dark plate with the amount in gold; copied for every ball caught.
        p.ballGoldItem = Widgets.Image(t, "ballGoldItem", Anchors.Center, Vector2.Zero, new Vector2(150, 40), Track.WithAlpha(0.75f), cornerRadius: 20);
        p.ballGoldItem.RaycastTarget = false;
        Widgets.StretchedText(p.ballGoldItem.Transform, "goldText", "+0", LabelSize, Money).Bold = true;
        p.ballGoldItem.GameObject.SetActive(false);

        // The touch ripple; copied for every press, never catching the pointer.
        p.clickImage = Widgets.Image(t, "clickImage", Anchors.Center, Vector2.Zero, new Vector2(64, 64), Color.White.WithAlpha(0.45f), cornerRadius: 32);
        p.clickImage.RaycastTarget = false;
        p.clickImage.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Places a widget by its top-left corner and size within its parent.</summary>
    private static T Frame<T>(T widget, float x, float y, float width, float height) where T : Component
    {
        widget.GameObject.Rect().SetFrame(x, y, width, height);
        return widget;
    }

    /// <summary>Makes every graphic of an indicator let the pointer through to the field below.</summary>
    private static void PassThrough(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Graphic g) g.RaycastTarget = false;
        foreach (var child in go.Transform.Children) PassThrough(child.GameObject);
    }
}
