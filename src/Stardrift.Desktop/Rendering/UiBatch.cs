using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The interface's vertices, kept per piece: a piece raylib drew once (a panel, a label's glyphs) is
/// played back from its kept vertices while what it was drawn from stays the same, instead of being
/// worked out again every frame. New pieces are drawn by raylib into a batch of our own that never
/// reaches the screen; their vertices are read from it. Everything of a frame goes to the screen through
/// a second batch, in the order drawn, with raylib's own draw of a batch: the same vertices, draws,
/// textures and program as raylib would have used, so the same pixels.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    /// <summary>raylib's draws array holds this many; its batch is drawn when they run out.</summary>
    private const int DrawSlots = 256;
    private const int Quads = 8192;
    private const int Vertices = Quads * 4;

    private readonly RenderBatch* capture;
    private readonly RenderBatch* output;
    private readonly UiVertices stream = new();
    private readonly bool centresOnly;
    private bool capturing;
    private bool dropUncovered;
    private int firstDraw, firstCount;

    /// <param name="centresOnly">The window samples each pixel once, at its centre (no multisampling).</param>
    public UiBatch(bool centresOnly)
    {
        this.centresOnly = centresOnly;
        capture = Load();
        output = Load();
    }

    private static RenderBatch* Load()
    {
        var batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, Quads);
        return batch;
    }

    /// <summary>From here raylib's drawing goes into the capture batch, to be read back.</summary>
    public void BeginFrame()
    {
        stream.Clear();
        // Screen units are the framebuffer's pixels only when the window is not scaled for a dense display.
        dropUncovered = centresOnly && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();
        Rlgl.SetRenderBatchActive(capture);
    }

    /// <summary>The frame's pieces to the screen; raylib draws to the screen again.</summary>
    public void EndFrame()
    {
        Flush();
        Discard();
        Rlgl.SetRenderBatchActive(null);
    }

    /// <summary>Plays a kept piece back.</summary>
    public void Replay(UiVertices piece) => stream.Append(piece);

    /// <summary>What raylib draws until <see cref="EndCapture"/> is kept (and drawn in its place).</summary>
    public void BeginCapture()
    {
        // Room for any one piece, so raylib never draws the capture batch itself.
        if (capture->DrawCounter > DrawSlots / 2 || Used(capture) > Vertices / 2) Discard();
        capturing = true;
        firstDraw = capture->DrawCounter - 1;
        firstCount = capture->Draws[firstDraw].VertexCount;
    }

    /// <summary>False when raylib drew the capture batch itself in the middle (a piece too big for it): it went to the screen as drawn and nothing is kept.</summary>
    public bool EndCapture(UiVertices into)
    {
        capturing = false;
        into.Clear();
        var draws = capture->Draws;
        if (capture->DrawCounter - 1 < firstDraw || draws[firstDraw].VertexCount < firstCount) return false;
        var vb = capture->VertexBuffer[0];
        var offset = 0;
        for (var i = 0; i < firstDraw; i++) offset += draws[i].VertexCount + draws[i].VertexAlignment;
        for (var i = firstDraw; i < capture->DrawCounter; i++)
        {
            var start = i == firstDraw ? firstCount : 0;
            var count = draws[i].VertexCount - start;
            if (count > 0) into.Add(draws[i].Mode, draws[i].TextureId, vb, offset + start, count, dropUncovered);
            offset += draws[i].VertexCount + draws[i].VertexAlignment;
        }
        stream.Append(into);
        return true;
    }

    /// <summary>
    /// Before raylib draws something straight to the screen (under a scissor, say): what came before it
    /// goes first. Afterwards raylib's drawing is captured again.
    /// </summary>
    public void BeforeDirect()
    {
        Flush();
        Discard();
    }

    public void AfterDirect() => Rlgl.DrawRenderBatch(capture);

    /// <summary>Throws away what the capture batch holds: its draws are emptied before raylib draws it.</summary>
    private void Discard()
    {
        if (capturing) throw new InvalidOperationException("the capture batch is in use");
        for (var i = 0; i < capture->DrawCounter; i++) capture->Draws[i].VertexCount = 0;
        Rlgl.DrawRenderBatch(capture);
    }

    private static int Used(RenderBatch* batch)
    {
        var n = 0;
        for (var i = 0; i < batch->DrawCounter; i++) n += batch->Draws[i].VertexCount + batch->Draws[i].VertexAlignment;
        return n;
    }

    /// <summary>Draws the stream so far through the output batch, as many batches as it takes.</summary>
    private void Flush()
    {
        if (stream.Count == 0) return;
        Discard();
        Rlgl.SetRenderBatchActive(output);
        var segment = 0;
        var at = 0;
        while (segment < stream.Segments.Count)
        {
            // raylib draws a batch only when it holds a vertex; this one is written over below.
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Vertex2f(0f, 0f);
            Rlgl.End();
            var vb = output->VertexBuffer[0];
            var used = 0;
            var draws = 0;
            while (segment < stream.Segments.Count && draws < DrawSlots)
            {
                var s = stream.Segments[segment];
                var take = Math.Min(s.Count - at, Vertices - used);
                if (s.Mode == DrawMode.Quads) take -= take % 4;
                else if (s.Mode == DrawMode.Lines) take -= take % 2;
                else take -= take % 3;
                if (take <= 0) break;
                stream.CopyTo(vb, used, s.First + at, take);
                var pad = (4 - take % 4) % 4;
                if (used + take + pad > Vertices) pad = 0;
                output->Draws[draws] = new DrawCall { Mode = s.Mode, VertexCount = take, VertexAlignment = pad, TextureId = s.Texture };
                draws++;
                used += take + pad;
                at += take;
                if (at == s.Count)
                {
                    segment++;
                    at = 0;
                }
            }
            output->DrawCounter = draws;
            Rlgl.UpdateVertexBuffer(vb.VboId[0], vb.Vertices, used * 3 * sizeof(float), 0);
            Rlgl.UpdateVertexBuffer(vb.VboId[1], vb.TexCoords, used * 2 * sizeof(float), 0);
            Rlgl.UpdateVertexBuffer(vb.VboId[2], vb.Normals, used * 3 * sizeof(float), 0);
            Rlgl.UpdateVertexBuffer(vb.VboId[3], vb.Colors, used * 4, 0);
            Rlgl.DrawRenderBatch(output);
        }
        stream.Clear();
        Rlgl.SetRenderBatchActive(capture);
    }

    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*capture);
        Rlgl.UnloadRenderBatch(*output);
        NativeMemory.Free(capture);
        NativeMemory.Free(output);
    }
}

