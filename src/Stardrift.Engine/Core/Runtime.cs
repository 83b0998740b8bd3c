using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Core;

/// <summary>
/// The engine instance: owns time, input, scenes, resources and services, and runs one frame at a time.
/// Hosts (the desktop window, the headless runner, tests) call <see cref="Frame"/> with the frame time.
/// </summary>
public sealed class Runtime
{
    public Runtime(int seed = 1)
    {
        Time = new GameTime();
        Input = new Input();
        Coroutines = new CoroutineScheduler(Time);
        Scenes = new SceneManager(this);
        Random = new GameRandom(seed);
        Ui = new UiSystem(this);
    }

    public GameTime Time { get; }
    public Input Input { get; }
    public DiagnosticLog Log { get; } = new();
    public Resources Resources { get; } = new();
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public ServiceRegistry Services { get; } = new();
    public GameRandom Random { get; }
    public QualitySettings Quality { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public UiSystem Ui { get; }
    /// <summary>The only door to the wall clock (the game reads it through its time stamps); tests hold a clock of their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Set by the game to end the application (the host stops after the frame).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>
    /// The game stands still (a pause menu): game time, physics, timed routines, particles and every
    /// component's frame calls stop, but for those that serve the paused game; the UI still takes the
    /// pointer and keys. A new scene always starts unpaused.
    /// </summary>
    public bool Paused
    {
        get => Time.Paused;
        set => Time.Paused = value;
    }

    /// <summary>Hooks for the host and tools around the physics steps (autoplay driver, recorders).</summary>
    public event Action? BeforeFixedStep;
    public event Action? AfterFrame;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Frame(float deltaTime)
    {
        Time.BeginFrame(deltaTime);
        Scenes.Step();
        var scene = Scenes.ActiveScene;
        if (scene is null)
        {
            Input.EndFrame();
            return;
        }
        scene.RunPendingStarts();
        if (Paused)
        {
            PausedFrame(scene);
            return;
        }
        Input.UpdateAxes(Time.FrameDelta);
        Ui.ProcessInput(scene);

        while (Time.FixedStepDue)
        {
            Time.BeginFixedStep();
            Input.InFixedStep = true;
            try
            {
                BeforeFixedStep?.Invoke();
                scene.RunFixedUpdate();
                scene.Physics.Step(GameTime.FixedStep);
            }
            finally
            {
                Time.EndFixedStep();
                Input.InFixedStep = false;
                Input.EndFixedStep();
            }
            scene.RunPendingStarts();
        }

        scene.RunUpdate();
        Coroutines.Tick();
        scene.RunPendingStarts();
        scene.RunLateUpdate();
        Ui.Update(scene);
        Rendering.Visibility.Update(scene);
        Rendering.ParticleSimulation.Update(scene, Time.FrameDelta);
        scene.FlushDestroyed();
        AfterFrame?.Invoke();
        Input.EndFrame();
    }

    private void PausedFrame(Scene scene)
    {
        Ui.ProcessInput(scene);
        scene.RunPausedUpdate();
        scene.RunPendingStarts();
        scene.RunPausedLateUpdate();
        Ui.Update(scene);
        Rendering.Visibility.Update(scene);
        scene.FlushDestroyed();
        AfterFrame?.Invoke();
        // What was pressed on the pause menu is not waiting for the first step after it.
        Input.EndFixedStep();
        Input.EndFrame();
    }
}
