using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>An exhaust-like emitter shooting backward at 10 units/s while it drives forward at 30.</summary>
    private static (Runtime Rt, ParticleSystem Ps) MovingEmitter(float inherit)
    {
        var rt = new Runtime();
        ParticleSystem? ps = null;
        rt.Scenes.Register("S", scene => ps = scene.CreateObject("Flame").AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = true;
            p.MaxParticles = 64;
            p.EmissionRate = 120f;
            p.Lifetime = 0.25f;
            p.StartSpeed = 10f;
            p.Direction = -Vector3.UnitZ;
            p.Spread = 0f;
            p.InheritMotion = inherit;
        }));
        rt.Scenes.LoadSceneNow("S");
        return (rt, ps!);
    }

    private static float Drive(Runtime rt, ParticleSystem ps, int frames, float speed = 30f)
    {
        var farthest = 0f;
        for (var i = 0; i < frames; i++)
        {
            ps.Transform.Position += Vector3.UnitZ * (speed / 60f);
            rt.Frame(1f / 60f);
            foreach (var p in ps.Alive) farthest = MathF.Max(farthest, Vector3.Distance(p.Position, ps.Transform.Position));
        }
        return farthest;
    }

    [Theory]
    // Carried along, a particle is never further from the emitter than its own speed takes it in its
    // life (at most 12.5 units/s for 0.3 s); left behind, it trails by the emitter's travel as well.
    [InlineData(1f, 0f, 3.8f)]
    [InlineData(0f, 9f, 13f)]
    public void Particles_that_inherit_the_emitters_movement_ride_along_with_it(float inherit, float least, float most)
    {
        var (rt, ps) = MovingEmitter(inherit);
        var farthest = Drive(rt, ps, 60);
        Assert.True(ps.AliveCount > 20);
        Assert.InRange(farthest, least, most);
    }

    [Fact]
    public void A_jump_of_the_emitter_is_not_movement_the_particles_follow()
    {
        var (rt, ps) = MovingEmitter(1f);
        Drive(rt, ps, 20);
        ps.Transform.Position += new Vector3(0f, 0f, 500f);
        ps.Stop();
        rt.Frame(1f / 60f);
        // The survivors moved by their own velocity only: none came along to the new place.
        Assert.True(ps.AliveCount > 10);
        Assert.All(ps.Alive.ToArray(), p => Assert.True(Vector3.Distance(p.Position, ps.Transform.Position) > 400f));
    }
}

public class ParticleStreamTests
{
    [Fact]
    public void An_effect_scatters_the_same_way_on_every_run()
    {
        var rt = new Runtime();
        ParticleSystem? ps = null;
        rt.Scenes.Register("S", scene => ps = scene.CreateObject("SnowFall").AddComponent<ParticleSystem>(p =>
        {
            p.ShapeExtents = new Vector3(10f, 0f, 10f);
            p.Burst = 1;
            p.PlayOnAwake = true;
        }));
        rt.Scenes.LoadSceneNow("S");
        // Recorded once: a stream seeded from the process's randomised string hash lands elsewhere.
        var first = ps!.Alive[0].Position;
        Assert.Equal(new Vector3(-8.33f, 0f, 2.384f), new Vector3(MathF.Round(first.X, 3), MathF.Round(first.Y, 3), MathF.Round(first.Z, 3)));
    }
}

public class ParticlePresetTests
{
    private static readonly System.Reflection.PropertyInfo[] Settings = typeof(ParticlePreset).GetProperties();

    private static object? Changed(object? value) => value switch
    {
        bool b => !b,
        int i => i + 7,
        float f => f + 1.5f,
        Vector3 v => v + new Vector3(1f, 2f, 3f),
        Color => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ => throw new InvalidOperationException($"no changed value for {value}"),
    };

    [Fact]
    public void A_preset_names_only_what_it_changes_and_carries_every_setting_to_its_system()
    {
        var plain = new ParticlePreset();
        var fresh = new ParticleSystem();
        var changed = plain with { };
        foreach (var s in Settings)
        {
            // Its defaults are a new system's, so an effect that leaves a setting out gets the engine's.
            Assert.Equal(fresh.GetType().GetProperty(s.Name)!.GetValue(fresh), s.GetValue(plain));
            s.SetValue(changed, Changed(s.GetValue(plain)));
        }
        var shown = new ParticleSystem();
        changed.ApplyTo(shown);
        foreach (var s in Settings) Assert.Equal(s.GetValue(changed), shown.GetType().GetProperty(s.Name)!.GetValue(shown));
    }
}
