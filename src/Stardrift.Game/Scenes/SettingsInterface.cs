/*
 * Lays out the settings panel as hidden objects on a canvas and connects its controls to the
 * behaviours that act on them. Build creates the box, its two confirm boxes and the keys and
 * display pages, and returns the controls in a Parts. Attach takes that Parts, adds SettingsPanel,
 * KeyBindingPanel and DisplayPanel to the host object and subscribes their methods to the
 * controls, so Build has to run first. Attach adds listeners and removes none, so a Parts passed
 * in twice would have two sets of handlers on each button. Nothing is kept here between the calls;
 * the static fields are fixed looks, names and a position.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Hud;
using Stardrift.Game.Shell;
using static Stardrift.Game.Scenes.GarageInterface;

namespace Stardrift.Game.Scenes;

/// <summary>
/// The settings panel, one for the whole game: the garage's gear button and the pause menu open the
/// same panel, built here and wired to a <see cref="SettingsPanel"/> on the object that hosts it
/// (beside its <see cref="QualityLevels"/> and <see cref="GameReset"/>). Object names are the ones
/// scripts and tests click.
/// </summary>
public static class SettingsInterface
{
    /// <summary>The chosen speed unit's button and the other one (the flags).</summary>
    public static readonly Sprite UnitOn = new("unit_selected", SpriteShape.RoundedRect, Accent);
    /// <summary>
    /// Also the starting look of the choices on the display page, where DisplayPanel swaps it for
    /// UnitOn on the chosen ones.
    /// </summary>
    public static readonly Sprite UnitOff = new("unit_grey", SpriteShape.RoundedRect, new Color(0.32f, 0.34f, 0.4f));

    /// <summary>
    /// The handover from Build to Attach. As the members are required, a control added here but
    /// forgotten in Build's initializer stops the compile instead of turning up as a null in a
    /// handler.
    /// </summary>
    public sealed class Parts
    {
        /// <summary>
        /// The shade that fills the canvas, not the box inside it, so switching it off hides the
        /// box, the confirm boxes and the pages in one go.
        /// </summary>
        public required GameObject Panel { get; init; }
        public required Slider Quality { get; init; }
        public required Slider Music { get; init; }
        public required Slider Sfx { get; init; }
        public required Label QualityName { get; init; }
        /// <summary>
        /// Position runs from 0 to 1: it places the button along the slider and is the value its
        /// click passes to PickQuality.
        /// </summary>
        public required List<(float Position, Button Button)> QualityTicks { get; init; }
        public required Button MusicDown { get; init; }
        public required Button MusicUp { get; init; }
        public required Button SfxDown { get; init; }
        public required Button SfxUp { get; init; }
        public required Button Kph { get; init; }
        public required Button Mph { get; init; }
        /// <summary>
        /// The Image on the Kph button itself, not a separate object; giving it another sprite
        /// restyles the button.
        /// </summary>
        public required Image KphFlag { get; init; }
        public required Image MphFlag { get; init; }
        public required Button Reset { get; init; }
        public required Button Delete { get; init; }
        public required Button Close { get; init; }
        public required GameObject ConfirmDelete { get; init; }
        public required GameObject ConfirmReset { get; init; }
        public required Button ConfirmDeleteYes { get; init; }
        public required Button ConfirmDeleteNo { get; init; }
        public required Button ConfirmResetYes { get; init; }
        public required Button ConfirmResetNo { get; init; }
        public required Button KeysButton { get; init; }
        public required Button DisplayButton { get; init; }
        public required GameObject KeysPage { get; init; }
        /// <summary>
        /// Holds one button per action in ActionNames. Attach uses it twice, to fill the
        /// KeyBindingPanel's rows and to bind the clicks.
        /// </summary>
        public required Dictionary<DrivingAction, Button> KeyRows { get; init; }
        public required Label KeysStatus { get; init; }
        public required Button KeysDefaults { get; init; }
        public required Button KeysBack { get; init; }
        public required GameObject DisplayPage { get; init; }
        /// <summary>
        /// Size is the interface scale the click passes to PickTextSize, taken from
        /// DisplayChoices.TextSizes.
        /// </summary>
        public required List<(float Size, Button Button)> TextSizes { get; init; }
        public required List<(FrameCap Cap, Button Button)> FrameCaps { get; init; }
        public required Button VSyncOn { get; init; }
        public required Button VSyncOff { get; init; }
        public required Button DisplayBack { get; init; }
    }

    /// <summary>The driving actions as the keys page names them, in its order.</summary>
    public static readonly (DrivingAction Action, string Name)[] ActionNames =
    [
        (DrivingAction.SteerLeft, "Steer left"), (DrivingAction.SteerRight, "Steer right"),
        (DrivingAction.Accelerate, "Accelerate"), (DrivingAction.Brake, "Brake / reverse"),
        (DrivingAction.Boost, "Boost"), (DrivingAction.Reset, "Reset the car"),
        (DrivingAction.Lights, "Lights"), (DrivingAction.TopView, "Top view"),
    ];

    /// <summary>
    /// Needs only the canvas and binds no clicks; the buttons do nothing until Attach has run. The
    /// confirm boxes and pages are added last, after the controls they have to cover.
    /// </summary>
    public static Parts Build(GameObject canvas)
    {
        // A shade over the garage keeps the pointer off what lies below while the settings are open.
        var shade = canvas.Fill("Settings");
        shade.WithImage(Sprites.Box, new Color(0f, 0f, 0.02f, 0.55f));
        // Offsets below are measured inside this 680 by 580 box, from the corner or edge each
        // element is anchored to, so resizing it moves the right and bottom controls but not the
        // sliders' ends.
        var panel = shade.Element("SettingsBox", UiBuilder.Center, Vector2.Zero, new Vector2(680f, 580f));
        panel.WithImage(Sprites.Rounded, new Color(0.06f, 0.07f, 0.12f, 0.97f));
        panel.Element("SettingsTitle", UiBuilder.TopLeft, new Vector2(30f, 18f), new Vector2(400f, 46f))
            .WithLabel("Settings", 36f, TextAnchor.MiddleLeft, Color.White, bold: true);
        // The row places its three buttons itself: three of 120 with two gaps of 12 take 384 from
        // the right corner.
        var header = UiStack.Row(panel, UiBuilder.TopRight, HeaderCorner, gap: 12f);
        var keysButton = HeaderButton(header, "KeysButton", "Keys");
        var displayButton = HeaderButton(header, "DisplayButton", "Display");
        var close = HeaderButton(header, "CloseSettings", "Close");
        close.HotkeyHint = "Esc";

        Row(panel, "QualityLabel", 86f, "Graphics quality");
        // Blank on purpose: Attach hands the label to SettingsPanel as QualityName.
        var qualityName = panel.Element("QualityName", UiBuilder.TopRight, new Vector2(-30f, 86f), new Vector2(300f, 28f))
            .WithLabel("", 22f, TextAnchor.MiddleRight, Accent, bold: true);
        var quality = SliderAt(panel, "QualitySlider", new Vector2(40f, 122f), 600f);
        var ticks = new List<(float, Button)>();
        string[] names = ["Low", "Medium", "High", "Ultra"];
        // Has to stay as long as names, since the loop reads both with one index.
        float[] positions = [0f, 0.34f, 0.67f, 1f];
        for (var i = 0; i < names.Length; i++)
        {
            // Spreads the left edges over the slider's 600 less one button's 110, so the outer
            // buttons end flush with the slider: Low starts at 40, Medium at 206.6, High at 368.3,
            // and Ultra at 530, ending at 640.
            var x = 40f + positions[i] * (600f - 110f);
            ticks.Add((positions[i], Btn(panel, "Quality" + names[i], UiBuilder.TopLeft, new Vector2(x, 150f), new Vector2(110f, 34f), names[i], new Color(1f, 1f, 1f, 0.08f), 18f)));
        }
        panel.Element("QualityHint", UiBuilder.TopLeft, new Vector2(30f, 188f), new Vector2(620f, 22f))
            .WithLabel("Applies when the settings close.", 16f, TextAnchor.MiddleLeft, Muted);

        Row(panel, "MusicLabel", 226f, "Music");
        var musicDown = Btn(panel, "MusicDown", UiBuilder.TopLeft, new Vector2(30f, 258f), new Vector2(46f, 40f), "\u2013", Calm, 26f);
        // Fits between the step buttons with 20 free on either side: the left one ends at 76, the
        // slider runs from 96 to 584, and the right one starts at 604.
        var music = SliderAt(panel, "MusicSlider", new Vector2(96f, 264f), 488f);
        var musicUp = Btn(panel, "MusicUp", UiBuilder.TopRight, new Vector2(-30f, 258f), new Vector2(46f, 40f), "+", Calm, 26f);

        // The same block as the music one, 86 lower; move its four offsets together to keep the
        // two alike.
        Row(panel, "SfxLabel", 312f, "Sound effects");
        var sfxDown = Btn(panel, "SfxDown", UiBuilder.TopLeft, new Vector2(30f, 344f), new Vector2(46f, 40f), "\u2013", Calm, 26f);
        var sfx = SliderAt(panel, "SfxSlider", new Vector2(96f, 350f), 488f);
        var sfxUp = Btn(panel, "SfxUp", UiBuilder.TopRight, new Vector2(-30f, 344f), new Vector2(46f, 40f), "+", Calm, 26f);

        Row(panel, "UnitLabel", 404f, "Speed unit");
        // Both units start grey, as the stored unit is not read here; SettingsPanel receives the
        // two Images and the sprites to tell them apart. The grey sits in the sprite and the
        // colour argument is white, so changing the sprite changes the look.
        var kph = panel.Element("KphButton", UiBuilder.TopLeft, new Vector2(250f, 398f), new Vector2(130f, 44f)).WithButton(UnitOff, Color.White, "km/h", 22f);
        var mph = panel.Element("MphButton", UiBuilder.TopLeft, new Vector2(394f, 398f), new Vector2(130f, 44f)).WithButton(UnitOff, Color.White, "mph", 22f);

        // With a bottom anchor a negative y moves up: the button covers 500 to 552 of the 580,
        // clear of the unit row that ends at 442.
        var reset = Btn(panel, "ResetButton", UiBuilder.BottomLeft, new Vector2(30f, -28f), new Vector2(290f, 52f), "Reset progress", new Color(0.45f, 0.2f, 0.16f), 22f);
        var delete = Btn(panel, "DeleteButton", UiBuilder.BottomRight, new Vector2(-30f, -28f), new Vector2(290f, 52f), "Delete all data", Danger, 22f);

        var (confirmDelete, deleteYes, deleteNo) = Confirm(panel, "ConfirmDelete",
            "Delete all data and quit?", "Cars, cash, stars, times and ghosts are gone for good.", "ConfirmDeleteYes", "Delete and quit");
        var (confirmReset, resetYes, resetNo) = Confirm(panel, "ConfirmReset",
            "Start over as a new player?", "Cars, cash, stars, times and ghosts are gone for good.", "ConfirmResetYes", "Reset");
        var keys = KeysPage(panel);
        var display = DisplayPage(panel);
        shade.AddComponent<MenuScreen>();
        // The confirm boxes and pages are already inactive on their own, so activating the shade
        // later brings up just the main controls.
        shade.SetActive(false);

        return new Parts
        {
            Panel = shade, Quality = quality, Music = music, Sfx = sfx, QualityName = qualityName, QualityTicks = ticks,
            MusicDown = musicDown, MusicUp = musicUp, SfxDown = sfxDown, SfxUp = sfxUp,
            Kph = kph, Mph = mph, KphFlag = kph.GetComponent<Image>()!, MphFlag = mph.GetComponent<Image>()!,
            Reset = reset, Delete = delete, Close = close,
            ConfirmDelete = confirmDelete, ConfirmReset = confirmReset,
            ConfirmDeleteYes = deleteYes, ConfirmDeleteNo = deleteNo, ConfirmResetYes = resetYes, ConfirmResetNo = resetNo,
            KeysButton = keysButton, DisplayButton = displayButton,
            KeysPage = keys.Page, KeyRows = keys.Rows, KeysStatus = keys.Status, KeysDefaults = keys.Defaults, KeysBack = keys.Back,
            DisplayPage = display.Page, TextSizes = display.Sizes, FrameCaps = display.Caps, VSyncOn = display.On, VSyncOff = display.Off, DisplayBack = display.Back,
        };
    }

    /// <summary>
    /// The frame shared by the keys and display pages: it covers the whole settings box, with title
    /// and header where the box has its own. Child names derive from the page's, as in
    /// "KeysPageBack". The caller adds the MenuScreen, because the pages differ in what gets the
    /// first focus.
    /// </summary>
    private static GameObject Page(GameObject panel, string name, string title, out Button back)
    {
        var page = panel.Fill(name);
        // Fully opaque, unlike the box's 0.97, so the controls underneath do not show through.
        page.WithImage(Sprites.Rounded, new Color(0.06f, 0.07f, 0.12f, 1f));
        page.Element(name + "Title", UiBuilder.TopLeft, new Vector2(30f, 18f), new Vector2(400f, 46f))
            .WithLabel(title, 36f, TextAnchor.MiddleLeft, Color.White, bold: true);
        back = HeaderButton(UiStack.Row(page, UiBuilder.TopRight, HeaderCorner, gap: 12f), name + "Back", "Back");
        back.HotkeyHint = "Esc";
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Carries the page's controls back to Build, which copies them into Parts; Display does the
    /// same for DisplayPage.
    /// </summary>
    private sealed record Keys(GameObject Page, Dictionary<DrivingAction, Button> Rows, Label Status, Button Defaults, Button Back);

    /// <summary>
    /// Builds one row per entry of ActionNames, so a new action needs only an entry there. An
    /// action listed twice would overwrite its first button in the dictionary and leave that row
    /// without a handler.
    /// </summary>
    private static Keys KeysPage(GameObject panel)
    {
        var page = Page(panel, "KeysPage", "Driving keys", out var back);
        var rows = new Dictionary<DrivingAction, Button>();
        // Each action's name beside its key, both columns with rows 50 apart, the names centred on the keys.
        const float rowHeight = 42f, nameHeight = 30f, rowGap = 8f, top = 78f;
        var names = UiStack.Column(page, UiBuilder.TopLeft, new Vector2(40f, top + (rowHeight - nameHeight) / 2f), rowGap + rowHeight - nameHeight);
        var keys = UiStack.Column(page, UiBuilder.TopLeft, new Vector2(330f, top), rowGap);
        foreach (var (action, name) in ActionNames)
        {
            names.Add(action + "Label", new Vector2(280f, nameHeight)).WithLabel(name, 22f, TextAnchor.MiddleLeft, Color.White, bold: true);
            // The caption is empty because the bound key is not known here; KeyBindingPanel gets
            // these buttons as its Rows.
            rows[action] = keys.Add("Key" + action, new Vector2(310f, rowHeight)).WithButton(Sprites.Rounded, new Color(1f, 1f, 1f, 0.1f), "", 22f);
        }
        var status = page.Element("KeysStatus", UiBuilder.BottomLeft, new Vector2(30f, -90f), new Vector2(620f, 26f))
            .WithLabel("", 18f, TextAnchor.MiddleLeft, Accent, bold: true);
        page.Element("KeysHint", UiBuilder.BottomRight, new Vector2(-30f, -30f), new Vector2(300f, 44f))
            .WithLabel("Press a row, then the new key.\nEsc: back.", 16f, TextAnchor.MiddleRight, Muted);
        var defaults = Btn(page, "KeysDefaults", UiBuilder.BottomLeft, new Vector2(30f, -24f), new Vector2(290f, 52f), "Restore defaults", Calm, 22f);
        // Relies on SteerLeft being in ActionNames; without it this lookup throws.
        page.AddComponent<MenuScreen>(m => m.FirstFocus.Add(rows[DrivingAction.SteerLeft]));
        return new Keys(page, rows, status, defaults, back);
    }

    private sealed record Display(GameObject Page, List<(float, Button)> Sizes, List<(FrameCap, Button)> Caps, Button On, Button Off, Button Back);

    /// <summary>
    /// Builds three rows of buttons and pairs each size and cap with its button, so DisplayPanel
    /// can both light the button and know which value it stands for.
    /// </summary>
    private static Display DisplayPage(GameObject panel)
    {
        var page = Page(panel, "DisplayPage", "Display", out var back);
        // A row of choices per setting, 80 apart, the setting's name on the left.
        UiStack Choices(string labelName, float y, string text)
        {
            // The label is 28 high and the buttons 44, so 8 more centres it on them: for the row
            // at 88, both centres lie at 110.
            Row(page, labelName, y + 8f, text);
            return UiStack.Row(page, UiBuilder.TopLeft, new Vector2(230f, y), gap: 14f);
        }
        // Three choices just fit: from 230, three of 130 and two gaps of 14 end at 648 in a page
        // 680 wide.
        static Button Choice(UiStack row, string name, string caption) =>
            row.Add(name, new Vector2(130f, 44f)).WithButton(UnitOff, Color.White, caption, 22f);

        var sizeRow = Choices("TextSizeLabel", 88f, "Text size");
        var sizes = new List<(float, Button)>();
        string[] sizeNames = ["Normal", "Large", "Larger"];
        // sizeNames is read with the index of DisplayChoices.TextSizes, so a size added there
        // without a name here throws an out-of-range error when the panel is built.
        for (var i = 0; i < DisplayChoices.TextSizes.Length; i++)
            sizes.Add((DisplayChoices.TextSizes[i], Choice(sizeRow, "TextSize" + sizeNames[i], sizeNames[i])));

        var capRow = Choices("FrameCapLabel", 168f, "Frame rate");
        // The order here is only the order on screen; the value travels with the button, so rows
        // can be rearranged freely.
        var caps = new List<(FrameCap, Button)>
        {
            (FrameCap.Sixty, Choice(capRow, "FrameCap60", "60")),
            (FrameCap.Display, Choice(capRow, "FrameCapDisplay", "Display")),
            (FrameCap.Uncapped, Choice(capRow, "FrameCapUncapped", "Uncapped")),
        };

        var vsyncRow = Choices("VSyncLabel", 248f, "V-sync");
        var on = Choice(vsyncRow, "VSyncOn", "On");
        var off = Choice(vsyncRow, "VSyncOff", "Off");
        page.Element("DisplayHint", UiBuilder.TopLeft, new Vector2(30f, 320f), new Vector2(620f, 50f))
            .WithLabel("Display follows the screen's refresh rate. V-sync waits for the screen and stops tearing.", 16f, TextAnchor.UpperLeft, Muted);
        page.AddComponent<MenuScreen>();
        return new Display(page, sizes, caps, on, off, back);
    }

    /// <summary>
    /// Builds a hidden yes-or-no box and returns its shade, the yes button and the no button, in
    /// that order. The yes button's name is passed in, while the other's is derived, as in
    /// "ConfirmDeleteNo".
    /// </summary>
    private static (GameObject, Button, Button) Confirm(GameObject panel, string name, string question, string detail, string yesName, string yesCaption)
    {
        // Fills the settings box, so its image takes the clicks meant for the controls below while
        // the question is open.
        var shade = panel.Fill(name);
        shade.WithImage(Sprites.Rounded, new Color(0f, 0f, 0f, 0.7f));
        var box = shade.Element("Box", UiBuilder.Center, Vector2.Zero, new Vector2(560f, 230f));
        box.WithImage(Sprites.Rounded, new Color(0.12f, 0.08f, 0.1f, 0.98f));
        box.Element("Question", UiBuilder.TopCenter, new Vector2(0f, 24f), new Vector2(520f, 40f)).WithLabel(question, 28f, TextAnchor.MiddleCenter, Color.White, bold: true);
        box.Element("Detail", UiBuilder.TopCenter, new Vector2(0f, 72f), new Vector2(520f, 50f)).WithLabel(detail, 19f, TextAnchor.MiddleCenter, Muted);
        var yes = Btn(box, yesName, UiBuilder.BottomLeft, new Vector2(28f, -26f), new Vector2(250f, 56f), yesCaption, Danger, 23f);
        var no = Btn(box, name + "No", UiBuilder.BottomRight, new Vector2(-28f, -26f), new Vector2(220f, 56f), "Cancel", Calm, 23f);
        // Cancel first: a stray Enter deletes nothing.
        shade.AddComponent<MenuScreen>(m => m.FirstFocus.Add(no));
        shade.SetActive(false);
        return (shade, yes, no);
    }

    /// <summary>
    /// Places only a setting's name in the left column; the caller adds the controls beside or
    /// below it.
    /// </summary>
    private static void Row(GameObject panel, string name, float y, string text) =>
        panel.Element(name, UiBuilder.TopLeft, new Vector2(30f, y), new Vector2(300f, 28f)).WithLabel(text, 22f, TextAnchor.MiddleLeft, Color.White, bold: true);

    /// <summary>
    /// Sets no value and no listener; both are left to the code that receives the slider.
    /// </summary>
    private static Slider SliderAt(GameObject panel, string name, Vector2 at, float width)
    {
        var slider = panel.Element(name, UiBuilder.TopLeft, at, new Vector2(width, 26f)).AddComponent<Slider>();
        slider.FillColor = Accent;
        return slider;
    }

    /// <summary>
    /// Adds the <see cref="SettingsPanel"/> for <paramref name="ui"/> to <paramref name="host"/> and binds
    /// every control of the panel to it; <paramref name="configure"/> sets what the scene adds (the car
    /// panels it hides, its music and effect sources).
    /// </summary>
    public static SettingsPanel Attach(GameObject host, Parts ui, Action<SettingsPanel>? configure = null)
    {
        // The scene's configure runs last in the initializer, so it sees the references set above
        // and can replace them. The click handlers are added only afterwards.
        var settings = host.AddComponent<SettingsPanel>(s =>
        {
            s.Panel = ui.Panel;
            s.KphFlag = ui.KphFlag;
            s.MphFlag = ui.MphFlag;
            // Both units share one lit and one grey sprite, so each pair of properties gets the
            // same value.
            s.KphSprite = UnitOn;
            s.MphSprite = UnitOn;
            s.KphGreySprite = UnitOff;
            s.MphGreySprite = UnitOff;
            s.QualitySlider = ui.Quality;
            s.MusicSlider = ui.Music;
            s.SfxSlider = ui.Sfx;
            s.QualityName = ui.QualityName;
            s.ConfirmDelete = ui.ConfirmDelete;
            s.ConfirmReset = ui.ConfirmReset;
            configure?.Invoke(s);
        });
        ui.Close.OnClick.AddListener(settings.ShowSettings);
        // The new value is ignored in these three handlers, as SettingsPanel holds the sliders
        // themselves.
        ui.Quality.OnValueChanged.AddListener(_ => settings.ChangeQuality());
        ui.Music.OnValueChanged.AddListener(_ => settings.ChangeMusicVolume());
        ui.Sfx.OnValueChanged.AddListener(_ => settings.ChangeSoundEffects());
        foreach (var (position, button) in ui.QualityTicks)
        {
            // Each handler captures its own value: Medium passes 0.34 whatever the later rounds of
            // the loop do.
            var p = position;
            button.OnClick.AddListener(() => settings.PickQuality(p));
        }
        // Step gets the slider and a tenth down or up. The volume methods are bound only to the
        // sliders' change events, not to these buttons.
        ui.MusicDown.OnClick.AddListener(() => SettingsPanel.Step(ui.Music, -0.1f));
        ui.MusicUp.OnClick.AddListener(() => SettingsPanel.Step(ui.Music, 0.1f));
        ui.SfxDown.OnClick.AddListener(() => SettingsPanel.Step(ui.Sfx, -0.1f));
        ui.SfxUp.OnClick.AddListener(() => SettingsPanel.Step(ui.Sfx, 0.1f));
        ui.Kph.OnClick.AddListener(() => settings.ChangeMetric(Speedo.Kph));
        ui.Mph.OnClick.AddListener(() => settings.ChangeMetric(Speedo.Mph));
        ui.Reset.OnClick.AddListener(settings.AskReset);
        // Mind the two similar names: the panel's button calls DeleteData, and only the confirm
        // box's yes button calls DeleteAllData.
        ui.Delete.OnClick.AddListener(settings.DeleteData);
        ui.ConfirmDeleteYes.OnClick.AddListener(settings.DeleteAllData);
        ui.ConfirmResetYes.OnClick.AddListener(settings.ResetTheGame);
        // One cancel method serves both boxes.
        ui.ConfirmDeleteNo.OnClick.AddListener(settings.CancelConfirm);
        ui.ConfirmResetNo.OnClick.AddListener(settings.CancelConfirm);

        var keys = host.AddComponent<KeyBindingPanel>(k =>
        {
            k.Panel = ui.KeysPage;
            k.Status = ui.KeysStatus;
            foreach (var (action, button) in ui.KeyRows) k.Rows[action] = button;
        });
        ui.KeysButton.OnClick.AddListener(keys.Open);
        ui.KeysBack.OnClick.AddListener(keys.Close);
        ui.KeysDefaults.OnClick.AddListener(keys.RestoreDefaults);
        // Separate from the loop that fills Rows, because these handlers need the finished
        // component in keys.
        foreach (var (action, button) in ui.KeyRows)
        {
            var a = action;
            button.OnClick.AddListener(() => keys.Rebind(a));
        }
        // The lists are copied into the component's own, so later changes to the lists in Parts
        // would not reach it; the buttons are the same objects.
        var display = host.AddComponent<DisplayPanel>(d =>
        {
            d.Panel = ui.DisplayPage;
            d.TextSizes.AddRange(ui.TextSizes);
            d.FrameCaps.AddRange(ui.FrameCaps);
            d.VSyncOn = ui.VSyncOn;
            d.VSyncOff = ui.VSyncOff;
            d.Lit = UnitOn;
            d.Unlit = UnitOff;
        });
        ui.DisplayButton.OnClick.AddListener(display.Open);
        ui.DisplayBack.OnClick.AddListener(display.Close);
        foreach (var (size, button) in ui.TextSizes)
        {
            var s = size;
            button.OnClick.AddListener(() => display.PickTextSize(s));
        }
        foreach (var (cap, button) in ui.FrameCaps)
        {
            var c = cap;
            button.OnClick.AddListener(() => display.PickFrameCap(c));
        }
        // Two buttons with fixed values rather than a toggle: pressing the chosen one again picks
        // the same value.
        ui.VSyncOn.OnClick.AddListener(() => display.PickVSync(true));
        ui.VSyncOff.OnClick.AddListener(() => display.PickVSync(false));
        // The key and display panels are not returned; they stay reachable as components of the
        // host.
        return settings;
    }

    /// <summary>
    /// The offset counts from the anchor, so right and bottom anchors take negative values to move
    /// inwards.
    /// </summary>
    private static Button Btn(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color color, float font) =>
        parent.Element(name, anchor, offset, size).WithButton(Sprites.Rounded, color, caption, font);

    /// <summary>Where the header's buttons end: the panel's top right corner, inset.</summary>
    private static readonly Vector2 HeaderCorner = new(-22f, 20f);

    /// <summary>
    /// Takes no position, as the stack sets it; the fixed size keeps the headers of the box and its
    /// pages alike.
    /// </summary>
    private static Button HeaderButton(UiStack header, string name, string caption) =>
        header.Add(name, new Vector2(120f, 42f)).WithButton(Sprites.Rounded, Calm, caption, 20f);
}
