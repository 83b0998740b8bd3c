using System.Globalization;
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Online;

namespace Stardrift.Game.Home;

/// <summary>
/// The level's whole board, opened from the level panel: the top 100 and the places around the player,
/// in rows that scroll by the mouse wheel, up and down a row, left and right a page (arrows or WASD;
/// a pad's d-pad is the arrows).
/// The game pauses while it is open, so the keys move the list and not the car; Esc or the close
/// button (a pad's right face button is Esc) close it.
/// </summary>
public sealed class LadderBoard : GameBehaviour
{
    public const string CanvasName = "LadderBoardCanvas";
    public const string CloseButtonName = "LadderBoardClose";
    public const int VisibleRows = 12;

    public required GameObject Screen { get; init; }
    public required Label Title { get; init; }
    public required Label Summary { get; init; }
    public required Label[] Rows { get; init; }
    public required Image[] RowShades { get; init; }
    public required Button CloseButton { get; init; }

    private readonly List<Row> lines = [];
    private int first;
    private string player = "";

    /// <summary>The first row shown.</summary>
    public int FirstShown => first;

    public int LineCount => lines.Count;

    public bool IsShown => Screen.ActiveSelf;

    protected override bool UpdatesWhilePaused => true;

    protected override void Awake()
    {
        Screen.SetActive(false);
        CloseButton.OnClick.AddListener(Close);
    }

    /// <summary>Fills the rows from the pages fetched for the level panel and opens the board paused.</summary>
    public void Show(string level, LadderPage top, LadderPage? around, string username)
    {
        player = username;
        lines.Clear();
        var seen = new HashSet<long>();
        foreach (var place in top.Places)
            if (seen.Add(place.Rank)) lines.Add(new Row(place));
        var gap = around?.Places.Where(p => !seen.Contains(p.Rank)).ToList() ?? [];
        if (gap.Count > 0)
        {
            lines.Add(new Row(null));
            foreach (var place in gap) lines.Add(new Row(place));
        }
        Title.Text = level.ToUpperInvariant() + " \u00b7 BOARD";
        var own = around?.Find(username) ?? top.Find(username);
        Summary.Text = (own is { } o ? LadderAnswer.RankLine(o.Rank, top.Total) : LadderAnswer.NoRank) + "   \u00b7   " +
                       top.Total.ToString("n0", CultureInfo.InvariantCulture) + (top.Total == 1 ? " player" : " players");
        // Opened on the player's own place when it is listed.
        var ownIndex = lines.FindIndex(l => l.Place is { } p && p.Name == username);
        first = ownIndex < 0 ? 0 : Math.Clamp(ownIndex - VisibleRows / 2, 0, MaxFirst);
        Screen.SetActive(true);
        Runtime.Paused = true;
        Draw();
    }

    public void Close()
    {
        if (!IsShown) return;
        Screen.SetActive(false);
        Runtime.Paused = false;
    }

    /// <summary>Moves the list by <paramref name="rows"/> (down when positive), within its ends.</summary>
    public void Scroll(int rows)
    {
        first = Math.Clamp(first + rows, 0, MaxFirst);
        Draw();
    }

    private int MaxFirst => Math.Max(0, lines.Count - VisibleRows);

