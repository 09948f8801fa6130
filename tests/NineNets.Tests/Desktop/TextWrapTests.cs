using NineNets.Desktop.Rendering;

namespace NineNets.Tests.Desktop;

/// <summary>Where a word too long for its line (a file path on the tip card) may break.</summary>
public sealed class TextWrapTests
{
    [Theory]
    [InlineData("/home/ana/.local/share/NineNets/prefs.db", "/|home/|ana/|.|local/|share/|NineNets/|prefs.|db")]
    [InlineData(@"C:\Users\Ana\AppData\NineNets", @"C:\|Users\|Ana\|AppData\|NineNets")]
    [InlineData("prefs.broken-20260501", "prefs.|broken-|20260501")]
    [InlineData("plain", "plain")]
    [InlineData("ends/", "ends/")]
    public void A_long_word_breaks_after_its_separators_and_keeps_every_character(string word, string pieces)
    {
        var found = TextCache.Pieces(word).ToList();
        Assert.Equal(pieces, string.Join("|", found));
        Assert.Equal(word, string.Concat(found));
    }
}
