/*
 * Lets the player choose which earlier run to race, keeping the choice in the preferences, where
 * the level's Ghost reads it when it starts. AddTo builds the icons, their tags and the component;
 * Start later finds the images by those tags and lights the stored choice. From then on each press
 * goes through changeRecordingType, which reads the preference again, stores the new choice and
 * swaps both sprites. The preference is the state that counts, and the sprites only mirror it.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The race choice of a level panel: two icons, own best and world record, that toggle
/// "personalOrGhost" between "personal", "ghost" and "none". At most one is lit.
/// </summary>
public sealed class ChangeRecording : GameBehaviour
{
    public const string PersonalTag = "Personal";
    public const string GhostTag = "Ghost";
    public const string PersonalIconName = "PersonalIcon";
    public const string GhostIconName = "GhostIcon";

    public Sprite? personalUnselected;
    public Sprite? personalSelected;
    public Sprite? ghostUnselected;
    public Sprite? ghostSelected;
    public Image? personalImageComponent;
    public Image? ghostImageComponent;
    /// <summary>
    /// After a press this still holds the choice from before it, so read the preference for the
    /// current one.
    /// </summary>
    public string recordingPref = "";

    protected override void Start()
    {
        // A missing icon leaves null here, and the matching Show method then does nothing.
        personalImageComponent = FindWithTag(PersonalTag)?.GetComponent<Image>();
        ghostImageComponent = FindWithTag(GhostTag)?.GetComponent<Image>();
        recordingPref = Prefs.GetString(PrefKeys.PersonalOrGhost);
        // Both go dark first, so "none" or an unknown stored value ends with neither lit.
        ShowPersonal(false);
        ShowGhost(false);
        // Offline, this overwrites whatever was stored, "none" included, so the personal icon
        // starts lit.
        if (!NetworkReachable)
        {
            // No world record can be fetched: the own best is the only ghost there is.
            Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoice.Personal);
            recordingPref = PrefKeys.RaceChoice.Personal;
        }
        if (recordingPref == PrefKeys.RaceChoice.Personal) ShowPersonal(true);
        else if (recordingPref == PrefKeys.RaceChoice.Ghost) ShowGhost(true);
    }

    /// <summary>Bound to the two icon buttons with "personal" and "ghost".</summary>
    public void changeRecordingType(string recordingType)
    {
        // Read afresh because the toggle depends on what is stored now, not on what Start saw.
        recordingPref = Prefs.GetString(PrefKeys.PersonalOrGhost);
        if (recordingType == PrefKeys.RaceChoice.Personal)
        {
            // Pressing the lit icon turns racing off, and pressing the dark one selects it. With
            // "ghost" stored, a press on "personal" stores "personal", lights that icon and then
            // darkens the other below.
            switch (recordingPref)
            {
                case PrefKeys.RaceChoice.Personal:
                    Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoice.None);
                    ShowPersonal(false);
                    break;
                case PrefKeys.RaceChoice.Ghost or PrefKeys.RaceChoice.None:
                    Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoice.Personal);
                    ShowPersonal(true);
                    break;
                default:
                    // A stored value outside the three leaves the preference and both icons as
                    // they are.
                    return;
            }
            // Runs after both toggles, which is what keeps two icons from being lit together.
            ShowGhost(false);
        }
        else if (recordingType == PrefKeys.RaceChoice.Ghost && NetworkReachable)
        {
            // Mirrors the personal branch, but is reached only while online; an offline press on
            // this icon changes nothing.
            switch (recordingPref)
            {
                case PrefKeys.RaceChoice.Ghost:
                    Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoice.None);
                    ShowGhost(false);
                    break;
                case PrefKeys.RaceChoice.Personal or PrefKeys.RaceChoice.None:
                    Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoice.Ghost);
                    ShowGhost(true);
                    break;
                default:
                    return;
            }
            ShowPersonal(false);
        }
    }

    private void ShowPersonal(bool on)
    {
        if (personalImageComponent is not null) personalImageComponent.Sprite = on ? personalSelected : personalUnselected;
    }

    private void ShowGhost(bool on)
    {
        if (ghostImageComponent is not null) ghostImageComponent.Sprite = on ? ghostSelected : ghostUnselected;
    }

    /// <summary>
    /// Puts the pair of icon buttons (tagged "Personal" and "Ghost") with their captions at
    /// <paramref name="offset"/> from the top left of <paramref name="panel"/>, and the component on the panel.
    /// The icons must be active when the scene starts: they are found by tag.
    /// </summary>
    public static ChangeRecording AddTo(GameObject panel, Vector2 offset)
    {
        var on = Color.FromBytes(255, 165, 0);
        var off = Color.FromBytes(120, 120, 120);
        // Created before the icons because their click handlers capture it and their first images
        // come from its sprites.
        var choice = panel.AddComponent<ChangeRecording>();
        choice.personalSelected = new Sprite("personal_on", SpriteShape.Person, on);
        choice.personalUnselected = new Sprite("personal_off", SpriteShape.Person, off);
        choice.ghostSelected = new Sprite("ghost_on", SpriteShape.Ghost, on);
        choice.ghostUnselected = new Sprite("ghost_off", SpriteShape.Ghost, off);

        var group = panel.Element("RaceChoice", UiBuilder.TopLeft, offset, new Vector2(220f, 110f));
        group.Element("RaceChoiceCaption", UiBuilder.TopCenter, Vector2.Zero, new Vector2(220f, 26f))
            .WithLabel("Race against", 20f, TextAnchor.MiddleCenter, Color.FromBytes(220, 220, 220));
        // Offsets of -55 and 55 centre the icons on the two halves of the 220 wide group. Both
        // begin unselected, and Start lights the stored one.
        Icon(group, PersonalIconName, PersonalTag, new Vector2(-55f, 30f), choice.personalUnselected, "Best", () => choice.changeRecordingType(PrefKeys.RaceChoice.Personal));
        Icon(group, GhostIconName, GhostTag, new Vector2(55f, 30f), choice.ghostUnselected, "Record", () => choice.changeRecordingType(PrefKeys.RaceChoice.Ghost));
        return choice;
    }

    private static void Icon(GameObject group, string name, string tag, Vector2 offset, Sprite? sprite, string caption, Action press)
    {
        var icon = group.Element(name, UiBuilder.TopCenter, offset, new Vector2(56f, 56f), UiBuilder.TopCenter);
        // Start finds the image through this tag, so it must match the constant used there.
        icon.Tag = tag;
        icon.WithImage(sprite);
        icon.AddComponent<Button>().OnClick.AddListener(press);
        icon.Element(name + "Caption", UiBuilder.BottomCenter, new Vector2(0f, 22f), new Vector2(100f, 22f))
            .WithLabel(caption, 16f, TextAnchor.MiddleCenter, Color.FromBytes(200, 200, 200));
    }
}
