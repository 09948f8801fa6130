using System.Reflection;
using System.Runtime.CompilerServices;

namespace NineNets.Desktop;

/// <summary>
/// Compiles, on a worker while the window opens, the methods the window's first frames would otherwise
/// compile just in time on the main thread (about 200 of them, 25-35 ms there): the precompiled images
/// cannot hold code of the framework's generic types over the game's and the renderer's structs (a list
/// of draw items, a dictionary keyed by corners, a hash set of handles), nor a few framework methods
/// that use processor features beyond the images' baseline. Each entry is a type as the runtime names
/// it (<c>System.__Canon</c> standing for any class) and the names of its methods to compile; every
/// overload of a name is compiled. An entry that no longer resolves is skipped: the main thread then
/// compiles it where it is first used, as it always could.
/// </summary>
internal static class FirstFramesWarmUp
{
    /// <summary>In the order the first frames first call them: the window's placing, the renderer, the update, the field, the UI.</summary>
    internal static readonly string[] Methods =
    [
        "System.Collections.Generic.Queue`1[System.Boolean]: .ctor Clear TryPeek",
        "System.Collections.Generic.HashSet`1[System.IntPtr]: .ctor Add AddIfNotPresent Initialize GetBucketRef Resize get_Count Contains FindItemIndex",
        "System.Collections.Generic.List`1[NineNets.Desktop.Window.MonitorArea]: .ctor .cctor Add AddWithResize Grow GetNewCapacity set_Capacity",
        "System.Collections.Generic.Dictionary`2[System.__Canon,Raylib_cs.RenderTexture2D]: .ctor TryGetValue FindValue GetEnumerator set_Item TryInsert Initialize GetBucket",
        "System.Collections.Generic.Dictionary`2[System.__Canon,System.ValueTuple`2[System.Single,System.Single]]: .ctor TryGetValue FindValue GetEnumerator Clear",
        "System.Collections.Generic.List`1[NineNets.Desktop.Rendering.SceneRenderer+DrawItem]: .ctor .cctor Clear Add AddWithResize Grow GetNewCapacity set_Capacity Sort GetEnumerator get_Count",
        "System.Collections.Generic.List`1[NineNets.Desktop.Rendering.SceneRenderer+Blob]: .ctor .cctor Clear Add AddWithResize Grow GetNewCapacity set_Capacity get_Count GetEnumerator",
        "System.Collections.Generic.List`1[NineNets.Desktop.Rendering.SceneRenderer+Sprite]: .ctor .cctor Clear Add AddWithResize Grow GetNewCapacity set_Capacity GetEnumerator get_Count",
        "System.Collections.Generic.List`1[System.Numerics.Vector3]: .ctor Add .cctor get_Count get_Item AddWithResize Grow GetNewCapacity set_Capacity ToArray",
        "System.Collections.Generic.Dictionary`2[System.ValueTuple`2[System.Numerics.Vector3,System.Numerics.Vector3],System.UInt16]: .ctor TryGetValue FindValue set_Item TryInsert Initialize GetBucket Resize",
        "System.Collections.Generic.EqualityComparer`1[System.ValueTuple`2[System.Numerics.Vector3,System.Numerics.Vector3]]: get_Default .cctor .ctor",
        "System.Collections.Generic.GenericEqualityComparer`1[System.ValueTuple`2[System.Numerics.Vector3,System.Numerics.Vector3]]: .ctor GetHashCode Equals",
        "System.Collections.Generic.GenericEqualityComparer`1[System.Numerics.Vector3]: .ctor",
        "System.Collections.Generic.Dictionary`2[System.ValueTuple`2[NineNets.Desktop.Rendering.FontFace,System.Int32],Raylib_cs.Font]: .ctor",
        "System.Collections.Generic.HashSet`1[System.ValueTuple`2[NineNets.Desktop.Rendering.FontFace,System.Int32]]: .ctor",
        "System.Collections.Generic.List`1[System.ValueTuple`2[System.ValueTuple`2[NineNets.Desktop.Rendering.FontFace,System.Int32],System.__Canon]]: .ctor .cctor",
        "System.Collections.Generic.List`1[NineNets.Engine.UiDrawItem]: .ctor .cctor Clear get_Count",
        "System.Collections.Generic.List`1[NineNets.Desktop.Rendering.OpaqueCovers+Cover]: .ctor .cctor Clear",
        "System.Collections.Generic.List`1[System.ValueTuple`4[System.Single,System.Single,System.Single,System.Single]]: .ctor .cctor",
        "System.Collections.Generic.Dictionary`2[System.ValueTuple`3[System.__Canon,System.Int32,System.Int32],Raylib_cs.Rectangle]: .ctor",
        "System.Collections.Generic.Dictionary`2[System.ValueTuple`3[System.__Canon,System.Int32,System.Int32],System.ValueTuple`2[System.Int32,System.Int32]]: .ctor",
        "System.Collections.Generic.Dictionary`2[System.Int32,System.Numerics.Vector2]: .ctor Clear GetEnumerator",
        "System.Collections.Generic.List`1[NineNets.Engine.GuiLabel]: .ctor .cctor Clear System.Collections.Generic.IEnumerable<T>.GetEnumerator get_Count",
        "System.ValueTuple`4[System.Int32,System.Int32,System.Int32,System.Int32]: .ctor",
        "System.ValueTuple`2[NineNets.Engine.Key,System.__Canon]: .ctor",
        "System.Collections.Generic.HashSet`1[NineNets.Engine.Key]: Remove",
        "System.Collections.Generic.Dictionary`2+Enumerator[System.Int32,System.Numerics.Vector2]: .ctor MoveNext Dispose",
        "System.Linq.Enumerable+ArrayWhereIterator`1[NineNets.Engine.Key]: .ctor ToArray",
        "System.Linq.Enumerable+Iterator`1[NineNets.Engine.Key]: .ctor",
        "System.ReadOnlySpan`1[NineNets.Engine.Key]: op_Implicit .ctor CopyTo",
        "System.Span`1[NineNets.Engine.Key]: .ctor op_Implicit Slice CopyTo",
        "System.Collections.Generic.SegmentedArrayBuilder`1[NineNets.Engine.Key]: .ctor Add AddSlow Expand ToArray get_Count ToSpanInlined Dispose ReturnArrays",
        "System.Buffers.ArrayPool`1[NineNets.Engine.Key]: get_Shared .cctor .ctor",
        "System.Buffers.SharedArrayPool`1[NineNets.Engine.Key]: .ctor Rent Return InitializeTlsBucketsAndTrimming",
        "System.Buffers.SharedArrayPool`1+<>c[NineNets.Engine.Key]: .cctor .ctor",
        "System.Collections.Generic.List`1[Newtonsoft.Json.JsonPosition]: .ctor .cctor Add AddWithResize Grow GetNewCapacity set_Capacity get_Count get_Item RemoveAt",
        "NineNets.Services.AndroidBridge: GetSecureSetting GetTelephonyManager",
        "System.HexConverter: AsciiToHexVector128",
        "System.Collections.Generic.List`1[NineNets.Engine.Touch]: get_Count",
        "System.Collections.Generic.Dictionary`2+Enumerator[System.__Canon,Raylib_cs.RenderTexture2D]: .ctor MoveNext Dispose",
        "System.Numerics.Vector3: Transform",
        "System.Numerics.Vector4: Transform",
        "System.Double: MultiplyAddEstimate",
        "System.Span`1[NineNets.Desktop.Rendering.SceneRenderer+DrawItem]: .ctor Slice",
        "System.Collections.Generic.ArraySortHelper`1[NineNets.Desktop.Rendering.SceneRenderer+DrawItem]: Sort IntrospectiveSort IntroSort PickPivotAndPartition SwapIfGreater Swap InsertionSort",
        "System.Collections.Generic.List`1+Enumerator[NineNets.Desktop.Rendering.SceneRenderer+DrawItem]: .ctor MoveNext get_Current Dispose",
        "System.Collections.Generic.List`1+Enumerator[NineNets.Desktop.Rendering.SceneRenderer+Blob]: .ctor MoveNext get_Current Dispose",
        "System.Collections.Generic.List`1+Enumerator[NineNets.Desktop.Rendering.SceneRenderer+Sprite]: .ctor MoveNext get_Current Dispose",
        "System.Collections.Generic.Dictionary`2+Enumerator[System.__Canon,System.ValueTuple`2[System.Single,System.Single]]: .ctor MoveNext Dispose",
        "System.SZGenericArrayEnumerator`1[NineNets.Engine.GuiLabel]: .cctor .ctor",
    ];

