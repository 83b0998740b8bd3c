using System.Collections.Concurrent;
using System.Reflection;

namespace Stardrift.Engine.Core;

/// <summary>Looks up a component's method by name once per type, as messages by name need.</summary>
internal static class MessageDispatch
{
    // A cache of reflection results; it holds no game state.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool Invoke(Component target, string method, object? argument)
    {
        var m = Cache.GetOrAdd((target.GetType(), method), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            return key.Item1.GetMethods(flags).Where(x => x.Name == key.Item2 && x.GetParameters().Length <= 1)
                .OrderBy(x => x.GetParameters().Length).FirstOrDefault();
        });
        if (m is null) return false;
        var parameters = m.GetParameters();
        if (parameters.Length == 0) m.Invoke(target, null);
        else if (argument is null || parameters[0].ParameterType.IsInstanceOfType(argument)) m.Invoke(target, [argument]);
        else return false;
        return true;
    }
}
