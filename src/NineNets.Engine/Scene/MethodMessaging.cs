using System.Reflection;

namespace NineNets.Engine;

/// <summary>
/// Calls a parameterless method by name on every component of an object (animation clip events do
/// this). Method look-ups are cached per component type, so repeated events cost no reflection.
/// </summary>
public sealed class MethodMessaging
{
    private readonly Dictionary<(Type, string), MethodInfo?> _cache = new();

    public bool Send(GameObject target, string method)
    {
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            var m = Lookup(c.GetType(), method);
            if (m == null) continue;
            any = true;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        return any;
    }

    private MethodInfo? Lookup(Type t, string name)
    {
        if (_cache.TryGetValue((t, name), out var m)) return m;
        m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        _cache[(t, name)] = m;
        return m;
    }
}