    private static readonly Assembly[] Places =
    [
        typeof(object).Assembly,
        typeof(HashSet<>).Assembly,
        typeof(Enumerable).Assembly,
        typeof(Raylib_cs.Raylib).Assembly,
        typeof(Newtonsoft.Json.JsonConvert).Assembly,
        typeof(Engine.World).Assembly,
        typeof(GameApp).Assembly,
        typeof(FirstFramesWarmUp).Assembly,
    ];

    /// <summary>
    /// Window-side types whose static tables are made here first (each is a pure table; the runtime makes
    /// a type's statics once, and a thread that needs them meanwhile waits for them): the keys the
    /// input reads and, with --verbose, traces, built through generic code the images cannot hold.
    /// </summary>
    private static readonly Type[] Statics = [typeof(Window.DeviceInput), typeof(Window.InputTrace), typeof(Window.ButtonEvents)];

    public static Task Begin() => Task.Run(() => Run());

    /// <summary>Compiles every entry's methods that are not compiled yet; returns how many entries resolved.</summary>
    internal static int Run()
    {
        foreach (var type in Statics)
        {
            try { RuntimeHelpers.RunClassConstructor(type.TypeHandle); }
            catch (Exception) { /* made, or failed and reported, where first used */ }
        }
        int resolved = 0;
        foreach (var entry in Methods)
        {
            try
            {
                if (Resolve(entry) is not { } methods) continue;
                resolved++;
                foreach (var method in methods) Prepare(method);
            }
            catch (Exception)
            {
                // Only a head start: the main thread compiles what is left where it first calls it.
            }
        }
        return resolved;
    }

