using System.Reflection;

namespace NineNets.Engine;

/// <summary>
/// Calls a parameterless method by name on every component of an object (animation clip events do
/// this). Each method is looked up once per component type and kept as a delegate, so repeated
/// events cost neither reflection nor a reflective call.
/// </summary>
public sealed class MethodMessaging
{
    private readonly Dictionary<(Type, string), Action<Component>?> _cache = new();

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
