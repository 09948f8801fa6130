using System.Globalization;
using System.Numerics;
using NineNets.Desktop.Window;
using NineNets.Ui.MainPanel;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The program's window under a real window manager, driven by real X input events: minimising,
/// quick clicks, key taps under two keyboard layouts, and a window or display that goes away.
/// Each test has an X server and openbox of its own (<see cref="VirtualDesktop"/>).
/// </summary>
[Trait("Category", "Window")]
public sealed class DesktopSessionTests : IDisposable
{
    private const string Title = WindowHost.Title;
    private const string Clock = "2026-03-01T10:00:00";
    private static readonly DateTime ClockStart = new(2026, 3, 1, 10, 0, 0);

    private readonly string _tmp = Directory.CreateTempSubdirectory("ninenets-desktop-").FullName;
    private string DataDir => Path.Combine(_tmp, "data");

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameOnDesktop Start(VirtualDesktop desktop, params string[] more) =>
        new(desktop.Display, new[] { "--data-dir", DataDir, "--clock", Clock, "--verbose", "--seed", "1" }.Concat(more));

    private static bool FirstFrame(string line) => line.Contains(WindowHost.FirstGameFrameLine, StringComparison.Ordinal);

    /// <summary>Seconds of game time from the start of the clock to the last save ("lastTime"); -1 before the first save.</summary>
    private double SavedAt()
    {
        var text = VirtualDesktop.StoredText(DataDir, "lastTime");
        return text == null ? -1 : (DateTime.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) - ClockStart).TotalSeconds;
    }

    /// <summary>
    /// Minimised, the game goes on: it saves as it is minimised, its clock keeps running, and a
    /// termination request is honoured (and saves) while the window is still minimised.
    /// </summary>
    [DesktopFact]
    public void Minimised_the_game_keeps_playing_saves_and_honours_a_termination_request()
    {
        using var desktop = VirtualDesktop.Start();
        using var game = Start(desktop);
        var window = desktop.WaitForWindow(Title);
        Assert.True(game.WaitFor(FirstFrame), "no first frame:\n" + game.Transcript);
        Thread.Sleep(2500);

        desktop.Tool("xdotool", "windowminimize", window);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (desktop.IsVisible(window) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.False(desktop.IsVisible(window), "the window manager did not minimise the window");
        Thread.Sleep(1000);
        double atMinimise = SavedAt();
        Assert.True(atMinimise >= 2, $"no save as the window was minimised, 2.5 s into the game (last save at {atMinimise} s)");

        Thread.Sleep(3000);
        VirtualDesktop.Terminate(game.Process);
        var code = game.WaitForExit(15);
        Assert.True(code != null, "a termination request was not honoured while minimised:\n" + game.Transcript);
        Assert.Equal(0, code);
        Assert.False(desktop.IsVisible(window));
        double atEnd = SavedAt();
        Assert.True(atEnd >= atMinimise + 3, $"the game's clock stood still while minimised: saved at {atMinimise} s as minimised, at {atEnd} s at the end");
    }

    /// <summary>
    /// xdotool's clicks press and release at once, between two frames: each must still open the settings
    /// (the gear), as a touchpad's tap-to-click must.
    /// </summary>
    [DesktopFact]
    public void Every_quick_click_on_the_gear_opens_the_settings()
    {
        var gear = GearOnCanvas();
        using var desktop = VirtualDesktop.Start();
        using var game = Start(desktop);
        var window = desktop.WaitForWindow(Title);
        Assert.True(game.WaitFor(FirstFrame), "no first frame:\n" + game.Transcript);
        Thread.Sleep(1000); // the main panel pops in
        var (width, height) = desktop.Size(window);
        var at = Letterbox.Fit(width, height, new Vector2(750, 1334)).ToWindow(gear);
        string x = ((int)at.X).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y).ToString(CultureInfo.InvariantCulture);

        const int clicks = 6;
        int opened = 0;
        static bool SettingsOpen(string l) => l.Contains("panels open:", StringComparison.Ordinal) && l.Contains("settingpanel", StringComparison.Ordinal);
        static bool MainOnly(string l) => l.EndsWith("panels open: gamemainpanel", StringComparison.Ordinal);
        for (int i = 0; i < clicks; i++)
        {
            // Each wait counts from the lines seen before its own action, so a line logged earlier
            // (the main panel opening at start) can never end a wait before the game has answered.
            int before = game.Count(SettingsOpen);
            desktop.Tool("xdotool", "mousemove", "--window", window, x, y, "click", "1");
            if (game.WaitFor(SettingsOpen, before + 1, 5)) opened++;
            int closed = game.Count(MainOnly);
            desktop.Tool("xdotool", "key", "Escape");
            game.WaitFor(MainOnly, closed + 1, 5);
        }
        Assert.True(opened == clicks, $"{opened} of {clicks} clicks opened the settings:\n" + game.Transcript);
        Assert.Equal(clicks, game.Count(static l => l.Contains("Window: pointer pressed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Key taps count, and letters follow the layout: under a French layout M is the key that types m
    /// (where the US layout has ;) and ? is typed with Shift and the key where the US layout has M;
    /// the digits stay where they are (under the French layout the 2 key types é). A layout without
    /// Latin letters (Russian) has its M where the US layout has it (there it types ь).
    /// </summary>
    [DesktopFact]
    public void Key_taps_count_and_letters_follow_the_keyboard_layout()
    {
        using var desktop = VirtualDesktop.Start();
        var layouts = new List<(string Layout, string MKey, string TwoKey)> { ("us", "m", "2") };
        if (VirtualDesktop.FindOnPath("setxkbmap") != null)
        {
            layouts.Add(("fr", "m", "eacute"));
            layouts.Add(("ru", "Cyrillic_softsign", "2"));
        }
        using var game = Start(desktop);
        desktop.WaitForWindow(Title);
        Assert.True(game.WaitFor(FirstFrame), "no first frame:\n" + game.Transcript);
        Thread.Sleep(1000);

        int round = 0;
        foreach (var (layout, mKey, twoKey) in layouts)
        {
            round++;
            if (layout != "us") Assert.Equal(0, desktop.Tool("setxkbmap", layout).Code);
            Thread.Sleep(300);
            desktop.Tool("xdotool", "key", "question");
            Assert.True(game.WaitFor(static l => l.Contains("Window: key pressed Question", StringComparison.Ordinal), round, 5), $"{layout}: ? was not seen:\n" + game.Transcript);
            Assert.True(game.WaitFor(static l => l.Contains("panels open:", StringComparison.Ordinal) && l.Contains("helpoverlay", StringComparison.Ordinal), round, 5), $"{layout}: ? did not show the keys");
            desktop.Tool("xdotool", "key", "Escape");
            game.WaitFor(static l => l.EndsWith("panels open: gamemainpanel", StringComparison.Ordinal), round, 5);

            desktop.Tool("xdotool", "key", mKey);
            Assert.True(game.WaitFor(static l => l.Contains("Window: key pressed M", StringComparison.Ordinal), round, 5), $"{layout}: M was not seen:\n" + game.Transcript);
            desktop.Tool("xdotool", "key", twoKey);
            Assert.True(game.WaitFor(static l => l.Contains("Window: key pressed Alpha2", StringComparison.Ordinal), round, 5), $"{layout}: the 2 key ({twoKey}) was not seen:\n" + game.Transcript);
            Thread.Sleep(300);
            Assert.True(game.Count(static l => l.Contains("Window: key pressed M", StringComparison.Ordinal)) == round, $"{layout}: ? or another key counted as M:\n" + game.Transcript);
        }

        // A held key repeats its character: it still counts once.
        if (layouts.Count > 1) desktop.Tool("setxkbmap", "us");
        Thread.Sleep(300);
        desktop.Tool("xdotool", "keydown", "m");
        Thread.Sleep(1200);
        desktop.Tool("xdotool", "keyup", "m");
        Assert.True(game.WaitFor(static l => l.Contains("Window: key pressed M", StringComparison.Ordinal), round + 1, 5));
        Thread.Sleep(300);
        Assert.Equal(round + 1, game.Count(static l => l.Contains("Window: key pressed M", StringComparison.Ordinal)));
    }

    public static TheoryData<string> Losses => new() { "window destroyed", "display gone" };

    /// <summary>The window destroyed from outside, or the display going away: the game is saved, one line says so, exit code 1.</summary>
    [DesktopTheory]
    [MemberData(nameof(Losses))]
    public void A_lost_window_or_display_saves_the_game_and_says_so_in_one_line(string loss)
    {
        // Mesa's software rasteriser (llvmpipe, the driver under Xvfb) can crash inside the driver when
        // the window it is drawing into is destroyed mid-frame: a segmentation fault in its worker
        // threads, seen in about a third of the runs, and still now and then when it draws on one thread.
        // That is the driver's fault, not the game's, so it draws on one thread here and a run the
        // driver killed (SIGSEGV, exit code 139) is tried again, twice at most. Every other outcome counts.
        const int DriverCrash = 139;
        int? code = null;
        string transcript = "";
        for (int attempt = 0; attempt < 3 && (attempt == 0 || code == DriverCrash); attempt++)
        {
            if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
            using var desktop = VirtualDesktop.Start();
            var env = new Dictionary<string, string> { ["LP_NUM_THREADS"] = "0" };
            using var game = new GameOnDesktop(desktop.Display, new[] { "--data-dir", DataDir, "--clock", Clock, "--verbose", "--seed", "1" }, env);
            var window = desktop.WaitForWindow(Title);
            Assert.True(game.WaitFor(FirstFrame), "no first frame:\n" + game.Transcript);
            Thread.Sleep(2500);

            if (loss == "window destroyed") desktop.Tool("xdotool", "windowclose", window);
            else desktop.KillServer();
            code = game.WaitForExit(20);
            transcript = game.Transcript;
            if (code == 1) Assert.Equal(1, game.Count(static l => l == WindowHost.WindowLostLine));
        }

        Assert.True(code == 1, $"exit code {code?.ToString(CultureInfo.InvariantCulture) ?? "(still running)"}:\n" + transcript);
        Assert.True(SavedAt() >= 2, $"no save at the {loss}, 2.5 s into the game (last save at {SavedAt()} s)");
    }

    /// <summary>Where the gear sits on the canvas, measured on the real main panel in a headless game.</summary>
    private static Vector2 GearOnCanvas()
    {
        using var game = new ExtrasWorld(gameScene: true);
        game.StepSeconds(1);
        var panel = game.World.Panels.Get<GameMainPanel>() ?? throw new InvalidOperationException("no main panel");
        return panel.SettingButton.GameObject.GetComponent<NineNets.Engine.RectTransform>()!.WorldRect.Center;
    }
}
