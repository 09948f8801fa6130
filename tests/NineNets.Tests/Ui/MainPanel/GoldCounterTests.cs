using NineNets.Core;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>
/// The gold counter at the top writes the gold in the notation in force; a change of gold that leaves
/// what it shows as it is keeps its text, and every other change is shown.
/// </summary>
public sealed class GoldCounterTests : IDisposable
{
    private readonly MainPanelWorld _w = new();

    public void Dispose()
    {
        NumberNotation.Reset();
        _w.Dispose();
    }

    public static TheoryData<Notation> Notations => new() { Notation.Short, Notation.Scientific, Notation.Engineering };

    [Theory]
    [MemberData(nameof(Notations))]
    public void The_counter_shows_every_gold_and_makes_a_text_only_for_a_new_one(Notation notation)
    {
        NumberNotation.Current = notation;
        // Across the edges of the bands: whole numbers, the short form's first band, three leading digits.
        string[] golds = { "0", "999", "1000", "1001", "1099", "1100", "9999", "10000", "12345", "12399", "12400",
            "999999", "1000000", "123456789", "123999999", "999999999999999999", "1000000000000000000", "1234000000000000000000" };
        string? before = null;
        string? shownBefore = null;
        foreach (var gold in golds)
        {
            _w.SetGold(gold);
            _w.Run(1 / 60f);
            var shown = _w.Panel.GoldNumText.Value;
            Assert.Equal(Amount.Format(Amount.Parse(gold)), shown);
            if (shownBefore != null && shown == shownBefore && before!.Length > 4)
                Assert.Same(shownBefore, shown); // the same text: not made again
            (before, shownBefore) = (gold, shown);
        }
    }
}
