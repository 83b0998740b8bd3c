/*
 * Feeds the ghost reader streams built by hand, cut short or damaged, and checks that it returns
 * the right frames or fails in one controlled way. Valid but unusual streams are mostly confirmed
 * with the platform's own NRBF decoder before the reader sees them. For bad input, Read must throw
 * GhostFormatException, while TryRead and TryCheck return false with the same message. Tables of
 * named streams supply the refused and the complete cases, and a seeded random test covers damage
 * that no table lists.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Stardrift.GhostFormat;

namespace Stardrift.GhostFormat.Tests;

/// <summary>Streams the game never writes itself, but which other writers may: the reader must not care.</summary>
public class GhostFileReaderTests
{
    /// <summary>
    /// Throws if the platform decoder rejects the stream, which proves that the hand-built bytes
    /// are valid NRBF and not merely something that the builder and the reader agree on. The
    /// decoded result itself is not needed.
    /// </summary>
    private static void AssertRealNrbf(byte[] bytes) => NrbfDecoder.Decode(new MemoryStream(bytes));

    [Fact]
    public void Vectors_before_frames_list_last_odd_ids_and_foreign_names_read_the_same()
    {
        var lib = 77;
        // The root id 900 belongs to the list written last, so it can only be resolved once the
        // whole stream is read. Frame 1000 likewise points ahead to rotation 45. Object 7001
        // borrows the reversed member order of 500, so its floats -6, -5, -4 are z, y, x and must
        // read as (-4, -5, -6).
        var bytes = new NrbfBuilder()
            .Header(900)
            .Library(lib, "Somebody.Else, Version=9.9.9.9")
            .Rotation(44, 0, 0.5f, -0.5f, 0.25f, 1f, lib)
            // Members in another order than ours: matched by name.
            .Class(500, "Their.Vec3", lib, NrbfBuilder.VectorMembers.Reverse().ToArray()).Float(3f).Float(2f).Float(1f)
            .ClassWithId(7001, 500).Float(-6f).Float(-5f).Float(-4f)
            .ClassArray(12, 2, "Their.Shot", lib).Ref(1000).Ref(30)
            .Frame(1000, 0, 20.5f, pos: 500, rot: 44, rpm: 2100f, left: 45, right: 0, library: lib)
            .Frame(30, 1000, 41f, pos: 7001, rot: 0, rpm: 2200f, left: 0, right: 44)
            .Rotation(45, 44, 9f, 8f, 7f, 6f)
            .SystemClass(900, "Their.List`1[[Their.Shot, Somebody.Else]]",
                Member.Class("_items", "Their.Shot[]", lib), Member.Int32("_size"), Member.Int32("_version")).Ref(12).Int(2).Int(17)
            .End()
            .Bytes;
        AssertRealNrbf(bytes);

        var frames = GhostFile.Read(bytes);
        // Frames come in the order of the array's references, 1000 then 30, and not by id.
        // Rotation 44 is stored as w 0.5 and then -0.5, 0.25, 1, and is shared by the first
        // frame's body and the second frame's back wheel.
        Assert.Equal(2, frames.Length);
        Assert.Equal(20.5f, frames[0].TimeMs);
        Assert.Equal(new Vector3(1, 2, 3), frames[0].Position);
        Assert.Equal(new Quaternion(-0.5f, 0.25f, 1f, 0.5f), frames[0].Rotation);
        Assert.Equal(new Quaternion(8f, 7f, 6f, 9f), frames[0].FrontLeftWheel);
        // Reference id 0 stands for null here, and a missing rotation reads as the identity.
        Assert.Equal(Quaternion.Identity, frames[0].BackRightWheel);
        Assert.Equal(new Vector3(-4, -5, -6), frames[1].Position);
        Assert.Equal(Quaternion.Identity, frames[1].Rotation);
        Assert.Equal(new Quaternion(-0.5f, 0.25f, 1f, 0.5f), frames[1].BackRightWheel);
        Assert.Equal(2200f, frames[1].EngineRpm);
    }

    [Fact]
    public void A_frame_listed_twice_reads_as_two_equal_frames()
    {
        // Both array entries refer to object 4. Repeating a reference is legal, so the reader must
        // give a frame for each entry and not for each stored object.
        var bytes = NrbfBuilder.Start().List(1, 3, 2).ClassArray(3, 2, "GhostShot", 2).Ref(4).Ref(4)
            .Frame(4, 0, 7f, pos: 5, rot: 0).Vector(5, 0, 1, 2, 3).End().Bytes;
        var frames = GhostFile.Read(bytes);
        Assert.Equal(2, frames.Length);
        Assert.Equal(GhostSamples.Describe(frames[0]), GhostSamples.Describe(frames[1]));
        Assert.Equal(new Vector3(1, 2, 3), frames[1].Position);
    }

    [Fact]
    public void Empty_references_read_as_the_zero_vector_and_the_identity()
    {
        // Position and all three rotations are null references. The identity matters because a
        // default Quaternion is all zeros, which is no rotation at all.
        var bytes = NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4)
            .Frame(4, 0, 5f, pos: 0, rot: 0, rpm: 900f, left: 0, right: 0).End().Bytes;
        AssertRealNrbf(bytes);
        var f = Assert.Single(GhostFile.Read(bytes));
        Assert.Equal((5f, 900f), (f.TimeMs, f.EngineRpm));
        Assert.Equal(Vector3.Zero, f.Position);
        Assert.Equal([Quaternion.Identity, Quaternion.Identity, Quaternion.Identity], new[] { f.Rotation, f.FrontLeftWheel, f.BackRightWheel });
    }

    [Fact]
    public void Spare_capacity_written_as_null_runs_is_ignored()
    {
        // Capacity 300, three frames: every null form the format has.
        var b = NrbfBuilder.Start()
            .List(1, 3, 3)
            .ClassArray(3, 300, "GhostShot", 2).Ref(4).Ref(5).Ref(6).Nulls256(200).Null().Nulls(96)
            .Frame(4, 0, 1f, 0, 0).Frame(5, 4, 2f, 0, 0).Frame(6, 4, 3f, 0, 0)
            .End();
        // The entries add up to the capacity: 3 references, a run of 200 with a one-byte count, 1
        // single null and a run of 96 with a four-byte count make 300. Only the first three lie
        // within the list's size.
        AssertRealNrbf(b.Bytes);
        Assert.Equal([1f, 2f, 3f], GhostFile.Read(b.Bytes).Select(f => f.TimeMs));
    }

    [Fact]
    public void Objects_written_inline_instead_of_by_reference_are_read()
    {
        // The frame record sits directly in the array slot and its position vector directly in the
        // member slot. The values must follow the member order: time, position, rotation, three
        // flags, engine speed, then the two wheels.
        var b = NrbfBuilder.Start()
            .List(1, 3, 1)
            .ClassArray(3, 1, "GhostShot", 2)
                .Class(4, "GhostShot", 2, NrbfBuilder.FrameMembers(2)).Float(5f)
                    .Vector(5, 0, 1, 2, 3)
                    .Null().Bool(false).Bool(false).Bool(false).Float(99f).Null().Null()
            .End();
        AssertRealNrbf(b.Bytes);
        var f = Assert.Single(GhostFile.Read(b.Bytes));
        Assert.Equal((5f, new Vector3(1, 2, 3), 99f), (f.TimeMs, f.Position, f.EngineRpm));
    }

    [Fact]
    public void A_huge_array_of_nulls_costs_nothing()
    {
        // One record of nulls fills an array of 2^31-1 entries, so the stream stays tiny. With
        // size 0 it is a valid empty ghost; with size 2^31-1 the list claims frames that are null
        // and must be refused.
        var empty = NrbfBuilder.Start().List(1, 3, 0).ClassArray(3, int.MaxValue, "GhostShot", 2).Nulls(int.MaxValue).End().Bytes;
        var claimed = NrbfBuilder.Start().List(1, 3, int.MaxValue).ClassArray(3, int.MaxValue, "GhostShot", 2).Nulls(int.MaxValue).End().Bytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Empty(GhostFile.Read(empty));
        Assert.Throws<GhostFormatException>(() => GhostFile.Read(claimed));
        // Both reads together, the thrown exception included, must stay under 1 MiB. Reserving
        // even one 8-byte reference per declared entry would take about 16 GiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "reading allocated by declared length");
    }

    /// <summary>
    /// Each row holds a name, a stream that is not a ghost, and a piece of text that the error must
    /// contain. That text ties the row to its own fault, so a stream refused for some other reason
    /// fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> NotGhosts()
    {
        // Holds the complete member list of a frame, despite its name. Rows swap one entry and
        // take the others by range, so just that member has the wrong type.
        var rpm = NrbfBuilder.FrameMembers(2);
        // Lengths here hold seven bits per byte: FF FF FF FF 07 is 2^31-1, far more text than the
        // stream has, while a fifth byte of FF asks for a sixth and is refused. In the null run
        // row, 1 null and a run of 4 make 5 entries for an array of 4.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "html error page", "<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>"u8.ToArray(), "text" },
            { "json answer", "{\"error\":\"no such ghost\"}"u8.ToArray(), "text" },
            { "binary junk", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0], "stream header" },
            { "version 2.0", new NrbfBuilder().Header(1, major: 2).End().Bytes, "version" },
            { "only a header", new NrbfBuilder().Header(1).End().Bytes, "not in the stream" },
            {
                "timeMark as Double",
                NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4)
                    .Class(4, "GhostShot", 2, [Member.Prim("timeMark", Nrbf.PtDouble), .. rpm[1..]])
                    .Double(20).Null().Null().Bool(false).Bool(false).Bool(false).Float(1).Null().Null().End().Bytes,
                "timeMark"
            },
            {
                "position as a float",
                NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4)
                    .Class(4, "GhostShot", 2, [rpm[0], Member.Single("_posMark"), .. rpm[2..]])
                    .Float(20).Float(0).Null().Bool(false).Bool(false).Bool(false).Float(1).Null().Null().End().Bytes,
                "_posMark"
            },
            {
                "_size as Double",
                NrbfBuilder.Start().SystemClass(1, "L", NrbfBuilder.ListMembers[0], Member.Prim("_size", Nrbf.PtDouble), Member.Int32("_version"))
                    .Ref(3).Double(0).Int(0).ClassArray(3, 0, "GhostShot", 2).End().Bytes,
                "_size"
            },
            { "size past the array", NrbfBuilder.Start().List(1, 3, 2).ClassArray(3, 1, "GhostShot", 2).Ref(4).Frame(4, 0, 1, 0, 0).End().Bytes, "claims 2" },
            { "negative size", NrbfBuilder.Start().List(1, 3, -1).ClassArray(3, 0, "GhostShot", 2).End().Bytes, "claims -1" },
            { "null inside the size", NrbfBuilder.Start().List(1, 3, 2).ClassArray(3, 2, "GhostShot", 2).Null().Ref(4).Frame(4, 0, 1, 0, 0).End().Bytes, "empty entry" },
            { "items point at the list", NrbfBuilder.Start().List(1, 1, 0).End().Bytes, "not a one-dimensional" },
            { "frame is the array", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(3).End().Bytes, "not a ghost frame" },
            { "frame is a vector", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4).Vector(4, 0, 1, 2, 3).End().Bytes, "not a ghost frame" },
            { "position is a frame", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4).Frame(4, 0, 1, pos: 4, rot: 0).End().Bytes, "not one" },
            { "rotation is a vector", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4).Frame(4, 0, 1, pos: 0, rot: 5).Vector(5, 0, 1, 2, 3).End().Bytes, "not one" },
            { "dangling reference", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4).Frame(4, 0, 1, pos: 999, rot: 0).End().Bytes, "999" },
            { "root is a vector", NrbfBuilder.Start(5).Vector(5, 0, 1, 2, 3).End().Bytes, "root" },
            { "id used twice", NrbfBuilder.Start().List(1, 3, 0).ClassArray(3, 0, "GhostShot", 2).Vector(3, 0, 1, 2, 3).End().Bytes, "twice" },
            { "layout borrowed before it exists", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4).Frame(4, 9, 1, 0, 0).End().Bytes, "borrows" },
            { "undeclared library", NrbfBuilder.Start().List(1, 3, 1).ClassArray(3, 1, "GhostShot", 2).Ref(4).Frame(4, 0, 1, 0, 0, library: 99).End().Bytes, "library 99" },
            { "absurd member count", NrbfBuilder.Start().Byte(5).Int(4).Str("GhostShot").Int(int.MaxValue).End().Bytes, "claims" },
            { "absurd text length", NrbfBuilder.Start().Byte(5).Int(4).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End().Bytes, "text of" },
            { "overlong text length", NrbfBuilder.Start().Byte(5).Int(4).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01).End().Bytes, "five bytes" },
            { "absurd primitive array", NrbfBuilder.Start().Byte(15).Int(9).Int(1 << 30).Byte(Nrbf.PtInt32).End().Bytes, "cannot fit" },
            { "null run past the array", NrbfBuilder.Start().List(1, 3, 0).ClassArray(3, 4, "GhostShot", 2).Null().Nulls(4).End().Bytes, "overflows" },
            { "stray bytes after the end", [.. GhostFile.ToBytes(GhostSamples.Run(1)), 0, 0], "stray" },
            { "second header", NrbfBuilder.Start().Header(1).End().Bytes, "second stream header" },
            { "members without types", NrbfBuilder.Start().Byte(3).Int(4).Str("GhostShot").Int(0).Int(2).End().Bytes, "without types" },
            { "reference at top level", NrbfBuilder.Start().Ref(4).End().Bytes, "unexpected record" },
            { "array in place of a reference", NrbfBuilder.Start().SystemClass(1, "L", NrbfBuilder.ListMembers).ClassArray(3, 0, "GhostShot", 2).Int(0).Int(0).End().Bytes, "cannot stand for a value" },
            { "null run as a member", NrbfBuilder.Start().SystemClass(1, "L", NrbfBuilder.ListMembers).Nulls(3).End().Bytes, "cannot stand for a value" },
        };

        // Objects nested inline far deeper than any ghost needs.
        var deep = NrbfBuilder.Start().Class(10, "Node", 2, Member.Object("next"));
        // Each object is written as the value of the previous one's only member, giving 201
        // levels, and the single null after the loop ends the innermost. A reader that recursed
        // without a limit could exhaust the stack, which .NET code cannot catch.
        for (var i = 0; i < 200; i++) deep.ClassWithId(11 + i, 10);
        deep.Null();
        data.Add("nested too deep", deep.End().Bytes, "nested");
        return data;
    }

    [Theory]
    [MemberData(nameof(NotGhosts))]
    public void Not_a_ghost_fails_with_a_clear_message(string name, byte[] bytes, string expect)
    {
        // All three entry points have to agree: the message thrown by Read is the one handed out
        // by TryRead and TryCheck, and TryRead leaves its frames null on failure.
        var e = Assert.Throws<GhostFormatException>(() => GhostFile.Read(bytes));
        Assert.Contains(expect, e.Message);
        Assert.StartsWith("not a ghost file", e.Message);
        Assert.False(GhostFile.TryRead(bytes, out var frames, out var error), name);
        Assert.Null(frames);
        Assert.Equal(e.Message, error);
        Assert.False(GhostFile.TryCheck(bytes, out _, out var checkError), name);
        Assert.Equal(e.Message, checkError);
    }

    /// <summary>
    /// Complete ghosts with their frame counts. The second has two frames in an array of 300: 2
    /// references, 200 nulls, 1 null and 97 nulls.
    /// </summary>
    public static TheoryData<string, byte[], int> WholeGhosts() => new()
    {
        { "our own file", GhostFile.ToBytes(GhostSamples.Run(3)), 3 },
        {
            "empty members and spare capacity",
            NrbfBuilder.Start().List(1, 3, 2).ClassArray(3, 300, "GhostShot", 2).Ref(4).Ref(5).Nulls256(200).Null().Nulls(97)
                .Frame(4, 0, 1f, pos: 6, rot: 0).Frame(5, 4, 2f, pos: 0, rot: 7).Vector(6, 0, 1, 2, 3).Rotation(7, 0, 1, 0, 0, 0).End().Bytes,
            2
        },
    };

    [Theory]
    [MemberData(nameof(WholeGhosts))]
    public void Every_cut_of_a_ghost_fails_cleanly(string name, byte[] bytes, int frameCount)
    {
        // Runs from the empty stream to one lacking only its last byte, the end record. Even that
        // last cut must fail although all frames are present.
        for (var n = 0; n < bytes.Length; n++)
        {
            var cut = bytes.AsSpan(0, n);
            // A lambda cannot capture a span, so Assert.Throws does not fit here. Assert.Fail
            // throws xUnit's own exception, which the catch below lets through, as it does any
            // other unexpected exception.
            try
            {
                GhostFile.Read(cut);
                Assert.Fail($"{name}: a ghost cut to {n} of {bytes.Length} bytes was read");
            }
            catch (GhostFormatException) { }
            Assert.False(GhostFile.TryRead(cut, out var got, out var error));
            Assert.Null(got);
            Assert.False(string.IsNullOrEmpty(error));
            Assert.False(GhostFile.TryCheck(cut, out _, out var checkError));
            Assert.Equal(error, checkError);
        }
        // The uncut stream must read and check with the same count, which shows that the failures
        // above came from the cutting.
        Assert.Equal(frameCount, GhostFile.Read(bytes).Length);
        Assert.True(GhostFile.TryCheck(bytes, out var counted, out _));
        Assert.Equal(frameCount, counted);
    }

    [Fact]
    public void Damaged_bytes_are_read_or_refused_but_never_crash_the_reader()
    {
        var good = GhostFile.ToBytes(GhostSamples.Run(6));
        // The fixed seed makes every run damage the same bytes, so a failure can be repeated.
        var rng = new Random(20240611);
        var read = 0;
        for (var round = 0; round < 4000; round++)
        {
            // Each round starts from a fresh copy, so damage does not pile up. One to four writes
            // follow, as the upper bound of Next is exclusive; a third of them put 0xFF and a
            // third 0, values likely to upset lengths, ids and record types.
            var bytes = (byte[])good.Clone();
            var flips = rng.Next(1, 5);
            for (var k = 0; k < flips; k++)
            {
                bytes[rng.Next(bytes.Length)] = rng.Next(3) switch { 0 => 0xFF, 1 => 0, _ => (byte)rng.Next(256) };
            }
            try
            {
                var frames = GhostFile.Read(bytes);
                // Damage may change values or shorten the list, but it must not yield more than
                // the six frames written. Any exception other than GhostFormatException ends the
                // test as a failure.
                Assert.True(frames.Length <= 6, $"round {round} grew the ghost to {frames.Length} frames");
                read++;
            }
            catch (GhostFormatException) { }
        }
        // Random bytes behind a valid header too.
        for (var round = 0; round < 500; round++)
        {
            // The header takes 17 bytes, so the shortest array has just room for it and the
            // longest, 399 bytes, carries 382 random bytes behind it.
            var bytes = new byte[rng.Next(17, 400)];
            rng.NextBytes(bytes);
            new NrbfBuilder().Header(1).Bytes.CopyTo(bytes, 0);
            var ok = GhostFile.TryRead(bytes, out var frames, out var error);
            // Exactly one of frames and error is set: frames on success, the error on failure.
            Assert.Equal(ok, frames is not null);
            Assert.Equal(ok, error is null);
            try
            {
                // Read must succeed just when TryRead did. If the two disagree, one of the
                // assertions on ok fails, and its exception is not caught here.
                GhostFile.Read(bytes);
                Assert.True(ok);
            }
            catch (GhostFormatException)
            {
                Assert.False(ok);
            }
        }
        // At least one damaged copy must be read and at least one refused, or the 4,000 rounds
        // would have tested only one of the two outcomes.
        Assert.InRange(read, 1, 3999); // float damage reads fine; structural damage is refused
    }
}
