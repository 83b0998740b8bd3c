/*
 * Builds the garage screen as a tree of UI objects and hands back references to the pieces that
 * change later. Build makes three canvases, passes them or columns on them to one private builder
 * per panel, joins the garage's buttons into one focus order, hides what the title covers and
 * copies the builders' results into Parts. The builders set up layout, fixed texts, hotkeys and
 * starting visibility but attach no click handlers, so behaviour and changing texts come from
 * whoever holds the Parts. The static colours and sprites are shared by the builders.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Economy;
using Stardrift.Game.Garage;
using Stardrift.Game.Materials;

namespace Stardrift.Game.Scenes;

/// <summary>
/// The garage's interface: the top bar, the car panel with the browse and key buttons, the stat and
/// paint panels, the star panel, Kate's speech panel, the title, the daily reward and the settings (<see cref="SettingsInterface"/>, shared with the pause menu).
/// Object names are the ones scripts and tests click.
/// </summary>
public static class GarageInterface
{
    /// <summary>
    /// Slightly see-through, so the garage still shows behind the panels. The round browse arrows
    /// and the buttons at the top right use it as their button colour too.
    /// </summary>
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.1f, 0.86f);
    public static readonly Color PanelEdge = new(0.3f, 0.85f, 1f, 0.35f);
    /// <summary>
    /// Marks the step that moves the player on: Drive, the "+" upgrade buttons and Next in the
    /// speech panel.
    /// </summary>
    public static readonly Color Accent = new(1f, 0.6f, 0.12f);
    /// <summary>
    /// For buttons that complete a deal or bring money: Buy, Upgrade, Buy colour, Collect and the
    /// video offer.
    /// </summary>
    public static readonly Color Go = new(0.14f, 0.6f, 0.3f);
    /// <summary>
    /// For the ways out: Quit, Cancel, Close and Back.
    /// </summary>
    public static readonly Color Calm = new(0.26f, 0.29f, 0.36f);
    public static readonly Color Danger = new(0.72f, 0.16f, 0.14f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.82f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color CashGreen = new(0.55f, 1f, 0.45f);
    /// <summary>A price the player cannot pay, and the line that says why a button cannot be used.</summary>
    public static readonly Color Short = new(1f, 0.36f, 0.3f);

    /// <summary>
    /// One sprite object serves the top bar, the performance panel, the upgrade confirmation and
    /// the star panel, so a change here shows in all four.
    /// </summary>
    public static readonly Sprite StarIcon = new("garage_star", SpriteShape.Star, Gold);
    public static readonly Sprite CoinIcon = new("garage_coin", GameShapes.Coin, Gold);
    /// <summary>
    /// Made without a colour, unlike the star, coin and lock; TopBar gives the tint where it places
    /// the image.
    /// </summary>
    public static readonly Sprite GearIcon = new("garage_gear", SpriteShape.Gear);
    public static readonly Sprite LockIcon = new("garage_lock", SpriteShape.Lock, new Color(0.95f, 0.95f, 0.97f));
    public static readonly Sprite PlayIcon = new("garage_play", SpriteShape.Play);
    public static readonly Sprite ArrowLeft = new("garage_prev", SpriteShape.ArrowLeft);
    public static readonly Sprite ArrowRight = new("garage_next", SpriteShape.ArrowRight);
    public static readonly Sprite PersonIcon = new("garage_kate", SpriteShape.Person, new Color(1f, 0.85f, 0.7f));

    /// <summary>
    /// The handles Build returns. Members are required and init-only, so a new one that Build
    /// forgets to set is a compile error, and none can be swapped for another object afterwards.
    /// </summary>
    public sealed class Parts
    {
        public required GameObject TopBar { get; init; }
        public required Button Quit { get; init; }
        public required Button StarButton { get; init; }
        public required Label StarButtonCount { get; init; }
        public required GameObject Bank { get; init; }
        public required Label Cash { get; init; }
        /// <summary>
        /// Hangs below the bank box by its own top right corner. The bank ends at 14 + 44 = 58, the
        /// tick takes 59 to 79 and the right column starts at 80, so a taller tick would run into
        /// that column.
        /// </summary>
        public required Label CashTick { get; init; }
        public required Button SettingsButton { get; init; }
        /// <summary>
        /// Its object starts inactive, so the offer stays out of sight until someone activates it.
        /// </summary>
        public required Button AdButton { get; init; }
        public required GameObject CarInfo { get; init; }
        public required Label CarName { get; init; }
        /// <summary>
        /// The whole price box with its coin. Hide this object rather than CarPrice, which is just
        /// the text inside, or an empty box stays on screen.
        /// </summary>
        public required GameObject CarPriceObject { get; init; }
        public required Label CarPrice { get; init; }
        public required Button Buy { get; init; }
        public required Label BuyReason { get; init; }
        public required GameObject OwnedTag { get; init; }
        /// <summary>
        /// Sits beside ColoursParent on the paint panel, not inside it, so the hint and the
        /// swatches can be switched independently. Both start active, and whoever shows the panel
        /// has to pick one.
        /// </summary>
        public required GameObject PaintHint { get; init; }
        /// <summary>
        /// A screen-filling group around both arrows: switching it off hides the pair at once.
        /// </summary>
        public required GameObject PrevNext { get; init; }
        public required Button Prev { get; init; }
        public required Button Next { get; init; }
        public required GameObject Keys { get; init; }
        public required Button Key { get; init; }
        public required GameObject CarStats { get; init; }
        /// <summary>
        /// Holds entries for Speed, Acceleration and Handling, the rows StatsPanel lists. Indexing
        /// with a stat that has no row throws.
        /// </summary>
        public required Dictionary<CarStat, StatBar> Bars { get; init; }
        public required Dictionary<CarStat, Button> UpgradeButtons { get; init; }
        public required Label StatsStars { get; init; }
        public required Label UpgradeReason { get; init; }
        public required GameObject UpgradeConfirm { get; init; }
        public required Label ConfirmText { get; init; }
        public required Button UpgradeAccept { get; init; }
        public required Button UpgradeCancel { get; init; }
        public required GameObject CarColours { get; init; }
        public required GameObject ColoursParent { get; init; }
        /// <summary>
        /// Keyed by the colour's name from PaintTable. Body and highlight colours have separate
        /// dictionaries, so a name used in both tables still finds the right button.
        /// </summary>
        public required Dictionary<string, Button> BodySwatches { get; init; }
        public required Dictionary<string, Button> SpecularSwatches { get; init; }
        public required GameObject BodyPanel { get; init; }
        public required Label BodyPrice { get; init; }
        public required Label BodyTitle { get; init; }
        public required Button BuyPaint { get; init; }
        public required Label BodyReason { get; init; }
        public required Button PaintBack { get; init; }
        public required GameObject SpecPanel { get; init; }
        public required Label SpecPrice { get; init; }
        public required Label SpecTitle { get; init; }
        public required Button BuySpecPaint { get; init; }
        public required Label SpecReason { get; init; }
        public required Button PaintSpecBack { get; init; }
        public required GameObject StarPanel { get; init; }
        public required Label StarBreakdown { get; init; }
        public required Button StarClose { get; init; }
        public required GameObject SpeechPanel { get; init; }
        public required Label Speech { get; init; }
        /// <summary>
        /// Its object starts inactive inside the speech panel, as does NextSpeech. Activating
        /// SpeechPanel alone therefore shows neither; each has to be activated for the lines that
        /// need it.
        /// </summary>
        public required TextInput NameInput { get; init; }
        public required Label ErrorText { get; init; }
        public required Button NextSpeech { get; init; }
        public required GameObject TitleOverlay { get; init; }
        /// <summary>
        /// Plain UI pictures, two dark shades and a glow, that sit behind the title's texts.
        /// Switching it has no effect on how the scene itself is rendered.
        /// </summary>
        public required GameObject PostProcessing { get; init; }
        public required GameObject TitleLogo { get; init; }
        public required GameObject Location { get; init; }
        /// <summary>
        /// Covers the whole screen and has TapToContinue as its child, so deactivating this
        /// button's object removes the prompt too.
        /// </summary>
        public required Button TitleTap { get; init; }
        public required GameObject TapToContinue { get; init; }
        public required GameObject TitleButtons { get; init; }
        public required Button TitleQuit { get; init; }
        public required GameObject RewardPanel { get; init; }
        public required Label RewardText { get; init; }
        public required Label CollectText { get; init; }
        public required Button Collect { get; init; }
        public required SettingsInterface.Parts Settings { get; init; }
    }

    /// <summary>Where the left column starts: the performance panel, and the star panel in its place.</summary>
    private static readonly Vector2 LeftColumnTop = new(20f, 84f);

    /// <summary>
    /// Call it once per scene load: each call creates another full set of canvases. On return the
    /// title overlay is active, while the garage's main panels and the pop-up panels built here are
    /// inactive.
    /// </summary>
    public static Parts Build(Scene scene)
    {
        // The number is the canvas's place in the stack: garage controls at 0, the title over them
        // at 5, and speech, reward and settings over both at 10.
        var hud = scene.CreateCanvas("GarageUI", 0);
        var titleCanvas = scene.CreateCanvas("TitleUI", 5);
        var panels = scene.CreateCanvas("PanelsUI", 10);

        var top = TopBar(hud);
        // Under the bank: the video offer, the paint panel and its two purchase rows.
        var rightColumn = UiStack.Column(hud, UiBuilder.TopRight, new Vector2(-20f, 80f), gap: 4f);
        // The order of these calls is the order down the column: the offer first, then the
        // colours, then the two purchase rows. Moving a call moves its panel on screen.
        var ad = AdButton(rightColumn);
        var car = CarOnShow(hud);
        var leftColumn = UiStack.Column(hud, UiBuilder.TopLeft, LeftColumnTop, gap: 10f);
        var stats = StatsPanel(leftColumn);
        var upgrade = UpgradeConfirm(leftColumn);
        var paint = ColourPanel(rightColumn);
        // Under the colours, clear of the browse arrow and the key below them.
        var bodyPaint = PaintPanel(rightColumn, "PaintPanel", "BuyPaint", "PaintBack", "PaintPrice");
        // Same layout as the row above it, with other object names so that the two can be told
        // apart when looked up by name.
        var specPaint = PaintPanel(rightColumn, "PaintSpecPanel", "BuySpecPaint", "PaintSpecBack", "PaintSpecPrice");
        var stars = StarPanel(hud);

        var speech = SpeechPanel(panels);
        var title = TitleOverlay(titleCanvas);
        var reward = RewardPanel(panels);
        var settings = SettingsInterface.Build(panels);

        // The focus: the garage's controls as one screen, starting on the key (or what the tutorial shows
        // first); the star panel over it keeps the focus while it is open. The upgrade confirmation is part
        // of it (the browse arrows close it) and takes the focus when it opens.
        hud.AddComponent<MenuScreen>(m =>
        {
            // Panel by panel, as the eye reads them: the top bar, performance, paint, then the car on show and the key.
            m.Order.AddRange([top.Quit, top.StarButton, top.SettingsButton, ad]);
            // Follows the order in which StatsPanel filled the dictionary: Speed, Acceleration,
            // Handling. That holds in practice as long as entries are added and never removed, and
            // the same goes for the swatches below.
            m.Order.AddRange(stats.Buttons.Values);
            m.Order.AddRange([upgrade.Accept, upgrade.Cancel]);
            m.Order.AddRange(paint.Body.Values);
            m.Order.AddRange([bodyPaint.Buy, bodyPaint.Back]);
            m.Order.AddRange(paint.Specular.Values);
            // Buy stands between the arrows here because it does so on screen, so moving the focus
            // matches what the eye sees. A new garage button needs a place in one of these lists.
            m.Order.AddRange([specPaint.Buy, specPaint.Back, car.Prev, car.Buy, car.Next, car.Key]);
            m.FirstFocus.AddRange([car.Key, car.Buy, car.Next]);
        });
        // A focus screen of its own, with no order or first focus given, which keeps Close
        // separate from the garage's long list.
        stars.Panel.AddComponent<MenuScreen>();

        // Hidden until the title is left (or skipped).
        foreach (var go in new[] { top.Bar, stats.Panel, paint.Panel, car.PrevNext, car.Info, car.Keys }) go.SetActive(false);

        // Copies each builder's short names to the public ones, such as reward.Amount to
        // RewardText. The body and highlight rows have the same shape, so mixing up bodyPaint and
        // specPaint here would still compile.
        return new Parts
        {
            TopBar = top.Bar, Quit = top.Quit, StarButton = top.StarButton, StarButtonCount = top.StarCount, Bank = top.Bank, Cash = top.Cash, CashTick = top.CashTick,
            SettingsButton = top.SettingsButton, AdButton = ad,
            CarInfo = car.Info, CarName = car.Name, CarPriceObject = car.PriceObject, CarPrice = car.Price, Buy = car.Buy, BuyReason = car.BuyReason, OwnedTag = car.OwnedTag, PaintHint = paint.Hint,
            PrevNext = car.PrevNext, Prev = car.Prev, Next = car.Next, Keys = car.Keys, Key = car.Key,
            CarStats = stats.Panel, Bars = stats.Bars, UpgradeButtons = stats.Buttons, StatsStars = stats.Stars, UpgradeReason = stats.Reason,
            UpgradeConfirm = upgrade.Panel, ConfirmText = upgrade.Text, UpgradeAccept = upgrade.Accept, UpgradeCancel = upgrade.Cancel,
            CarColours = paint.Panel, ColoursParent = paint.Parent, BodySwatches = paint.Body, SpecularSwatches = paint.Specular,
            BodyPanel = bodyPaint.Panel, BodyPrice = bodyPaint.Price, BodyTitle = bodyPaint.Title, BodyReason = bodyPaint.Reason, BuyPaint = bodyPaint.Buy, PaintBack = bodyPaint.Back,
            SpecPanel = specPaint.Panel, SpecPrice = specPaint.Price, SpecTitle = specPaint.Title, SpecReason = specPaint.Reason, BuySpecPaint = specPaint.Buy, PaintSpecBack = specPaint.Back,
            StarPanel = stars.Panel, StarBreakdown = stars.Breakdown, StarClose = stars.Close,
            SpeechPanel = speech.Panel, Speech = speech.Speech, NameInput = speech.NameInput, ErrorText = speech.Error, NextSpeech = speech.Next,
            TitleOverlay = title.Overlay, PostProcessing = title.Post, TitleLogo = title.Logo, Location = title.Location,
            TitleTap = title.Tap, TapToContinue = title.Prompt, TitleButtons = title.Buttons, TitleQuit = title.Quit,
            RewardPanel = reward.Panel, RewardText = reward.Amount, CollectText = reward.CollectText, Collect = reward.Collect,
            Settings = settings,
        };
    }

    private sealed record TopBarParts(GameObject Bar, Button Quit, Button StarButton, Label StarCount, GameObject Bank, Label Cash, Label CashTick, Button SettingsButton);

    /// <summary>Quit on the left; the stars to spend, the bank and the gear in a row on the right.</summary>
    private static TopBarParts TopBar(GameObject hud)
    {
        // Called a bar but filling the whole screen with no picture of its own, so its children
        // anchor to the screen edges and clicks beside them pass through.
        var top = hud.Fill("TopBar");
        var quit = Btn(top, "QuitButton", UiBuilder.TopLeft, new Vector2(20f, 14f), new Vector2(104f, 44f), "Quit", Calm, 20f);
        // The three items take 112 + 226 + 64 plus two gaps of 12, which makes 426 units in from
        // the right margin. Quit is placed on its own at the left and is not part of the row.
        var right = UiStack.Row(top, UiBuilder.TopRight, new Vector2(-20f, 14f), gap: 12f);
        var starButton = right.Add("StarButton", new Vector2(112f, 44f)).WithButton(Sprites.Rounded, PanelColor);
        // The picture does not take part in pointer hits, so a click on the star counts as a click
        // on the button beneath it. Icons on the other buttons follow the same rule.
        starButton.GameObject.Element("Icon", UiBuilder.MiddleLeft, new Vector2(12f, 0f), new Vector2(30f, 30f)).WithImage(StarIcon, raycast: false);
        var starCount = starButton.GameObject.Element("StarButtonCount", UiBuilder.MiddleRight, new Vector2(-14f, 0f), new Vector2(60f, 36f))
            .WithLabel("0", 26f, TextAnchor.MiddleRight, Gold, bold: true);
        // A display and not a button, so its background lets the pointer through as well.
        var bank = right.Add("Bank", new Vector2(226f, 44f));
        bank.WithImage(Sprites.Rounded, PanelColor, raycast: false);
        bank.Element("Icon", UiBuilder.MiddleLeft, new Vector2(10f, 0f), new Vector2(30f, 30f)).WithImage(CoinIcon, raycast: false);
        var cash = bank.Element("Cash", UiBuilder.MiddleRight, new Vector2(-14f, 0f), new Vector2(170f, 36f))
            .WithLabel("", 26f, TextAnchor.MiddleRight, CashGreen, bold: true);
        // Where a change of the balance comes from ("+$20 online", "-$15,400"), for a moment under it.
        var cashTick = bank.Element("CashTick", UiBuilder.BottomRight, new Vector2(-14f, 1f), new Vector2(212f, 20f), UiBuilder.TopRight)
            .WithLabel("", 16f, TextAnchor.MiddleRight, CashGreen, bold: true);
        var settingsButton = right.Add("SettingsButton", new Vector2(64f, 44f)).WithButton(Sprites.Rounded, PanelColor);
        // Inset by 8 on each side, which leaves 48 by 28 of the 64 by 44 button for the gear.
        settingsButton.GameObject.Fill("Icon", 8f).WithImage(GearIcon, new Color(0.9f, 0.92f, 0.96f), raycast: false);
        // Sets just the caption for the key. Unlike the arrows and Drive, no Hotkey is assigned to
        // this button here.
        settingsButton.HotkeyHint = "Esc";
        return new TopBarParts(top, quit, starButton, starCount, bank, cash, cashTick, settingsButton);
    }

    private static Button AdButton(UiStack column)
    {
        var ad = column.Add("GarageAdButton", new Vector2(340f, 50f)).WithButton(Sprites.Rounded, Go);
        ad.GameObject.Element("Icon", UiBuilder.MiddleLeft, new Vector2(18f, 0f), new Vector2(24f, 24f)).WithImage(PlayIcon, raycast: false);
        // The amount is fixed text and is not read from the economy, so it has to be kept equal to
        // what the offer pays.
        ad.GameObject.Element("Text", UiBuilder.MiddleRight, new Vector2(-14f, 0f), new Vector2(286f, 44f))
            .WithLabel("Watch a video  +$2,000", 21f, TextAnchor.MiddleCenter, Color.White, bold: true);
        ad.GameObject.SetActive(false);
        return ad;
    }

    /// <summary>
    /// Info, PrevNext and Keys are three separate roots, so the car's panel, the arrows and the
    /// Drive button can be shown and hidden independently.
    /// </summary>
    private sealed record CarShow(
        GameObject Info, Label Name, Label BuyReason, GameObject PriceObject, Label Price, GameObject OwnedTag, Button Buy,
        GameObject PrevNext, Button Prev, Button Next, GameObject Keys, Button Key);

    /// <summary>The car on show: name, price, buy; browse arrows either side; the key at the bottom right.</summary>
    private static CarShow CarOnShow(GameObject hud)
    {
        // Height budget: the name takes 10 to 50, the reason 50 to 74, and the price box with the
        // Buy button 82 to 132 of the 146 units. A third text line would not fit without a taller
        // panel.
        var carInfo = hud.Element("CarInfo", UiBuilder.BottomCenter, new Vector2(0f, -20f), new Vector2(430f, 146f));
        carInfo.WithImage(Sprites.Rounded, PanelColor, raycast: false);
        var lines = UiStack.Column(carInfo, UiBuilder.TopCenter, new Vector2(0f, 10f), gap: 0f);
        var carName = lines.Add("CarName", new Vector2(400f, 40f)).WithLabel("", 30f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var buyReason = lines.Add("BuyReason", new Vector2(400f, 24f)).WithLabel("", 18f, TextAnchor.MiddleCenter, Short, bold: true);
        var priceGo = carInfo.Element("CarPrice", UiBuilder.BottomLeft, new Vector2(18f, -14f), new Vector2(220f, 50f));
        priceGo.WithImage(Sprites.Rounded, new Color(0f, 0f, 0f, 0.35f), raycast: false);
        priceGo.Element("Icon", UiBuilder.MiddleLeft, new Vector2(10f, 0f), new Vector2(30f, 30f)).WithImage(CoinIcon, raycast: false);
        var price = priceGo.Element("PriceText", UiBuilder.MiddleRight, new Vector2(-12f, 0f), new Vector2(170f, 40f))
            .WithLabel("", 28f, TextAnchor.MiddleRight, CashGreen, bold: true);
        // Shares the bottom strip with the price box and Buy, and would overlap them. Nothing here
        // picks between the two states, so the code that shows a car must display either this tag
        // or the price and button.
        var ownedTag = carInfo.Element("OwnedTag", UiBuilder.BottomCenter, new Vector2(0f, -18f), new Vector2(400f, 40f))
            .WithLabel("In your garage", 22f, TextAnchor.MiddleCenter, Muted).GameObject;
        var buy = Btn(carInfo, "BuyButton", UiBuilder.BottomRight, new Vector2(-18f, -14f), new Vector2(150f, 50f), "Buy", Go, 26f);
        var prevNext = hud.Fill("PrevNext");
        // Close to the car's panel and the key narrow enough that the row still fits at the largest text size.
        var prev = Arrow(prevNext, "PrevButton", new Vector2(-264f, -38f), ArrowLeft, Key.Left, "\u2190");
        // The car panel reaches 215 units from the centre. An arrow 84 wide centred at 264 begins
        // at 222, which leaves a gap of 7. Widening the panel means moving both arrows outwards.
        var next = Arrow(prevNext, "NextButton", new Vector2(264f, -38f), ArrowRight, Key.Right, "\u2192");
        var keys = hud.Fill("Keys");
        var key = keys.Element("KeyButton", UiBuilder.BottomRight, new Vector2(-24f, -24f), new Vector2(196f, 86f)).WithButton(Sprites.Rounded, Accent);
        key.GameObject.Element("Icon", UiBuilder.MiddleLeft, new Vector2(22f, 0f), new Vector2(36f, 36f)).WithImage(PlayIcon, raycast: false);
        key.GameObject.Element("Text", UiBuilder.MiddleRight, new Vector2(-16f, 0f), new Vector2(128f, 60f)).WithLabel("Drive", 34f, TextAnchor.MiddleCenter, Color.White, bold: true);
        // Enter is also the hotkey of the speech panel's Next and the reward's Collect, so look at
        // all three before changing one.
        key.Hotkey = Key.Enter;
        key.HotkeyHint = "Enter";
        return new CarShow(carInfo, carName, buyReason, priceGo, price, ownedTag, buy, prevNext, prev, next, keys, key);
    }

    private sealed record Upgrade(GameObject Panel, Label Text, Button Accept, Button Cancel);

    /// <summary>Under the performance panel: "spend a star on ...?" with Upgrade and Cancel.</summary>
    private static Upgrade UpgradeConfirm(UiStack column)
    {
        // Second in the left column, which puts it beneath the performance panel whose "+" buttons
        // lead to it. It starts hidden and its question is empty, so set the text before showing
        // it.
        var confirm = column.Add("UpgradeConfirm", new Vector2(340f, 150f));
        // Here the background does catch the pointer, so a click between the two buttons stops at
        // the panel.
        confirm.WithImage(Sprites.Rounded, new Color(0.08f, 0.1f, 0.16f, 0.95f));
        confirm.Element("Icon", UiBuilder.TopLeft, new Vector2(16f, 16f), new Vector2(36f, 36f)).WithImage(StarIcon, raycast: false);
        var confirmText = confirm.Element("ConfirmText", UiBuilder.TopLeft, new Vector2(62f, 12f), new Vector2(264f, 60f))
            .WithLabel("", 21f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var accept = Btn(confirm, "UpgradeAccept", UiBuilder.BottomLeft, new Vector2(16f, -16f), new Vector2(150f, 50f), "Upgrade", Go, 22f);
        var cancel = Btn(confirm, "UpgradeCancel", UiBuilder.BottomRight, new Vector2(-16f, -16f), new Vector2(140f, 50f), "Cancel", Calm, 22f);
        confirm.SetActive(false);
        return new Upgrade(confirm, confirmText, accept, cancel);
    }

    private sealed record Stars(GameObject Panel, Label Breakdown, Button Close);

    /// <summary>Opened by the star button, in the performance panel's place.</summary>
    private static Stars StarPanel(GameObject hud)
    {
        // Placed straight on the canvas at the column's starting point instead of being added to
        // the column. It covers the performance panel rather than pushing it down, so showing both
        // at once makes them overlap.
        var starPanel = hud.Element("StarPanel", UiBuilder.TopLeft, LeftColumnTop, new Vector2(340f, 250f));
        starPanel.WithImage(Sprites.Rounded, PanelColor);
        starPanel.Element("Icon", UiBuilder.TopLeft, new Vector2(18f, 18f), new Vector2(56f, 56f)).WithImage(StarIcon, raycast: false);
        starPanel.Element("Title", UiBuilder.TopLeft, new Vector2(86f, 18f), new Vector2(240f, 56f))
            .WithLabel("Stars to spend", 26f, TextAnchor.MiddleLeft, Gold, bold: true);
        var breakdown = starPanel.Element("StarBreakdown", UiBuilder.TopLeft, new Vector2(20f, 86f), new Vector2(300f, 60f))
            .WithLabel("", 19f, TextAnchor.UpperLeft, Color.White);
        starPanel.Element("Hint", UiBuilder.TopLeft, new Vector2(20f, 146f), new Vector2(300f, 46f))
            .WithLabel("Faster runs earn up to five stars a level; each star buys one upgrade.", 16f, TextAnchor.UpperLeft, Muted);
        var starClose = Btn(starPanel, "StarClose", UiBuilder.BottomRight, new Vector2(-16f, -14f), new Vector2(110f, 40f), "Close", Calm, 19f);
        starPanel.SetActive(false);
        return new Stars(starPanel, breakdown, starClose);
    }

    /// <summary>
    /// Builds one row per stat: caption, value, a two-layer bar and a "+" button. Bars and buttons
    /// come back keyed by stat, so callers don't depend on the row order.
    /// </summary>
    private static (GameObject Panel, Dictionary<CarStat, StatBar> Bars, Dictionary<CarStat, Button> Buttons, Label Stars, Label Reason) StatsPanel(UiStack column)
    {
        var panel = column.Add("CarStats", new Vector2(340f, 276f));
        panel.WithImage(Sprites.Rounded, PanelColor);
        panel.Element("Title", UiBuilder.TopLeft, new Vector2(18f, 12f), new Vector2(200f, 26f))
            .WithLabel("PERFORMANCE", 18f, TextAnchor.MiddleLeft, Muted, bold: true);
        // The star ends 52 from the right edge and the count takes 16 to 50, so the number sits
        // just right of its star with 2 units between.
        panel.Element("StarIcon", UiBuilder.TopRight, new Vector2(-52f, 10f), new Vector2(28f, 28f)).WithImage(StarIcon, raycast: false);
        var stars = panel.Element("StarsLeft", UiBuilder.TopRight, new Vector2(-16f, 10f), new Vector2(34f, 28f))
            .WithLabel("0", 22f, TextAnchor.MiddleRight, Gold, bold: true);
        var bars = new Dictionary<CarStat, StatBar>();
        var buttons = new Dictionary<CarStat, Button>();
        // The word is both the caption and the stem of the object names, such as "SpeedTrack" and
        // "UpgradeSpeed", so rewording a caption also renames the objects that are looked up by
        // name.
        var rows = new[] { (CarStat.Speed, "Speed", new Color(0.3f, 0.85f, 1f)), (CarStat.Acceleration, "Acceleration", new Color(1f, 0.6f, 0.15f)), (CarStat.Handling, "Handling", new Color(0.55f, 1f, 0.45f)) };
        for (var i = 0; i < rows.Length; i++)
        {
            var (stat, word, colour) = rows[i];
            // Rows start at 48, 110 and 172. A fourth would start at 234 and collide with the
            // reason line at 230, so adding a stat also means moving that line and raising the
            // panel's height of 276.
            var y = 48f + i * 62f;
            panel.Element(word + "Label", UiBuilder.TopLeft, new Vector2(18f, y), new Vector2(170f, 24f)).WithLabel(word, 20f, TextAnchor.MiddleLeft, Color.White, bold: true);
            var value = panel.Element(word + "Value", UiBuilder.TopLeft, new Vector2(196f, y), new Vector2(70f, 24f)).WithLabel("", 20f, TextAnchor.MiddleRight, colour, bold: true);
            var track = panel.Element(word + "Track", UiBuilder.TopLeft, new Vector2(18f, y + 30f), new Vector2(248f, 14f));
            track.WithImage(Sprites.Rounded, new Color(1f, 1f, 1f, 0.12f), raycast: false);
            // Fills the same track as the solid bar in the same colour at 40% strength. Where its
            // fill reaches further than the solid one, the extra length shows as a paler stretch.
            var under = track.Fill(word + "Underline").WithImage(Sprites.Rounded, colour.WithAlpha(0.4f), raycast: false);
            // Makes the fill amount cut the bar along its width, so a value is shown by setting
            // that amount and the track's size stays fixed.
            under.FillMethod = FillMethod.Horizontal;
            var line = track.Fill(word + "Line").WithImage(Sprites.Rounded, colour, raycast: false);
            line.FillMethod = FillMethod.Horizontal;
            // The solid bar goes first and the pale one second. Both are images, so swapping them
            // would compile and show the bars the wrong way round.
            bars[stat] = new StatBar(line, under, value);
            // Starts 278 units from the panel's left, 12 past the end of the track. It takes 6 to
            // 52 of the row's 62 units, so the buttons of neighbouring rows stay apart.
            buttons[stat] = Btn(panel, "Upgrade" + word, UiBuilder.TopRight, new Vector2(-16f, y + 6f), new Vector2(46f, 46f), "+", Accent, 30f);
        }
        // Two lines' room: "No stars to spend: earn them in the levels" wraps.
        var reason = panel.Element("UpgradeReason", UiBuilder.TopLeft, new Vector2(18f, 230f), new Vector2(304f, 40f))
            .WithLabel("", 16f, TextAnchor.UpperLeft, Short, bold: true);
        return (panel, bars, buttons, stars, reason);
    }

    private static (GameObject Panel, GameObject Parent, Dictionary<string, Button> Body, Dictionary<string, Button> Specular, GameObject Hint) ColourPanel(UiStack column)
    {
        // Room for a title and two swatch groups of two rows each: the lower group's second row
        // ends at 172 + 28 + 50 + 44 = 294 of 302.
        var panel = column.Add("CarColors", new Vector2(340f, 302f));
        panel.WithImage(Sprites.Rounded, PanelColor);
        panel.Element("Title", UiBuilder.TopLeft, new Vector2(18f, 12f), new Vector2(200f, 26f))
            .WithLabel("PAINT", 18f, TextAnchor.MiddleLeft, Muted, bold: true);
        var hint = panel.Element("PaintHint", UiBuilder.Center, new Vector2(0f, 10f), new Vector2(300f, 60f))
            .WithLabel("Buy this car to paint it.", 20f, TextAnchor.MiddleCenter, Muted).GameObject;
        // A common parent for both swatch groups, so they can be hidden together while the title
        // and the hint stay.
        var parent = panel.Fill("Colours");
        // The group starts at 42 and its second row ends at 164, just above the highlight caption
        // at 172. A thirteenth body colour would open a third row at 170 and run into that
        // caption.
        var body = Swatches(parent, "Body", 42f, PaintTable.Body, specular: false);
        var specular = Swatches(parent, "Highlight", 172f, PaintTable.Specular, specular: true);
        return (panel, parent, body, specular, hint);
    }

    /// <summary>
    /// Lays out one caption and a grid of round buttons, six to a row, and returns the buttons by
    /// colour name. An empty colour list gives just the caption and an empty dictionary.
    /// </summary>
    private static Dictionary<string, Button> Swatches(GameObject parent, string caption, float y, IReadOnlyList<PaintColour> colours, bool specular)
    {
        // The prices are fixed text and do not come from the paint table, so keep them equal to
        // what a colour is charged at.
        parent.Element(caption + "Label", UiBuilder.TopLeft, new Vector2(18f, y), new Vector2(200f, 22f))
            .WithLabel(caption + (specular ? "  $500" : "  $250"), 17f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var buttons = new Dictionary<string, Button>();
        for (var i = 0; i < colours.Count; i++)
        {
            var c = colours[i];
            // Columns are 52 apart: 44 for the button and 8 for the gap. Six of them end at 18 +
            // 260 + 44 = 322, which leaves the same margin of 18 on the right of the 340 panel.
            var x = 18f + (i % 6) * 52f;
            // Integer division gives the row. For the body group at 42, the eighth colour has i =
            // 7, so it goes in column 1 of row 1, at x = 70 and 42 + 28 + 50 = 120 down.
            var row = y + 28f + (i / 6) * 50f;
            var go = parent.Element(c.Name, UiBuilder.TopLeft, new Vector2(x, row), new Vector2(44f, 44f));
            var b = go.WithButton(Sprites.Circle, c.Color);
            // Child 0: the padlock, shown until the colour is bought for the car on show.
            var padlock = go.Element("Padlock", UiBuilder.BottomRight, new Vector2(4f, 4f), new Vector2(24f, 24f));
            padlock.WithImage(Sprites.Circle, new Color(0.05f, 0.05f, 0.08f, 0.9f), raycast: false);
            padlock.Fill("Lock", 4f).WithImage(LockIcon, raycast: false);
            // The bright spot tells highlight colours from body colours. It is added after the
            // padlock so that the padlock remains child 0 in both groups.
            if (specular) go.Element("Shine", UiBuilder.TopLeft, new Vector2(8f, 8f), new Vector2(13f, 13f)).WithImage(Sprites.Circle, new Color(1f, 1f, 1f, 0.85f), raycast: false);
            // Names must be unique within one table: a repeated name would replace the earlier
            // entry, leaving that button on screen but out of reach through the dictionary.
            buttons[c.Name] = b;
        }
        return buttons;
    }

    /// <summary>
    /// Used for the body and the highlight purchase. The row's own name is the stem for its title
    /// and reason objects, while the two buttons and the price get their full names from the
    /// caller.
    /// </summary>
    private static (GameObject Panel, Label Price, Label Title, Label Reason, Button Buy, Button Back) PaintPanel(UiStack column, string name, string buyName, string backName, string priceName)
    {
        var panel = column.Add(name, new Vector2(340f, 74f));
        panel.WithImage(Sprites.Rounded, new Color(0.08f, 0.1f, 0.16f, 0.95f));
        var titleLabel = panel.Element(name + "Title", UiBuilder.TopLeft, new Vector2(16f, 5f), new Vector2(210f, 26f)).WithLabel("", 19f, TextAnchor.MiddleLeft, Color.White, bold: true);
        // In the title's place while the colour costs more than the wallet holds.
        var reason = panel.Element(name + "Reason", UiBuilder.TopLeft, new Vector2(16f, 5f), new Vector2(214f, 26f)).WithLabel("", 15f, TextAnchor.MiddleLeft, Short, bold: true);
        // Keeps its own place at the right, so the price remains readable when the reason stands
        // where the title was.
        var price = panel.Element(priceName, UiBuilder.TopRight, new Vector2(-16f, 5f), new Vector2(100f, 26f)).WithLabel("", 20f, TextAnchor.MiddleRight, CashGreen, bold: true);
        var buy = Btn(panel, buyName, UiBuilder.BottomLeft, new Vector2(16f, -7f), new Vector2(150f, 34f), "Buy colour", Go, 18f);
        var back = Btn(panel, backName, UiBuilder.BottomRight, new Vector2(-16f, -7f), new Vector2(130f, 34f), "Back", Calm, 18f);
        // Hidden, with title and price still empty; fill them for the chosen colour before
        // activating the row.
        panel.SetActive(false);
        return (panel, price, titleLabel, reason, buy, back);
    }

    private static (GameObject Panel, Label Speech, TextInput NameInput, Label Error, Button Next) SpeechPanel(GameObject canvas)
    {
        // The one light panel here, which is why its texts use dark colours instead of the white
        // and muted tones of the other panels.
        var panel = canvas.Element("SpeechPanel", UiBuilder.TopCenter, new Vector2(0f, 82f), new Vector2(600f, 214f));
        panel.WithImage(Sprites.Rounded, new Color(0.97f, 0.96f, 0.93f, 0.97f));
        // Negative offsets from the top left push the name tag 14 units out to the left and 16
        // above the panel, so it overlaps the corner.
        var tag = panel.Element("KateTag", UiBuilder.TopLeft, new Vector2(-14f, -16f), new Vector2(120f, 36f));
        tag.WithImage(Sprites.Rounded, new Color(0.1f, 0.46f, 0.52f), raycast: false);
        tag.Fill("Text").WithLabel("Kate", 22f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var speech = panel.Element("Speech", UiBuilder.TopLeft, new Vector2(24f, 28f), new Vector2(552f, 92f))
            .WithLabel("", 23f, TextAnchor.UpperLeft, new Color(0.1f, 0.11f, 0.14f));
        // A text shadow is switched off because these are dark letters on a light ground; the
        // error line below does the same.
        speech.Shadow = false;
        // With rich text off, characters that look like markup appear as they are instead of
        // changing the text's style.
        speech.RichText = false;
        var inputGo = panel.Element("UsernameInput", UiBuilder.TopLeft, new Vector2(24f, 124f), new Vector2(380f, 50f));
        var input = inputGo.AddComponent<TextInput>(t =>
        {
            t.Placeholder = "Your name";
            // Names stop at 16 characters. Text that shows the name elsewhere can count on that
            // limit only for names typed here.
            t.CharacterLimit = 16;
            t.FontSize = 24f;
        });
        inputGo.SetActive(false);
        // On the same line as the name field: the field ends at 404 and this button starts at 426,
        // so both can be shown together.
        var next = Btn(panel, "NextSpeech", UiBuilder.TopRight, new Vector2(-24f, 124f), new Vector2(150f, 50f), "Next", Accent, 24f);
        next.Hotkey = Key.Enter;
        next.HotkeyHint = "Enter";
        next.GameObject.SetActive(false);
        var error = panel.Element("ErrorText", UiBuilder.TopLeft, new Vector2(24f, 180f), new Vector2(552f, 26f))
            .WithLabel("", 18f, TextAnchor.MiddleLeft, new Color(0.78f, 0.12f, 0.1f), bold: true);
        error.Shadow = false;
        error.RichText = false;
        // The name field is listed ahead of Next, so typing has priority over moving on when both
        // are showing.
        panel.AddComponent<MenuScreen>(m => m.FirstFocus.AddRange([input, next]));
        panel.SetActive(false);
        return (panel, speech, input, error, next);
    }

    private sealed record Title(GameObject Overlay, GameObject Post, GameObject Logo, GameObject Location, Button Tap, GameObject Prompt, GameObject Buttons, Button Quit);

    private static Title TitleOverlay(GameObject canvas)
    {
        var overlay = canvas.Fill("TitleOverlay");
        // Made first, so the shades and the glow form the backdrop for the prompt, the logo and
        // the buttons that follow.
        var post = overlay.Fill("PostProcessing");
        post.Element("TopShade", UiBuilder.TopCenter, Vector2.Zero, new Vector2(1280f, 330f)).WithImage(Sprites.Box, new Color(0.02f, 0.02f, 0.06f, 0.72f), raycast: false);
        post.Element("BottomShade", UiBuilder.BottomCenter, Vector2.Zero, new Vector2(1280f, 170f)).WithImage(Sprites.Box, new Color(0.02f, 0.02f, 0.06f, 0.6f), raycast: false);
        // Pushed 120 units above the top edge, so the brightest part of the glow lies near the
        // logo and 400 of its 520 units are on screen.
        post.Element("Glow", UiBuilder.TopCenter, new Vector2(0f, -120f), new Vector2(1100f, 520f)).WithImage(Sprites.Glow, new Color(0.55f, 0.25f, 0.9f, 0.35f), raycast: false);
        // The whole screen is the title's click.
        var tapGo = overlay.Fill("TitleTap");
        // Fully transparent but still an image, because the button needs a picture to catch the
        // pointer; removing it would leave nothing to click.
        var tap = tapGo.WithButton(Sprites.Box, new Color(0f, 0f, 0f, 0f));
        var prompt = tapGo.Element("TapToContinue", UiBuilder.BottomCenter, new Vector2(0f, -64f), new Vector2(560f, 62f));
        prompt.WithImage(Sprites.Rounded, new Color(0.05f, 0.06f, 0.1f, 0.7f), raycast: false);
        prompt.Fill("Text").WithLabel("Click or press any key", 30f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var logo = overlay.Element("TitleLogo", UiBuilder.TopCenter, new Vector2(0f, 56f), new Vector2(1100f, 230f));
        logo.Element("Logo", UiBuilder.TopCenter, Vector2.Zero, new Vector2(1100f, 150f))
            .WithLabel("STARDRIFT", 138f, TextAnchor.MiddleCenter, new Color(0.6f, 0.92f, 1f), bold: true);
        logo.Element("Tagline", UiBuilder.TopCenter, new Vector2(0f, 156f), new Vector2(1100f, 40f))
            .WithLabel("Time trials \u00B7 drifts \u00B7 ghosts", 30f, TextAnchor.MiddleCenter, new Color(1f, 0.75f, 0.4f), bold: true);
        // Starts at 290, right below the logo block, which ends at 56 + 230 = 286. Move the two
        // together.
        var location = overlay.Element("Location", UiBuilder.TopCenter, new Vector2(0f, 290f), new Vector2(800f, 36f))
            .WithLabel("Kate's Garage", 26f, TextAnchor.MiddleCenter, Muted).GameObject;
        // Comes after TitleTap because that button fills the screen: Quit has to lie above it to
        // receive its own clicks.
        var buttons = overlay.Fill("TitleButtons");
        var quit = Btn(buttons, "TitleQuit", UiBuilder.BottomRight, new Vector2(-24f, -24f), new Vector2(130f, 48f), "Quit", Calm, 22f);
        return new Title(overlay, post, logo, location, tap, prompt, buttons, quit);
    }

    /// <summary>
    /// Builds the pop-up with empty texts and keeps it hidden. Whoever opens it fills the heading
    /// and the amount first, and Collect is its single button.
    /// </summary>
    private static (GameObject Panel, Label Amount, Label CollectText, Button Collect) RewardPanel(GameObject canvas)
    {
        var panel = canvas.Element("DailyRewardPanel", UiBuilder.Center, new Vector2(0f, 30f), new Vector2(500f, 330f));
        panel.WithImage(Sprites.Rounded, new Color(0.07f, 0.08f, 0.14f, 0.97f));
        panel.Element("Glow", UiBuilder.Center, new Vector2(0f, -10f), new Vector2(420f, 300f)).WithImage(Sprites.Glow, new Color(1f, 0.75f, 0.2f, 0.25f), raycast: false);
        var collectText = panel.Element("CollectText", UiBuilder.TopCenter, new Vector2(0f, 22f), new Vector2(460f, 44f))
            .WithLabel("", 30f, TextAnchor.MiddleCenter, Gold, bold: true);
        panel.Element("Coin", UiBuilder.Center, new Vector2(-120f, -20f), new Vector2(84f, 84f)).WithImage(CoinIcon, raycast: false);
        var amount = panel.Element("RewardText", UiBuilder.Center, new Vector2(40f, -20f), new Vector2(280f, 90f))
            .WithLabel("", 68f, TextAnchor.MiddleCenter, CashGreen, bold: true);
        var collect = Btn(panel, "Collect", UiBuilder.BottomCenter, new Vector2(0f, -26f), new Vector2(240f, 62f), "Collect", Go, 30f);
        collect.Hotkey = Key.Enter;
        collect.HotkeyHint = "Enter";
        panel.AddComponent<MenuScreen>();
        panel.SetActive(false);
        return (panel, amount, collectText, collect);
    }

    /// <summary>
    /// Makes one round browse button with its own hotkey. Both arrows come from here, so they stay
    /// equal in size, height and look, and differ in side, icon and key.
    /// </summary>
    private static Button Arrow(GameObject parent, string name, Vector2 offset, Sprite icon, Key hotkey, string hint)
    {
        var go = parent.Element(name, UiBuilder.BottomCenter, offset, new Vector2(84f, 84f));
        var b = go.WithButton(Sprites.Circle, PanelColor);
        // An inset of 20 on each side leaves a 44 by 44 icon inside the 84 circle.
        go.Fill("Icon", 20f).WithImage(icon, Color.White, raycast: false);
        b.Hotkey = hotkey;
        b.HotkeyHint = hint;
        return b;
    }

    /// <summary>
    /// Shorthand for a rounded button with a caption. Offsets count right and down from the anchor,
    /// so a button anchored at the bottom right needs two negative numbers to move into its parent,
    /// as Close does with (-16, -14).
    /// </summary>
    private static Button Btn(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color color, float font) =>
        parent.Element(name, anchor, offset, size).WithButton(Sprites.Rounded, color, caption, font);
}
