using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>No purchase takes a whole number past the largest int: the line stops there and shows as full.</summary>
public sealed class UpgradeIntLimitTests
{
    private const string Rich = "1000000000000000000000000";

    private static int Field(GameAllData d, string name) => (int)typeof(GameAllData).GetField(name)!.GetValue(d)!;

    private static void SetField(GameAllData d, string name, int value) => typeof(GameAllData).GetField(name)!.SetValue(d, value);

    public static TheoryData<string, string, string, int> NearTheLimit => new()
    {
        // tab, button, field, saved value (the next step passes the largest int, or it is there already)
        { "CricketToggle", "BallvalueUpGradeBtn", "ballgold", 2_000_000_000 },
        { "CricketToggle", "BallCapacityUpGradeBtn", "capacity", int.MaxValue - 1 },
        { "CricketToggle", "BallStockUpGradeBtn", "stock", int.MaxValue - 3 },
        { "BallCarToggle", "carCapacityUpGradeBtn", "carcapacity", int.MaxValue },
        { "CricketToggle", "BallGoldenBallUpGradeBtn", "goldenaballLevel", int.MaxValue - 1 },
        { "BallCarToggle", "carSpeedUpGradeBtn", "carspeedLevel", int.MaxValue },
        { "ClubToggle", "ClubTargetsUpGradeBtn", "targets", int.MaxValue - 1 },
    };

    [Theory]
    [MemberData(nameof(NearTheLimit))]
    public void A_purchase_stops_at_the_largest_int_and_the_line_then_reads_Full_and_cannot_be_used(string tab, string button, string field, int saved)
    {
        using var w = new MainPanelWorld(d => { d.gold = Rich; SetField(d, field, saved); });
        if (tab != "CricketToggle") w.Click(tab);

        w.Click(button);
        Assert.Equal(int.MaxValue, Field(w.Data, field));

        // From now on the line is full: it says so, cannot be used, and a click changes nothing.
        w.SetGold(Rich);
        Assert.Equal(Amount.Full, w.Label(button, "goldText"));
        Assert.False(w.Widget<Button>(button).Interactable);
        var before = GameAllDataJson.Serialize(w.Data);
        w.Click(button);
        Assert.Equal(before, GameAllDataJson.Serialize(w.Data));
        Assert.True(GameDataStore.TryReadSave(before, out _, out string? why), why);
    }
}
