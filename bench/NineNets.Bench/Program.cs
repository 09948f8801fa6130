using System.Globalization;
using System.Text;
using NineNets.Bench;

bool quick = args.Contains("--quick");
string? jsonPath = null;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--json" && i + 1 < args.Length) jsonPath = args[++i];

var results = new List<ScenarioResult> { EngineBench.Run(quick) };

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{"scenario",-14} {"sim x",10} {"p50 ms",8} {"p99 ms",8} {"B/frame",9}");
foreach (var r in results)
    Console.WriteLine(string.Format(inv, "{0,-14} {1,10:F0} {2,8:F3} {3,8:F3} {4,9:F1}", r.Name, r.SimSpeedX, r.UpdateP50, r.UpdateP99, r.AllocPerFrame));

if (jsonPath != null)
{
    static string N(double? v) => v is double d && !double.IsNaN(d) ? d.ToString("0.###", CultureInfo.InvariantCulture) : "null";
    var sb = new StringBuilder("{\"scenarios\":[");
    for (int i = 0; i < results.Count; i++)
    {
        var r = results[i];
        if (i > 0) sb.Append(',');
        sb.Append($"{{\"name\":\"{r.Name}\",\"sim_speed_x\":{N(r.SimSpeedX)},\"update_p50_ms\":{N(r.UpdateP50)},\"update_p99_ms\":{N(r.UpdateP99)},\"alloc_bytes_per_frame\":{N(r.AllocPerFrame)},\"render_p50_ms\":{N(r.RenderP50)},\"render_p99_ms\":{N(r.RenderP99)},\"reference_render_p99_ms\":{N(r.ReferenceRenderP99)}}}");
    }
    sb.Append("],\"save_ms\":null,\"restore_ms\":null,\"startup_ms\":null,\"peak_rss_mb\":null}");
    File.WriteAllText(jsonPath, sb.ToString());
}
