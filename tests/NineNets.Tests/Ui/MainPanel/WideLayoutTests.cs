using System.Numerics;
using NineNets.Assets;
using NineNets.Desktop.Window;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>
/// The main panel at every window shape: portrait windows keep the portrait layout, wider ones dock the
/// drawer on the right and widen the field; nothing overlaps or leaves the window, texts fit, the camera
/// range follows what is visible, the edge arrows count what is not, the panning hint comes once.
/// </summary>
public sealed class WideLayoutTests
{
    /// <summary>The main panel with <paramref name="owned"/> stations, the scene's camera, in a window of that size.</summary>
    private static MainPanelWorld Open(int width, int height, int owned, int level = 1, float uiScale = 1f)
    {
        var w = new MainPanelWorld(d => { d.unlockNum = owned; d.level = level; }, withCamera: true);
        var cam = w.World.MainCamera!.Transform;
        cam.Position = SampleScene.CameraPosition;
        cam.LookAt(SampleScene.CameraLookAt);
        w.World.Ui.UiScale = uiScale;
        Resize(w, width, height);
        return w;
    }

    /// <summary>As the window host does: the drawing area of the window given to the canvas; then a few frames.</summary>
    private static void Resize(MainPanelWorld w, int width, int height)
    {
        w.World.Ui.KeepsHeightWhenWide = true;
        var (_, _, cw, ch) = Letterbox.Fit(width, height, w.World.Ui.ReferenceResolution, w.World.Ui.UiScale).WindowRect;
        w.World.Ui.SetScreenSize(cw, ch);
        w.Run(0.2f);
    }

    private static UiRect Rect(MainPanelWorld w, string name) => w.Find(name).GetComponent<RectTransform>()!.WorldRect;

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    // The blocks of the panel that must never overlap one another.
    private static readonly string[] Blocks =
    {
        "topBar", "ballHousePlate", "managerPlate", "gunangGaoButton", "rainImages", "addSpeedImage", "quanbuChangwaiText",
        "quanbujinqiuBuffImage", GameMainPanel.LeftArrowName, GameMainPanel.RightArrowName, GameMainPanel.PanHintName, "upgradeDrawer",
    };

