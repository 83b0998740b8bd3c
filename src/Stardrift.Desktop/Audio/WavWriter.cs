using System.Buffers.Binary;

namespace Stardrift.Desktop.Audio;

/// <summary>
/// A mono 16-bit PCM WAV file written as it grows: the header's sizes are patched on every flush,
/// so a run that is killed still leaves a playable file of what was mixed so far.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream file;
    private readonly byte[] chunk = new byte[8192];
    private long dataBytes;

    public WavWriter(string path, int sampleRate)
    {
        SampleRate = sampleRate;
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader();
    }

    public int SampleRate { get; }
    public long Samples => dataBytes / 2;

    public void Write(ReadOnlySpan<short> samples)
    {
        while (samples.Length > 0)
        {
            var n = Math.Min(samples.Length, chunk.Length / 2);
            for (var i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(i * 2), samples[i]);
            file.Write(chunk, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    /// <summary>Brings the header up to date and pushes the bytes to the file.</summary>
    public void Flush()
    {
        var end = file.Position;
        WriteHeader();
        file.Position = end;
        file.Flush();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        file.Position = 0;
        file.Write(h);
    }

    public void Dispose()
    {
        Flush();
        file.Dispose();
    }
}
