
/*
 * Ties three lists of keys together: the rows of HelpOverlay, the table here and the README's
 * paragraph on the window. A key added to or renamed in the overlay fails the test until the table
 * has the same row, and each phrase in the table must then stand word for word in the README.
 */
using NineNets.Input;

namespace NineNets.Tests.Input;

/// <summary>The keys the game lists on its "?" card are the keys the README lists for the window.</summary>
public class KeyListTests
{
    // Each row of the in-game list, and how the README's paragraph on the window names it.
    private static readonly Dictionary<string, string[]> ReadmeWords = new()
    {
        ["1 - 4"] = new[] { "1 to 4 choose the upgrade tabs" },
        ["Space / Enter"] = new[] { "Space or Enter takes a waiting level-up" },
        ["Shift + click"] = new[] { "Shift held while clicking an upgrade line buys ten levels" },
        ["Esc"] = new[] { "Escape is the phone's back key" },
        ["← → / A D"] = new[] { "← → or A D", "pan the ground" },
        ["Wheel / drag"] = new[] { "mouse wheel", "dragging the field" },
        ["M"] = new[] { "M switches the sound off and on" },
        ["C"] = new[] { "C switches the compact window on and off" },
        ["F3"] = new[] { "F3 shows frame times and counts" },
        ["F4"] = new[] { "F4 the latest error lines" },
        ["F11"] = new[] { "F11 switches full screen" },
        ["?"] = new[] { "? lists the keys" },
    };

    [Fact]
    public void The_readme_names_every_key_of_the_in_game_list_and_no_row_is_missing_from_this_table()
    {
        var readme = FindReadme();
        var start = readme.IndexOf("In the window:", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no paragraph on the window's keys");
        var end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        // The lines are joined with single spaces so that a phrase wrapped over two lines of the
        // README is still found.
        var paragraph = string.Join(" ", readme[start..end].Split('\n', StringSplitOptions.TrimEntries));

        // Both sides are sorted, so the order of rows is free, but a missing, extra or repeated
        // key fails.
        Assert.Equal(ReadmeWords.Keys.Order(), HelpOverlay.Keys.Select(static k => k.Key).Order());
        foreach (var (key, words) in ReadmeWords)
            foreach (var w in words)
                Assert.True(paragraph.Contains(w, StringComparison.Ordinal), $"the README does not say \"{w}\" for {key}: {paragraph}");
    }

    private static string FindReadme()
    {
        // Climbs from the folder of the test binaries towards the root. The solution file must lie
        // beside the README, so another README met on the way up is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "NineNets.slnx"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md above " + AppContext.BaseDirectory);
    }
}