    protected override void Update()
    {
        if (!IsShown) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f) Scroll(wheel > 0f ? -3 : 3);
        // While a menu shows, the pad's d-pad moves the focus rather than pressing the arrows: read it here too.
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetPadButtonDown(PadButtons.DPadUp)) Scroll(-1);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetPadButtonDown(PadButtons.DPadDown)) Scroll(1);
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetPadButtonDown(PadButtons.DPadLeft)) Scroll(-VisibleRows);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetPadButtonDown(PadButtons.DPadRight)) Scroll(VisibleRows);
    }

    private void Draw()
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            var index = first + i;
            var line = index < lines.Count ? lines[index] : (Row?)null;
            Rows[i].Text = line is { } l ? l.Text(player) : "";
            RowShades[i].GameObject.SetActive(line is { Place: { } p } && p.Name == player);
        }
    }

    private readonly record struct Row(LadderPlace? Place)
    {
        public string Text(string player)
        {
            if (Place is not { } p) return "<color=#8C96AA>\u2026</color>";
            var ghost = p.Ghost ? "  <color=#78C8FF>\u2022</color>" : "";
            var name = p.Name == player ? $"<color=#FFD23F>{p.Name}</color>" : p.Name;
            return string.Format(CultureInfo.InvariantCulture, "{0,7:n0}.  {1}  \u00b7  {2}{3}", p.Rank, name, TimeFormat.Record(p.Time), ghost);
        }
    }

    /// <summary>The board's canvas over everything but the pause menu, hidden until opened.</summary>
    public static LadderBoard Install(Scene scene)
    {
        var canvas = scene.CreateCanvas(CanvasName, 40);
        canvas.GetComponent<Canvas>()!.Modal = true;
        var shade = canvas.Fill("LadderBoardShade");
        shade.WithImage(Sprites.Box, new Color(0.01f, 0.02f, 0.05f, 0.62f));
        const float width = 640f, rowHeight = 34f;
        var height = 150f + VisibleRows * rowHeight;
        var panel = shade.Element("LadderBoardPanel", UiBuilder.Center, Vector2.Zero, new Vector2(width, height));
        panel.WithImage(Sprites.Rounded, new Color(0.06f, 0.07f, 0.12f, 0.98f));
        panel.Element("Accent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(width, 8f)).WithImage(Sprites.Rounded, Color.FromBytes(255, 210, 63), raycast: false);
        var title = panel.Element("LadderBoardTitle", UiBuilder.TopLeft, new Vector2(28f, 20f), new Vector2(width - 200f, 44f), UiBuilder.TopLeft)
            .WithLabel("", 34f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var summary = panel.Element("LadderBoardSummary", UiBuilder.TopLeft, new Vector2(30f, 66f), new Vector2(width - 60f, 26f), UiBuilder.TopLeft)
            .WithLabel("", 19f, TextAnchor.MiddleLeft, Color.FromBytes(170, 180, 200), bold: true);
        var rows = new Label[VisibleRows];
        var shades = new Image[VisibleRows];
        for (var i = 0; i < VisibleRows; i++)
        {
            var y = 104f + i * rowHeight;
            shades[i] = panel.Element("LadderRowShade" + i, UiBuilder.TopLeft, new Vector2(18f, y), new Vector2(width - 36f, rowHeight - 2f), UiBuilder.TopLeft)
                .WithImage(Sprites.Rounded, new Color(1f, 0.82f, 0.25f, 0.16f), raycast: false);
            rows[i] = panel.Element("LadderRow" + i, UiBuilder.TopLeft, new Vector2(30f, y), new Vector2(width - 60f, rowHeight), UiBuilder.TopLeft)
                .WithLabel("", 21f, TextAnchor.MiddleLeft, Color.White, bold: true);
        }
        panel.Element("LadderBoardKeys", UiBuilder.BottomLeft, new Vector2(30f, -14f), new Vector2(width - 200f, 24f), UiBuilder.BottomLeft)
            .WithLabel("Wheel or \u2191\u2193 scroll, \u2190\u2192 a page \u00b7 \u2022 a kept ghost", 16f, TextAnchor.MiddleLeft, Color.FromBytes(140, 150, 170));
        var close = panel.Element(CloseButtonName, UiBuilder.TopRight, new Vector2(-20f, 20f), new Vector2(140f, 48f), UiBuilder.TopRight)
            .WithButton(Sprites.Rounded, new Color(0.3f, 0.34f, 0.45f), "Close", 22f);
        close.HotkeyHint = "Esc";
        panel.AddComponent<MenuScreen>(m => m.FirstFocus.Add(close));
        return scene.CreateObject("LadderBoard").AddComponent(new LadderBoard
        {
            Screen = canvas, Title = title, Summary = summary, Rows = rows, RowShades = shades, CloseButton = close,
        });
    }
}
