/*
 * Checks input scripts from both ends: how text is parsed into steps, and how a player works those
 * steps against a running UI. Lab builds a small scene whose buttons record their clicks. Its Play
 * method alternates BeforeFrame, which sets the input, with a Runtime frame of 1/60 s, which
 * handles it; this order matters, because input set after a frame is seen only by the next. Time
 * limits count game time, so a ten-second failure costs about 600 quick frames. IsDone ends a run
 * either way, and IsFinished or Failure then tells which way it went.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Scripting;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.Scripting;

public sealed class InputScriptTests
{
    [Fact]
    public void A_script_reads_one_step_a_line_and_skips_comments_and_blank_lines()
    {
        // The text mixes in a comment, a blank line, an indented step and arguments with spaces,
        // so one parse covers them together.
        var steps = InputScript.Parse("# a journey\nuntil-scene Garage\n\n  wait 1.5\nclick Buy colour\ntype Ann & Bo\nkey Escape\nkey a 0.25\nkey 7\nscreenshot shots/a.png\n");
        Assert.Equal(
            [ScriptStepKind.UntilScene, ScriptStepKind.Wait, ScriptStepKind.Click, ScriptStepKind.Type, ScriptStepKind.Key, ScriptStepKind.Key, ScriptStepKind.Key, ScriptStepKind.Screenshot],
            steps.Select(s => s.Kind));
        Assert.Equal([2, 4, 5, 6, 7, 8, 9, 10], steps.Select(s => s.Line));
        Assert.Equal(1.5f, steps[1].Seconds);
        Assert.Equal("Buy colour", steps[2].Argument);
        Assert.Equal("Ann & Bo", steps[3].Argument);
        // A lower-case name finds the key too, and the number after it is how long to hold it.
        Assert.Equal((Key.A, 0.25f), (steps[5].Key, steps[5].Seconds));
        // A digit names the key with that digit on it and is not read as the number of an enum
        // value.
        Assert.Equal(Key.Digit7, steps[6].Key);
        Assert.Equal("click Buy colour", steps[2].Text);
    }

    [Theory]
    [InlineData("jump 3", "input script line 2: unknown step 'jump'")]
    [InlineData("wait soon", "input script line 2: wait needs a number of seconds (0 or more), not 'soon'")]
    [InlineData("wait -1", "input script line 2: wait needs a number of seconds")]
    [InlineData("key Hyper", "input script line 2: unknown key 'Hyper'")]
    [InlineData("key A 1 2", "input script line 2: key takes a key name and at most a number of seconds")]
    [InlineData("click", "input script line 2: click needs the name or label of an element")]
    [InlineData("until-scene", "input script line 2: until-scene needs a scene name")]
    [InlineData("pad", "input script line 2: pad needs a button or direction name")]
    [InlineData("pad Triangle", "input script line 2: unknown pad button or direction 'Triangle' (buttons: South, East,")]
    [InlineData("pad 3", "input script line 2: unknown pad button or direction '3'")]
    [InlineData("pad South 1 2", "input script line 2: pad takes a button or direction name and at most a number of seconds")]
    [InlineData("pad East later", "input script line 2: pad needs a number of seconds (0 or more), not 'later'")]
    public void A_line_that_does_not_read_names_itself(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("wait 1\n" + line));
        // Some rows give only the beginning of the message, such as the one for "wait -1", hence
        // the comparison by prefix.
        Assert.StartsWith(message, e.Message);
        Assert.Equal(2, e.Line);
    }

    /// <summary>
    /// The constructor's switches each set up one obstacle: secondGo makes the label "Go"
    /// ambiguous, cover lays a sheet over the Ok button, and input: false leaves out the text
    /// field, in which case Input stays null.
    /// </summary>
    private sealed class Lab
    {
        public Runtime Runtime { get; } = new();
        public List<string> Clicks { get; } = [];
        public TextInput Input { get; private set; } = null!;

        public Lab(bool secondGo = false, bool cover = false, bool input = true)
        {
            Runtime.Scenes.Register("S", scene =>
            {
                var canvas = scene.CreateCanvas("Ui");
                Button(canvas, "Ok", new Vector2(100f, 100f), "Go");
                if (secondGo) Button(canvas, "Also", new Vector2(400f, 100f), "Go");
                Button(canvas, "Hidden", new Vector2(700f, 100f), "Hide").GameObject.SetActive(false);
                // Added after Ok and overlapping it, so a pointer press meant for the button would
                // land on the sheet.
                if (cover) canvas.Element("Sheet", UiBuilder.TopLeft, new Vector2(50f, 50f), new Vector2(300f, 300f)).WithImage(Sprites.Box);
                if (input) Input = canvas.Element("Name", UiBuilder.TopLeft, new Vector2(100f, 400f), new Vector2(300f, 50f)).AddComponent<TextInput>();
            });
            // An empty scene, used as the target of a scene change.
            Runtime.Scenes.Register("Other", _ => { });
            Runtime.Scenes.LoadSceneNow("S");
        }

        private Button Button(GameObject canvas, string name, Vector2 at, string caption)
        {
            var b = canvas.Element(name, UiBuilder.TopLeft, at, new Vector2(200f, 60f)).WithButton(Sprites.Rounded, caption: caption);
            // Records the element's name and not its caption, so Ok and Also can be told apart
            // though both are labelled "Go".
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        /// <summary>Plays the script to its end or its failure; the frames it took.</summary>
        public (InputScriptPlayer Player, int Frames) Play(string script, int maxFrames = 2000)
        {
            var player = new InputScriptPlayer(Runtime, InputScript.Parse(script), canScreenshot: false);
            var frames = 0;
            // 2000 frames are about 33 s of game time, well past the ten-second limit, so a stuck
            // step fails by itself before this loop gives up.
            while (frames < maxFrames)
            {
                player.BeforeFrame();
                // Asked between BeforeFrame and Frame, so the call that finds the script done adds
                // no frame to the count.
                if (player.IsDone) break;
                Runtime.Frame(1f / 60f);
                frames++;
            }
            return (player, frames);
        }
    }

    [Fact]
    public void A_click_by_label_presses_and_releases_the_element_through_the_pointer()
    {
        var lab = new Lab();
        // The first step finds the button by its caption and the second finds the same one by its
        // name.
        var (player, frames) = lab.Play("click Go\nclick Ok");
        Assert.True(player.IsFinished);
        Assert.Equal(["Ok", "Ok"], lab.Clicks);
        // A click takes two frames, one with the pointer down and one with it up again.
        Assert.Equal(4, frames);
    }

    [Theory]
    [InlineData(false, false, "click Hide", "input script line 1: click Hide: no enabled on-screen element is named or labelled \"Hide\" within 10 s of game time")]
    [InlineData(true, false, "click Go", "input script line 1: click Go: 2 enabled on-screen elements are named or labelled \"Go\" (Ok, Also) within 10 s of game time")]
    [InlineData(false, true, "click Ok", "input script line 1: click Ok: \"Ok\" is covered by \"Sheet\" within 10 s of game time")]
    [InlineData(false, false, "until-scene Garage", "input script line 1: until-scene Garage: the scene \"Garage\" did not come (the scene is \"S\") within 10 s of game time")]
    public void A_step_that_cannot_be_done_in_10_seconds_fails_the_script_with_one_line(bool secondGo, bool cover, string step, string failure)
    {
        var lab = new Lab(secondGo, cover);
        var (player, frames) = lab.Play(step);
        Assert.Equal(failure, player.Failure);
        // Ten seconds at 60 frames a second are 600 frames; the few extra leave room for rounding
        // and for the step to begin.
        Assert.InRange(frames, 600, 610);
        Assert.Empty(lab.Clicks);
    }

    [Fact]
    public void A_key_is_held_as_long_as_asked_and_typed_text_reaches_the_only_input()
    {
        var lab = new Lab();
        var held = 0;
        var player = new InputScriptPlayer(lab.Runtime, InputScript.Parse("key D 0.5\ntype Ann\nwait 0.1\nscreenshot x.png"), canScreenshot: false);
        var notes = new List<string>();
        player.Note += notes.Add;
        for (var i = 0; i < 200 && !player.IsDone; i++)
        {
            player.BeforeFrame();
            // Read after BeforeFrame has set the input and before the frame uses it, so this
            // counts the frames that run with the key down.
            if (lab.Runtime.Input.GetKey(Key.D)) held++;
            lab.Runtime.Frame(1f / 60f);
        }
        Assert.True(player.IsFinished);
        // 0.5 s is 30 frames, and rounding of the summed frame times may add one.
        Assert.InRange(held, 30, 31);
        // No step clicked the field: being the single input shown is enough for it to get the
        // text.
        Assert.Equal("Ann", lab.Input.Text);
        // A screenshot that cannot be taken leaves a note and lets the script finish; it does not
        // fail it.
        Assert.Equal(["input script line 4: screenshot x.png: skipped, there is no window"], notes);
    }

    [Theory]
    // step, what the pad holds while it plays
    [InlineData("pad South", PadButtons.South, 0f, 0f, 0f)]
    [InlineData("pad righttrigger", PadButtons.None, 0f, 0f, 1f)]
    [InlineData("pad Up", PadButtons.DPadUp, 0f, 0f, 0f)]
    [InlineData("pad DPadLeft", PadButtons.DPadLeft, 0f, 0f, 0f)]
    [InlineData("pad StickLeft", PadButtons.None, -1f, 0f, 0f)]
    [InlineData("pad StickDown", PadButtons.None, 0f, 1f, 0f)]
    [InlineData("pad LeftShoulder", PadButtons.LeftShoulder, 0f, 0f, 0f)]
    public void A_pad_step_holds_its_button_or_direction_as_long_as_asked_then_lets_go(string step, PadButtons button, float x, float y, float rt)
    {
        var lab = new Lab();
        // South alone is bound to a key, so the rows with other buttons or directions must never
        // show Space as held.
        lab.Runtime.Input.PadBindings.Bind(PadButtons.South, Key.Space);
        var player = new InputScriptPlayer(lab.Runtime, InputScript.Parse(step + " 0.25"), canScreenshot: false);
        var held = 0;
        var space = 0;
        for (var i = 0; i < 100 && !player.IsDone; i++)
        {
            player.BeforeFrame();
            var pad = lab.Runtime.Input.Pad;
            if (pad != GamepadState.None)
            {
                // Compares the whole state, so a step that also moved another stick, trigger or
                // button would fail. Down on the stick is positive y.
                Assert.Equal(new GamepadState(x, y, 0f, rt, button), pad);
                held++;
            }
            if (lab.Runtime.Input.GetKey(Key.Space)) space++;
            lab.Runtime.Frame(1f / 60f);
        }
        Assert.True(player.IsFinished);
        // 0.25 s is 15 frames, with one more allowed for rounding.
        Assert.InRange(held, 15, 16);
        // A bound button works its key through the pad, as a real pad does.
        Assert.Equal(button == PadButtons.South ? held : 0, space);
        Assert.Equal(GamepadState.None, lab.Runtime.Input.Pad);
    }

    [Fact]
    public void Typing_needs_a_focused_or_a_single_input()
    {
        var lab = new Lab(input: false);
        var (player, _) = lab.Play("type Ann");
        Assert.Equal("input script line 1: type Ann: no text input is shown within 10 s of game time", player.Failure);
    }

    [Fact]
    public void A_scene_change_is_waited_for()
    {
        var lab = new Lab();
        // Only starts the load. No frame has run yet, so "S" is still the active scene when the
        // script begins.
        lab.Runtime.Scenes.LoadSceneAsync("Other");
        var (player, frames) = lab.Play("until-scene Other\nwait 1");
        Assert.True(player.IsFinished);
        // The one-second wait takes 60 frames and the rest go to the scene change. Ending at 60
        // would mean that the first step had not waited.
        Assert.InRange(frames, 62, 64);
    }
}
