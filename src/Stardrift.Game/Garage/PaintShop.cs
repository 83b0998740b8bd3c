using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;

namespace Stardrift.Game.Garage;

/// <summary>
/// The paint shop of the car on show: 22 colour buttons (eleven body colours, eleven specular ones),
/// each with a padlock until the colour is bought for that car. Pressing a colour previews it with a
/// short fade; a bought colour is chosen at once, an unbought one opens its layer's purchase panel.
/// Each layer keeps its own pending colour, so opening one panel never changes what the other buys.
/// </summary>
public sealed class PaintShop : GameBehaviour
{
    /// <summary>Fade speed: the blend runs 20 / 45 s, about 0.45 s.</summary>
    public const float TransitionTime = 45f;
    public const string PadlockName = "Padlock";

    /// <summary>Parent of the 22 colour buttons, each named after its colour; a button's child 0 is its padlock.</summary>
    public GameObject? ColoursParent { get; set; }
    public GameObject? BodyPanel { get; set; }
    public Label? BodyPrice { get; set; }
    public GameObject? SpecularPanel { get; set; }
    public Label? SpecularPrice { get; set; }
    /// <summary>The purchase panels' captions: which colour is on offer.</summary>
    public Label? BodyTitle { get; set; }
    public Label? SpecularTitle { get; set; }
    /// <summary>The purchase panels' buy buttons, and the lines shown in the captions' place while the wallet cannot pay.</summary>
    public Button? BodyBuy { get; set; }
    public Button? SpecularBuy { get; set; }
    public Label? BodyReason { get; set; }
    public Label? SpecularReason { get; set; }
    public Color PriceColour { get; set; } = Color.White;
    public Color ShortColour { get; set; } = new(1f, 0.36f, 0.3f);

    private CarBrowser? browser;
    private Wallet? wallet;
    private readonly Dictionary<PaintLayer, PaintColour> pending = [];
    private readonly Dictionary<PaintLayer, Coroutine> fades = [];

    /// <summary>The colour waiting in a layer's purchase panel, or null.</summary>
    public PaintColour? Pending(PaintLayer layer) => pending.GetValueOrDefault(layer);

    protected override void Awake()
    {
        browser = GetComponent<CarBrowser>();
        wallet = GetComponent<Wallet>();
    }

    /// <summary>A body colour button, with its own name.</summary>
    public void ChangeTheCarColour(string name) => Choose(PaintLayer.Body, name);

    /// <summary>A specular colour button, with its own name.</summary>
    public void ChangeTheCarSpecularColour(string name) => Choose(PaintLayer.Specular, name);

    private void Choose(PaintLayer layer, string name)
    {
        if (browser is null) return;
        if (PaintTable.Find(layer, name) is not { } colour)
        {
            Log.Write($"There is no {layer} colour named '{name}'; ignored");
            return;
        }
        browser.SprayPaintSound?.PlayOneShot(browser.SprayPaintSound.Clip, 0.5f);
        var car = browser.SelectedCar;
        if (browser.ShownCarOwned)
        {
            if (!SaveDocument.HasColour(car, colour.Name))
            {
                pending[layer] = colour;
                Panel(layer)?.SetActive(true);
                if (PriceLabel(layer) is { } price) price.Text = Wallet.FormatCash(PaintTable.Price(layer));
                if ((layer == PaintLayer.Specular ? SpecularTitle : BodyTitle) is { } title)
                    title.Text = colour.Caption;
            }
            else
            {
                SelectColourButton(colour.Name, layer);
                SaveDocument.BuyColour(colour.Name, car, layer);
                Progress.Paint(car, layer).Set(colour.Code);
                pending.Remove(layer);
                Panel(layer)?.SetActive(false);
            }
        }
        // A car not owned only previews the colour.
        Fade(layer, colour.Color);
    }

    /// <summary>The buy button of a purchase panel: buys that layer's pending colour for the car on show.</summary>
    public void PurchaseTheColour(PaintLayer layer)
    {
        if (browser is null) return;
        browser.CashSound?.PlayOneShot(browser.CashSound.Clip, 0.5f);
        var car = browser.SelectedCar;
        if (pending.GetValueOrDefault(layer) is not { } colour || colour.Layer != layer) return;
        // Only an unbought colour for a car the player owns.
        if (!browser.ShownCarOwned || SaveDocument.HasColour(car, colour.Name)) return;
        var price = PaintTable.Price(layer);
        if (wallet is null || wallet.Balance < price)
        {
            Log.Write($"I cannot afford the colour {colour.Name}");
            return;
        }
        SaveDocument.BuyColour(colour.Name, car, layer);
        Progress.Paint(car, layer).Set(colour.Code);
        wallet.Add(-price);
        SelectColourButton(colour.Name, layer);
        Panel(layer)?.SetActive(false);
        pending.Remove(layer);
        Padlock(colour.Name)?.SetActive(false);
        BackColour();
    }