    public static TheoryData<int, int, int, bool, int> Windows => new()
    {
        // window width, height, interface size in %; wide layout; stations of nine in view with the camera at the start of its range
        { 450, 800, 100, false, 3 },
        { 400, 600, 100, false, 3 },
        { 1080, 1920, 100, false, 3 },
        { 450, 800, 150, false, 3 },          // a portrait canvas ignores the interface size
        { 800, 450, 100, true, 9 },
        { 1280, 720, 100, true, 9 },
        { 1920, 1080, 100, true, 9 },
        { 3840, 2160, 100, true, 9 },
        { 2560, 1080, 100, true, 9 },
        { 600, 600, 100, true, 4 },
        { 600, 600, 150, true, 4 },           // a square window allows no more than 100 %
        { 1280, 720, 150, true, 8 },
        { 1280, 720, 80, true, 9 },
        { 2560, 1080, 150, true, 9 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_overlaps_or_leaves_the_window_and_every_text_fits(int width, int height, int uiPercent, bool wide, int inView)
    {
        using var w = Open(width, height, owned: 9, uiScale: uiPercent / 100f);
        var canvas = w.World.Ui.CanvasSize;
        Assert.Equal(wide, w.Panel.WideLayout);
        float scale = wide ? MathF.Min(uiPercent / 100f, (float)width / height) : 1f;
        Assert.Equal(1334f / scale, canvas.Y, 1);
        Assert.Equal(wide ? 1334f / scale * width / height : 750f, canvas.X, 1);
        var (left, right) = w.Panel.StationsOutOfView;
        Assert.Equal(inView, 9 - left - right);

        // Everything that may show, shown at once.
        foreach (var name in Blocks) w.Find(name).SetActive(true);
        w.Find("LevelUpBtn").SetActive(true);

        var blocks = Blocks.Select(n => (Name: n, Rect: Rect(w, n))).ToList();
        foreach (var (name, r) in blocks)
        {
            // The drawer reaches past the bottom edge on purpose (only its top corners are rounded).
            float bottom = name == "upgradeDrawer" ? r.Y : r.Y + r.Height;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= canvas.X + 0.5f && bottom <= canvas.Y + 0.5f,
                $"{name} {r} leaves the {canvas} canvas");
        }
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
                Assert.False(Overlap(blocks[i].Rect, blocks[j].Rect), $"{blocks[i].Name} {blocks[i].Rect} overlaps {blocks[j].Name} {blocks[j].Rect}");

        // The station columns wholly in the field overlap nothing and one another not at all.
        var field = w.Panel.VisibleField;
        var columns = Enumerable.Range(1, 9).Select(n => w.Find("zhantaiColumn" + n)).Where(c => c.ActiveSelf)
            .Select(c => (c.Name, Rect: c.GetComponent<RectTransform>()!.WorldRect))
            .Where(c => c.Rect.X >= field.X && c.Rect.X + c.Rect.Width <= field.X + field.Width).ToList();
        Assert.True(columns.Count >= Math.Min(inView, 3), $"only {columns.Count} columns stand wholly in the field");
        foreach (var (name, r) in columns)
        {
            foreach (var (block, b) in blocks)
                if (block is not (GameMainPanel.LeftArrowName or GameMainPanel.RightArrowName or GameMainPanel.PanHintName))
                    Assert.False(Overlap(r, b), $"{name} {r} overlaps {block} {b}");
            foreach (var (other, o) in columns)
                if (other != name) Assert.False(Overlap(r, o), $"{name} {r} overlaps {other} {o}");
        }

        // Inside the top bar and the drawer their pieces keep apart and inside.
        AssertApart(w, w.Find("topBar"), "levelBadge", "LevelUpBtn", "coinIcon", "GoldNumText", "SettingButton");
        var drawer = Rect(w, "upgradeDrawer");
        foreach (var tab in new[] { "CricketToggle", "CustomerToggle", "BallCarToggle", "ClubToggle" })
        {
            var r = Rect(w, tab);
            Assert.True(r.X >= drawer.X && r.X + r.Width <= drawer.X + drawer.Width && r.Y + r.Height <= canvas.Y, $"{tab} {r} leaves the drawer");
        }
        foreach (var row in new[] { "BallCapacityUpGradeBtn", "BallGoldenBallUpGradeBtn" })
        {
            var r = Rect(w, row);
            Assert.True(r.X >= drawer.X && r.X + r.Width <= drawer.X + drawer.Width && r.Y + r.Height <= canvas.Y, $"{row} {r} leaves the drawer");
        }

        // Every text shown fits its box (at an average glyph of half the type size).
        var texts = new List<Text>();
        w.Panel.GameObject.GetComponentsInChildren(texts);
        foreach (var text in texts)
        {
            if (!text.GameObject.ActiveInHierarchy || text.Value.Length == 0) continue;
            var r = text.GetComponent<RectTransform>()!.WorldRect;
            // The type is drawn at its size times the scale its box is drawn at (a scaled-down column).
            float size = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y);
            float span = text.Value.Length * size * 0.5f;
            float lines = text.Wrap ? MathF.Ceiling(span / r.Width) : 1f;
            Assert.True((text.Wrap || span <= r.Width + 1f) && lines * size * (lines > 1 ? 1.25f : 1f) <= r.Height + 1f,
                $"\"{text.Value}\" at {size} does not fit its box {r}");
        }
    }

