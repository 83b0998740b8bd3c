using Stardrift.Engine.Audio;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Level;

/// <summary>On an obstacle: a crash sound when the player's car runs into it.</summary>
public sealed class Crash : GameBehaviour
{
    public AudioClip? crash1;
    public AudioClip? crash2;
    public AudioClip? crash3;
    public AudioSource? audio;

    protected override void Start()
    {
        audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audio.Volume = Prefs.GetFloat(PrefKeys.SfxVolume, 0f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsPlayer(collision)) return;
        var n = Runtime.Random.Range(0, 2);
        // A car barely moving only knocks.
        var speed = collision.Rigidbody?.Velocity.Length() ?? 0f;
        if (speed < 1.2f) n = 2;
        if (audio is null) return;
        audio.Clip = n switch { 0 => crash1, 1 => crash2, _ => crash3 };
        audio.Play();
    }

    /// <summary>The car's collider may sit on a child; the tag is on the car.</summary>
    internal static bool IsPlayer(Collision collision) =>
        collision.GameObject.CompareTag(CarTemplate.PlayerTag) || collision.Rigidbody?.GameObject.CompareTag(CarTemplate.PlayerTag) == true;
}
