using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Garage;

/// <summary>
/// The garage's car browser: one car of the catalogue at a time on the turntable, with its price and
/// its stats as bars; previous and next step through the catalogue, and the key button drives off to
/// the home world in an owned car. The purchase, paint shop and upgrades on the same object work on
/// the car it shows.
/// </summary>
public sealed class CarBrowser : GameBehaviour
{
    public const string LeanState = "Lean";

    /// <summary>Where the displayed car stands (the turntable's middle).</summary>
    public Vector3 StartPosition { get; set; }
    /// <summary>The displayed car rides on this (it turns slowly).</summary>
    public Transform? Turntable { get; set; }
    public Dictionary<CarStat, StatBar> Bars { get; } = [];
    public Label? CarPrice { get; set; }
    public GameObject? CarPriceObject { get; set; }
    public Label? CarName { get; set; }
    public GameObject? BuyObject { get; set; }
    /// <summary>The key button: drives off in the shown car.</summary>
    public Button? KeyButton { get; set; }
    public GameObject? ColoursParent { get; set; }
    /// <summary>Shown instead of the price for an owned car, and instead of the colours for one not owned.</summary>
    public GameObject? OwnedTag { get; set; }
    public GameObject? PaintHint { get; set; }
    public AudioSource? EngineStartSound { get; set; }
    public AudioSource? SprayPaintSound { get; set; }
    public AudioSource? CashSound { get; set; }
    public GarageCharacter? Character { get; set; }
    /// <summary>Where a returning player finds the character, leaning by the workbench.</summary>
    public Vector3 LeanPoint { get; set; }
    public float LeanYaw { get; set; }
    public LoadingScreen? Loader { get; set; }

    public int SelectedCar { get; private set; }
    public int CurrentCar { get; private set; }
    /// <summary>The car object on show.</summary>
    public GameObject? DisplayedCar { get; private set; }
    /// <summary>False while the tutorial waits for the first car and the first upgrade.</summary>
    public bool CarSet { get; set; } = true;

    private PaintShop? paint;
    private CarUpgrades? upgrades;
    private GarageTutorial? tutorial;
    private DisplaySuspension? suspension;

    public bool ShownCarOwned => SaveDocument.Owns(SelectedCar);

    protected override void Start()
    {
        var volume = Settings.EffectsVolume.Value;
        foreach (var s in new[] { EngineStartSound, SprayPaintSound, CashSound })
            if (s is not null) s.Volume = volume;

        paint = GetComponent<PaintShop>();
        upgrades = GetComponent<CarUpgrades>();
        tutorial = GetComponent<GarageTutorial>();
        suspension = GetComponent<DisplaySuspension>();

        if (Progress.PlayerCar.IsSet)
        {
            Character?.Play(LeanState);
            Character?.MoveTo(LeanPoint, LeanYaw);
            SelectedCar = OwnedStartCar(Progress.PlayerCar.Value);
        }
        else
        {
            // The flagship stands on show while the title and the tutorial run.
            SelectedCar = CarTemplate.LastCar;
            CarSet = false;
        }
        CurrentCar = SelectedCar;
        DisplayedCar = Spawn(SelectedCar);
        ShowOwnership();
        paint?.ApplyStoredPaint();
        ShowPrice();
        GetCarStat(SelectedCar, CarStat.Speed);
        GetCarStat(SelectedCar, CarStat.Acceleration);
        GetCarStat(SelectedCar, CarStat.Handling);
    }

    /// <summary>The stored car if it exists and is owned; otherwise car 1, with a log line.</summary>
    private int OwnedStartCar(int stored)
    {
        if (CarTemplate.IsCar(stored) && SaveDocument.Owns(stored)) return stored;
        Log.Write(CarTemplate.IsCar(stored)
            ? $"Car {stored} is not owned; showing car 1"
            : $"Car {stored} does not exist; showing car 1");
        return CarTemplate.FirstCar;
    }

    /// <summary>The next button; car 25 has no next.</summary>
    public void NextCar()
    {
        upgrades?.HideConfirm();
        if (SelectedCar + 1 > CarCatalogue.All.Count) return;
        HideCarPanels();
        SelectedCar++;
        ShowOwnership();
        ChangeMyCar();
    }

    /// <summary>The previous button; car 1 has no previous.</summary>
    public void PreviousCar()
    {
        upgrades?.HideConfirm();
        if (SelectedCar - 1 <= 0) return;
        HideCarPanels();
        SelectedCar--;
        ShowOwnership();
        ChangeMyCar();
    }

    /// <summary>Shows one car (the tutorial shows car 1).</summary>
    public void SpecificCar(int car)
    {
        if (!CarTemplate.IsCar(car)) return;
        HideCarPanels();
        SelectedCar = car;
        ShowOwnership();
        ChangeMyCar();
    }