    private static void AssertApart(MainPanelWorld w, GameObject parent, params string[] names)
    {
        var rects = names.Select(n => (n, parent.Find(n)!.GetComponent<RectTransform>()!.WorldRect)).ToList();
        var bar = parent.GetComponent<RectTransform>()!.WorldRect;
        for (int i = 0; i < rects.Count; i++)
        {
            var (a, ra) = rects[i];
            Assert.True(ra.X >= bar.X && ra.X + ra.Width <= bar.X + bar.Width, $"{a} {ra} leaves {parent.Name} {bar}");
            for (int j = i + 1; j < rects.Count; j++)
                if (!(a == "levelBadge" && rects[j].n == "LevelUpBtn"))
                    Assert.False(Overlap(ra, rects[j].Item2), $"{a} {ra} overlaps {rects[j].n} {rects[j].Item2}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_wide_window_docks_the_drawer_on_the_right_and_centres_the_cards(int width, int height)
    {
        using var w = Open(width, height, owned: 1);
        var canvas = w.World.Ui.CanvasSize;
        var drawer = Rect(w, "upgradeDrawer");
        Assert.Equal(canvas.X - MainPanelLayout.DrawerWidth, drawer.X, 1);
        Assert.Equal(MainPanelLayout.DrawerWidth, drawer.Width, 1);
        Assert.True(drawer.Y >= Rect(w, "topBar").Height, "the drawer starts under the top bar");
        Assert.Equal(canvas.X - 88f + 38f, Rect(w, "SettingButton").Center.X, 1);
        Assert.Equal(canvas.X - MainPanelLayout.DrawerWidth, w.Panel.VisibleField.Width, 1);

        // The field picture is filmed at its own shape, in window pixels.
        var picture = w.Panel.scenesImage;
        var texture = picture.Texture!;
        var rect = picture.RectTransform!.WorldRect;
        Assert.Equal(rect.Width / rect.Height, (float)texture.Width / texture.Height, 2);
        Assert.Equal(height, texture.Height);
        Assert.Equal(1f, w.World.Ui.UiScale);
        Assert.Same(texture, w.World.MainCamera!.TargetTexture);

        // A modal card stays a card, centred over the whole window.
        w.World.Panels.Open<LevelUpPanel>();
        w.Run(0.5f);
        var card = w.World.Panels.Get<LevelUpPanel>()!.GameObject.Find("Card")!.GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(canvas.X / 2, card.Center.X, 1);
        Assert.True(card.Width <= 750f, $"the card is {card.Width} wide");
    }

    [Fact]
    public void Going_back_to_a_portrait_window_restores_the_portrait_layout_and_picture()
    {
        using var w = Open(450, 800, owned: 3);
        string[] names = { "upgradeDrawer", "SettingButton", "gunangGaoButton", "GoldNumText", "topBar" };
        var before = names.Select(n => Rect(w, n)).ToList();
        var pose = w.World.MainCamera!.Transform.Rotation;

        Resize(w, 1280, 720);
        Assert.NotEqual(before[0], Rect(w, "upgradeDrawer"));
        Resize(w, 450, 800);

        Assert.Equal(before, names.Select(n => Rect(w, n)).ToList());
        Assert.Equal((750, 1334), (w.Panel.scenesImage.Texture!.Width, w.Panel.scenesImage.Texture.Height));
        Assert.Equal(SampleScene.CameraPosition.Y, w.World.MainCamera!.Transform.Position.Y);
        Assert.Equal(pose, w.World.MainCamera.Transform.Rotation);
    }

    // ------------------------------------------------------------------ camera range

    /// <summary>World x where the launchers' row meets the view at canvas x <paramref name="canvasX"/>.</summary>
    private static float RowAt(MainPanelWorld w, float canvasX)
    {
        var cam = w.World.MainCamera!;
        var picture = w.Panel.scenesImage.RectTransform!.WorldRect;
        float rowY = cam.WorldToScreenPoint(FieldLayout.LauncherPosition(0)).Y;
        var ray = cam.ScreenPointToRay(new Vector2((canvasX - picture.X) / picture.Width * cam.PixelWidth, rowY));
        float t = (FieldLayout.LauncherZ - ray.Origin.Z) / ray.Direction.Z;
        return ray.Origin.X + ray.Direction.X * t;
    }

    /// <summary>The world x span of the launchers' row seen with the camera held at <paramref name="x"/> (clamped by its range).</summary>
    private static (float Left, float Right) SeenWith(MainPanelWorld w, float x)
    {
        var cam = w.World.MainCamera!;
        cam.Transform.Position = cam.Transform.Position with { X = x };
        w.Run(0.1f);
        var field = w.Panel.VisibleField;
        return (RowAt(w, field.X), RowAt(w, field.X + field.Width));
    }

    public static TheoryData<int, int, int, int> RangeCases()
    {
        var cases = new TheoryData<int, int, int, int>();
        foreach (var (ww, wh, percent) in new[] { (450, 800, 100), (1024, 768, 100), (1280, 720, 100), (2560, 1080, 100), (1280, 720, 150), (1920, 1080, 80) })
            foreach (int owned in new[] { 1, 3, 6, 9 })
                cases.Add(ww, wh, percent, owned);
        return cases;
    }

    /// <summary>
    /// The camera range at each width and station count: a portrait window keeps its range exactly; a wider
    /// view never shows more of the row than the portrait view does at the ends of its range (before the
    /// first station, past the last one owned), unless it is wider than that whole stretch, and every
    /// owned station can be brought into view.
    /// </summary>
    [Theory]
    [MemberData(nameof(RangeCases))]
    public void The_camera_range_follows_what_is_visible(int width, int height, int uiPercent, int owned)
    {
        float[] portraitEnds = { 0f, 0f, 0f, 1.068068f, 3.57222f, 6.272799f, 8.955213f, 11.67224f, 14.4126f, 14.4126f };
        // The portrait view's reach at both ends of its range, measured in a portrait window.
        float firstEdge, lastEdge;
        using (var portrait = Open(450, 800, owned, level: 5))
        {
            firstEdge = SeenWith(portrait, -100f).Left;
            lastEdge = SeenWith(portrait, 100f).Right;
        }

        using var w = Open(width, height, owned, level: 5, uiScale: uiPercent / 100f);
        var pan = w.World.MainCamera!.GetComponent<ControlCamera>()!;
        var (lo, hi) = pan.Range;
        var atLeft = SeenWith(w, -100f);
        Assert.Equal(lo, w.World.MainCamera.Transform.Position.X, 3);
        var atRight = SeenWith(w, 100f);
        Assert.Equal(hi, w.World.MainCamera.Transform.Position.X, 3);

        if (!w.Panel.WideLayout)
        {
            Assert.Equal((0f, portraitEnds[owned]), (lo, hi));
        }
        else if (hi > lo)
        {
            Assert.Equal(firstEdge, atLeft.Left, 1);
            Assert.Equal(lastEdge, atRight.Right, 1);
        }
        else
        {
            // The view is wider than the stretch: it shows all of it, and more only on the side of stations not yet owned.
            Assert.True(atLeft.Left <= firstEdge + 0.05f && atLeft.Right >= lastEdge - 0.05f, $"{atLeft} does not show {firstEdge}..{lastEdge}");
            Assert.True(atLeft.Left >= firstEdge - 4.5f, $"the view reaches {atLeft.Left}, far before the first station");
        }
        Assert.True(atLeft.Left < FieldLayout.LauncherX[0] && atRight.Right > FieldLayout.LauncherX[owned - 1],
            "every owned station can be brought into view");
    }

    [Fact]
    public void The_columns_stand_over_their_launchers_in_a_wide_window_and_shrink_to_their_spacing()
    {
        using var w = Open(1280, 720, owned: 9);
        var cam = w.World.MainCamera!;
        var picture = w.Panel.scenesImage.RectTransform!.WorldRect;
        for (int i = 0; i < 9; i++)
        {
            var s = cam.WorldToScreenPoint(FieldLayout.LauncherPosition(i));
            float x = picture.X + s.X / cam.PixelWidth * picture.Width;
            var slider = w.Find("ballValueSlider" + (i + 1)).GetComponent<RectTransform>()!.WorldRect;
            Assert.Equal(x, slider.Center.X, 1);
        }
        Assert.True(w.Find("zhantaiColumn1").Transform.LocalScale.X < 1f, "nine columns side by side at 16:9 are scaled down");
    }

    // ------------------------------------------------------------------ edge arrows and the hint

    [Fact]
    public void Edge_arrows_count_the_stations_out_of_view_and_a_click_pans_there()
    {
        using var w = Open(450, 800, owned: 6, level: 5);
        Assert.Equal((0, 3), w.Panel.StationsOutOfView);
        Assert.False(w.Shown(GameMainPanel.LeftArrowName));
        Assert.Equal("3 ▶", w.Label(GameMainPanel.RightArrowName, "Text"));

        // With the camera standing still, a station more (or fewer) owned is counted at the next frame.
        w.Panel.module.gameAllData.unlockNum = 7;
        w.Run(0.05f);
        Assert.Equal((0, 4), w.Panel.StationsOutOfView);
        w.Panel.module.gameAllData.unlockNum = 6;
        w.Run(0.05f);
        Assert.Equal((0, 3), w.Panel.StationsOutOfView);

        w.Click(GameMainPanel.RightArrowName);
        w.Run(2f);
        var pan = w.World.MainCamera!.GetComponent<ControlCamera>()!;
        Assert.Equal(pan.Range.Max, w.World.MainCamera.Transform.Position.X, 2);
        Assert.Equal(0, w.Panel.StationsOutOfView.Right);
        Assert.False(w.Shown(GameMainPanel.RightArrowName));
        Assert.True(w.Panel.StationsOutOfView.Left > 0);
        Assert.Equal("◀ " + w.Panel.StationsOutOfView.Left, w.Label(GameMainPanel.LeftArrowName, "Text"));

        w.Click(GameMainPanel.LeftArrowName);
        w.Run(2f);
        Assert.Equal(0f, w.World.MainCamera.Transform.Position.X, 2);
    }

    [Fact]
    public void The_panning_hint_comes_once_when_an_owned_station_is_out_of_view_and_is_kept_kept_in_the_store()
    {
        using var w = Open(450, 800, owned: 3, level: 5);
        w.Run(2f);
        Assert.False(w.Shown(GameMainPanel.PanHintName), "three stations fit a portrait window");

        w.Data.unlockNum = 4;
        w.Run(0.5f);
        Assert.False(w.Shown(GameMainPanel.PanHintName), "the hint waits for a settled view");
        w.Run(1f);
        Assert.True(w.Shown(GameMainPanel.PanHintName));
        Assert.Equal(1, w.World.Store.GetInt(GameMainPanel.PanHintKey));
        w.Run(GameMainPanel.PanHintSeconds);
        Assert.False(w.Shown(GameMainPanel.PanHintName));

        // Once shown, never again: not for another station, not in another window.
        w.Data.unlockNum = 5;
        Resize(w, 1024, 768);
        w.World.MainCamera!.GetComponent<ControlCamera>()!.GlideTo(-100f);
        w.Run(3f);
        Assert.False(w.Shown(GameMainPanel.PanHintName));
    }

    [Fact]
    public void A_store_that_remembers_the_hint_shows_none()
    {
        using var w = Open(450, 800, owned: 6, level: 5);
        w.World.Store.SetInt(GameMainPanel.PanHintKey, 1);
        w.Run(3f);
        Assert.True(w.Panel.StationsOutOfView.Right > 0);
        Assert.False(w.Shown(GameMainPanel.PanHintName));
    }

    [Fact]
    public void The_interface_size_is_chosen_on_the_settings_card_kept_in_the_store_and_applied_at_start()
    {
        using var w = Open(1280, 720, owned: 1);
        var card = w.World.Panels.Open<SettingPanel>()!;
        w.Run(0.5f);
        Assert.Equal("100 %", card.GameObject.Find("uiScaleValue")!.GetComponent<Text>()!.Value);

        for (int i = 0; i < 7; i++) UiClicker.Click(w.World, card, "uiScaleUp");
        Assert.Equal(1.5f, w.World.Ui.UiScale);
        Assert.Equal("150 %", card.GameObject.Find("uiScaleValue")!.GetComponent<Text>()!.Value);
        Assert.Equal(150, w.World.Store.GetInt(UiScaleSetting.StoreKey));
        w.Run(0.2f);
        Assert.Equal(1334f / 1.5f, w.World.Ui.CanvasSize.Y, 1);

        for (int i = 0; i < 10; i++) UiClicker.Click(w.World, card, "uiScaleDown");
        Assert.Equal(0.8f, w.World.Ui.UiScale);
        Assert.Equal(80, w.World.Store.GetInt(UiScaleSetting.StoreKey));

        // At the next start: the kept size, unless it is outside the range.
        w.World.Ui.UiScale = 1f;
        UiScaleSetting.Apply(w.World);
        Assert.Equal(0.8f, w.World.Ui.UiScale);
        w.World.Store.SetInt(UiScaleSetting.StoreKey, 400);
        w.World.Ui.UiScale = 1f;
        UiScaleSetting.Apply(w.World);
        Assert.Equal(1f, w.World.Ui.UiScale);
    }
}
