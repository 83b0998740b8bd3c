using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Materials;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The race choice of a level panel: icons for the own best, both together, the world record and,
/// where the ladder offers one, a rival, that toggle "personalOrGhost" between "personal", "both",
/// "ghost", "rival" and "none". At most one is lit.
/// </summary>
public sealed class RaceChoice : GameBehaviour
{
    public const string PersonalTag = "Personal";
    public const string GhostTag = "Ghost";
    public const string PersonalIconName = "PersonalIcon";
    public const string GhostIconName = "GhostIcon";
    public const string BothTag = "Both";
    public const string BothIconName = "BothIcon";
    public const string BothFigureName = "BothFigure";
    public const string RivalIconName = "RivalIcon";

    public Sprite? PersonalUnselected { get; set; }
    public Sprite? PersonalSelected { get; set; }
    public Sprite? RecordUnselected { get; set; }
    public Sprite? RecordSelected { get; set; }
    public Sprite? BothUnselected { get; set; }
    public Sprite? BothSelected { get; set; }
    public Image? PersonalIcon { get; set; }
    public Image? RecordIcon { get; set; }
    /// <summary>The icon of both ghosts together: the world record's ghost with the own best's figure before it.</summary>
    public Image? BothIcon { get; set; }
    public Image? BothFigure { get; set; }
    public Sprite? RivalUnselected { get; set; }
    public Sprite? RivalSelected { get; set; }
    /// <summary>The rival's icon: shown only while the ladder names a rival for the level.</summary>
    public Image? RivalIcon { get; set; }
    public Label? RivalCaption { get; set; }
    /// <summary>The icons' places, in order: best, both, record, rival.</summary>
    public UiRect[] IconRects { get; set; } = [];
    public string Choice { get; set; } = "";

