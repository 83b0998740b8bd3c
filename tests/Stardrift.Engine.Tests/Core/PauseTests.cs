/*
 * Checks what stops and what goes on while Runtime.Paused is set. World builds a scene with a
 * counting component, a falling body, a menu that updates during a pause and an animated panel,
 * and runs one frame. The tests take readings, pause, run more frames and compare, so they rely on
 * differences and not on absolute counts. They also cover input made during a pause and a scene
 * load that ends it.
 */
using System.Collections;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.Core;

public sealed class PauseTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public int FixedUpdates;
        public int RoutineTicks;

        /// <summary>
        /// Starts the endless routine, so RoutineTicks grows as long as coroutines get their turn.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Tick());
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;

        private IEnumerator Tick()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }
    }

    private sealed class Menu : Component
    {
        public int Updates;
        /// <summary>
        /// This override is what lets the menu's Update run during a pause; Counter lacks it and
        /// must stand still.
        /// </summary>
        protected internal override bool UpdatesWhilePaused => true;
        protected internal override void Update() => Updates++;
    }

    private static (Runtime Rt, Counter World, Menu Menu, Rigidbody Body, UiPanel Panel) World()
    {
        var rt = new Runtime();
        Counter world = null!;
        Menu menu = null!;
        Rigidbody body = null!;
        UiPanel panel = null!;
        rt.Scenes.Register("S", scene =>
        {
            world = scene.CreateObject("World").AddComponent<Counter>();
            // Placed at height 10 with nothing below it, so it falls whenever physics runs and its
            // height shows whether a step took place.
            var ball = scene.CreateObject("Ball", new Vector3(0f, 10f, 0f));
            ball.AddComponent<BoxCollider>();
            body = ball.AddComponent<Rigidbody>();
            menu = scene.CreateObject("Menu").AddComponent<Menu>();
            var shade = scene.CreateCanvas("Pause").Fill("Shade");
            shade.AsPanel();
            panel = shade.GetComponent<UiPanel>()!;
        });
        rt.Scenes.LoadSceneNow("S");
        rt.Frame(1 / 60f);
        return (rt, world, menu, body, panel);
    }

    [Fact]
    public void A_paused_game_keeps_its_time_physics_routines_and_frame_calls_but_the_menus_move()
    {
        var (rt, world, menu, body, panel) = World();
        rt.Frame(0.1f);
        var (time, steps, y) = (rt.Time.Now, rt.Time.FixedStepCount, body.Transform.Position.Y);
        var (updates, fixedUpdates, ticks, menuUpdates) = (world.Updates, world.FixedUpdates, world.RoutineTicks, menu.Updates);

        rt.Paused = true;
        // Set after the pause begins, so the panel can reach full openness only if its animation
        // runs on during the 60 paused frames, one second in all.
        panel.GetComponent<Animator>()!.SetBool(UiPanel.DisplayedFlag, true);
        for (var i = 0; i < 60; i++) rt.Frame(1 / 60f);

        // Compared exactly, with no tolerance, because a paused clock must not move at all.
        Assert.Equal(time, rt.Time.Now);
        Assert.Equal(0f, rt.Time.FrameDelta);
        Assert.Equal(steps, rt.Time.FixedStepCount);
        Assert.Equal(y, body.Transform.Position.Y);
        Assert.Equal((updates, fixedUpdates, ticks), (world.Updates, world.FixedUpdates, world.RoutineTicks));
        Assert.Equal(menuUpdates + 60, menu.Updates);
        Assert.Equal(1f, panel.Openness);

        rt.Paused = false;
        rt.Frame(0.1f);
        Assert.Equal(time + 0.1f, rt.Time.Now, 4);
        // 0.1 seconds hold five steps of 0.02. Had the paused second been saved up, it would add
        // another 50 here.
        Assert.Equal(steps + 5, rt.Time.FixedStepCount);
        Assert.True(body.Transform.Position.Y < y);
        Assert.True(world.RoutineTicks > ticks);
    }

    [Fact]
    public void A_press_made_while_paused_does_not_reach_the_first_step_after_it_and_a_new_scene_starts_unpaused()
    {
        var (rt, _, _, _, _) = World();
        var pressedInStep = false;
        // The |= keeps a press seen in any step, so a later step without one cannot hide it.
        rt.BeforeFixedStep += () => pressedInStep |= rt.Input.GetMouseButtonDown(0);
        rt.Paused = true;
        rt.Input.PressMouseButton(0);
        rt.Input.ReleaseMouseButton(0);
        rt.Frame(1 / 60f);
        rt.Paused = false;
        // Longer than one 0.02 step, so a physics step does run and the check below has something
        // to judge.
        rt.Frame(1 / 30f);
        Assert.False(pressedInStep);

        rt.Paused = true;
        rt.Scenes.LoadSceneAsync("S");
        // The load needs several frames to finish and gets them while paused, so a pause must not
        // hold up a scene change.
        for (var i = 0; i < 3; i++) rt.Frame(1 / 60f);
        Assert.False(rt.Paused);
    }
}
