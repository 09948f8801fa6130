using System.Net.NetworkInformation;
using NineNets.Core;
using NineNets.Desktop;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Tests.Reliability;

/// <summary>
/// What leaves the game: the analytics and attribution files hold no raw machine identifier and no value
/// of a build setting, the log holds no setting value, and a save import writes nothing but the saved
/// game, inside the data folder.
/// </summary>
public sealed class SecurityTests : IDisposable
{
    private readonly ReliabilityTempDir _dir = new();
    private readonly string? _xdgBefore = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public SecurityTests() => Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir.Sub("xdg"));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdgBefore);
        Log.Reset();
        _dir.Dispose();
    }

    private string DataDir => _dir.Sub("data");

    /// <summary>Values given to every build setting for the run, each easy to find in any file.</summary>
    private static readonly Dictionary<string, string?> SettingValues = new()
    {
        ["NINENETS_AD_APP_ID"] = "ca-app-pub-secret-app-4417",
        ["NINENETS_AD_REWARDED_UNIT_ID"] = "ca-app-pub-secret-unit-8832",
        ["NINENETS_ATTRIBUTION_DEV_KEY"] = "devkey-secret-5519aa",
        ["NINENETS_ATTRIBUTION_APP_ID"] = "com.secret.appid.7731",
    };

    /// <summary>This machine's raw identifiers, in the forms they are usually written: names, MAC addresses, the machine id.</summary>
    private static List<(string What, string Value)> MachineIdentifiers()
    {
        var ids = new List<(string, string)> { ("machine name", Environment.MachineName), ("user name", Environment.UserName) };
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var mac = nic.GetPhysicalAddress().GetAddressBytes();
            if (mac.Length == 0 || mac.All(b => b == 0)) continue;
            ids.Add(("MAC of " + nic.Name, Convert.ToHexString(mac)));
            ids.Add(("MAC of " + nic.Name, string.Join(":", mac.Select(b => b.ToString("x2")))));
            ids.Add(("MAC of " + nic.Name, string.Join("-", mac.Select(b => b.ToString("X2")))));
        }
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id) ids.Add((file, id));
        return ids.Where(i => i.Item2.Length > 0).ToList();
    }

    /// <summary>Every text in a JSON-lines file: member names and string values, at any depth.</summary>
    private static List<string> TextsOf(string jsonLines)
    {
        var texts = new List<string>();
        foreach (var line in jsonLines.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(line)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
            while (reader.Read())
                if (reader.Value is string text) texts.Add(text);
        }
        return texts;
    }

    /// <summary>True when <paramref name="text"/> holds <paramref name="id"/> as a word of its own (a short machine name such as "vm" inside "vmware" does not count).</summary>
    private static bool HoldsWord(string text, string id) =>
        System.Text.RegularExpressions.Regex.IsMatch(text, "(?<![A-Za-z0-9])" + System.Text.RegularExpressions.Regex.Escape(id) + "(?![A-Za-z0-9])",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    [Fact]
    public void Nothing_that_leaves_the_game_holds_a_machine_identifier_or_a_setting_value()
    {
        var script = _dir.Sub("script.txt");
        File.WriteAllText(script, "at 1 focus lost\nat 1.5 focus gained\nat 2 key Escape\nat 3 pause\nat 3.5 resume\n");
        var run = GameProcess.Run(["--headless", "--seconds", "20", "--data-dir", DataDir, "--seed", "3", "--verbose", "--script", script],
            SettingValues, home: _dir.Path);
        Assert.True(run.ExitCode == 0, run.Stderr);

        // The run reported events and wrote its log: the checks below look at real output.
        var analytics = Path.Combine(DataDir, AnalyticsSdk.FileName);
        var attribution = Path.Combine(DataDir, AttributionSdk.FileName);
        var log = Path.Combine(DataDir, OutLog.FileName);
        Assert.Contains("af_open", File.ReadAllText(analytics));
        Assert.Contains("af_level_achieved", File.ReadAllText(attribution));
        Assert.Contains("\"IsOnManager\"", File.ReadAllText(log)); // each save writes the saved game to the log

        var outputs = new List<(string Name, string Text)>
        {
            (AnalyticsSdk.FileName, File.ReadAllText(analytics)),
            (AttributionSdk.FileName, File.ReadAllText(attribution)),
            (OutLog.FileName, File.ReadAllText(log)),
            ("standard error", run.Stderr),
            ("standard output", run.Stdout),
        };
        foreach (var (name, text) in outputs)
            foreach (var value in SettingValues.Values)
                Assert.False(text.Contains(value!, StringComparison.OrdinalIgnoreCase), $"{name} holds the setting value {value}");
        foreach (var (name, text) in outputs.Take(2))
            foreach (var piece in TextsOf(text))
                foreach (var (what, value) in MachineIdentifiers())
                    Assert.False(HoldsWord(piece, value), $"{name} holds the {what} ({value}) in \"{piece}\"");
    }

    [Fact]
    public void A_save_import_writes_only_the_saved_game_and_only_inside_the_data_folder()
    {
        // A valid save whose texts look like paths, in a file reached through "..", outside the data folder.
        var save = GameDataStore.NewGame();
        save.level = 12;
        var text = GameAllDataJson.Serialize(save).Replace("\n}", ",\n  \"file\": \"../../escaped.txt\",\n  \"path\": \"" + _dir.Sub("escaped.txt") + "\"\n}");
        Directory.CreateDirectory(_dir.Sub("in", "deeper"));
        var file = _dir.Sub("in", "deeper", "..", "..", "import ..%2f.json");
        File.WriteAllText(file, text);
        Directory.CreateDirectory(DataDir);
        var before = _dir.Entries();

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["save", "import", file, "--data-dir", DataDir], stdout, stderr));
        Assert.Equal("", stderr.ToString());

        // Outside the data folder nothing changed; inside it only the lock and the store are new.
        var outside = _dir.Entries().Where(e => !e.StartsWith("data", StringComparison.Ordinal)).ToList();
        Assert.Equal(before.Where(e => !e.StartsWith("data", StringComparison.Ordinal)), outside);
        Assert.All(_dir.Entries(DataDir), e => Assert.True(e == DataFolderLock.FileName || e.StartsWith(SqliteKeyValueStore.FileName, StringComparison.Ordinal), e));
        Assert.Equal(text, File.ReadAllText(file));
        using var store = SqliteKeyValueStore.Open(DataDir, out _);
        Assert.Equal(text, store.GetString(GameDataStore.GameDataKey));
    }
}
