using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Car;

/// <summary>Stiffens the suspension of the garage's display cars so they sit still on the turntable.</summary>
public sealed class DisplaySuspension : Component
{
    public static readonly JointSpring DisplaySpring = new(10000f, 200f, 0.45f);

    public void StiffenSuspension(GameObject car)
    {
        var wheels = car.Transform.Find(CarTemplate.Wheels);
        if (wheels is null) return;
        foreach (var child in wheels.Children)
        {
            var wheel = child.GameObject.GetComponent<WheelCollider>();
            if (wheel is not null) wheel.SuspensionSpring = DisplaySpring;
        }
    }
}
