using NineNets.Desktop;
using NineNets.Desktop.Window;

namespace NineNets.Tests.Desktop;

/// <summary>The program's first step: only a window run checks the display and the graphics driver before the console is set up.</summary>
public sealed class EarlyWindowCheckTests
{
    [Theory]
    [InlineData("--headless", "--seconds", "1")]
    [InlineData("--help")]
    [InlineData("save", "export")]
    public void A_run_without_a_window_begins_no_graphics_check(params string[] args)
    {
        var parsed = ParsedCommandLine.Of(args);
        Assert.NotNull(parsed.Options);

        GameRunner.BeginEarly(parsed.Options);

        DisplayProbe.EndGraphicsCheck(out bool begun);
        Assert.False(begun);
    }

    [Fact]
    public void A_usage_error_is_kept_for_the_guarded_run_to_tell()
    {
        var parsed = ParsedCommandLine.Of(["--no-such-option"]);

        Assert.Null(parsed.Options);
        Assert.NotNull(parsed.Usage);
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--no-such-option"], new StringWriter(), stderr));
        Assert.StartsWith("NineNets: ", stderr.ToString());
    }
}

/// <summary>
/// The start-up keeps one connection to the display open from its first check until the window has its
/// own: an X server without other clients resets itself each time its last one leaves.
/// </summary>
[Trait("Category", "Window")]
public sealed class KeptDisplayTests
{
    [WindowFact]
    public void The_first_check_keeps_its_connection_until_closed_and_later_checks_close_theirs()
    {
        Assert.False(DisplayProbe.HasKeptConnection);
        Assert.Null(DisplayProbe.Problem());
        Assert.False(DisplayProbe.HasKeptConnection); // not asked to keep one

        DisplayProbe.KeepOpen();
        try
        {
            Assert.Null(DisplayProbe.Problem());
            Assert.True(DisplayProbe.HasKeptConnection);
            Assert.Null(DisplayProbe.Problem()); // a second check neither fails nor keeps another
        }
        finally
        {
            DisplayProbe.CloseKept();
        }
        Assert.False(DisplayProbe.HasKeptConnection);
        Assert.Null(DisplayProbe.Problem());
        Assert.False(DisplayProbe.HasKeptConnection); // closing ends the keeping too
    }
}
