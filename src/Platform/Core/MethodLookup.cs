using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pellwyn.Platform;

/// <summary>
/// Finds the method a call by name reaches, and remembers the answer. The answer depends on the argument types as
/// well as the name and count: a call with a text must not hide, or be hidden by, a call with a number.
/// </summary>
internal static class MethodLookup
{
    /// <summary>Arguments beyond this many are matched afresh on every call.</summary>
    private const int CachedArity = 4;

    private static readonly Dictionary<Key, MethodInfo?> Cache = [];
    private static readonly object Lock = new();

    /// <summary>The type of a null argument in a key (a null parameter-less slot is "no argument").</summary>
    private sealed class NullArgument;

    private readonly record struct Key(Type Type, string Name, int Count, Type? A0, Type? A1, Type? A2, Type? A3);

    public static MethodInfo? Find([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name, object?[] args)
    {
        if (args.Length > CachedArity)
            return Scan(type, name, args);
        var key = new Key(type, name, args.Length, ArgType(args, 0), ArgType(args, 1), ArgType(args, 2), ArgType(args, 3));
        lock (Lock)
        {
            if (Cache.TryGetValue(key, out var cached))
                return cached;
        }
        var found = Scan(type, name, args);
        lock (Lock)
            Cache[key] = found;
        return found;
    }

    /// <summary>Whether a look-up with these argument types was already answered.</summary>
    internal static bool IsCached([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name, params object?[] args)
    {
        var key = new Key(type, name, args.Length, ArgType(args, 0), ArgType(args, 1), ArgType(args, 2), ArgType(args, 3));
        lock (Lock)
            return Cache.ContainsKey(key);
    }

    private static Type? ArgType(object?[] args, int i) =>
        i < args.Length ? args[i]?.GetType() ?? typeof(NullArgument) : null;

    private static MethodInfo? Scan([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name, object?[] args)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The most derived declaration wins, as a virtual call would pick it. The walk ends at Component: the
        // methods every object has are not for calling by name.
        for (var t = type; t is not null; t = ComponentTypes.BaseOf(t))
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name == name && !m.ContainsGenericParameters && Matches(m, args))
                    return m;
            }
        }
        return null;
    }

    private static bool Matches(MethodInfo m, object?[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length)
            return false;
        for (var i = 0; i < ps.Length; i++)
        {
            var a = args[i];
            var pt = ps[i].ParameterType;
            if (pt.IsByRef)
                return false;
            if (a is null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) is null : !pt.IsInstanceOfType(a))
                return false;
        }
        return true;
    }
}
