using Stardrift.Engine.Audio;

namespace Stardrift.Desktop.Audio;

/// <summary>What a sound backend keeps for one audio source between frames.</summary>
internal abstract class TrackedVoice
{
    internal int SeenFrame;
    /// <summary>The source's play count this voice last followed: a new Play starts the clip over.</summary>
    public int PlayCount;
    public AudioClip? Clip;

    /// <summary>Lets go of what the voice holds on the device; the tracker calls it once the source is gone.</summary>
    public virtual void Release()
    {
    }
}

/// <summary>
/// One voice per audio source of the scene: made when a source is first followed, let go of on the
/// first frame the source was not. The device and the software mixer keep their voices alike this way.
/// </summary>
internal sealed class VoiceTracker<TVoice> where TVoice : TrackedVoice, new()
{
    private readonly Dictionary<AudioSource, TVoice> voices = [];
    private readonly List<AudioSource> gone = [];
    private int frame;

    public Dictionary<AudioSource, TVoice>.ValueCollection Voices => voices.Values;

    public void BeginFrame() => frame++;

    /// <summary>The source's voice, marked as followed this frame.</summary>
    public TVoice Follow(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            v = new TVoice();
            voices[source] = v;
        }
        v.SeenFrame = frame;
        return v;
    }

    /// <summary>Releases and forgets the voices of the sources not followed since <see cref="BeginFrame"/>.</summary>
    public void LetGoOfUnfollowed()
    {
        gone.Clear();
        foreach (var (source, voice) in voices)
        {
            if (voice.SeenFrame != frame) gone.Add(source);
        }
        foreach (var s in gone)
        {
            voices[s].Release();
            voices.Remove(s);
        }
    }

    public void ReleaseAll()
    {
        foreach (var v in voices.Values) v.Release();
        voices.Clear();
    }
}
