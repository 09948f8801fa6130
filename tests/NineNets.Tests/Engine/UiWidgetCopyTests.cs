/*
 * Checks that WidgetCopy.Clone carries over both the settings of a widget and the tree of objects
 * it sits in. The first test finds the settings by reflection, so a new public property is covered
 * without an edit: Settings lists them, Sample supplies a different value for each, and the copied
 * component is compared property by property. The second test builds a small tree by hand and
 * checks order, names, scale, flags and placement in the copy.
 */
using System.Numerics;
using System.Reflection;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class UiWidgetCopyTests
{
    /// <summary>A value unlike the default for each type a widget setting has; a setting of another type fails the test until one is added here.</summary>
    private static object Sample(Type type, object? current, int seed)
    {
        // Unwraps a nullable type, so a bool? that is null counts as false below and gets true.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool)) return !(bool)(current ?? false);
        if (t == typeof(float)) return 0.25f + seed * 0.125f; // inside 0..1 for clamped settings, never a default
        if (t == typeof(int)) return 7 + seed;
        if (t == typeof(string)) return "sample " + seed;
        if (t == typeof(Vector2)) return new Vector2(3 + seed, 11 + seed);
        if (t == typeof(Color)) return new Color(0.1f, 0.2f + seed * 0.01f, 0.3f, 0.4f);
        if (t == typeof(RenderTarget)) return new RenderTarget("sample", 4, 4);
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            // Takes the first member unlike the current value; an enum that has none falls through
            // to the throw.
            foreach (var v in values) if (!v.Equals(current)) return v;
        }
        throw new InvalidOperationException("no sample value for a setting of type " + type.Name + ": add one, and copy the setting");
    }

    /// <summary>
    /// Inherited properties count as well. Those without a public setter are left out, and so are
    /// indexers, which cannot be read without arguments.
    /// </summary>
    private static IEnumerable<PropertyInfo> Settings(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0);

    public static TheoryData<Type> WidgetTypes => new() { typeof(Image), typeof(Text), typeof(RawImage), typeof(RectTransform) };

    // Every public setting of each widget is set to a value unlike its default, then the widget is
    // copied: a setting the copy does not carry (a property added without its line in CopyFrom) fails here.
    [Theory]
    [MemberData(nameof(WidgetTypes))]
    public void A_copy_carries_every_public_setting(Type type)
    {
        var world = UiTestKit.NewWorld();
        var layer = world.Ui.LayerRoot(UILayer.Common);
        var original = Widgets.Rect(layer, "original", Anchors.Center, Vector2.Zero, new Vector2(10, 10)).GameObject;
        // Widgets.Rect already puts a RectTransform on the object, so that one is fetched; the
        // other types are added and need a parameterless constructor.
        var widget = type == typeof(RectTransform) ? original.GetComponent<RectTransform>()! : original.AddComponent((Component)Activator.CreateInstance(type)!);

        var settings = Settings(type).ToList();
        // With an empty list the loops below would pass without checking anything.
        Assert.NotEmpty(settings);
        // The seed grows with each setting, so two floats in a row get different values (0.25,
        // then 0.375) and a copy that swaps them fails.
        int seed = 0;
        foreach (var p in settings)
        {
            var value = Sample(p.PropertyType, p.GetValue(widget), seed++);
            p.SetValue(widget, value);
            Assert.Equal(value, p.GetValue(widget)); // the sample is one the setting keeps as given
        }

        var copy = WidgetCopy.Clone(original, layer);
        // Matches the exact type and throws if the copy holds none or more than one.
        var copied = copy.Components.Single(c => c.GetType() == type);
        Assert.NotSame(widget, copied);
        // Compares with what the original holds now, not with the sample, so a setter that alters
        // an earlier setting does not cause a false failure.
        foreach (var p in settings) Assert.True(Equals(p.GetValue(widget), p.GetValue(copied)), type.Name + "." + p.Name + " was not copied");
    }

    [Fact]
    public void A_copy_keeps_the_hierarchy_names_active_flags_and_placement()
    {
        var world = UiTestKit.NewWorld();
        var layer = world.Ui.LayerRoot(UILayer.Common);
        var root = Widgets.Image(layer, "label", Anchors.Center, new Vector2(5, 6), new Vector2(40, 20), Color.White).GameObject;
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var text = Widgets.Rect(root.Transform, "goldText", Anchors.Center, Vector2.Zero, new Vector2(40, 20)).GameObject;
        text.AddComponent<Text>().Value = "+20";
        Widgets.Rect(root.Transform, "hidden", Anchors.Center, Vector2.Zero, new Vector2(1, 1)).GameObject.SetActive(false);
        // goldText is now inactive only through its root, while hidden is off by its own flag; the
        // copy must keep each object's own flag, so goldText still reports ActiveSelf true.
        root.SetActive(false);

        var copy = WidgetCopy.Clone(root, layer);

        // The copy goes to the end of the parent's children, after the original.
        Assert.Same(layer.Children[^1], copy.Transform);
        Assert.Equal("label", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(["goldText", "hidden"], copy.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal("+20", copy.Find("goldText")!.GetComponent<Text>()!.Value);
        Assert.True(copy.Find("goldText")!.ActiveSelf);
        Assert.False(copy.Find("hidden")!.ActiveSelf);
        Assert.Equal(new Vector2(5, 6), copy.GetComponent<RectTransform>()!.AnchoredPosition);
    }
}
