namespace NineNets.Bench;

/// <summary>The bench's command line: <c>[--quick] [--json FILE] [--only SCENARIO] [--frames N] [--allocations]</c> (for profiling: --only runs one scenario's headless and window figures (headless only with --frames), or with startup, rss or cpu that figure and the bare window's floors, --frames sets the measured frames, --allocations prints the types allocated while measuring).</summary>
public sealed record BenchOptions(bool Quick, string? JsonPath, string? Only = null, int? Frames = null, bool Allocations = false)
{
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        bool quick = false;
        string? json = null, only = null;
        int? frames = null;
        bool allocations = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--json" when i + 1 < args.Count: json = args[++i]; break;
                case "--allocations": allocations = true; break;
                case "--only" when i + 1 < args.Count: only = args[++i]; break;
                case "--frames" when i + 1 < args.Count: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown argument '{args[i]}' (use [--quick] [--json FILE])");
            }
        }
        return new BenchOptions(quick, json, only, frames, allocations);
    }
}
