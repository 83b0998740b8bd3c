namespace Stardrift.Engine.Core;

/// <summary>A scene load in progress: progress runs 0..0.9 while loading, then the load is done.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    internal int Stage;
    internal Scene? Built;
    internal Task<Scene>? Building;
}

/// <summary>Scenes registered by name; loads replace the active scene at a frame boundary.</summary>
public sealed class SceneManager(Runtime runtime)
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private SceneLoad? pending;

    public Scene? ActiveScene { get; private set; }
    /// <summary>The load under way, until its scene replaces the active one.</summary>
    public SceneLoad? PendingLoad => pending;
    public IEnumerable<string> SceneNames => builders.Keys;

    /// <summary>Raised after a new scene is activated (creation and scene-start steps done).</summary>
    public event Action<Scene>? SceneActivated;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>
    /// Build a loading scene on a worker thread while the frames go on (the window: the loading screen
    /// keeps moving however long a build takes). Off by default: a build then takes exactly one frame,
    /// so a run with a fixed frame time (headless, tests) is the same every time. A scene's builder
    /// only makes its own objects; what it shares (resources, services) is safe to reach from there.
    /// </summary>
    public bool BuildsOffFrameThread { get; set; }
    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Starts loading a scene; it replaces the current one when the load is done.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Write($"Scene '{name}' does not exist");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        pending = op;
        return op;
    }

    /// <summary>Builds and activates a scene at once (boot and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        var op = LoadSceneAsync(name);
        if (op.Failed) throw new KeyNotFoundException($"No scene named '{name}'.");
        while (!op.IsDone) Step();
        return ActiveScene!;
    }

    /// <summary>
    /// Advances the pending load by one frame: frame 1 reports 0, frame 2 builds the scene and reports
    /// 0.9, frame 3 replaces the old scene with it.
    /// </summary>
    internal void Step()
    {
        var op = pending;
        if (op is null) return;
        switch (op.Stage)
        {
            case 0:
                op.Progress = 0f;
                op.Stage = 1;
                break;
            case 1:
                if (BuildsOffFrameThread)
                {
                    op.Building ??= BuildOnWorker(builders[op.SceneName], op.SceneName);
                    if (!op.Building.IsCompleted) break;
                    // A builder that failed fails here, on the frame thread, as it would have built here.
                    op.Built = op.Building.GetAwaiter().GetResult();
                }
                else
                {
                    var scene = new Scene(op.SceneName, runtime);
                    builders[op.SceneName](scene);
                    op.Built = scene;
                }
                op.Progress = 0.9f;
                op.Stage = 2;
                break;
            default:
                pending = null;
                Activate(op.Built!);
                op.IsDone = true;
                break;
        }
    }

    // Its own method: a closure in Step would be made on every frame's call.
    private Task<Scene> BuildOnWorker(Action<Scene> build, string name) => Task.Run(() =>
    {
        var built = new Scene(name, runtime);
        build(built);
        return built;
    });

    private void Activate(Scene next)
    {
        var old = ActiveScene;
        if (old is not null)
        {
            runtime.Coroutines.StopAllIn(old);
            var survivors = old.RootObjects.Where(r => r.SurvivesSceneChange && !r.IsDestroyed).ToList();
            old.DestroyAll(keep: r => r.SurvivesSceneChange);
            foreach (var s in survivors)
            {
                old.RemoveRoot(s);
                next.Add(s);
            }
        }
        ActiveScene = next;
        // A pause belongs to the scene it was made in.
        runtime.Paused = false;
        runtime.Log.Write($"Scene changed to {next.Name}");
        next.Activate();
        SceneActivated?.Invoke(next);
    }
}
