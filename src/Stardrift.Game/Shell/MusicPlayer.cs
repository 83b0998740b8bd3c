using Stardrift.Engine.Audio;
using Stardrift.Game.Core;

namespace Stardrift.Game.Shell;

/// <summary>Plays one of the scene's songs, picked at random, on a loop at the music volume; no songs, no music.</summary>
public sealed class MusicPlayer : GameBehaviour
{
    public List<AudioClip> Songs { get; } = [];
    public AudioSource? Source { get; set; }

    protected override void Start()
    {
        if (Source is null) return;
        Source.Stop();
        if (Songs.Count == 0) return;
        Source.Loop = true;
        Source.PlaysWhilePaused = true;
        Source.Volume = Settings.MusicVolume.Value;
        Source.Clip = Songs[Runtime.Random.Range(0, Songs.Count)];
        Source.Play();
    }
}
