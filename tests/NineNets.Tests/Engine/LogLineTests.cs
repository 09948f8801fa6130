using System.Globalization;
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>Lines formatted by the log itself read as the same lines made as strings, for both kinds of subscriber.</summary>
public sealed class LogLineTests : IDisposable
{
    private enum Station { zhantai1, zhantai9 = 8 }

    private sealed class Noisy
    {
        // A value whose text logs a line of its own while the outer line is being formatted.
        public override string ToString()
        {
            Log.Info($"inner {7}");
            return "noisy";
        }
    }

    private readonly List<LogEntry> _entries = new();
    private readonly List<(LogLevel Level, string Text)> _lines = new(512);
    private readonly LogLineHandler _onLine;

    public LogLineTests()
    {
        Log.Reset();
        _onLine = (level, text, _) => _lines.Add((level, text.ToString()));
        Log.MessageLogged += _entries.Add;
        Log.LineLogged += _onLine;
    }

    public void Dispose() => Log.Reset();

    [Fact]
    public void An_interpolated_line_reads_as_the_invariant_string_and_reaches_both_kinds_of_subscriber_in_order()
    {
        var v = new Vector3(1.005f, -2f, 1234.5f);
        float speed = 1.1f;
        double big = 1e20;

        Log.Info($"角色{Station.zhantai9}  发射器{Station.zhantai1} {speed}{big} {-3} {long.MaxValue}");
        Log.Warning($"切换目标({v.X:F2}, {v.Y:F2}, {v.Z:F2}){(string?)null}|{"text"}");
        Log.Error($"{(Station)5} {new Noisy()}");

        string[] expected =
        [
            string.Create(CultureInfo.InvariantCulture, $"角色{Station.zhantai9}  发射器{Station.zhantai1} {speed}{big} {-3} {long.MaxValue}"),
            string.Create(CultureInfo.InvariantCulture, $"切换目标({v.X:F2}, {v.Y:F2}, {v.Z:F2})|text"),
            "inner 7",
            "5 noisy",
        ];
        Assert.Equal("角色zhantai9  发射器zhantai1 1.11E+20 -3 9223372036854775807", expected[0]);
        Assert.Equal(expected, _entries.Select(e => e.Message));
        Assert.Equal(expected, _lines.Select(l => l.Text));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Info, LogLevel.Error], _lines.Select(l => l.Level));
    }

    [Fact]
    public void A_line_longer_than_the_buffer_is_whole_and_the_next_line_starts_empty()
    {
        string part = new('x', 300);
        Log.Info($"{part}{part}{part}{1}");
        Log.Info($"short {2}");

        Assert.Equal(part + part + part + "1", _lines[0].Text);
        Assert.Equal("short 2", _lines[1].Text);
    }

    [Fact]
    public void A_line_handed_only_to_line_subscribers_makes_no_text()
    {
        Log.MessageLogged -= _entries.Add;
        float f = 0.25f;
        Log.Info($"warm {f} {Station.zhantai9}");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Log.Info($"金球出现概率{f}{i} {Station.zhantai9}");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(101, _lines.Count);
        Assert.Equal("金球出现概率0.2599 zhantai9", _lines[^1].Text);
        // The subscriber here copies each line into a string; only those copies are allowed, and a few
        // hundred bytes the runtime may take once (far less than the smallest object for each line).
        long copies = _lines.Skip(1).Sum(static l => (22 + 2L * l.Text.Length + 7) & ~7L);
        Assert.True(bytes <= copies + 512, $"{bytes} B for 100 lines, {copies} B of them the subscriber's copies");
    }
}
