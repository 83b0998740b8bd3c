using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Splits;

/// <summary>
/// Adds the split times to a level scene after the ghosts: the gap pop-up under the top strip, the
/// split table on the result card's left (the world board is on its right), and <see cref="SplitTimes"/> on the object "Splits", which
/// follows the ghost recorder and measures against its ghosts.
/// </summary>
public static class SplitsInstaller
{
    public const string SplitsObject = "Splits";
    public const int GapLines = 2;

    private const float PopupWidth = 300f;
    private const float PopupHead = 36f;
    private const float PopupLine = 40f;
    private const float TableWidth = 236f;
    private const float TableGap = 16f;
    private const float TableHead = 46f;
    private const float TableLine = 34f;

    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.84f);
    private static readonly Color CardColor = new(0.07f, 0.09f, 0.15f, 0.97f);
    private static readonly Color Gold = new(1f, 0.8f, 0.18f);
    private static readonly Color Muted = new(0.68f, 0.72f, 0.8f);

    public static void Install(LevelSceneContext level)
    {
        var recorder = level.Ghost;
        var popup = BuildPopup(level.HudTop);
        var card = level.ResultCard?.GameObject ?? level.Clock?.Parts.OpenPanelAnim.GameObject;
        var table = card is null ? null : BuildTable(card, level.Course.Splits.Count + 1);
        level.Scene.CreateObject(SplitsObject).AddComponent<SplitTimes>(s =>
        {
            s.Line = SplitLine.Of(level.Course);
            s.Recorder = recorder;
            s.Records = recorder?.Records;
            s.Ghosts = new[] { recorder?.Replay, recorder?.SecondReplay }.OfType<GhostReplay>().ToArray();
            s.Popup = popup;
            s.Table = table;
        });
    }

    /// <summary>Below the drift pop-up's room, above the car; built hidden.</summary>
    public static SplitPopup BuildPopup(GameObject hudTop)
    {
        var root = hudTop.Element("SplitPopup", UiBuilder.TopCenter, new Vector2(0f, 206f), new Vector2(PopupWidth, PopupHead + GapLines * PopupLine + 8f));
        root.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        var caption = root.Element("Caption", UiBuilder.TopLeft, new Vector2(14f, 6f), new Vector2(140f, 26f))
            .WithLabel("", 17f, TextAnchor.MiddleLeft, Muted, bold: true);
        var time = root.Element("Time", UiBuilder.TopRight, new Vector2(-14f, 6f), new Vector2(140f, 26f))
            .WithLabel("", 20f, TextAnchor.MiddleRight, Color.White, bold: true);
        var lines = new List<(UiRect, Label, Label)>();
        for (var i = 0; i < GapLines; i++)
        {
            var row = root.Element("Gap" + (i + 1), UiBuilder.TopCenter, new Vector2(0f, PopupHead + i * PopupLine), new Vector2(PopupWidth - 20f, PopupLine));
            var gap = row.Element("Gap", UiBuilder.MiddleLeft, Vector2.Zero, new Vector2(130f, PopupLine))
                .WithLabel("", 34f, TextAnchor.MiddleRight, Color.White, bold: true);
            var against = row.Element("Against", UiBuilder.MiddleLeft, new Vector2(142f, 0f), new Vector2(PopupWidth - 20f - 142f, PopupLine))
                .WithLabel("", 17f, TextAnchor.MiddleLeft, Muted, bold: true);
            // Names come from the score service: shown as they are, never read as markup.
            against.RichText = false;
            lines.Add((row.GetComponent<UiRect>()!, gap, against));
        }
        var popup = root.AddComponent<SplitPopup>(p =>
        {
            p.Caption = caption;
            p.TimeText = time;
            p.Lines = lines;
            p.HeadHeight = PopupHead;
            p.LineHeight = PopupLine;
        });
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// A panel on the result card's left, its child so it opens and closes with it; the card moves over
    /// by half the table so the row of panels stays centred.
    /// </summary>
    public static SplitTable BuildTable(GameObject card, int lines)
    {
        if (card.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition += new Vector2((TableGap + TableWidth) * 0.5f, 0f);
        ResultRow.Widen(card, TableGap + TableWidth);
        var root = card.Element("SplitTable", UiBuilder.MiddleLeft, new Vector2(-TableGap, 0f), new Vector2(TableWidth, TableHead + lines * TableLine + 12f), UiBuilder.MiddleRight);
        root.WithImage(Sprites.Rounded, CardColor, raycast: false);
        root.Element("Accent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(TableWidth, 6f)).WithImage(Sprites.Rounded, Gold, raycast: false);
        var caption = root.Element("Caption", UiBuilder.TopCenter, new Vector2(0f, 14f), new Vector2(TableWidth - 28f, 24f))
            .WithLabel("SPLITS", 16f, TextAnchor.MiddleLeft, Muted, bold: true);
        var rows = new List<(Label, Label, Label)>();
        for (var i = 0; i < lines; i++)
        {
            var row = root.Element("Line" + (i + 1), UiBuilder.TopCenter, new Vector2(0f, TableHead + i * TableLine), new Vector2(TableWidth - 28f, TableLine));
            var name = row.Element("Name", UiBuilder.MiddleLeft, Vector2.Zero, new Vector2(66f, TableLine))
                .WithLabel("", 13f, TextAnchor.MiddleLeft, Muted, bold: true);
            var time = row.Element("Time", UiBuilder.MiddleLeft, new Vector2(64f, 0f), new Vector2(80f, TableLine))
                .WithLabel("", 19f, TextAnchor.MiddleRight, Color.White, bold: true);
            var gap = row.Element("Gap", UiBuilder.MiddleRight, Vector2.Zero, new Vector2(62f, TableLine))
                .WithLabel("", 19f, TextAnchor.MiddleRight, Color.White, bold: true);
            rows.Add((name, time, gap));
        }
        return root.AddComponent<SplitTable>(t =>
        {
            t.Caption = caption;
            t.Lines = rows;
        });
    }
}
