using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace ReefAir.Engine.Messaging;

/// <summary>
/// Named messages: a method name sent to an object runs, at once and in component order, on every
/// component of that object that declares a method of that name (public or private). A component
/// without it is skipped silently. The receiver is looked up once per (component type, name, argument
/// type) and compiled to a delegate, so a send costs a dictionary hit and a call, and allocates nothing.
/// A handler that takes no parameter also answers a send with an argument (the argument is dropped).
/// Inactive objects receive nothing; disabled components on an active object do.
/// </summary>
public static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> NoArg = new();

    public static void Send(GameObject target, string methodName)
    {
        if (string.IsNullOrEmpty(methodName) || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            var handler = NoArg.GetOrAdd((c.GetType(), methodName), static k => BuildNoArg(k.Item1, k.Item2));
            if (handler is null) continue;
            Invoke(c, methodName, handler);
        }
    }

    public static void Send<T>(GameObject target, string methodName, T argument)
    {
        if (string.IsNullOrEmpty(methodName) || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            var handler = Cache<T>.Handlers.GetOrAdd((c.GetType(), methodName), static k => Cache<T>.Build(k.Item1, k.Item2));
            if (handler is null) continue;
            try
            {
                handler(c, argument);
            }
            catch (Exception ex)
            {
                Lifecycle.LogException(c, methodName, Unwrap(ex));
            }
        }
    }

    /// <summary>True when some component of <paramref name="target"/> has a receiver for <paramref name="methodName"/>.</summary>
    public static bool HasReceiver(GameObject target, string methodName)
    {
        foreach (var c in target.Components)
            if (FindMethod(c.GetType(), methodName, null) is not null || FindMethod(c.GetType(), methodName, typeof(object), anyArg: true) is not null)
                return true;
        return false;
    }

    private static void Invoke(Component c, string methodName, Action<Component> handler)
    {
        try
        {
            handler(c);
        }
        catch (Exception ex)
        {
            Lifecycle.LogException(c, methodName, Unwrap(ex));
        }
    }

    private static Exception Unwrap(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

    private static Action<Component>? BuildNoArg(Type type, string name)
    {
        var m = FindMethod(type, name, null);
        if (m is null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, type), m);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    /// <summary>A method named <paramref name="name"/> on the type or a base, with no parameter when
    /// <paramref name="arg"/> is null, else with one parameter that accepts <paramref name="arg"/>.</summary>
    private static MethodInfo? FindMethod(Type type, string name, Type? arg, bool anyArg = false)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (arg is null && ps.Length == 0) return m;
                if (arg is not null && ps.Length == 1 && (anyArg || ps[0].ParameterType.IsAssignableFrom(arg))) return m;
            }
        }
        return null;
    }

    private static class Cache<T>
    {
        public static readonly ConcurrentDictionary<(Type, string), Action<Component, T>?> Handlers = new();

        public static Action<Component, T>? Build(Type type, string name)
        {
            var c = Expression.Parameter(typeof(Component), "c");
            var a = Expression.Parameter(typeof(T), "a");
            var m = FindMethod(type, name, typeof(T));
            if (m is not null)
            {
                var p = m.GetParameters()[0].ParameterType;
                Expression arg = p == typeof(T) ? a : Expression.Convert(a, p);
                return Expression.Lambda<Action<Component, T>>(Expression.Call(Expression.Convert(c, type), m, arg), c, a).Compile();
            }
            if (typeof(T) == typeof(object))
            {
                // Sent as object: match a one-parameter method by the argument's run-time type.
                var loose = FindMethod(type, name, typeof(object), anyArg: true);
                if (loose is not null)
                {
                    var p = loose.GetParameters()[0].ParameterType;
                    var call = Expression.Call(Expression.Convert(c, type), loose, Expression.Convert(a, p));
                    var typed = Expression.Lambda<Action<Component, T>>(call, c, a).Compile();
                    return (comp, value) =>
                    {
                        if (value is null ? !p.IsValueType : p.IsInstanceOfType(value)) typed(comp, value);
                    };
                }
            }
            var none = FindMethod(type, name, null);
            if (none is null) return null;
            var noArg = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(c, type), none), c).Compile();
            return (comp, _) => noArg(comp);
        }
    }

    /// <summary>Finds a no-argument method by name for timed calls; cached like messages.</summary>
    internal static Action<Component>? FindNoArg(Type type, string name) =>
        NoArg.GetOrAdd((type, name), static k => BuildNoArg(k.Item1, k.Item2));
}
