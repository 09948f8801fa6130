using System.Reflection;

namespace NineNets.Engine;

/// <summary>
/// Calls a parameterless method by name on every component of an object (animation clip events do
/// this). Each method is looked up once per component type and kept as a delegate, so repeated
/// events cost neither reflection nor a reflective call. The names come from a handful of clip
/// definitions, the same text objects event after event, so a first cache is keyed by the name's
/// object (hashed by its address, not its characters); a name not yet seen as that object is found
/// in the cache by text.
/// </summary>
public sealed class MethodMessaging
{
    private readonly Dictionary<(Type, string), Action<Component>?> _cache = new();
    private readonly Dictionary<(Type, string), Action<Component>?> _byObject = new(ByObject.Instance);
    // Names made afresh for each call would fill the first cache; past this they are looked up by text only.
    private const int MaxByObject = 1024;

    private sealed class ByObject : IEqualityComparer<(Type, string)>
    {
        public static readonly ByObject Instance = new();
        public bool Equals((Type, string) a, (Type, string) b) => ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2);
        public int GetHashCode((Type, string) k) =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1) * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item2);
    }

    public bool Send(GameObject target, string method)
    {
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            var call = Lookup(c.GetType(), method);
            if (call == null) continue;
            any = true;
            try { call(c); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }

    private Action<Component>? Lookup(Type t, string name)
    {
        if (_byObject.TryGetValue((t, name), out var call)) return call;
        call = LookupByText(t, name);
        if (_byObject.Count < MaxByObject) _byObject[(t, name)] = call;
        return call;
    }

    private Action<Component>? LookupByText(Type t, string name)
    {
        if (_cache.TryGetValue((t, name), out var call)) return call;
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        call = m == null ? null
            : (Action<Component>)typeof(MethodMessaging).GetMethod(nameof(Caller), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(t).Invoke(null, new object[] { m })!;
        _cache[(t, name)] = call;
        return call;
    }

    // A method of T that returns a value is called the same way; its value is dropped.
    private static Action<Component> Caller<T>(MethodInfo method) where T : Component
    {
        if (method.ReturnType == typeof(void) && !method.ContainsGenericParameters)
        {
            var open = method.CreateDelegate<Action<T>>();
            return c => open((T)c);
        }
        return c => method.Invoke(c, null);
    }
}
