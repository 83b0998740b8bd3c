using Stardrift.Engine.Audio;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Car;

/// <summary>On an obstacle: a crash sound when the player's car runs into it.</summary>
public sealed class CrashSounds : GameBehaviour
{
    public AudioClip? Crash1 { get; set; }
    public AudioClip? Crash2 { get; set; }
    public AudioClip? Crash3 { get; set; }
    public AudioSource? Source { get; set; }

    protected override void Start()
    {
        // The volume is read at each crash: one store read per obstacle here made a world's first frame late.
        Source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsPlayer(collision)) return;
        var n = Runtime.Random.Range(0, 2);
        // A car barely moving only knocks.
        var speed = collision.Rigidbody?.Velocity.Length() ?? 0f;
        if (speed < 1.2f) n = 2;
        if (Source is null) return;
        Source.Clip = n switch { 0 => Crash1, 1 => Crash2, _ => Crash3 };
        Source.Volume = Settings.EffectsVolume.Value;
        Source.Play();
    }

    /// <summary>The car's collider may sit on a child; the tag is on the car.</summary>
    internal static bool IsPlayer(Collision collision) =>
        collision.GameObject.CompareTag(CarTemplate.PlayerTag) || collision.Rigidbody?.GameObject.CompareTag(CarTemplate.PlayerTag) == true;
}
