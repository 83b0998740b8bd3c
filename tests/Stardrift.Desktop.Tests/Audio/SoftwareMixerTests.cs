/*
 * Runs a scene with two constant-level looping sources through SoftwareMixer and inspects the
 * newest buffer it hands to its callback, so the mix can be read as a plain sum of levels.
 */
using Stardrift.Desktop.Audio;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;

namespace Stardrift.Desktop.Tests.Audio;

public class SoftwareMixerTests
{
    private static AudioSource Hum(Scene scene, string name, float level) =>
        scene.CreateObject(name).AddComponent<AudioSource>(s =>
        {
            // With one repeated value in the clip, the output does not depend on the playback
            // position or on where the loop wraps.
            s.Clip = new AudioClip(name, Enumerable.Repeat(level, 2205).ToArray());
            s.Loop = true;
            s.PlayOnAwake = true;
        });

    [Fact]
    public void A_source_that_leaves_the_scene_falls_silent_while_the_others_play_on()
    {
        var rt = new Runtime();
        AudioSource? low = null, high = null;
        rt.Scenes.Register("S", scene =>
        {
            low = Hum(scene, "Low", 0.25f);
            high = Hum(scene, "High", 0.5f);
        });
        rt.Scenes.LoadSceneNow("S");
        var last = new List<short>();
        using var mixer = new SoftwareMixer(samples =>
        {
            last.Clear();
            last.AddRange(samples.ToArray());
        });
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                rt.Frame(1f / 60f);
                mixer.Update(rt.ActiveScene);
            }
        }

        Frames(10);
        // Both sources sum: 0.25 + 0.5 = 0.75, and 0.75 * 32767 rounds to 24575.
        Assert.All(last, s => Assert.Equal((short)MathF.Round(0.75f * 32767f), s));
        rt.ActiveScene!.Destroy(high!.GameObject);
        Frames(3);
        Assert.All(last, s => Assert.Equal((short)MathF.Round(0.25f * 32767f), s));
        low!.GameObject.SetActive(false);
        Frames(3);
        Assert.All(last, s => Assert.Equal((short)0, s));
        // Assert.All passes on an empty list, so this proves that silence still arrives as
        // samples.
        Assert.NotEmpty(last);
    }
}
