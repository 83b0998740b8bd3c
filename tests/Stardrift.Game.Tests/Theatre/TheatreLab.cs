using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Online;
using Stardrift.Game.Tests.Support;
using Stardrift.Game.Theatre;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Theatre;

/// <summary>A real level opened in the theatre, as the level panel's "Watch" or the watch command opens it.</summary>
public sealed class TheatreLab : IDisposable
{
    public const string Level = "Grass";

    public TheatreLab(GhostSource source = GhostSource.Personal, GhostFrame[]? personal = null, bool online = false, Action<TestHost>? before = null)
    {
        Host = new TestHost(firstScene: Level, online: online);
        Web = new ScriptedWebClient(Host.Runtime);
        Host.Runtime.Services.Set(new ScoreService(Web));
        Host.Prefs.SetFloat(PrefKeys.SfxVolume, 0.5f);
        Personal = personal ?? Run(1000);
        Host.Storage.Write(Level + "-ghost", GhostFile.ToBytes(Personal));
        before?.Invoke(Host);
        TheatreBooking.Book(Host.Runtime, new TheatreShow(Level, source));
        Host.Load(Level);
        Host.Frames(1);
    }

    public TestHost Host { get; }
    public ScriptedWebClient Web { get; }
    public GhostFrame[] Personal { get; }
    public TheatrePlayback Show => Host.Get<TheatrePlayback>();
    public TheatreCamera Views => Host.Get<TheatreCamera>();
    public string Clock => Host.Object("ClockText").GetComponent<Label>()!.Text;
    public Slider Timeline => Host.Object(TheatreInstaller.TimelineName).GetComponent<Slider>()!;
    public EngineSound Engine => Show.Car!.GetComponentInChildren<EngineSound>()!;
    public AudioSource EngineSource => Engine.GetComponent<AudioSource>()!;

    /// <summary>
    /// A run down the start straight, x growing with every frame, so where the car stands says which
    /// frame it shows; revs that rise with the frame; time marks that run slow as real ones do.
    /// </summary>
    public static GhostFrame[] Run(int frames)
    {
        var start = CourseLibrary.Get(Level).StartPosition;
        return [.. Enumerable.Range(0, frames).Select(i => new GhostFrame
        {
            TimeMs = 1000f + i * 16.667f,
            Position = start + new Vector3(i * 0.05f, 0f, 0f),
            Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.001f, 0f, 0f),
            EngineRpm = 800f + i,
            FrontLeftWheel = Quaternion.CreateFromYawPitchRoll(0f, i * 0.1f, 0f),
            BackRightWheel = Quaternion.CreateFromYawPitchRoll(0f, i * 0.2f, 0f),
        })];
    }

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have run.</summary>
    public void Steps(int steps)
    {
        var until = Host.Runtime.Time.FixedStepCount + steps;
        Host.RunUntil(() => Host.Runtime.Time.FixedStepCount >= until);
    }

    /// <summary>The screen point at <paramref name="fraction"/> along the timeline.</summary>
    public Vector2 OnTimeline(float fraction)
    {
        var r = Timeline.GetComponent<UiRect>()!.DrawnRect;
        return new Vector2(r.X + r.Width * fraction, r.Center.Y);
    }

    public void Dispose() => Host.Dispose();
}
