using System.Numerics;
using NineNets.Desktop;

namespace NineNets.Tests.Desktop;

/// <summary>
/// The table of methods compiled ahead for the window's first frames: its type names read as the
/// runtime writes them, and every entry still names types and methods that exist (a renamed struct or
/// method would quietly put its compiling back on the main thread).
/// </summary>
public sealed class FirstFramesWarmUpTests
{
    public static TheoryData<string, Type?> Names => new()
    {
        { "System.Collections.Generic.List`1[System.Numerics.Vector3]", typeof(List<Vector3>) },
        { "System.Collections.Generic.Dictionary`2[System.__Canon,System.ValueTuple`2[System.Single,System.Single]]", typeof(Dictionary<object, (float, float)>) },
        { "System.Collections.Generic.Dictionary`2[System.ValueTuple`2[System.Numerics.Vector3,System.Numerics.Vector3],System.UInt16]", typeof(Dictionary<(Vector3, Vector3), ushort>) },
        { "System.Collections.Generic.List`1+Enumerator[System.Int32]", typeof(List<int>.Enumerator) },
        { "System.Collections.Generic.HashSet`1[System.IntPtr]", typeof(HashSet<IntPtr>) },
        { "System.Collections.Generic.List`1[System.Int32,System.Int32]", null }, // one argument too many
        { "System.Collections.Generic.List`1[No.Such.Type]", null },
        { "System.Collections.Generic.List`1[System.Int32", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_runtime_type_name_is_read_back_into_its_type(string name, Type? expected) =>
        Assert.Equal(expected, FirstFramesWarmUp.TypeNamed(name));

    [Fact]
    public void Every_entry_resolves_to_methods_that_exist()
    {
        var stale = FirstFramesWarmUp.Methods.Where(static e => FirstFramesWarmUp.Resolve(e) is not { Count: > 0 }).ToList();
        Assert.True(stale.Count == 0, "entries that no longer resolve:\n" + string.Join("\n", stale));
        Assert.Null(FirstFramesWarmUp.Resolve("System.Collections.Generic.List`1[System.Int32]: Add NoSuchMethod"));
        Assert.Equal(FirstFramesWarmUp.Methods.Length, FirstFramesWarmUp.Run());
    }
}
