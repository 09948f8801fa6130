using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A window of the given size, cleared and presented each frame at the game's 60 frames a second (the
// game's window flags and pacing), for the given seconds. Prints to standard error when the first
// frame has been presented, and at the end its CPU seconds a minute (from two seconds after the first
// frame to the end) and its peak resident memory.
//   NineNets.BareWindow [--width W] [--height H] [--seconds S]
int width = 450, height = 800;
double seconds = 5;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--width": width = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
    }
}

const double FrameSeconds = 1.0 / 60.0;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Nine Nets bare window");
if (!Raylib.IsWindowReady()) return 1;
var time = Stopwatch.StartNew();
double? firstFrame = null, cpuFrom = null, cpuFromAt = null;
long frames = 0;
while (!Raylib.WindowShouldClose() && time.Elapsed.TotalSeconds < seconds)
{
    double frameStart = time.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 90, 40, 255));
    Raylib.EndDrawing();
    frames++;
    if (firstFrame == null)
    {
        firstFrame = frameStart;
        Console.Error.WriteLine(BareWindow.FirstFrameLine);
    }
    else if (cpuFrom == null && frameStart - firstFrame >= 2 && BareWindow.Cpu() is double c)
    {
        cpuFrom = c;
        cpuFromAt = frameStart;
    }
    double rest = FrameSeconds - (time.Elapsed.TotalSeconds - frameStart);
    if (rest > 0) Raylib.WaitTime(rest);
}
double end = time.Elapsed.TotalSeconds;
double? cpuPerMinute = cpuFrom != null && BareWindow.Cpu() is double c1 && end > cpuFromAt ? (c1 - cpuFrom.Value) / (end - cpuFromAt.Value) * 60 : null;
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Bare: {frames} frames in {end:0.0} s; cpu {cpuPerMinute?.ToString("0.00", CultureInfo.InvariantCulture) ?? "-"} s a minute; peak rss {BareWindow.PeakResidentMb()?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-"} MB"));
Raylib.CloseWindow();
return 0;

internal static class BareWindow
{
    public const string FirstFrameLine = "Bare: the first frame is presented";

    /// <summary>User plus system CPU seconds of the whole process so far (Linux /proc).</summary>
    public static double? Cpu()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    /// <summary>The peak resident set (VmHWM) in MB.</summary>
    public static double? PeakResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