/// <summary>Vertices as raylib's batch holds them (position, texture coordinate, normal, colour), in draws of one mode and texture.</summary>
internal sealed unsafe class UiVertices
{
    private float[] positions = new float[3 * 64];
    private float[] texCoords = new float[2 * 64];
    private float[] normals = new float[3 * 64];
    private byte[] colors = new byte[4 * 64];
    private readonly List<Segment> segments = [];

    public readonly record struct Segment(DrawMode Mode, uint Texture, int First, int Count);

    public int Count { get; private set; }
    public IReadOnlyList<Segment> Segments => segments;

    public void Clear()
    {
        Count = 0;
        segments.Clear();
    }

    /// <param name="dropUncovered">Leave out triangles that cover no pixel centre (the window samples at centres).</param>
    public void Add(DrawMode mode, uint texture, VertexBuffer vb, int from, int count, bool dropUncovered = false)
    {
        Grow(count);
        if (!dropUncovered || mode == DrawMode.Lines)
        {
            Copy(vb, from, Count, count);
            Mark(mode, texture, count);
            return;
        }
        var at = Count;
        var p = vb.Vertices;
        if (mode == DrawMode.Quads)
        {
            // raylib draws a quad as (0, 1, 2) and (0, 2, 3); a quad left with one of them repeats its
            // last corner, so the other is a line and draws nothing.
            for (var q = from; q + 3 < from + count; q += 4)
            {
                var first = PixelCentres.MayCover(At(p, q), At(p, q + 1), At(p, q + 2));
                var second = PixelCentres.MayCover(At(p, q), At(p, q + 2), At(p, q + 3));
                if (first && second)
                {
                    Copy(vb, q, at, 4);
                }
                else if (first)
                {
                    Copy(vb, q, at, 3);
                    Copy(vb, q + 2, at + 3, 1);
                }
                else if (second)
                {
                    Copy(vb, q, at, 1);
                    Copy(vb, q + 2, at + 1, 2);
                    Copy(vb, q + 3, at + 3, 1);
                }
                else continue;
                at += 4;
            }
        }
        else
        {
            for (var t = from; t + 2 < from + count; t += 3)
            {
                if (!PixelCentres.MayCover(At(p, t), At(p, t + 1), At(p, t + 2))) continue;
                Copy(vb, t, at, 3);
                at += 3;
            }
        }
        if (at > Count) Mark(mode, texture, at - Count);
    }

