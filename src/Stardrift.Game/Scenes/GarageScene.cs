/*
 * Assembles the garage scene in one call to Build, which creates the objects, hands each component
 * the references it needs, and only then connects the buttons. The showroom comes first, because
 * the camera reads its target and its sky colour, and the interface comes before the components
 * that are given its labels and panels. The Add helpers return the components that later steps
 * need: the tutorial goes into the title menu, and the shop's four parts go into Wire. Wire runs
 * last, since its handlers are bound to component instances that must already exist.
 */
using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio.Sounds;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Garage;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Scenes;

/// <summary>
/// The "Garage": Kate's showroom with the car on the turntable and the orbit camera, the title over it,
/// and the garage's panels (car, stats, paint, stars, settings, daily reward, speech). Every garage
/// component sits on the object "Garage" so they find each other there.
/// </summary>
public static class GarageScene
{
    public const string GarageObject = "Garage";
    /// <summary>
    /// Turns the "Garage" object about the vertical axis only. The room is a separate object and
    /// keeps its own orientation, so changing this does not turn the walls or the camera.
    /// </summary>
    public const float CarYaw = 205f;

    /// <summary>
    /// Call this once on a scene that has no garage yet; each step creates new objects or
    /// components and none looks for existing ones. The order of the locals follows their use, so
    /// moving a step up means checking what it takes from the steps before it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var garage = scene.CreateObject(GarageObject, GarageShowroom.Origin);
        garage.Transform.Rotation = MathUtil.Euler(0f, CarYaw, 0f);
        // Loads "GameData" at creation, before any garage component reads it at scene start.
        garage.AddComponent<SaveDocumentLoader>();

        // Must stay ahead of BuildCamera: this call sets the environment's SkyHorizon, which the
        // camera copies as its clear colour, and creates the CamTarget the camera is turned to.
        var room = GarageShowroom.Build(scene);
        BuildCamera(scene, room);
        var kate = KateModel.Build(scene, GarageShowroom.KatePoint, GarageShowroom.KateYaw);
        // The loading screen comes from the same builder the level scene uses. The null-forgiving
        // operator only silences the compiler, so if BuildLoader stopped adding a LoadingScreen, a
        // null would travel on into CarBrowser.Loader.
        var loader = LevelScene.BuildLoader(scene).GetComponent<LoadingScreen>()!;
        var sounds = AddSounds(scene, garage);
        var ui = GarageInterface.Build(scene);

        var shop = AddShop(garage, ui, room, kate, loader, sounds);
        var tutorial = AddTutorial(garage, ui, kate);
        var (title, rewards) = AddTitle(garage, ui, sounds, tutorial);
        AddQualityLevels(garage, room);
        var (stars, settings) = AddSidePanels(garage, ui, sounds);
        garage.AddComponent<GameReset>();
        garage.AddComponent<GarageKeys>();
        AddMusic(scene, garage, sounds.Music);

