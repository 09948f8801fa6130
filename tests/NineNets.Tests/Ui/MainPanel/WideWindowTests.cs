using System.Numerics;
using NineNets.Assets;
using NineNets.Field;
using NineNets.Tests.Desktop;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>The real program in a 1280 × 720 window with nine stations: all nine launchers are in the picture.</summary>
[Trait("Category", "Window")]
public sealed class WideWindowTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("ninenets-wide-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_1280_by_720_window_shows_all_nine_launchers()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "NineNets.dll");
        var data = Path.Combine(_tmp, "data");
        Run(program, "--headless", "--seconds", "1", "--seed", "1", "--data-dir", data);
        var export = Path.Combine(_tmp, "new.json");
        Run(program, "save", "export", export, "--data-dir", data);
        var text = File.ReadAllText(export).Replace("\"unlockNum\": 1,", "\"unlockNum\": 9,").Replace("\"level\": 0,", "\"level\": 41,");
        Assert.Contains("\"unlockNum\": 9,", text);
        File.WriteAllText(Path.Combine(_tmp, "nine.json"), text);
        Run(program, "save", "import", Path.Combine(_tmp, "nine.json"), "--data-dir", data);
        File.WriteAllText(Path.Combine(_tmp, "close.txt"), "at 0.3 key Escape\n"); // the offline-earnings card
        var shot = Path.Combine(_tmp, "wide.png");
        Run(program, "--window", "1280x720", "--seconds", "3", "--seed", "1", "--script", Path.Combine(_tmp, "close.txt"),
            "--screenshot", shot, "--data-dir", data);

        var picture = PngReader.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // Where the layout puts each launcher's machine in such a window, by the same code, headless.
        using var w = new MainPanelWorld(d => { d.unlockNum = 9; d.level = 41; }, withCamera: true);
        var cam = w.World.MainCamera!;
        cam.Transform.Position = SampleScene.CameraPosition;
        cam.Transform.LookAt(SampleScene.CameraLookAt);
        w.World.Ui.KeepsHeightWhenWide = true;
        w.World.Ui.SetScreenSize(1280, 720);
        w.Run(1f);
        var rect = w.Panel.scenesImage.RectTransform!.WorldRect;
        float pixels = 720f / 1334f;
        var missing = new List<string>();
        for (int i = 0; i < FieldLayout.StationCount; i++)
        {
            // The machine's body sits on its stand, about 0.8 above the ground.
            var s = cam.WorldToScreenPoint(new Vector3(FieldLayout.LauncherX[i], 0.8f, FieldLayout.LauncherZ));
            var at = new Vector2(rect.X + s.X / cam.PixelWidth * rect.Width, rect.Y + s.Y / cam.PixelHeight * rect.Height) * pixels;
            if (!MachineNear(picture, (int)at.X, (int)at.Y)) missing.Add($"station {i + 1} at {at}");
        }
        Assert.True(missing.Count == 0, "no launcher drawn where the layout puts it: " + string.Join(", ", missing));
        // The sampler itself: nothing of the kind on the open grass in front of the stations or on the drawer.
        Assert.False(MachineNear(picture, 300, 650), "the grass reads as a launcher");
        Assert.False(MachineNear(picture, 1100, 600), "the drawer reads as a launcher");
    }

    /// <summary>A pixel of the machine's blue body within a few pixels of the point (grass, pitch, nets and sky are other colours).</summary>
    private static bool MachineNear(PngReader.Picture p, int cx, int cy)
    {
        for (int y = cy - 8; y <= cy + 8; y++)
            for (int x = cx - 8; x <= cx + 8; x++)
            {
                if (x < 0 || y < 0 || x >= p.Width || y >= p.Height) continue;
                int o = (y * p.Width + x) * 4;
                int r = p.Rgba[o], g = p.Rgba[o + 1], b = p.Rgba[o + 2];
                if (b > r + 40 && b > g + 15 && b < 190) return true;
            }
        return false;
    }

    private static void Run(params string[] args)
    {
        var (code, stdout, stderr) = WindowTests.RunProgram(args);
        Assert.True(code == 0, $"exit code {code} for {string.Join(" ", args)}: {stderr} {stdout}");
    }
}
