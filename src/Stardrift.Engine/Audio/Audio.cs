using Stardrift.Engine.Core;

namespace Stardrift.Engine.Audio;

/// <summary>Mono sound samples in -1..1 (procedural clips are made by the game's content).</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Fills a stream of mono samples on demand (engine sound); runs on the frame loop.</summary>
public interface IAudioGenerator
{
    void Fill(Span<float> buffer, int sampleRate);
}

/// <summary>
/// A sound source. The engine keeps its play state (so headless runs and tests see the same); the
/// desktop audio backend follows it. One-shots are queued for the backend to start.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, float Volume)> oneShots = [];
    private double startedAt;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>0 = heard flat, 1 = fully positioned in the world.</summary>
    public float SpatialBlend { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>A live stream instead of a clip (the engine-sound synthesis).</summary>
    public IAudioGenerator? Generator { get; set; }
    /// <summary>Goes on while the game is paused (music); every other sound holds until it resumes.</summary>
    public bool PlaysWhilePaused { get; set; }

    /// <summary>Bumped by every Play so the backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Loop || Generator is not null || Clip is null) return true;
            return Runtime.Time.NowPrecise - startedAt < Clip.Length / MathF.Max(0.01f, Pitch);
        }
    }

    private bool playing;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        playing = true;
        startedAt = GameObject.Scene?.Runtime.Time.NowPrecise ?? 0;
        PlayCount++;
    }

    public void Stop() => playing = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (oneShots.Count < 16) oneShots.Add((clip, volumeScale));
    }

    /// <summary>The backend takes the queued one-shots once per frame.</summary>
    public int DrainOneShots(Span<(AudioClip Clip, float Volume)> into)
    {
        var n = Math.Min(into.Length, oneShots.Count);
        for (var i = 0; i < n; i++) into[i] = oneShots[i];
        oneShots.Clear();
        return n;
    }

    public int PendingOneShots => oneShots.Count;
}

/// <summary>Where sounds are heard from (the main camera carries one).</summary>
public sealed class AudioListener : Component
{
}