    /// <summary>The key button: leave for the home world in the shown car, which must be owned.</summary>
    public void SelectCar()
    {
        if (!SaveDocument.Owns(SelectedCar))
        {
            Log.Write($"Car {SelectedCar} is not owned; it cannot be driven");
            return;
        }
        EngineStartSound?.PlayOneShot(EngineStartSound.Clip, 1f);
        Progress.PlayerCar.Set(SelectedCar);
        Progress.CarStats.Value = new CarStats(
            SaveDocument.Stat(SelectedCar, CarStat.Speed),
            SaveDocument.Stat(SelectedCar, CarStat.Acceleration),
            SaveDocument.Stat(SelectedCar, CarStat.Handling));
        Loader?.LoadLevel(SceneNames.Home);
    }

    public void ShowOwnership()
    {
        if (SaveDocument.Owns(SelectedCar)) OwnedCar();
        else UnownedCar();
    }

    /// <summary>An owned car: no price or buy button, the key works, the colours show with their padlocks.</summary>
    public void OwnedCar()
    {
        BuyObject?.SetActive(false);
        CarPriceObject?.SetActive(false);
        if (KeyButton is not null) KeyButton.Interactable = true;
        ColoursParent?.SetActive(true);
        OwnedTag?.SetActive(true);
        PaintHint?.SetActive(false);
        paint?.SetColourPadlocks(SelectedCar);
    }

    public void UnownedCar()
    {
        BuyObject?.SetActive(true);
        CarPriceObject?.SetActive(true);
        if (KeyButton is not null) KeyButton.Interactable = false;
        ColoursParent?.SetActive(false);
        OwnedTag?.SetActive(false);
        PaintHint?.SetActive(true);
    }

    /// <summary>Replaces the car on show with the selected one.</summary>
    public void ChangeMyCar()
    {
        if (DisplayedCar is not null) Destroy(DisplayedCar);
        CurrentCar = SelectedCar;
        DisplayedCar = Spawn(SelectedCar);
        ShowPrice();
        if (SaveDocument.Owns(SelectedCar))
        {
            GetCarStat(SelectedCar, CarStat.Speed);
            GetCarStat(SelectedCar, CarStat.Acceleration);
            GetCarStat(SelectedCar, CarStat.Handling);
        }
        else
        {
            var stats = CarCatalogue.Get(SelectedCar).Stats;
            ShowBar(CarStat.Speed, stats.Speed);
            ShowBar(CarStat.Acceleration, stats.Acceleration);
            ShowBar(CarStat.Handling, stats.Handling);
        }
        paint?.ApplyStoredPaint();
    }

    /// <summary>Draws a stat's bar from the save document (0 for a car not owned).</summary>
    public void GetCarStat(int car, CarStat stat) => ShowBar(stat, SaveDocument.Stat(car, stat));

    private void ShowBar(CarStat stat, int value)
    {
        if (Bars.TryGetValue(stat, out var bar)) bar.Show(value, stat);
    }

    /// <summary>The body material of the car on show (the paint shop paints it).</summary>
    public Material? DisplayedBody =>
        DisplayedCar is { IsDestroyed: false, IsDestroyPending: false } car
            ? car.Transform.GetChild(CarTemplate.BodyChild).GameObject.GetComponent<MeshRenderer>()?.Material
            : null;

    private void HideCarPanels()
    {
        CarPriceObject?.SetActive(false);
        paint?.HidePurchasePanels();
    }

    private void ShowPrice()
    {
        var car = CarCatalogue.Get(SelectedCar);
        if (CarPrice is not null) CarPrice.Text = Wallet.FormatCash(car.Price);
        if (CarName is not null) CarName.Text = $"{SelectedCar} · {car.Name}";
    }

    /// <summary>
    /// A display car: the whole exterior and interior on show (only the boost exhaust is hidden),
    /// held still on the turntable, its engine and lamps off.
    /// </summary>
    private GameObject Spawn(int car)
    {
        var go = Instantiate(CarTemplate.Name(car), StartPosition, Transform.Rotation);
        go.Transform.GetChild(CarTemplate.ExhaustChild).GameObject.SetActive(false);
        if (go.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (go.GetComponent<Collider>() is { } root) root.IsTrigger = false;
        if (go.GetComponent<VehicleController>() is { } controller)
        {
            controller.Enabled = false;
            foreach (var lamp in new[] { controller.LeftHeadlamp, controller.RightHeadlamp, controller.LeftRearLamp, controller.RightRearLamp })
                if (lamp is not null) lamp.Enabled = false;
        }
        if (go.GetComponentInChildren<EngineSound>() is { } engine) engine.Enabled = false;
        suspension?.StiffenSuspension(go);
        if (Turntable is not null) go.Transform.SetParent(Turntable, worldPositionStays: true);
        return go;
    }
}
