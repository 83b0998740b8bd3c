using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Drift;

/// <summary>
/// A small scene with what the skid marks and the drift score meet in a level: a player car with its
/// rear dust, demo cars, the HUD labels, the wallet and the skid marks object.
/// </summary>
public sealed class DriftLab : IDisposable
{
    public DriftLab(string sceneName = "DriftLab", int demoCars = 1, int quality = 2, float sfxVolume = 0.5f)
    {
        Host = new TestHost();
        Host.Prefs.SetFloat(PrefKeys.SfxVolume, sfxVolume);
        Host.Runtime.Quality.Level = quality;
        Host.Runtime.Scenes.Register(sceneName, scene =>
        {
            var player = scene.CreateObject("PlayerCar");
            player.Tag = CarTemplate.PlayerTag;
            var dust = player.AddChild("Dust");
            dust.AddChild("Particle_RL").AddComponent<ParticleSystem>();
            dust.AddChild("Particle_RR").AddComponent<ParticleSystem>();
            for (var i = 0; i < demoCars; i++) scene.CreateObject("DemoCar" + i).Tag = CarTemplate.DemoTag;

            var hud = scene.CreateCanvas("Hud");
            var wallet = scene.CreateObject("AdLevel").AddComponent<Wallet>();
            var drift = DriftInstaller.AddDriftScore(scene, hud);
            drift.Wallet = wallet;
            DriftInstaller.AddSkidmarks(scene, drift);
        });
        Host.Load(sceneName);
        Host.Frames(1);
    }

    public TestHost Host { get; }
    public Skidmarks Marks => Host.Get<Skidmarks>();
    public DriftScore Drift => Host.Get<DriftScore>();
    public Wallet Wallet => Host.Get<Wallet>();
    public ParticleSystem DustLeft => Host.Scene.Find("PlayerCar/Dust/Particle_RL")!.GetComponent<ParticleSystem>()!;
    public ParticleSystem DustRight => Host.Scene.Find("PlayerCar/Dust/Particle_RR")!.GetComponent<ParticleSystem>()!;

    /// <summary>Lays one streak of <paramref name="points"/> marks 1 unit apart along +Z; returns the last index.</summary>
    public int Streak(int points, float intensity, float startZ = 0f, Vector3? normal = null)
    {
        var n = normal ?? Vector3.UnitY;
        var last = -1;
        for (var i = 0; i < points; i++) last = Marks.AddSkidMark(new Vector3(0f, 0f, startZ + i), n, intensity, last);
        return last;
    }

    /// <summary>Feeds the drift score as the skid marks would, one drawn mark per intensity.</summary>
    public void Feed(int count, byte intensity)
    {
        for (var i = 0; i < count; i++) Drift.UpdateScore(intensity);
    }

    public void Dispose() => Host.Dispose();
}
