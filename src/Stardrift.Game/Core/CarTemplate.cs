using Stardrift.Engine.Physics;

namespace Stardrift.Game.Core;

/// <summary>What every car template provides; the game finds the parts by these indices and names.</summary>
public static class CarTemplate
{
    public const int FirstCar = 1;
    public const int LastCar = 25;
    public const int Count = 25;

    public static string Name(int car) => "Car" + car;

    public const string PlayerTag = "Player";
    public const string DemoTag = "Demo";
    public const string GhostTag = "Ghost";

    /// <summary>Child 0 holds the engine-sound component.</summary>
    public const int EngineSoundChild = 0;
    /// <summary>Child 1 holds the body renderer whose material takes "_Color" and "_SpecColor".</summary>
    public const int BodyChild = 1;
    /// <summary>Child 3 holds the boost exhaust, its children 0 and 1 the left and right flames, 2 their light.</summary>
    public const int ExhaustChild = 3;

    public const string Wheels = "wheels";
    public const string RearLeftWheel = "wheels/RearLeft";
    public const string RearRightWheel = "wheels/RearRight";
    public const string Dust = "Dust";
    public const string DustRearLeft = "Dust/Particle_RL";
    public const string DustRearRight = "Dust/Particle_RR";
    public const string WheelFrontLeft = "Wheel_L";
    public const string WheelFrontRight = "Wheel_R";
    public const string WheelBackLeft = "Wheel_Back_L";
    public const string WheelBackRight = "Wheel_Back_R";

    public const string ColorProperty = "_Color";
    public const string SpecColorProperty = "_SpecColor";

    public static bool IsCar(int car) => car is >= FirstCar and <= LastCar;

    /// <summary>The collider is the player's car: its own object, or the car body it belongs to, is tagged "Player".</summary>
    public static bool IsPlayer(Collider other) =>
        other.GameObject.CompareTag(PlayerTag) || (other.AttachedRigidbody?.GameObject.CompareTag(PlayerTag) ?? false);
}