    private static System.Numerics.Vector2 At(float* positions, int i) => new(positions[3 * i], positions[3 * i + 1]);

    private void Copy(VertexBuffer vb, int from, int to, int count)
    {
        new ReadOnlySpan<float>(vb.Vertices + 3 * from, 3 * count).CopyTo(positions.AsSpan(3 * to));
        new ReadOnlySpan<float>(vb.TexCoords + 2 * from, 2 * count).CopyTo(texCoords.AsSpan(2 * to));
        new ReadOnlySpan<float>(vb.Normals + 3 * from, 3 * count).CopyTo(normals.AsSpan(3 * to));
        new ReadOnlySpan<byte>(vb.Colors + 4 * from, 4 * count).CopyTo(colors.AsSpan(4 * to));
    }

    public void Append(UiVertices other)
    {
        foreach (var s in other.segments)
        {
            Grow(s.Count);
            other.positions.AsSpan(3 * s.First, 3 * s.Count).CopyTo(positions.AsSpan(3 * Count));
            other.texCoords.AsSpan(2 * s.First, 2 * s.Count).CopyTo(texCoords.AsSpan(2 * Count));
            other.normals.AsSpan(3 * s.First, 3 * s.Count).CopyTo(normals.AsSpan(3 * Count));
            other.colors.AsSpan(4 * s.First, 4 * s.Count).CopyTo(colors.AsSpan(4 * Count));
            Mark(s.Mode, s.Texture, s.Count);
        }
    }

    public void CopyTo(VertexBuffer vb, int to, int from, int count)
    {
        positions.AsSpan(3 * from, 3 * count).CopyTo(new Span<float>(vb.Vertices + 3 * to, 3 * count));
        texCoords.AsSpan(2 * from, 2 * count).CopyTo(new Span<float>(vb.TexCoords + 2 * to, 2 * count));
        normals.AsSpan(3 * from, 3 * count).CopyTo(new Span<float>(vb.Normals + 3 * to, 3 * count));
        colors.AsSpan(4 * from, 4 * count).CopyTo(new Span<byte>(vb.Colors + 4 * to, 4 * count));
    }

    /// <summary>A draw of the same mode and texture as the last goes on from it, as raylib's batch does.</summary>
    private void Mark(DrawMode mode, uint texture, int count)
    {
        if (segments.Count > 0 && segments[^1] is { } last && last.Mode == mode && last.Texture == texture)
            segments[^1] = last with { Count = last.Count + count };
        else
            segments.Add(new Segment(mode, texture, Count, count));
        Count += count;
    }

    private void Grow(int more)
    {
        var need = Count + more;
        if (need * 3 <= positions.Length) return;
        var size = Math.Max(need, positions.Length / 3 * 2);
        Array.Resize(ref positions, 3 * size);
        Array.Resize(ref texCoords, 2 * size);
        Array.Resize(ref normals, 3 * size);
        Array.Resize(ref colors, 4 * size);
    }
}
