/*
 * Tests how renderers learn whether the camera sees them, both through IsVisible and through the
 * callbacks on a listening component. The Scene helper builds and loads a scene with one main
 * camera plus whatever the test adds, and Box puts a unit cube in it. Tests then move the camera
 * or the objects and run frames, because visibility is settled in a frame and not at the moment of
 * a move.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Heard = [];
        protected internal override void OnBecameVisible() => Heard.Add("visible");
        protected internal override void OnBecameInvisible() => Heard.Add("invisible");
    }

    /// <summary>
    /// Two opposite corners and the matching bounds are enough, as these tests ask only whether the
    /// cube is in view.
    /// </summary>
    private static readonly Mesh Cube = new()
    {
        Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)],
        Bounds = new Bounds(Vector3.Zero, Vector3.One),
    };

    /// <summary>
    /// The registered callback runs during LoadSceneNow, so the camera, and anything a test
    /// captures inside build, is set only once that call has returned.
    /// </summary>
    private static (Runtime Rt, Camera Cam) Scene(Action<Scene> build)
    {
        var rt = new Runtime();
        Camera cam = null!;
        rt.Scenes.Register("S", scene =>
        {
            var go = scene.CreateObject("cam");
            go.Tag = "MainCamera";
            cam = go.AddComponent<Camera>(c => c.OrthographicSize = 5f);
            build(scene);
        });
        rt.Scenes.LoadSceneNow("S");
        return (rt, cam);
    }

    private static GameObject Box(Scene scene, string name, Vector3 at)
    {
        var go = scene.CreateObject(name, at);
        go.AddComponent<MeshFilter>(f => f.Mesh = Cube);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void A_listening_object_hears_each_change_once_as_the_camera_moves_and_it_moves()
    {
        Watcher watcher = null!;
        var (rt, cam) = Scene(s => watcher = Box(s, "box", new Vector3(0f, 0f, 10f)).AddComponent<Watcher>());
        rt.Frame(1 / 60f);
        // A second frame with nothing moved must add no message; comparing the whole list catches
        // a repeat.
        rt.Frame(1 / 60f);
        Assert.Equal(["visible"], watcher.Heard);

        cam.Transform.Position = new Vector3(50f, 0f, 0f);
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.Equal(["visible", "invisible"], watcher.Heard);

        // Moving the object back into view is seen too: its bounds follow its transform.
        watcher.Transform.Position = new Vector3(50f, 0f, 10f);
        rt.Frame(1 / 60f);
        Assert.Equal(["visible", "invisible", "visible"], watcher.Heard);
        // Deactivating the object makes the renderer report itself as not visible, yet the
        // listener gets no message about it.
        watcher.GameObject.SetActive(false);
        rt.Frame(1 / 60f);
        Assert.Equal(["visible", "invisible", "visible"], watcher.Heard);
        Assert.False(watcher.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void Any_renderer_tells_whether_the_camera_saw_it_at_the_end_of_the_last_frame()
    {
        GameObject near = null!, far = null!;
        var (rt, cam) = Scene(s =>
        {
            near = Box(s, "near", new Vector3(0f, 0f, 10f));
            far = Box(s, "far", new Vector3(40f, 0f, 10f));
        });
        // Before the first frame no renderer counts as visible, even one that stands in front of
        // the camera.
        Assert.False(near.GetComponent<MeshRenderer>()!.IsVisible);
        rt.Frame(1 / 60f);
        Assert.True(near.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(far.GetComponent<MeshRenderer>()!.IsVisible);

        cam.Transform.Position = new Vector3(40f, 0f, 0f);
        // Still the last frame's view until a frame has run.
        Assert.True(near.GetComponent<MeshRenderer>()!.IsVisible);
        rt.Frame(1 / 60f);
        Assert.False(near.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(far.GetComponent<MeshRenderer>()!.IsVisible);

        // A renderer added later, or one whose object starts listening, is tested like the rest.
        var late = Box(rt.ActiveScene!, "late", new Vector3(40f, 1f, 10f));
        // The far box is already in view when it starts listening. The final list holds only
        // "invisible", so a new listener is not told of a state that began before it was added.
        var watcher = far.AddComponent<Watcher>();
        rt.Frame(1 / 60f);
        Assert.True(late.GetComponent<MeshRenderer>()!.IsVisible);
        // Back at the origin the camera loses the far box, which is the one change the new
        // listener hears.
        cam.Transform.Position = Vector3.Zero;
        rt.Frame(1 / 60f);
        Assert.Equal(["invisible"], watcher.Heard);
    }
}
