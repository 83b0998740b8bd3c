using System.Runtime.CompilerServices;
using Stardrift.GhostFormat;

namespace Stardrift.GhostFormat.Tests;

/// <summary>
/// What reading costs in memory, whatever the stream claims: the score service reads every upload,
/// the game every download, so a few kilobytes of hostile records must never cost gigabytes.
/// </summary>
public class GhostFileBoundsTests
{
    /// <summary>Arrays that each claim 2^31-1 entries, every one filled by a single run of nulls: 14 bytes a record.</summary>
    public static byte[] ArrayBomb(int records)
    {
        var b = new NrbfBuilder().Header(1);
        for (var i = 0; i < records; i++) b.ObjectArray(10 + i, int.MaxValue).Nulls(int.MaxValue);
        return b.End().Bytes;
    }

    /// <summary>Bytes allocated on this thread by <paramref name="read"/>, after a first call has compiled it.</summary>
    private static long Allocated(Action read)
    {
        read();
        var before = GC.GetAllocatedBytesForCurrentThread();
        read();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Attempt(byte[] bytes) => GhostFile.TryRead(bytes, out _, out _);

    public static TheoryData<string, byte[], bool> Hostile()
    {
        var scattered = new NrbfBuilder().Header(1);
        var rng = new Random(5);
        for (var i = 0; i < 20_000; i++) scattered.Byte(6).Int(rng.Next(1 << 24, int.MaxValue)).Str("");

        const int copies = 20_000;
        var repeated = NrbfBuilder.Start().List(1, 3, copies).ClassArray(3, copies, "GhostShot", 2);
        for (var i = 0; i < copies; i++) repeated.Ref(4);
        repeated.Frame(4, 0, 1f, pos: 0, rot: 0);

        var layouts = NrbfBuilder.Start();
        for (var i = 0; i < 5_000; i++) layouts.Class(10 + i, "", 2);

        return new TheoryData<string, byte[], bool>
        {
            { "arrays claiming 2^31-1 entries", ArrayBomb(20_000), false },
            { "strings under scattered ids", scattered.End().Bytes, false },
            { "one frame listed 20,000 times", repeated.End().Bytes, true },
            { "thousands of class layouts", layouts.End().Bytes, false },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_streams_cost_a_few_times_their_size_at_most(string name, byte[] bytes, bool readable)
    {
        Assert.Equal(readable, GhostFile.TryRead(bytes, out var frames, out var error));
        // Besides the frames it hands out (a file that lists one frame over and over spends 5 of its
        // bytes on each), a read keeps a few bytes per byte of file; a check builds no frame at all.
        var built = (long)(frames?.Length ?? 0) * Unsafe.SizeOf<GhostFrame>();
        var read = Allocated(() => Attempt(bytes));
        Assert.True(read <= 64 * 1024 + 8L * bytes.Length + built, $"{name}: reading {bytes.Length} bytes allocated {read} ({error})");
        var check = Allocated(() => GhostFile.TryCheck(bytes, out _, out _));
        Assert.True(check <= 64 * 1024 + 8L * bytes.Length, $"{name}: checking {bytes.Length} bytes allocated {check}");
    }

    [Fact]
    public void A_real_ten_thousand_frame_ghost_reads_in_less_than_twice_its_size()
    {
        var bytes = GhostFile.ToBytes(GhostSamples.Run(10_000));
        var read = Allocated(() => GhostFile.Read(bytes));
        Assert.True(read < 2L * bytes.Length, $"reading {bytes.Length} bytes allocated {read}");
        var check = Allocated(() => GhostFile.TryCheck(bytes, out _, out _));
        Assert.True(check < bytes.Length, $"checking {bytes.Length} bytes allocated {check}");
    }

    [Fact]
    public void A_stream_of_too_many_class_layouts_is_refused()
    {
        var layouts = NrbfBuilder.Start();
        for (var i = 0; i < 1100; i++) layouts.Class(10 + i, "C", 2);
        var e = Assert.Throws<GhostFormatException>(() => GhostFile.Read(layouts.End().Bytes));
        Assert.Contains("more than 1024 class layouts", e.Message);
    }
}