    /// <summary>The methods an entry names, or null when its type or one of its names is not found.</summary>
    internal static List<MethodBase>? Resolve(string entry)
    {
        int colon = entry.IndexOf(": ", StringComparison.Ordinal);
        if (colon < 0 || TypeNamed(entry[..colon]) is not { } type) return null;
        var methods = new List<MethodBase>();
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var name in entry[(colon + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int before = methods.Count;
            if (name == ".cctor")
            {
                if (type.TypeInitializer is { } init) methods.Add(init);
            }
            else if (name == ".ctor")
            {
                methods.AddRange(type.GetConstructors(All));
            }
            else
            {
                foreach (var m in type.GetMethods(All))
                    if (m.Name == name && !m.IsGenericMethodDefinition && !m.IsAbstract) methods.Add(m);
            }
            if (methods.Count == before) return null;
        }
        return methods;
    }

    /// <summary>
    /// A type from its runtime name, such as <c>System.Collections.Generic.Dictionary`2[System.__Canon,System.ValueTuple`2[System.Single,System.Single]]</c>.
    /// </summary>
    internal static Type? TypeNamed(string name)
    {
        name = name.Trim();
        if (name == "System.__Canon") return typeof(object);
        int open = name.IndexOf('[');
        if (open < 0) return Definition(name);
        if (!name.EndsWith(']') || Definition(name[..open]) is not { } definition) return null;
        var arguments = new List<Type>();
        int depth = 0, start = open + 1;
        for (int i = open + 1; i < name.Length - 1; i++)
        {
            if (name[i] == '[') depth++;
            else if (name[i] == ']') depth--;
            else if (name[i] == ',' && depth == 0)
            {
                if (TypeNamed(name[start..i]) is not { } argument) return null;
                arguments.Add(argument);
                start = i + 1;
            }
        }
        if (TypeNamed(name[start..^1]) is not { } last) return null;
        arguments.Add(last);
        if (!definition.IsGenericTypeDefinition || definition.GetGenericArguments().Length != arguments.Count) return null;
        return definition.MakeGenericType([.. arguments]);
    }

    private static Type? Definition(string name)
    {
        foreach (var place in Places)
            if (place.GetType(name, throwOnError: false) is { } type) return type;
        return null;
    }

    private static void Prepare(MethodBase method)
    {
        var declaring = method.DeclaringType;
        if (declaring is { IsGenericType: true })
            RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. declaring.GetGenericArguments().Select(static t => t.TypeHandle)]);
        else
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