        Wire(ui, shop.Browser, shop.Purchase, shop.Paint, shop.Upgrades, tutorial, title, rewards, stars, settings);
    }

    /// <summary>The garage's sound sources on "Garage", in the order the settings list the effects; the music's source last.</summary>
    private sealed record GarageSounds(AudioSource EngineStart, AudioSource Spray, AudioSource Cash, AudioSource RewardSuccess, AudioSource VideoSuccess, AudioSource Music);

    /// <summary>
    /// Gives each effect a source of its own, so the two users of SuccessClip, the daily reward and
    /// the video offer, do not share one. The music source gets no clip here, because AddMusic
    /// passes it to the MusicPlayer together with the songs.
    /// </summary>
    private static GarageSounds AddSounds(Scene scene, GameObject garage)
    {
        var res = scene.Runtime.Resources;
        AudioSource Sound(string clip) => garage.AddComponent<AudioSource>(a => a.Clip = res.LoadClip(clip));
        var engineStart = Sound(GameSounds.EngineStartClip);
        var spray = Sound(GameSounds.SprayPaintClip);
        var cash = Sound(GameSounds.CashClip);
        var rewardSuccess = Sound(GameSounds.SuccessClip);
        var videoSuccess = Sound(GameSounds.SuccessClip);
        var music = garage.AddComponent<AudioSource>();
        return new GarageSounds(engineStart, spray, cash, rewardSuccess, videoSuccess, music);
    }

    /// <summary>
    /// Carries the components that Wire needs out of AddShop; the wallet and the display suspension
    /// are added there too but need no button wiring, so they are left out.
    /// </summary>
    private sealed record Shop(CarBrowser Browser, CarPurchase Purchase, PaintShop Paint, CarUpgrades Upgrades);

    /// <summary>The wallet and the car on show: browsing, buying, paint and upgrades.</summary>
    private static Shop AddShop(GameObject garage, GarageInterface.Parts ui, GarageShowroom.Built room, GarageCharacter kate, LoadingScreen loader, GarageSounds sounds)
    {
        garage.AddComponent<Wallet>(w =>
        {
            w.CashLabel = ui.Cash;
            w.TickLabel = ui.CashTick;
            w.GainColour = GarageInterface.CashGreen;
            w.SpendColour = GarageInterface.Short;
        });
        garage.AddComponent<DisplaySuspension>();
        var browser = garage.AddComponent<CarBrowser>(b =>
        {
            // The 0.08 is the height of the turntable plate's upper face above the floor.
            // GarageShowroom places the plate and the top of its collider at the same height, so
            // all three have to change together or the car sinks or floats.
            b.StartPosition = GarageShowroom.Origin + new Vector3(0f, 0.08f, 0f);
            b.Turntable = room.Turntable;
            // Adds to the browser's own Bars by stat key instead of replacing the collection. The
            // indexer overwrites, so a repeated stat would keep the later bar.
            foreach (var (stat, bar) in ui.Bars) b.Bars[stat] = bar;
            b.CarPrice = ui.CarPrice;
            b.CarPriceObject = ui.CarPriceObject;
            b.CarName = ui.CarName;
            b.BuyObject = ui.Buy.GameObject;
            b.KeyButton = ui.Key;
            b.ColoursParent = ui.ColoursParent;
            b.OwnedTag = ui.OwnedTag;
            b.PaintHint = ui.PaintHint;
            b.EngineStartSound = sounds.EngineStart;
            b.SprayPaintSound = sounds.Spray;
            // The cash source is shared with DailyRewards, so a change to its volume or clip is
            // heard in both places.
            b.CashSound = sounds.Cash;
            b.Character = kate;
            b.LeanPoint = GarageShowroom.LeanPoint;
            b.LeanYaw = GarageShowroom.LeanYaw;
            b.Loader = loader;
        });
        var purchase = garage.AddComponent<CarPurchase>(p =>
        {
            p.Reason = ui.BuyReason;
            p.PriceColour = GarageInterface.CashGreen;
            p.ShortColour = GarageInterface.Short;
        });
        var paint = garage.AddComponent<PaintShop>(p =>
        {
            // The same swatch parent is given to the CarBrowser, so both components work on one
            // object and a change to its use in one has to be checked against the other.
            p.ColoursParent = ui.ColoursParent;
            p.BodyPanel = ui.BodyPanel;
            p.BodyPrice = ui.BodyPrice;
            p.BodyTitle = ui.BodyTitle;
            p.BodyBuy = ui.BuyPaint;
            p.BodyReason = ui.BodyReason;
            p.SpecularPanel = ui.SpecPanel;
            p.SpecularPrice = ui.SpecPrice;
            p.SpecularTitle = ui.SpecTitle;
            p.SpecularBuy = ui.BuySpecPaint;
            p.SpecularReason = ui.SpecReason;
            p.PriceColour = GarageInterface.CashGreen;
            p.ShortColour = GarageInterface.Short;
        });
        var upgrades = garage.AddComponent<CarUpgrades>(u =>
        {
            u.ConfirmDialog = ui.UpgradeConfirm;
            u.ConfirmText = ui.ConfirmText;
            u.StarNumber = ui.StatsStars;
            u.Reason = ui.UpgradeReason;
            u.StarsColour = GarageInterface.Gold;
            u.ShortColour = GarageInterface.Short;
            foreach (var (stat, button) in ui.UpgradeButtons) u.Buttons[stat] = button;
        });
        return new Shop(browser, purchase, paint, upgrades);
    }

    /// <summary>
    /// The object initialiser fills Parts before AddComponent receives the tutorial, so the
    /// component is never attached without its references. Most of the parts are panels and buttons
    /// that other components hold as well.
    /// </summary>
    private static GarageTutorial AddTutorial(GameObject garage, GarageInterface.Parts ui, GarageCharacter kate) =>
        garage.AddComponent(new GarageTutorial
        {
            Parts = new GarageTutorialParts
            {
                ExitButton = ui.Quit.GameObject,
                TopGold = ui.StarButton.GameObject,
                Bank = ui.Bank,
                CarInfo = ui.CarInfo,
                AdButton = ui.AdButton.GameObject,
                CarStats = ui.CarStats,
                CarColours = ui.CarColours,
                Keys = ui.Keys,
                KeyButton = ui.Key,
                NextButton = ui.Next.GameObject,
                PrevButton = ui.Prev.GameObject,
                NextSpeechButton = ui.NextSpeech.GameObject,
                SpeechPanel = ui.SpeechPanel,
                InputField = ui.NameInput.GameObject,
                NameInput = ui.NameInput,
                ErrorText = ui.ErrorText,
                CharacterSpeech = ui.Speech,
                Character = kate,
            },
        });

    /// <summary>The title over the showroom with the daily reward and the video offer it shows.</summary>
    private static (TitleMenu Title, DailyRewards Rewards) AddTitle(GameObject garage, GarageInterface.Parts ui, GarageSounds sounds, GarageTutorial tutorial)
    {
        // The offer and the rewards are created before the title menu because its setup stores
        // both. The tutorial is passed in ready-made for the same reason.
        var offer = garage.AddComponent<RewardedVideoOffer>(o =>
        {
            o.Reward = RewardedVideoOffer.GarageReward;
            o.Place = VideoPlace.Garage;
            o.CooldownSeconds = RewardedVideoOffer.GarageCooldownSeconds;
            o.OfferButton = ui.AdButton.GameObject;
            o.SuccessSound = sounds.VideoSuccess;
        });
        var rewards = garage.AddComponent<DailyRewards>(d =>
        {
            d.RewardPanel = ui.RewardPanel;
            d.RewardText = ui.RewardText;
            d.CollectText = ui.CollectText;
            d.SuccessSound = sounds.RewardSuccess;
            d.CashSound = sounds.Cash;
            d.TitleLogo = ui.TitleLogo;
            d.TapToContinue = ui.TapToContinue;
        });
        var title = garage.AddComponent<TitleMenu>(m =>
        {
            m.LocationCaption = ui.Location;
            m.PostProcessing = ui.PostProcessing;
            m.TitleButtons = ui.TitleButtons;
            m.TitleOverlay = ui.TitleOverlay;
            m.TitleLogo = ui.TitleLogo;
            m.TapToContinue = ui.TapToContinue;
            m.TopBar = ui.TopBar;
            m.CarStatsPanel = ui.CarStats;
            m.ColourPanel = ui.CarColours;
            m.PrevNext = ui.PrevNext;
            m.CarInfo = ui.CarInfo;
            m.Keys = ui.Keys;
            m.VideoOffer = offer;
            m.Tutorial = tutorial;
            m.Rewards = rewards;
        });
        return (title, rewards);
    }

    /// <summary>
    /// Copies the references from the showroom's three tiers into the component's lists. An object
    /// that the showroom leaves out of every tier is unknown to QualityLevels and stays as it was
    /// built.
    /// </summary>
    private static void AddQualityLevels(GameObject garage, GarageShowroom.Built room)
    {
        var quality = garage.AddComponent<QualityLevels>();
        quality.MediumQualityObjects.AddRange(room.Medium);
        quality.HighQualityObjects.AddRange(room.High);
        quality.UltraQualityObjects.AddRange(room.Ultra);
    }

    /// <summary>The star panel and the settings, each shown over the car's panels.</summary>
    private static (StarPanel Stars, SettingsPanel Settings) AddSidePanels(GameObject garage, GarageInterface.Parts ui, GarageSounds sounds)
    {
        var stars = garage.AddComponent<StarPanel>(s =>
        {
            s.StarNumber = ui.StarButtonCount;
            s.CarDetails = ui.CarInfo;
            s.CarStatsPanel = ui.CarStats;
            s.ColourPanel = ui.CarColours;
            s.Panel = ui.StarPanel;
            s.Breakdown = ui.StarBreakdown;
        });
        var settings = SettingsInterface.Attach(garage, ui.Settings, s =>
        {
            s.CarDetails = ui.CarInfo;
            s.CarStatsPanel = ui.CarStats;
            s.ColourPanel = ui.CarColours;
            s.MusicSource = sounds.Music;
            // These are the five effect sources in the order of the GarageSounds record. The music
            // is kept apart in MusicSource, so an effect source added to the record must be added
            // here too, or the settings will not reach it.
            s.EffectSources.AddRange([sounds.EngineStart, sounds.Spray, sounds.Cash, sounds.RewardSuccess, sounds.VideoSuccess]);
        });
        return (stars, settings);
    }

    /// <summary>
    /// Builds the playlist from the clips that load: a name whose clip comes back null is skipped,
    /// so Songs can be shorter than MusicLoops.Names, or even empty. The order of the names is
    /// kept.
    /// </summary>
    private static void AddMusic(Scene scene, GameObject garage, AudioSource music)
    {
        var player = garage.AddComponent<MusicPlayer>(m => m.Source = music);
        foreach (var song in MusicLoops.Names)
            if (scene.Runtime.Resources.LoadClip(song) is { } clip) player.Songs.Add(clip);
    }

    /// <summary>
    /// The starting view already lies inside the orbit limits set below. From CameraPoint to the
    /// target the offset is (1.8, 1.55, -10.5), a distance of about 10.8 against 5 to 16 and a
    /// pitch of about 8 degrees against 2 to 50.
    /// </summary>
    private static void BuildCamera(Scene scene, GarageShowroom.Built room)
    {
        var cam = scene.CreateObject("Main Camera", GarageShowroom.CameraPoint);
        cam.Tag = "MainCamera";
        cam.Transform.LookAt(room.CamTarget.Transform.Position);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 42f;
            c.NearClip = 0.2f;
            c.FarClip = 120f;
            // Copied once, so a later change to the environment's horizon colour does not reach
            // the camera by itself.
            c.ClearColor = scene.Environment.SkyHorizon;
        });
        cam.AddComponent<AudioListener>();
        cam.AddComponent<OrbitCamera>(o =>
        {
            o.MinDistance = 5f;
            o.MaxDistance = 16f;
            o.MinPitch = 2f;
            o.MaxPitch = 50f;
        });
    }

    /// <summary>
    /// Connects input to behaviour in one place, so the components need not know which button
    /// drives them. Listeners are added, not replaced; running this twice on the same interface
    /// would make each click act twice.
    /// </summary>
    private static void Wire(GarageInterface.Parts ui, CarBrowser browser, CarPurchase purchase, PaintShop paint, CarUpgrades upgrades,
        GarageTutorial tutorial, TitleMenu title, DailyRewards rewards, StarPanel stars, SettingsPanel settings)
    {
        ui.Prev.OnClick.AddListener(browser.PreviousCar);
        ui.Next.OnClick.AddListener(browser.NextCar);
        ui.Key.OnClick.AddListener(browser.SelectCar);
        ui.Buy.OnClick.AddListener(purchase.BuyCar);
        foreach (var (stat, button) in ui.UpgradeButtons)
        {
            // Each handler captures its own stat, so a click opens the confirmation for the button
            // pressed and not for the last one in the loop. The two swatch loops do the same with
            // the colour name.
            var chosen = stat;
            button.OnClick.AddListener(() => upgrades.ShowConfirm(chosen));
        }
        ui.UpgradeAccept.OnClick.AddListener(upgrades.UpgradeCar);
        ui.UpgradeCancel.OnClick.AddListener(upgrades.HideConfirm);
        foreach (var (name, button) in ui.BodySwatches)
        {
            var n = name;
            button.OnClick.AddListener(() => paint.ChangeTheCarColour(n));
        }
        foreach (var (name, button) in ui.SpecularSwatches)
        {
            var n = name;
            button.OnClick.AddListener(() => paint.ChangeTheCarSpecularColour(n));
        }
        // Buying names the layer, because both buttons share one method. The two back buttons
        // share BackColour, which takes no layer, so PaintShop has to know by itself what to undo.
        ui.BuyPaint.OnClick.AddListener(() => paint.PurchaseTheColour(PaintLayer.Body));
        ui.BuySpecPaint.OnClick.AddListener(() => paint.PurchaseTheColour(PaintLayer.Specular));
        ui.PaintBack.OnClick.AddListener(paint.BackColour);
        ui.PaintSpecBack.OnClick.AddListener(paint.BackColour);
        ui.NextSpeech.OnClick.AddListener(tutorial.NextSpeech);
        ui.TitleTap.OnClick.AddListener(title.Tap);
        ui.Collect.OnClick.AddListener(rewards.CollectReward);
        // Closes the loop between the two components: the title menu holds the rewards, and the
        // rewards report back through this event, so DailyRewards needs no reference to the title
        // menu.
        rewards.Finished.AddListener(title.StartGame);
        // The star button and the panel's close button call the same method, so any change to
        // ShowStars has to work for opening and for closing.
        ui.StarButton.OnClick.AddListener(stars.ShowStars);
        ui.StarClose.OnClick.AddListener(stars.ShowStars);
        ui.SettingsButton.OnClick.AddListener(settings.ShowSettings);
        // Runtime is read at the click and not while wiring, so the scene can be wired before the
        // browser is in use. The title's quit button does the same.
        ui.Quit.OnClick.AddListener(() => browser.Runtime.Quit());
        ui.TitleQuit.OnClick.AddListener(() => browser.Runtime.Quit());
    }
}
