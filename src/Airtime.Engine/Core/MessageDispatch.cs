using System.Collections.Concurrent;
using System.Reflection;

namespace Airtime.Engine;

/// <summary>Calls behaviour methods by name, as scheduled calls, buttons and animation events do.</summary>
public static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>Finds a method by name taking <paramref name="argCount"/> arguments (0 or 1), searching base types too.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int argCount)
        => cache.GetOrAdd((type, name, argCount), key =>
        {
            for (Type? t = key.Item1; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length == key.Item3 && !m.IsGenericMethodDefinition) return m;
            return null;
        });

    /// <summary>Invokes a named method on one target. Returns false when it has no such method.</summary>
    public static bool Call(object target, string methodName, object?[]? args = null)
    {
        args ??= Array.Empty<object?>();
        var m = FindMethod(target.GetType(), methodName, args.Length);
        if (m is null) return false;
        try
        {
            var result = m.Invoke(target, args.Length == 0 ? null : ConvertArgs(m, args));
            if (result is System.Collections.IEnumerator routine && target is Behaviour b) b.StartCoroutine(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    private static object?[] ConvertArgs(MethodInfo m, object?[] args)
    {
        var ps = m.GetParameters();
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var pt = ps[i].ParameterType;
            var a = args[i];
            converted[i] = a is null || pt.IsInstanceOfType(a) ? a : pt.IsEnum ? Enum.ToObject(pt, a) : Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture);
        }
        return converted;
    }

    /// <summary>Calls the method on every behaviour of the object that has it.</summary>
    public static void Send(GameObject go, string methodName, object? argument)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (argument is not null && Call(b, methodName, new[] { argument })) continue;
            Call(b, methodName);
        }
    }
}
