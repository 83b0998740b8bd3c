using System.Reflection;
using Stardrift.Engine.Core;

namespace Stardrift.Game.Level;

/// <summary>
/// Reaches level parts whose classes are not in this build yet (the drift score, the skid marks, the
/// level clock) by their class names, so the controls work with them the moment they arrive. Each use
/// becomes a direct reference once its class is here.
/// </summary>
internal sealed class PartByName
{
    private readonly Component component;

    private PartByName(Component component) => this.component = component;

    public static PartByName? Find(Scene scene, string typeName)
    {
        foreach (var c in scene.AllComponents)
        {
            if (c.GetType().Name == typeName && !c.IsDestroyed) return new PartByName(c);
        }
        return null;
    }

    public static PartByName? On(GameObject? go, string typeName)
    {
        if (go is null) return null;
        foreach (var c in go.Components)
        {
            if (c.GetType().Name == typeName && !c.IsDestroyed) return new PartByName(c);
        }
        return null;
    }

    public void Call(string method, params object[] args) =>
        component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, args.Select(a => a.GetType()).ToArray())?.Invoke(component, args);

    public void SetField(string field, object value) =>
        component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public)?.SetValue(component, value);
}
