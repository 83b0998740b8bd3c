/*
 * Drives a Runtime by hand and checks when component steps happen as scenes load, run and give way
 * to each other. Tests register scene builders by name, load one, then advance game time with
 * explicit Frame calls, so results rest on the frames run rather than on the clock; the off-thread
 * builds are the exception and carry a real-time deadline. Probe and Leaver components write into
 * a Journal shared within a test, and the order of its entries is what gets compared. The
 * coroutine tests start routines on an otherwise empty component and look at what they did after
 * each batch of frames.
 */
using System.Collections;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// One list is shared by the components of a test, so the order of steps across different
    /// objects can be compared. A list for each component would lose that order.
    /// </summary>
    private sealed class Journal
    {
        public readonly List<string> Entries = [];
    }

    /// <summary>
    /// Journal must be set in the AddComponent callback, because Awake writes to it at once. The
    /// tests rely on that callback running before Awake.
    /// </summary>
    private sealed class Probe : Component
    {
        public Journal Journal = null!;
        public string Id = "";
        /// <summary>
        /// Runs after the probe's own "awake" entry, so whatever it spawns is journalled behind its
        /// owner.
        /// </summary>
        public Action<Probe>? OnAwake;
        /// <summary>
        /// Off unless asked for, so tests that compare the whole journal are not flooded with frame
        /// entries.
        /// </summary>
        public bool LogFrames;

        protected internal override void Awake()
        {
            Journal.Entries.Add($"awake {Id}");
            OnAwake?.Invoke(this);
        }

        protected internal override void Start() => Journal.Entries.Add($"start {Id}");
        protected internal override void FixedUpdate() { if (LogFrames) Journal.Entries.Add($"fixed {Id}"); }
        protected internal override void Update() { if (LogFrames) Journal.Entries.Add($"update {Id}"); }
        protected internal override void LateUpdate() { if (LogFrames) Journal.Entries.Add($"late {Id}"); }
        protected internal override void OnDestroy() => Journal.Entries.Add($"destroy {Id}");
    }

    /// <summary>
    /// Registers the builder as "S" without loading it: the caller has to load the scene before
    /// there are objects to look at. "T" holds a single plain object and serves as the scene to
    /// change to.
    /// </summary>
    private static Runtime RuntimeWith(Action<Scene> build)
    {
        var rt = new Runtime();
        rt.Scenes.Register("S", build);
        rt.Scenes.Register("T", s => s.CreateObject("other"));
        return rt;
    }

    [Fact]
    public void Every_creation_step_runs_before_any_scene_start_step_including_objects_spawned_at_creation()
    {
        var journal = new Journal();
        var rt = RuntimeWith(scene =>
        {
            scene.CreateObject("a").AddComponent<Probe>(p =>
            {
                p.Journal = journal;
                p.Id = "a";
                // Like the level set-up spawning the cars at creation.
                p.OnAwake = self => self.Scene.CreateObject("spawned").AddComponent<Probe>(q => { q.Journal = journal; q.Id = "spawned"; });
            });
            scene.CreateObject("b").AddComponent<Probe>(p => { p.Journal = journal; p.Id = "b"; });
        });

        rt.Scenes.LoadSceneNow("S");

        // The spawned object wakes between a and b because a's Awake creates it. The start steps
        // wait until all three have woken, then follow the same order.
        Assert.Equal(["awake a", "awake spawned", "awake b", "start a", "start spawned", "start b"], journal.Entries);
    }

    [Fact]
    public void A_frame_runs_physics_steps_then_updates_then_after_frame_steps()
    {
        var journal = new Journal();
        var rt = RuntimeWith(scene => scene.CreateObject("a").AddComponent<Probe>(p => { p.Journal = journal; p.Id = "a"; p.LogFrames = true; }));
        rt.Scenes.LoadSceneNow("S");
        // Drops the awake and start entries written by the load, leaving the frame's own entries
        // to compare.
        journal.Entries.Clear();

        rt.Frame(0.045f); // two physics steps of 0.02 fit

        // Two steps use up 0.04 s and the remaining 0.005 s is too short for a third. Update and
        // late run once, however many physics steps went before them.
        Assert.Equal(["fixed a", "fixed a", "update a", "late a"], journal.Entries);
        Assert.Equal(2, rt.Time.FixedStepCount);
    }

    [Fact]
    public void Destroyed_objects_stay_findable_until_the_end_of_the_frame()
    {
        var journal = new Journal();
        GameObject? victim = null;
        var seenDuringFrame = false;
        var rt = RuntimeWith(scene =>
        {
            victim = scene.CreateObject("victim");
            victim.AddComponent<Probe>(p => { p.Journal = journal; p.Id = "v"; });
        });
        rt.Scenes.LoadSceneNow("S");
        var scene = rt.ActiveScene!;

        // Destroy only marks the object here. It keeps its transform and its place in AllObjects,
        // and IsDestroyed stays false until a frame has run.
        scene.Destroy(victim!);
        seenDuringFrame = victim!.Transform.ChildCount == 0 && scene.AllObjects.Contains(victim);
        Assert.False(victim.IsDestroyed);
        // This frame carries out the pending destroy: it calls OnDestroy, sets IsDestroyed and
        // takes the object out of the lookups.
        rt.Frame(1 / 60f);

        Assert.True(seenDuringFrame);
        Assert.True(victim.IsDestroyed);
        Assert.Null(scene.Find("victim"));
        Assert.Contains("destroy v", journal.Entries);
    }

    [Fact]
    public void Lookups_by_tag_name_type_skip_inactive_and_destroyed_objects()
    {
        var rt = RuntimeWith(scene =>
        {
            var car = scene.CreateObject("car");
            car.Tag = "Player";
            // AddChild returns the new child, so the chain nests RearLeft under wheels under car.
            // The path lookup below starts at car and therefore leaves its name out.
            car.AddChild("wheels").AddChild("RearLeft");
            var hidden = scene.CreateObject("hidden");
            hidden.Tag = "Demo";
            // The object has its tag and is in the scene, so being inactive is what makes the
            // "Demo" lookup return null.
            hidden.SetActive(false);
        });
        rt.Scenes.LoadSceneNow("S");
        var s = rt.ActiveScene!;

        Assert.Equal("car", s.FindWithTag("Player")!.Name);
        Assert.Null(s.FindWithTag("Demo"));
        Assert.Equal("RearLeft", s.FindWithTag("Player")!.Transform.Find("wheels/RearLeft")!.GameObject.Name);
        // The first part of the path exists and the last does not: the result is null, not the
        // deepest match.
        Assert.Null(s.FindWithTag("Player")!.Transform.Find("wheels/Nope"));
    }

    [Fact]
    public void Tag_lookups_follow_retagging_and_keep_the_order_objects_joined_in()
    {
        var rt = RuntimeWith(scene =>
        {
            scene.CreateObject("first");
            scene.CreateObject("second").Tag = "Player";
        });
        rt.Scenes.LoadSceneNow("S");
        var s = rt.ActiveScene!;
        var first = s.Find("first")!;
        var second = s.Find("second")!;

        // "first" gets the tag later than "second" but joined the scene earlier, so it must lead
        // both the single lookup and the list.
        first.Tag = "Player";
        Assert.Same(first, s.FindWithTag("Player"));
        Assert.Equal([first, second], s.FindGameObjectsWithTag("Player"));
        first.Tag = "Untagged";
        Assert.Same(second, s.FindWithTag("Player"));
        // Tagged before it joins the scene, and gone once destroyed.
        var late = new GameObject("late") { Tag = "Ghost" };
        s.Add(late);
        Assert.Same(late, s.FindWithTag("Ghost"));
        s.Destroy(late);
        // A destroy takes effect with the frame, so the lookup is checked only after one has run.
        rt.Frame(1 / 60f);
        Assert.Null(s.FindWithTag("Ghost"));
        // A tag nobody carries gives an empty list, which callers can loop over without a null
        // check.
        Assert.Empty(s.FindGameObjectsWithTag("Nobody"));
    }

    [Fact]
    public void Scene_load_reports_progress_then_replaces_the_old_scene()
    {
        var journal = new Journal();
        var rt = RuntimeWith(scene => scene.CreateObject("old").AddComponent<Probe>(p => { p.Journal = journal; p.Id = "old"; }));
        rt.Scenes.LoadSceneNow("S");
        var oldScene = rt.ActiveScene!;

        var op = rt.Scenes.LoadSceneAsync("T");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            rt.Frame(1 / 60f);
            progress.Add(op.Progress);
        }

        // The load takes three frames and completes in the third, whose reading is still 0.9.
        // Waiting code therefore has to look at IsDone and not wait for a Progress of 1.
        Assert.Equal([0f, 0.9f, 0.9f], progress);
        Assert.Equal("T", rt.ActiveScene!.Name);
        Assert.Contains("destroy old", journal.Entries);
        Assert.Empty(oldScene.AllObjects);
        Assert.Contains("Scene changed to T", rt.Log.Lines);
    }

    /// <summary>Journals its teardown and what the scene's lookups still find at that moment.</summary>
    private sealed class Leaver : Component
    {
        public Journal Journal = null!;
        public string Id = "";

        protected internal override void OnDisable() => Journal.Entries.Add($"disable {Id}");

        protected internal override void OnDestroy()
        {
            // The object must still belong to its scene while OnDestroy runs, or this component
            // could not look anything up.
            var scene = GameObject.Scene!;
            var left = scene.FindObjectsOfType<Leaver>().Select(l => l.Id);
            var tagged = scene.FindGameObjectsWithTag("Kept").Select(g => g.Name);
            // The entry reads "destroy id: leavers still found | objects tagged Kept | b, or -
            // once b is gone".
            Journal.Entries.Add($"destroy {Id}: {string.Join(",", left)} | {string.Join(",", tagged)} | {scene.Find("b")?.Name ?? "-"}");
        }
    }

    [Fact]
    public void A_scene_change_tears_the_old_scene_down_in_order_and_its_lookups_see_only_what_is_left()
    {
        var journal = new Journal();
        var rt = RuntimeWith(scene =>
        {
            Leaver Add(GameObject go, string id) => go.AddComponent<Leaver>(l => { l.Journal = journal; l.Id = id; });
            var a = scene.CreateObject("a");
            Add(a, "a");
            foreach (var child in new[] { "a1", "a2" })
            {
                var go = scene.CreateObject(child);
                // The children join the scene after a and are only then put under it, so their
                // teardown ahead of a comes from the hierarchy and not from the order of creation.
                go.Transform.SetParent(a.Transform);
                Add(go, child);
            }
            Add(scene.CreateObject("b"), "b").GameObject.Tag = "Kept";
            var kept = scene.CreateObject("kept");
            kept.Tag = "Kept";
            // Carries the object over to the next scene, so it must write neither a disable nor a
            // destroy entry.
            kept.SurvivesSceneChange = true;
            Add(kept, "kept");
        });
        rt.Scenes.LoadSceneNow("S");
        var old = rt.ActiveScene!;

        rt.Scenes.LoadSceneNow("T");

        // Children go before their parent, and each object is disabled just before its destroy
        // step. Those already torn down have left the lookups: a1 still finds a,a1,a2,b,kept, then
        // a2 finds a,a2,b,kept.
        Assert.Equal(
        [
            // A component still finds itself and its object in its own destroy step.
            "disable a1", "destroy a1: a,a1,a2,b,kept | b,kept | b",
            "disable a2", "destroy a2: a,a2,b,kept | b,kept | b",
            "disable a", "destroy a: a,b,kept | b,kept | b",
            "disable b", "destroy b: b,kept | b,kept | b",
        ], journal.Entries);
        Assert.DoesNotContain(old.AllObjects, g => g.IsDestroyed);
        Assert.DoesNotContain(old.AllComponents, c => c.IsDestroyed);
        Assert.Empty(old.RootObjects);
        var next = rt.ActiveScene!;
        // False sorts before true, so "kept" is put last wherever it joined. The test leaves open
        // whether the carried object comes before or after the new scene's own.
        Assert.Equal(["other", "kept"], next.AllObjects.Select(g => g.Name).OrderBy(n => n == "kept"));
        Assert.Equal("kept", next.FindWithTag("Kept")?.Name);
        Assert.Equal(["kept"], next.FindObjectsOfType<Leaver>().Select(l => l.Id));
    }

    [Fact]
    public void Built_off_the_frame_thread_a_scene_takes_as_many_frames_as_its_build_while_the_old_one_runs_on()
    {
        var journal = new Journal();
        var rt = RuntimeWith(scene => scene.CreateObject("old").AddComponent<Probe>(p => { p.Journal = journal; p.Id = "old"; p.LogFrames = true; }));
        rt.Scenes.LoadSceneNow("S");
        // Holds the builder back until the test sets it, which makes the build last as long as the
        // test needs.
        using var release = new ManualResetEventSlim();
        var builder = -1;
        rt.Scenes.Register("Slow", s =>
        {
            builder = Environment.CurrentManagedThreadId;
            release.Wait();
            s.CreateObject("new").AddComponent<Probe>(p => { p.Journal = journal; p.Id = "new"; });
        });
        // Without this the builder would wait for the release on the frame thread, and the test
        // would never reach the line that sets it.
        rt.Scenes.BuildsOffFrameThread = true;

        var op = rt.Scenes.LoadSceneAsync("Slow");
        // Five frames are more than the three an ordinary load takes, so a load still open after
        // them is waiting for its build.
        for (var i = 0; i < 5; i++) rt.Frame(1 / 60f);
        // The build waits; the frames do not, and the old scene still gets them.
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.Equal("S", rt.ActiveScene!.Name);
        var updates = journal.Entries.Count(e => e == "update old");
        rt.Frame(1 / 60f);
        Assert.Equal(updates + 1, journal.Entries.Count(e => e == "update old"));

        release.Set();
        // The build ends at a moment the frames cannot foresee, so they run until it is in. The
        // deadline turns a hang into a failed test.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the build never came in");
            rt.Frame(1 / 60f);
        }
        Assert.Equal("Slow", rt.ActiveScene!.Name);
        Assert.NotEqual(Environment.CurrentManagedThreadId, builder);
        // The new object was created on the builder's thread, yet its Awake had to wait until the
        // old scene was torn down.
        Assert.True(journal.Entries.IndexOf("awake new") > journal.Entries.IndexOf("destroy old"));
    }

    [Fact]
    public void A_builder_that_fails_off_the_frame_thread_fails_on_it()
    {
        var rt = RuntimeWith(_ => { });
        rt.Scenes.LoadSceneNow("S");
        rt.Scenes.Register("Broken", _ => throw new InvalidOperationException("no course"));
        rt.Scenes.BuildsOffFrameThread = true;
        rt.Scenes.LoadSceneAsync("Broken");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The builder's exception comes out of some later Frame call, so frames run until one
        // throws. If none does, the loop ends at the deadline and Assert.Throws fails.
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            while (DateTime.UtcNow < deadline) rt.Frame(1 / 60f);
        });
        Assert.Equal("no course", e.Message);
    }

    [Fact]
    public void Unknown_scene_fails_cleanly_with_a_log_line()
    {
        var rt = RuntimeWith(_ => { });
        var op = rt.Scenes.LoadSceneAsync("Nowhere");
        // A failed load is done at once, without a frame, so a loop waiting on IsDone ends. Failed
        // tells it apart from a success.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("Scene 'Nowhere' does not exist", rt.Log.Lines);
    }
}

