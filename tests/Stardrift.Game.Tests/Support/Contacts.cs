using System.Reflection;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Game.Tests.Support;

/// <summary>A contact handed straight to an object's components, for a crash without driving into anything.</summary>
public static class Contacts
{
    // The hook is the engine's own (protected internal); the physics world is its only caller in the game.
    private static readonly MethodInfo EnterHook = typeof(Component).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Every component of <paramref name="go"/> hears that <paramref name="collision"/> began.</summary>
    public static void Enter(GameObject go, Collision collision)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (!c.IsDestroyed) EnterHook.Invoke(c, [collision]);
        }
    }
}