    /// <summary>Cash a layer's pending colour needs beyond the balance; 0 when it can be bought or none is pending.</summary>
    public int Missing(PaintLayer layer) =>
        wallet is null || !pending.ContainsKey(layer) ? 0 : Math.Max(0, PaintTable.Price(layer) - wallet.Balance);

    protected override void LateUpdate()
    {
        ShowAffordable(PaintLayer.Body, BodyBuy, BodyPrice, BodyTitle, BodyReason);
        ShowAffordable(PaintLayer.Specular, SpecularBuy, SpecularPrice, SpecularTitle, SpecularReason);
    }

    private readonly Dictionary<PaintLayer, GreyedButton> greyed = [];

    private void ShowAffordable(PaintLayer layer, Button? buy, Label? price, Label? title, Label? reason)
    {
        if (Panel(layer) is not { ActiveSelf: true }) return;
        var missing = Missing(layer);
        if (buy is not null)
        {
            if (!greyed.TryGetValue(layer, out var look)) greyed[layer] = look = new GreyedButton(buy);
            look.Show(missing == 0);
        }
        if (price is not null) price.Color = missing > 0 ? ShortColour : PriceColour;
        title?.GameObject.SetActive(missing == 0);
        if (reason is null) return;
        reason.GameObject.SetActive(missing > 0);
        var text = missing > 0 ? CarPurchase.ShortOf(missing) : "";
        if (reason.Text != text) reason.Text = text;
    }

    /// <summary>The purchase panels' back button: closes them; an unowned car shows its price and buy button again.</summary>
    public void BackColour()
    {
        HidePurchasePanels();
        if (browser is null) return;
        if (!browser.ShownCarOwned)
        {
            browser.BuyObject?.SetActive(true);
            browser.CarPriceObject?.SetActive(true);
        }
        else
        {
            browser.CarPriceObject?.SetActive(false);
        }
    }

    public bool PurchasePanelOpen => BodyPanel is { ActiveSelf: true } || SpecularPanel is { ActiveSelf: true };

    public void HidePurchasePanels()
    {
        BodyPanel?.SetActive(false);
        SpecularPanel?.SetActive(false);
        pending.Clear();
    }

    /// <summary>Paints the car on show with its stored colours at once; a stored code that does not read is ignored.</summary>
    public void ApplyStoredPaint()
    {
        if (browser?.DisplayedBody is not { } body) return;
        var car = browser.SelectedCar;
        foreach (var layer in new[] { PaintLayer.Body, PaintLayer.Specular })
        {
            var stored = Progress.Paint(car, layer);
            if (!stored.IsSet) continue;
            var code = stored.Value;
            if (PaintCode.TryParseColor(code, out var colour)) body.SetColor(PaintTable.Property(layer), colour);
            else Log.Write($"Ignoring malformed paint code '{code}' in {stored.Key}");
        }
    }

    /// <summary>Shows the padlock of every colour not bought for the car, body colours first.</summary>
    public void SetColourPadlocks(int car)
    {
        foreach (var layer in new[] { PaintLayer.Body, PaintLayer.Specular })
        {
            foreach (var colour in PaintTable.Of(layer)) Padlock(colour.Name)?.SetActive(!SaveDocument.HasColour(car, colour.Name));
        }
    }

    /// <summary>Greys out the chosen colour's button of the layer; the others can be pressed.</summary>
    public void SelectColourButton(string name, PaintLayer layer)
    {
        foreach (var colour in PaintTable.Of(layer))
        {
            if (Swatch(colour.Name)?.GetComponent<Button>() is { } b) b.Interactable = colour.Name != name;
        }
    }

    private GameObject? Swatch(string name) => ColoursParent?.Transform.FindDeep(name)?.GameObject;

    private GameObject? Padlock(string name) =>
        Swatch(name) is { } s && s.Transform.ChildCount > 0 ? s.Transform.GetChild(0).GameObject : null;

    private GameObject? Panel(PaintLayer layer) => layer == PaintLayer.Specular ? SpecularPanel : BodyPanel;

    private Label? PriceLabel(PaintLayer layer) => layer == PaintLayer.Specular ? SpecularPrice : BodyPrice;

    private void Fade(PaintLayer layer, Color target)
    {
        if (fades.TryGetValue(layer, out var running)) StopCoroutine(running);
        var car = browser?.DisplayedCar;
        var body = browser?.DisplayedBody;
        if (car is null || body is null) return;
        fades[layer] = StartCoroutine(ColourChange(car, body, PaintTable.Property(layer), target));
    }

    /// <summary>Blends toward the new colour by frame time × a rate that grows to 20; ends early when its car is gone.</summary>
    private IEnumerator ColourChange(GameObject car, Material body, string property, Color target)
    {
        if (body.GetColor(property) == target) yield break;
        var rate = 0f;
        while (rate < 20f)
        {
            if (car.IsDestroyed || car.IsDestroyPending) yield break;
            var dt = Time.DeltaTime;
            body.SetColor(property, Color.Lerp(body.GetColor(property), target, dt * rate));
            rate += dt * TransitionTime;
            yield return null;
        }
    }
}
