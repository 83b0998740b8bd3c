using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Stardrift.Engine.Core;

/// <summary>Looks up a component's method by name once per type, as messages by name need.</summary>
internal static class MessageDispatch
{
    // A cache of reflection results; it holds no game state.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>What the reflection here reads of a component type; <see cref="Component"/> keeps it for every one.</summary>
    public const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static bool Invoke(Component target, string method, object? argument)
    {
        var type = target.GetType();
        if (!Cache.TryGetValue((type, method), out var m)) m = Cache.GetOrAdd((type, method), Find(type, method));
        if (m is null) return false;
        var parameters = m.GetParameters();
        if (parameters.Length == 0) m.Invoke(target, null);
        else if (argument is null || parameters[0].ParameterType.IsInstanceOfType(argument)) m.Invoke(target, [argument]);
        else return false;
        return true;
    }

    private static MethodInfo? Find([DynamicallyAccessedMembers(Methods)] Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethods(flags).Where(x => x.Name == method && x.GetParameters().Length <= 1)
            .OrderBy(x => x.GetParameters().Length).FirstOrDefault();
    }
}
