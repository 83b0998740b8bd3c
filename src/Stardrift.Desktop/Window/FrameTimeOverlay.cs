using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Stardrift.Desktop.Window;

/// <summary>
/// F3: frames per second, the last frames' times as a graph (lines at 60 and 30 fps), and how long the
/// game step and the drawing of the last frame took. Measured with the stopwatch; the game never sees it.
/// </summary>
internal sealed class FrameTimeOverlay
{
    public const int History = 180;
    private const int Width = 300;
    private const int GraphHeight = 70;
    private const float GraphTopMs = 50f;

    private readonly float[] frameMs = new float[History];
    private int next;
    private int count;
    private long lastStart;
    private float stepMs;
    private float drawMs;
    private float fps;

    public bool Shown { get; private set; }

    public void Handle(IReadOnlyList<KeyboardKey> pressed)
    {
        foreach (var key in pressed)
        {
            if (key == KeyboardKey.F3) Shown = !Shown;
        }
    }

    /// <summary>One frame's stopwatch stamps: its start, the end of the game step, the end of drawing.</summary>
    public void Record(long start, long stepped, long drawn)
    {
        if (lastStart != 0)
        {
            frameMs[next] = Ms(start - lastStart);
            next = (next + 1) % History;
            count = Math.Min(count + 1, History);
        }
        lastStart = start;
        stepMs = Ms(stepped - start);
        drawMs = Ms(drawn - stepped);
        fps = Raylib.GetFPS();
    }

    public void Draw(int screenWidth)
    {
        if (!Shown) return;
        var x = screenWidth - Width - 12;
        const int y = 70;
        Raylib.DrawRectangle(x, y, Width, GraphHeight + 78, new Color(8, 10, 16, 235));
        Raylib.DrawRectangleLines(x, y, Width, GraphHeight + 78, new Color(120, 130, 150, 255));
        var last = count == 0 ? 0f : frameMs[(next - 1 + History) % History];
        Raylib.DrawText(string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps   {last:0.0} ms"), x + 10, y + 8, 20, Color.White);
        Raylib.DrawText(string.Create(CultureInfo.InvariantCulture, $"game step {stepMs:0.0} ms   draw {drawMs:0.0} ms"), x + 10, y + 34, 16, new Color(200, 210, 225, 255));

        var top = y + 60;
        var bottom = top + GraphHeight;
        Raylib.DrawRectangle(x + 10, top, Width - 20, GraphHeight, new Color(24, 28, 38, 255));
        var bar = (Width - 20f) / History;
        for (var i = 0; i < count; i++)
        {
            var ms = frameMs[(next - count + i + History) % History];
            var h = Math.Min(GraphHeight, ms / GraphTopMs * GraphHeight);
            var colour = ms <= 1000f / 55f ? new Color(90, 200, 120, 255) : ms <= 1000f / 28f ? new Color(230, 180, 60, 255) : new Color(235, 80, 70, 255);
            Raylib.DrawRectangleRec(new Rectangle(x + 10 + i * bar, bottom - h, MathF.Max(1f, bar * 0.7f), h), colour);
        }
        // Over the bars, so a steady 60 fps still shows where its line is.
        Guide(x, bottom, 1000f / 60f, "60", new Color(150, 235, 170, 255));
        Guide(x, bottom, 1000f / 30f, "30", new Color(240, 200, 90, 255));
    }

    private static void Guide(int x, int bottom, float ms, string fps, Color colour)
    {
        var gy = bottom - (int)(ms / GraphTopMs * GraphHeight);
        Raylib.DrawLine(x + 10, gy, x + Width - 30, gy, colour);
        Raylib.DrawText(fps, x + Width - 26, gy - 5, 10, colour);
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
