/*
 * Turns the state of a scene's audio sources into sound once per frame, either through raylib or,
 * where no sound is made, by just emptying the queues of one-shots. The raylib side polls: each
 * update compares what a source wants with what its voice is doing and starts, stops, pauses or
 * refills to match. Clips are uploaded once as base sounds, and whatever plays is an alias sharing
 * those samples, so a base sound has to outlive its aliases. Sources' sounds, streams and
 * one-shots share one limit on playing voices, tested before a start; nothing already playing is
 * cut to make room.
 */
using Raylib_cs;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;

namespace Stardrift.Desktop.Audio;

/// <summary>Follows the engine's audio sources once per frame.</summary>
public interface IAudioBackend : IDisposable
{
    void Update(Scene? scene);
}

/// <summary>No sound device: the sources keep their engine-side state; queued one-shots are let go.</summary>
internal sealed class SilentAudio : IAudioBackend
{
    /// <summary>
    /// Scratch space for the drained entries; what lands in it is not read here.
    /// </summary>
    private readonly (AudioClip Clip, float Volume)[] drain = new (AudioClip, float)[16];

    public void Update(Scene? scene)
    {
        if (scene is null) return;
        var comps = scene.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AudioSource s && s.PendingOneShots > 0) s.DrainOneShots(drain);
        }
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// Sound through raylib: each clip is uploaded once (22050 Hz mono float to 16-bit), each source
/// plays an alias of it; generator sources (the engine sound) stream from the frame loop.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    public const int MaxVoices = 24;
    private const int StreamRate = 22050;
    /// <summary>
    /// Samples per refill: 1024 at 22050 Hz is about 46 ms, so both halves of the stream buffer
    /// hold about 93 ms. The scratch arrays and raylib's buffer must keep this same size.
    /// </summary>
    private const int StreamChunk = 1024;

    private readonly Dictionary<AudioClip, Sound> clips = [];
    private readonly VoiceTracker<Voice> voices = new();
    private readonly List<Sound> oneShots = [];
    private readonly (AudioClip Clip, float Volume)[] drain = new (AudioClip, float)[16];
    private readonly float[] fill = new float[StreamChunk];
    private readonly short[] pcm = new short[StreamChunk];

    public RaylibAudio()
    {
        // Raylib applies this size to streams loaded afterwards, so it has to be set before the
        // first LoadAudioStream.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
    }

    public void Update(Scene? scene)
    {
        voices.BeginFrame();
        // Finished one-shots go before the sources are followed, because each one still listed
        // takes up a voice in the count.
        ReapOneShots();
        if (scene is not null) Follow(scene);
        voices.LetGoOfUnfollowed();
    }

    private void Follow(Scene scene)
    {
        var listener = AudioMix.Listener(scene);
        var comps = scene.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            // A destroyed source is skipped before its voice is marked as followed for this frame.
            if (comps[i] is not AudioSource s || s.IsDestroyed) continue;
            var v = voices.Follow(s);
            var audible = s.IsActiveAndEnabled && s.IsPlaying;
            var gain = AudioMix.Gain(s, listener);
            var pitch = AudioMix.Pitch(s);
            // A paused game holds its sounds where they are (the engine's hum too) and lets the music play.
            var held = scene.Runtime.Paused && !s.PlaysWhilePaused;
            // A generator wins over a clip. When held it is passed on as inaudible, so its stream
            // stops and it is asked for no samples, whereas a held clip is paused in place.
            if (s.Generator is { } generator) Stream(v, generator, audible && !held, gain, pitch);
            else if (held) Hold(v);
            else if (s.Clip is { } clip) Clip(s, v, clip, audible, gain, pitch);
            else v.Release();

            var n = s.PendingOneShots > 0 ? s.DrainOneShots(drain) : 0;
            for (var k = 0; k < n; k++)
            {
                // Entries left at the break are already drained, so they are dropped, not
                // postponed: with 22 voices playing and 5 drained, two start and three are lost.
                if (!s.IsActiveAndEnabled || PlayingVoices() >= MaxVoices) break;
                var alias = Raylib.LoadSoundAlias(Base(drain[k].Clip));
                Raylib.SetSoundVolume(alias, Math.Clamp(gain * drain[k].Volume, 0f, 1f));
                Raylib.SetSoundPitch(alias, pitch);
                Raylib.PlaySound(alias);
                // Volume and pitch were set for this alias at its start; later changes of the
                // source do not reach it.
                oneShots.Add(alias);
            }
        }
    }

    private static void Hold(Voice v)
    {
        // Marks just a sound that was really playing, so the end of the pause does not resume one
        // that had stopped.
        if (!v.HasSound || v.Held || !Raylib.IsSoundPlaying(v.Sound)) return;
        Raylib.PauseSound(v.Sound);
        v.Held = true;
    }

    private void Clip(AudioSource s, Voice v, AudioClip clip, bool audible, float gain, float pitch)
    {
        // Resuming has to come before the IsSoundPlaying test below: a paused sound reports as not
        // playing, and a looping one would be started from its beginning.
        if (v.Held)
        {
            v.Held = false;
            if (v.HasSound) Raylib.ResumeSound(v.Sound);
        }
        if (!ReferenceEquals(v.Clip, clip))
        {
            v.Release();
            v.Clip = clip;
            v.Sound = Raylib.LoadSoundAlias(Base(clip));
            v.HasSound = true;
        }
        var sound = v.Sound;
        Raylib.SetSoundVolume(sound, gain);
        Raylib.SetSoundPitch(sound, pitch);
        var playing = Raylib.IsSoundPlaying(sound);
        // The count is taken over even when the source is inaudible or no voice is free, so a
        // refused Play is not tried again unless the source loops.
        if (s.PlayCount != v.PlayCount)
        {
            // A new Play: start over.
            v.PlayCount = s.PlayCount;
            if (playing) Raylib.StopSound(sound);
            if (audible && PlayingVoices() < MaxVoices) Raylib.PlaySound(sound);
        }
        else if (!audible)
        {
            if (playing) Raylib.StopSound(sound);
        }
        else if (s.Loop && !playing && PlayingVoices() < MaxVoices)
        {
            Raylib.PlaySound(sound);
        }
    }

    private void Stream(Voice v, IAudioGenerator generator, bool audible, float gain, float pitch)
    {
        if (!v.HasStream)
        {
            v.Release();
            v.Stream = Raylib.LoadAudioStream(StreamRate, 16, 1);
            v.HasStream = true;
        }
        var stream = v.Stream;
        if (!audible)
        {
            if (v.StreamPlaying)
            {
                Raylib.StopAudioStream(stream);
                v.StreamPlaying = false;
            }
            return;
        }
        // Leaves before the refill, so a generator without a free voice does not advance. A stream
        // already playing passes.
        if (!v.StreamPlaying && PlayingVoices() >= MaxVoices) return;
        // Both halves of the double buffer may want data (always so before the first play).
        for (var k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
        {
            generator.Fill(fill, StreamRate);
            AudioMix.ToPcm16(fill, pcm);
            fixed (short* p = pcm) Raylib.UpdateAudioStream(stream, p, StreamChunk);
        }
        Raylib.SetAudioStreamVolume(stream, gain);
        Raylib.SetAudioStreamPitch(stream, pitch);
        if (!v.StreamPlaying)
        {
            Raylib.PlayAudioStream(stream);
            v.StreamPlaying = true;
        }
    }

    private Sound Base(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        // An empty clip becomes one silent sample, so raylib is not handed an empty wave.
        var samples = new short[Math.Max(1, clip.Samples.Length)];
        AudioMix.ToPcm16(clip.Samples, samples);
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound copies the samples into its own buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    private int PlayingVoices()
    {
        // A voice counts once at most, for its sound or its stream; a paused sound does not count.
        var n = oneShots.Count;
        foreach (var v in voices.Voices)
        {
            if (v.HasSound && Raylib.IsSoundPlaying(v.Sound)) n++;
            else if (v.StreamPlaying) n++;
        }
        return n;
    }

    private void ReapOneShots()
    {
        // Runs backwards so that RemoveAt does not shift an entry not yet looked at.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i])) continue;
            Raylib.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Aliases go first, voices' and one-shots' alike, since they play from the base sounds'
        // samples; the base sounds are unloaded last.
        voices.ReleaseAll();
        foreach (var s in oneShots)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        oneShots.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
    }

    private sealed class Voice : TrackedVoice
    {
        public Sound Sound;
        public bool HasSound;
        /// <summary>Paused with the game, to go on where it stopped.</summary>
        public bool Held;
        public AudioStream Stream;
        public bool HasStream;
        public bool StreamPlaying;

        /// <summary>
        /// Can be called repeatedly, as the flags guard each unload. Clearing the clip makes the
        /// next use load a fresh alias, while the play count stays, so that alias alone does not
        /// look like a new Play.
        /// </summary>
        public override void Release()
        {
            if (HasSound)
            {
                Raylib.StopSound(Sound);
                Raylib.UnloadSoundAlias(Sound);
                HasSound = false;
                Held = false;
                Clip = null;
            }
            if (HasStream)
            {
                if (StreamPlaying) Raylib.StopAudioStream(Stream);
                Raylib.UnloadAudioStream(Stream);
                HasStream = false;
                StreamPlaying = false;
            }
        }
    }
}