    protected override void Start()
    {
        PersonalIcon = FindWithTag(PersonalTag)?.GetComponent<Image>();
        RecordIcon = FindWithTag(GhostTag)?.GetComponent<Image>();
        BothIcon = FindWithTag(BothTag)?.GetComponent<Image>();
        BothFigure = BothIcon?.Transform.Find(BothFigureName)?.GameObject.GetComponent<Image>();
        Choice = Handover.RaceChoice.Value;
        ShowPersonal(false);
        ShowGhost(false);
        ShowBoth(false);
        if (!NetworkReachable)
        {
            // No world record can be fetched: the own best is the only ghost there is.
            Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.Personal);
            Choice = PrefKeys.RaceChoiceValues.Personal;
        }
        if (Choice == PrefKeys.RaceChoiceValues.Personal) ShowPersonal(true);
        else if (Choice == PrefKeys.RaceChoiceValues.Ghost) ShowGhost(true);
        else if (Choice == PrefKeys.RaceChoiceValues.Both) ShowBoth(true);
        ShowRival(Choice == PrefKeys.RaceChoiceValues.Rival);
        OfferRival(null);
    }

    /// <summary>The rival's icon with its place as the caption ("#12"), or hidden when there is none.</summary>
    public void OfferRival(long? rank)
    {
        RivalIcon?.GameObject.SetActive(rank is not null);
        // The shown icons stay centred under the caption: four spread wider, three closer.
        float[] spots = rank is null ? [-74f, 0f, 74f, 148f] : [-111f, -37f, 37f, 111f];
        for (var i = 0; i < IconRects.Length && i < spots.Length; i++)
            IconRects[i].AnchoredPosition = IconRects[i].AnchoredPosition with { X = spots[i] };
        if (RivalCaption is not null && rank is { } r) RivalCaption.Text = "Rival #" + r.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Bound to the three icon buttons with "personal", "ghost" and "both". An icon turns its choice on
    /// from any other known one and off again; the two with the world record work only online. A stored
    /// value the game does not know makes every icon do nothing.
    /// </summary>
    public void Choose(string recordingType)
    {
        Choice = Handover.RaceChoice.Value;
        if (recordingType == PrefKeys.RaceChoiceValues.Personal)
        {
            switch (Choice)
            {
                case PrefKeys.RaceChoiceValues.Personal:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.None);
                    ShowPersonal(false);
                    break;
                case PrefKeys.RaceChoiceValues.Ghost or PrefKeys.RaceChoiceValues.None or PrefKeys.RaceChoiceValues.Both or PrefKeys.RaceChoiceValues.Rival:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.Personal);
                    ShowPersonal(true);
                    break;
                default:
                    return;
            }
            ShowGhost(false);
            ShowBoth(false);
            ShowRival(false);
        }
        else if (recordingType == PrefKeys.RaceChoiceValues.Ghost && NetworkReachable)
        {
            switch (Choice)
            {
                case PrefKeys.RaceChoiceValues.Ghost:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.None);
                    ShowGhost(false);
                    break;
                case PrefKeys.RaceChoiceValues.Personal or PrefKeys.RaceChoiceValues.None or PrefKeys.RaceChoiceValues.Both or PrefKeys.RaceChoiceValues.Rival:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.Ghost);
                    ShowGhost(true);
                    break;
                default:
                    return;
            }
            ShowPersonal(false);
            ShowBoth(false);
            ShowRival(false);
        }
        else if (recordingType == PrefKeys.RaceChoiceValues.Rival && NetworkReachable)
        {
            switch (Choice)
            {
                case PrefKeys.RaceChoiceValues.Rival:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.None);
                    ShowRival(false);
                    break;
                case PrefKeys.RaceChoiceValues.Personal or PrefKeys.RaceChoiceValues.Ghost or PrefKeys.RaceChoiceValues.None or PrefKeys.RaceChoiceValues.Both:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.Rival);
                    ShowRival(true);
                    break;
                default:
                    return;
            }
            ShowPersonal(false);
            ShowGhost(false);
            ShowBoth(false);
            return;
        }
        else if (recordingType == PrefKeys.RaceChoiceValues.Both && NetworkReachable)
        {
            switch (Choice)
            {
                case PrefKeys.RaceChoiceValues.Both:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.None);
                    ShowBoth(false);
                    break;
                case PrefKeys.RaceChoiceValues.Personal or PrefKeys.RaceChoiceValues.Ghost or PrefKeys.RaceChoiceValues.None or PrefKeys.RaceChoiceValues.Rival:
                    Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.Both);
                    ShowBoth(true);
                    break;
                default:
                    return;
            }
            ShowPersonal(false);
            ShowGhost(false);
            ShowRival(false);
        }
    }

    private void ShowRival(bool on)
    {
        if (RivalIcon is not null) RivalIcon.Sprite = on ? RivalSelected : RivalUnselected;
    }

    private void ShowPersonal(bool on)
    {
        if (PersonalIcon is not null) PersonalIcon.Sprite = on ? PersonalSelected : PersonalUnselected;
    }

    private void ShowGhost(bool on)
    {
        if (RecordIcon is not null) RecordIcon.Sprite = on ? RecordSelected : RecordUnselected;
    }

    private void ShowBoth(bool on)
    {
        if (BothIcon is not null) BothIcon.Sprite = on ? BothSelected : BothUnselected;
        if (BothFigure is not null) BothFigure.Sprite = on ? PersonalSelected : PersonalUnselected;
    }


    /// <summary>
    /// Puts the three icon buttons (tagged "Personal", "Both" and "Ghost") with their captions at
    /// <paramref name="offset"/> from the top left of <paramref name="panel"/>, and the component on the panel.
    /// The icons must be active when the scene starts: they are found by tag.
    /// </summary>
    public static RaceChoice AddTo(GameObject panel, Vector2 offset)
    {
        var on = Color.FromBytes(255, 165, 0);
        var off = Color.FromBytes(120, 120, 120);
        var choice = panel.AddComponent<RaceChoice>();
        choice.PersonalSelected = new Sprite("personal_on", SpriteShape.Person, on);
        choice.PersonalUnselected = new Sprite("personal_off", SpriteShape.Person, off);
        choice.RecordSelected = new Sprite("ghost_on", GameShapes.Ghost, on);
        choice.RecordUnselected = new Sprite("ghost_off", GameShapes.Ghost, off);
        choice.BothSelected = new Sprite("both_on", GameShapes.Ghost, on);
        choice.BothUnselected = new Sprite("both_off", GameShapes.Ghost, off);
        choice.RivalSelected = new Sprite("rival_on", GameShapes.Ghost, Color.FromBytes(120, 200, 255));
        choice.RivalUnselected = new Sprite("rival_off", GameShapes.Ghost, off);

        var group = panel.Element("RaceChoice", UiBuilder.TopLeft, offset, new Vector2(300f, 110f));
        group.Element("RaceChoiceCaption", UiBuilder.TopCenter, Vector2.Zero, new Vector2(300f, 26f))
            .WithLabel("Race against", 20f, TextAnchor.MiddleCenter, Color.FromBytes(220, 220, 220));
        var personal = Icon(group, PersonalIconName, PersonalTag, new Vector2(-111f, 30f), choice.PersonalUnselected, "Best", () => choice.Choose(PrefKeys.RaceChoiceValues.Personal));
        var both = Icon(group, BothIconName, BothTag, new Vector2(-37f, 30f), choice.BothUnselected, "Both", () => choice.Choose(PrefKeys.RaceChoiceValues.Both));
        // The own best's figure in front of the record's ghost, lower left, cut out of it by a dark disc.
        var figureAt = new Vector2(-12f, 6f);
        both.Element("BothFigureGap", UiBuilder.BottomLeft, figureAt + new Vector2(-4f, 4f), new Vector2(38f, 38f), UiBuilder.BottomLeft)
            .WithImage(Sprites.Circle, Color.FromBytes(18, 22, 36), raycast: false);
        both.Element(BothFigureName, UiBuilder.BottomLeft, figureAt, new Vector2(30f, 30f), UiBuilder.BottomLeft)
            .WithImage(choice.PersonalUnselected, raycast: false);
        var record = Icon(group, GhostIconName, GhostTag, new Vector2(37f, 30f), choice.RecordUnselected, "Record", () => choice.Choose(PrefKeys.RaceChoiceValues.Ghost));
        var rival = Icon(group, RivalIconName, "Untagged", new Vector2(111f, 30f), choice.RivalUnselected, "Rival", () => choice.Choose(PrefKeys.RaceChoiceValues.Rival));
        choice.RivalIcon = rival.GetComponent<Image>();
        choice.IconRects = [.. new[] { personal, both, record, rival }.Select(icon => icon.GetComponent<UiRect>()!)];
        choice.RivalCaption = rival.Transform.Find(RivalIconName + "Caption")?.GameObject.GetComponent<Label>();
        return choice;
    }

    private static GameObject Icon(GameObject group, string name, string tag, Vector2 offset, Sprite? sprite, string caption, Action press)
    {
        var icon = group.Element(name, UiBuilder.TopCenter, offset, new Vector2(52f, 52f), UiBuilder.TopCenter);
        icon.Tag = tag;
        icon.WithImage(sprite);
        icon.AddComponent<Button>().OnClick.AddListener(press);
        icon.Element(name + "Caption", UiBuilder.BottomCenter, new Vector2(0f, 24f), new Vector2(72f, 22f))
            .WithLabel(caption, 16f, TextAnchor.MiddleCenter, Color.FromBytes(200, 200, 200));
        return icon;
    }
}
