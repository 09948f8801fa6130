using NineNets.Bench;

var options = BenchOptions.Parse(args);
var results = new List<ScenarioResult>();
using var sampler = options.Allocations ? new AllocationSampler() : null;
foreach (var scenario in Scenario.All)
{
    if (options.Only != null && scenario.Name != options.Only) continue;
    Console.Error.WriteLine($"headless: {scenario.Name}");
    results.Add(HeadlessBench.Run(scenario, options.Quick, options.Frames, sampler));
}
if (options.Only == null) results.Add(EngineBench.Run(options.Quick));
var report = new Report(results, options.Quick);
report.Print(Console.Out);
sampler?.Print(Console.Out);
if (options.JsonPath != null) File.WriteAllText(options.JsonPath, report.Json());
