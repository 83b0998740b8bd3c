using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Audio;

/// <summary>What the engine sound asks of a replay that voices its car (the level's demonstration, the theatre's show): whether it plays, and its recorded revs.</summary>
public interface IDemoSoundSource
{
    bool IsPlaying { get; }
    /// <summary>The revs of the frame shown; 0 once the demonstration ran out.</summary>
    float EngineRpm { get; }
}

/// <summary>
/// The engine-sound component on a car's first child: revs from the player car's rear wheels (or the
/// recorded revs of the demonstration), the player's effects volume, fully positioned in the world.
/// </summary>
public sealed class EngineSound : GameBehaviour
{
    private WheelCollider? rearRight;
    private WheelCollider? rearLeft;
    /// <summary>Factor from mean rear-wheel revs to engine revs; set per car template.</summary>
    public float RpmScale { get; set; } = 10f;
    private IDemoSoundSource? demoSound;

    public EngineVoice Voice { get; set; } = new();
    public EngineSynthesis Synthesis { get; private set; } = null!;
    public float MasterVolume { get; private set; }
    public float SpatialBlend { get; private set; }
    /// <summary>The synthesis' current revs.</summary>
    public float CurrentRpm { get; private set; }

    private AudioSource? source;

    protected override void Start()
    {
        Synthesis = new EngineSynthesis(Voice);
        MasterVolume = Settings.EffectsVolume.Value;
        demoSound = Scene.FindObjectOfType<IDemoSoundSource>();
        var player = FindWithTag(CarTemplate.PlayerTag);
        rearLeft = player?.Transform.Find(CarTemplate.RearLeftWheel)?.GameObject.GetComponent<WheelCollider>();
        rearRight = player?.Transform.Find(CarTemplate.RearRightWheel)?.GameObject.GetComponent<WheelCollider>();
        if (rearLeft is not null && rearRight is not null) CurrentRpm = (rearRight.Rpm + rearLeft.Rpm) * 0.5f;
        SpatialBlend = 1f;

        source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Generator = Synthesis;
        source.Loop = true;
        source.SpatialBlend = SpatialBlend;
        source.Volume = MasterVolume;
        Synthesis.MasterVolume = 1f;
        Feed();
        if (MasterVolume > 0f) source.Play();
    }

    protected override void Update()
    {
        if (demoSound is { IsPlaying: true }) CurrentRpm = demoSound.EngineRpm;
        else if (rearLeft.Exists() && rearRight.Exists()) CurrentRpm = RpmScale * (rearRight!.Rpm + rearLeft!.Rpm) * 0.5f;
        // Reversing sounds like driving forward.
        if (CurrentRpm <= 0f) CurrentRpm = MathF.Abs(CurrentRpm);
        Feed();
    }

    private void Feed()
    {
        if (Synthesis is not null) Synthesis.Rpm = CurrentRpm;
    }

    /// <summary>The current revs; the ghost recorder stores it in every frame.</summary>
    public float GetRpm() => CurrentRpm;
}