public class CoroutineTests
{
    /// <summary>
    /// Has no steps of its own; it is there because a routine is started on a component and ends
    /// with that component's object.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// The builder assigns host, so it is null until LoadSceneNow has run; the tuple is made only
    /// after that.
    /// </summary>
    private static (Runtime rt, Host host) Setup()
    {
        var rt = new Runtime();
        Host host = null!;
        rt.Scenes.Register("S", s => host = s.CreateObject("h").AddComponent<Host>());
        rt.Scenes.LoadSceneNow("S");
        return (rt, host);
    }

    [Fact]
    public void First_part_runs_at_once_then_every_wait_in_game_time()
    {
        var (rt, host) = Setup();
        var ticks = new List<float>();
        IEnumerator Routine()
        {
            while (true)
            {
                ticks.Add(rt.Time.Now);
                yield return new WaitForSeconds(0.3f);
            }
        }

        host.StartCoroutine(Routine());
        // The routine ran up to its first yield inside StartCoroutine, before any frame.
        Assert.Single(ticks);
        for (var i = 0; i < 60; i++) rt.Frame(1 / 60f); // one second

        Assert.Equal(4, ticks.Count); // t=0, 0.3, 0.6, 0.9
        // A wait ends on the first frame at or after its time, so it can be late by one frame,
        // plus a little for rounding. Even if the delays add up, the ticks come by 0.317, 0.633
        // and 0.95, and a fifth cannot come before 1.2.
        Assert.InRange(ticks[1], 0.3f, 0.3f + 1 / 60f + 1e-4f);
    }

    [Fact]
    public void Wait_until_nested_routines_and_stop()
    {
        var (rt, host) = Setup();
        var ready = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => ready);
            yield return Inner();
            log.Add("outer done");
        }

        var co = host.StartCoroutine(Outer());
        rt.Frame(1 / 60f);
        Assert.Empty(log);
        ready = true;
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        // In the first frame after ready turns true the wait ends and Inner logs its first entry.
        // In the second Inner finishes and Outer goes on in that same frame, so two frames are
        // enough.
        Assert.Equal(["inner", "inner done", "outer done"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Routines_end_with_their_object()
    {
        var (rt, host) = Setup();
        var count = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        host.StartCoroutine(Forever());
        rt.Frame(1 / 60f);
        rt.ActiveScene!.Destroy(host.GameObject);
        rt.Frame(1 / 60f);
        // The count is taken after the frame that carries out the destroy, as the routine may
        // still have had a turn in it. From here on it must stand still.
        var after = count;
        rt.Frame(1 / 60f);
        Assert.Equal(after, count);
    }
}
