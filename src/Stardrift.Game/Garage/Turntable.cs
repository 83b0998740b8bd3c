using Stardrift.Engine.Mathx;
using Stardrift.Game.Core;

namespace Stardrift.Game.Garage;

/// <summary>The showroom's turntable: turns the car on show slowly about its middle.</summary>
public sealed class Turntable : GameBehaviour
{
    public float DegreesPerSecond { get; set; } = 6f;
    private float angle;

    protected override void Start() => angle = Transform.EulerAngles.Y;

    protected override void Update()
    {
        angle = MathUtil.Wrap360(angle + DegreesPerSecond * Time.DeltaTime);
        Transform.Rotation = MathUtil.Euler(0f, angle, 0f);
    }
}
