// Draws the game's icon from shapes: a star at the end of two drifting tyre marks on a night-blue
// tile. Writes src/Stardrift.Desktop/Assets/stardrift.png (256 px, the Linux icon and the window's)
// and src/Stardrift.Desktop/stardrift.ico (16 to 256 px, the Windows program's).
// Run from the repository's root: dotnet run tools/make-icon.cs
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

var root = Directory.GetCurrentDirectory();
var desktop = Path.Combine(root, "src", "Stardrift.Desktop");
if (!Directory.Exists(desktop)) throw new InvalidOperationException("run from the repository's root");

var big = Icon.Draw(256);
File.WriteAllBytes(Path.Combine(desktop, "Assets", "stardrift.png"), Png.Encode(big, 256));
var sizes = new[] { 16, 24, 32, 48, 64, 256 };
File.WriteAllBytes(Path.Combine(desktop, "stardrift.ico"), Ico.Encode(sizes.Select(s => (s, Icon.Draw(s))).ToList()));
Console.WriteLine("wrote Assets/stardrift.png and stardrift.ico");

/// <summary>The picture: coverage of each shape, 4x4 samples a pixel, straight RGBA out.</summary>
static class Icon
{
    public static byte[] Draw(int size)
    {
        const int ss = 4;
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            var sum = Vector4.Zero;
            for (var sy = 0; sy < ss; sy++)
            for (var sx = 0; sx < ss; sx++)
            {
                var p = new Vector2((px + (sx + 0.5f) / ss) / size, (py + (sy + 0.5f) / ss) / size);
                var c = Sample(p);
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            sum /= ss * ss;
            var i = (py * size + px) * 4;
            var a = sum.W;
            rgba[i] = Byte(a > 0 ? sum.X / a : 0);
            rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
            rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
            rgba[i + 3] = Byte(a);
        }
        return rgba;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Colour and cover at <paramref name="p"/> (0..1, y down), shapes painted back to front.</summary>
    private static Vector4 Sample(Vector2 p)
    {
        // The tile: rounded, night blue at the top to violet at the bottom.
        if (RoundBox(p - new Vector2(0.5f), new Vector2(0.47f), 0.2f) > 0) return Vector4.Zero;
        var colour = Vector3.Lerp(new Vector3(0.09f, 0.14f, 0.40f), new Vector3(0.36f, 0.13f, 0.48f), p.Y);

        // A few far stars.
        foreach (var (at, r) in new[] { (new Vector2(0.22f, 0.22f), 0.014f), (new Vector2(0.36f, 0.12f), 0.009f), (new Vector2(0.84f, 0.70f), 0.011f), (new Vector2(0.16f, 0.46f), 0.008f) })
            if (Vector2.Distance(p, at) < r) colour = new Vector3(0.85f, 0.88f, 1f);

        // Two tyre marks sweeping up from the lower left into the star, thin and red at their tail.
        var centre = new Vector2(0.74f, 1.02f);
        var d = p - centre;
        var angle = MathF.Atan2(d.Y, d.X);
        const float head = -1.72f, tail = -2.86f;
        if (angle < head && angle > tail)
        {
            var t = (angle - tail) / (head - tail); // 0 at the tail, 1 at the star
            foreach (var radius in new[] { 0.60f, 0.70f })
            {
                var width = 0.012f + 0.030f * t;
                if (MathF.Abs(d.Length() - radius) < width)
                    colour = Vector3.Lerp(colour, Vector3.Lerp(new Vector3(0.93f, 0.23f, 0.20f), new Vector3(1f, 0.72f, 0.18f), t), 0.35f + 0.65f * t);
            }
        }

        // The star, with a dark rim so it stands off the marks at every size.
        var s = Star(p - new Vector2(0.62f, 0.36f), 0.25f, 0.45f);
        if (s < 0.02f) colour = new Vector3(0.10f, 0.08f, 0.22f);
        if (s < 0) colour = Vector3.Lerp(new Vector3(1f, 0.93f, 0.45f), new Vector3(1f, 0.70f, 0.12f), Math.Clamp((p.Y - 0.15f) / 0.45f, 0, 1));
        return new Vector4(colour, 1f);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Signed distance to a five-pointed star pointing up, outer radius <paramref name="r"/>, inner at <paramref name="inner"/> of it.</summary>
    private static float Star(Vector2 p, float r, float inner)
    {
        // Folded into one half-point by the star's mirror lines, then the distance to that edge.
        p = new Vector2(MathF.Abs(p.X), -p.Y);
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0) * k2;
        p = new Vector2(MathF.Abs(p.X), p.Y - r);
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0, r);
        return Vector2.Distance(p, ba * h) * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}

static class Png
{
    public static byte[] Encode(byte[] rgba, int size)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < size; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * size * 4, size * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        s.Write(four);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>An .ico: small sizes as 32-bit bitmaps (every Windows reads those), 256 px as PNG.</summary>
static class Ico
{
    public static byte[] Encode(List<(int Size, byte[] Rgba)> images)
    {
        var bodies = images.Select(i => i.Size >= 256 ? Png.Encode(i.Rgba, i.Size) : Bitmap(i.Rgba, i.Size)).ToList();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            var size = images[i].Size;
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(bodies[i].Length);
            w.Write(offset);
            offset += bodies[i].Length;
        }
        foreach (var b in bodies) w.Write(b);
        return ico.ToArray();
    }

    private static byte[] Bitmap(byte[] rgba, int size)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        var maskRow = (size + 31) / 32 * 4;
        w.Write(40); // BITMAPINFOHEADER
        w.Write(size);
        w.Write(size * 2); // colour and mask, one above the other
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // no compression
        w.Write(size * size * 4 + maskRow * size);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (var y = size - 1; y >= 0; y--) // bottom-up, BGRA
        for (var x = 0; x < size; x++)
        {
            var i = (y * size + x) * 4;
            w.Write(rgba[i + 2]);
            w.Write(rgba[i + 1]);
            w.Write(rgba[i]);
            w.Write(rgba[i + 3]);
        }
        for (var y = size - 1; y >= 0; y--)
        {
            var row = new byte[maskRow];
            for (var x = 0; x < size; x++)
                if (rgba[(y * size + x) * 4 + 3] == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        return m.ToArray();
    }
}
