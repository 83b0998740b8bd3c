/*
 * Checks that ghost runs survive being written to bytes and read back, down to the single bit of
 * each float. Most tests build a list of GhostShot frames, pass it through GhostFile.ToBytes or
 * Write, and compare the result of GhostFile.Read field by field with GhostSamples.AssertSame. Two
 * tests look at the output from outside instead: one decodes the stream with the platform's NRBF
 * decoder, the other parses the JSON dump. The frames come from AwkwardFrames for extreme values
 * and nulls, or from GhostSamples.Run for plausible runs, and the tests share no mutable state.
 */
using System.Formats.Nrbf;
using System.Numerics;
using System.Text.Json;
using Stardrift.Game.Ghost;

namespace Stardrift.Game.Tests.Ghost;

public class GhostFileRoundTripTests
{
    /// <summary>
    /// Values that a conversion through text, double or arithmetic could change: signed zeros, the
    /// smallest and largest subnormals, the range limits, infinities and NaNs with distinct
    /// payloads. 16777217f is one above 2^24 and is already rounded to 16777216 when compiled. The
    /// order matters, because element 0 becomes the first frame's timeMark.
    /// </summary>
    private static readonly float[] Awkward =
    [
        -0f, 0f, float.Epsilon, -float.Epsilon, BitConverter.Int32BitsToSingle(0x007FFFFF), float.MaxValue, float.MinValue,
        1e30f, -3.4e38f, 16777217f, 0.1f, float.PositiveInfinity, float.NegativeInfinity,
        BitConverter.Int32BitsToSingle(0x7FC12345), BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)),
        BitConverter.Int32BitsToSingle(0x7FA00001), // signalling NaN
    ];

    /// <summary>
    /// Builds one frame per entry of Awkward, 16 in all, and shifts the starting point by one each
    /// time, so a field such as timeMark meets each value once. The flags follow different
    /// divisors, which would expose two of them being swapped.
    /// </summary>
    private static List<GhostShot> AwkwardFrames()
    {
        var frames = new List<GhostShot>();
        for (var i = 0; i < Awkward.Length; i++)
        {
            // Wraps around the table: for i = 14, A(3) reads index 17 % 16 = 1, which is 0f.
            float A(int k) => Awkward[(i + k) % Awkward.Length];
            frames.Add(new GhostShot
            {
                timeMark = A(0),
                _posMark = new WB_Vector3(A(1), A(2), A(3)),
                _rotMark = new WB_Quaternion(A(4), A(5), A(6), A(7)),
                acceleration = i % 2 == 0,
                turnLeft = i % 3 == 0,
                turnRight = i % 5 == 0,
                carSoundRPM = A(8),
                _wheelRotMarkLeft = i % 4 == 1 ? null : new WB_Quaternion(A(9), A(10), A(11), A(12)),
                _wheelRotMarkRight = new WB_Quaternion(A(13), A(14), A(0), A(1)),
            });
        }
        // Nulls are spread over different frames, so a missing reference is tested next to present
        // ones: frame 3 has no position, frame 7 no rotation and no right wheel, and frames 1, 5,
        // 9 and 13 already lack the left wheel.
        frames[3]._posMark = null;
        frames[7]._rotMark = null;
        frames[7]._wheelRotMarkRight = null;
        return frames;
    }

    [Fact]
    public void Awkward_floats_come_back_bit_identical()
    {
        var frames = AwkwardFrames();
        var back = GhostFile.Read(GhostFile.ToBytes(frames));
        GhostSamples.AssertSame(frames, back);
        // Compared as bits because -0f == 0f is true for floats and would hide a lost sign.
        Assert.True(BitConverter.SingleToInt32Bits(back[0].timeMark) == unchecked((int)0x80000000), "negative zero kept its sign");
    }

    [Fact]
    public void A_long_run_comes_back_the_same_through_a_stream()
    {
        var frames = GhostSamples.Run(3000, seed: 7);
        using var ms = new MemoryStream();
        GhostFile.Write(ms, frames);
        // The stream route and the array route must give identical bytes, so either can be used
        // for the same file.
        Assert.Equal(GhostFile.ToBytes(frames), ms.ToArray());
        GhostSamples.AssertSame(frames, GhostFile.Read(ms.ToArray()));
    }

    [Fact]
    public void Every_frame_gets_its_own_vectors_even_when_the_writer_was_given_shared_ones()
    {
        // One object is referenced by three frames. Reading must still give separate objects,
        // otherwise changing one frame's position afterwards would move the others too.
        var shared = new WB_Vector3(1, 2, 3);
        var frames = GhostSamples.Run(3);
        foreach (var f in frames) f._posMark = shared;
        var back = GhostFile.Read(GhostFile.ToBytes(frames));
        Assert.NotSame(back[0]._posMark, back[1]._posMark);
        Assert.All(back, f => Assert.Equal(new Vector3(1, 2, 3), f.posMark));
    }

    [Fact]
    public void Empty_references_read_as_zero_vector_and_identity()
    {
        // The references are left null. The raw field stays null after reading, while the
        // accessors supply a usable pose: zero for the position and identity, not an all-zero
        // quaternion, for the rotations.
        var frames = new List<GhostShot> { new() { timeMark = 5f, carSoundRPM = 900f } };
        var back = GhostFile.Read(GhostFile.ToBytes(frames))[0];
        Assert.Null(back._posMark);
        Assert.Equal(Vector3.Zero, back.posMark);
        Assert.Equal(Quaternion.Identity, back.rotMark);
        Assert.Equal(Quaternion.Identity, back.wheelrotMarkLeft);
        Assert.Equal(Quaternion.Identity, back.wheelrotMarkRight);
        Assert.Equal(900f, back.carSoundRPM);
    }

    [Fact]
    public void Accessors_convert_component_by_component_and_never_share()
    {
        var shot = new GhostShot();
        var q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f); // not normalised on purpose
        shot.rotMark = q;
        shot.wheelrotMarkLeft = q;
        shot.posMark = new Vector3(-1, 2, 3);
        // Quaternion takes x, y, z, w, whereas the stored form is checked here as w, x, y, z. So
        // 0.9, the last constructor argument, must land in w; a positional copy would put 0.1
        // there.
        Assert.Equal((0.9f, 0.1f, 0.2f, 0.3f), (shot._rotMark!.w, shot._rotMark.x, shot._rotMark.y, shot._rotMark.z));
        Assert.NotSame(shot._rotMark, shot._wheelRotMarkLeft);
        Assert.Equal(q, shot.wheelrotMarkLeft);
        Assert.Equal(new Vector3(-1, 2, 3), shot.posMark);
    }

    [Fact]
    public void The_runtime_decoder_accepts_our_stream_and_sees_the_same_frames()
    {
        var frames = AwkwardFrames();
        var bytes = GhostFile.ToBytes(frames);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(GhostFile.ListClassName, root.TypeName.FullName);
        Assert.Equal(frames.Count, root.GetInt32("_size"));
        Assert.Equal(0, root.GetInt32("_version"));
        // The stream has the shape of a serialized list: _items holds the frames and _size their
        // number. The array length must equal the count, so no spare null slots are written behind
        // the last frame.
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(frames.Count, items.Length);
        for (var i = 0; i < frames.Count; i++)
        {
            var rec = (ClassRecord)items[i]!;
            Assert.Equal("GhostShot", rec.TypeName.FullName);
            var f = frames[i];
            // Bits again, since NaN payloads and the sign of zero are part of what must be kept.
            Assert.Equal(BitConverter.SingleToInt32Bits(f.timeMark), BitConverter.SingleToInt32Bits(rec.GetSingle("timeMark")));
            Assert.Equal(BitConverter.SingleToInt32Bits(f.carSoundRPM), BitConverter.SingleToInt32Bits(rec.GetSingle("carSoundRPM")));
            Assert.Equal(f.acceleration, rec.GetBoolean("acceleration"));
            var pos = rec.GetClassRecord("_posMark");
            Assert.Equal(f._posMark is null, pos is null);
            if (pos is not null)
            {
                Assert.Equal("WB_Vector3", pos.TypeName.FullName);
                Assert.Equal(BitConverter.SingleToInt32Bits(f._posMark!.z), BitConverter.SingleToInt32Bits(pos.GetSingle("z")));
            }
            var wr = rec.GetClassRecord("_wheelRotMarkRight");
            if (wr is not null) Assert.Equal(BitConverter.SingleToInt32Bits(f._wheelRotMarkRight!.w), BitConverter.SingleToInt32Bits(wr.GetSingle("w")));
        }
    }

    [Fact]
    public void Writer_refuses_a_null_frame()
    {
        var frames = GhostSamples.Run(3);
        frames[1] = null!;
        // Assert.Throws demands this exact exception type; a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => GhostFile.ToBytes(frames));
    }

    [Fact]
    public void Dump_lists_every_frame_with_round_trip_floats()
    {
        var frames = AwkwardFrames();
        frames.Add(new GhostShot { timeMark = 20.02f }); // all references empty
        using var doc = JsonDocument.Parse(GhostFile.DumpJson(frames));
        var root = doc.RootElement;
        Assert.Equal(frames.Count, root.GetProperty("frames").GetInt32());
        var items = root.GetProperty("items").EnumerateArray().ToList();
        Assert.Equal(frames.Count, items.Count);

        // JSON has no number literal for NaN or the infinities, so the dump carries them as
        // strings and this turns them back. An unknown string throws and so fails the test with
        // its text.
        static float Num(JsonElement e) => e.ValueKind == JsonValueKind.String
            ? e.GetString() switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, var s => throw new Exception(s) }
            : float.Parse(e.GetRawText(), System.Globalization.CultureInfo.InvariantCulture);
        // The word NaN cannot carry a payload, so any NaN is accepted for a NaN. Other values must
        // parse back to the same bits, including -0.
        static void Same(float want, JsonElement got)
        {
            var g = Num(got);
            if (float.IsNaN(want)) Assert.True(float.IsNaN(g));
            else Assert.Equal(BitConverter.SingleToInt32Bits(want), BitConverter.SingleToInt32Bits(g));
        }

        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var e = items[i];
            Same(f.timeMark, e.GetProperty("timeMark"));
            Same(f.carSoundRPM, e.GetProperty("carSoundRPM"));
            var pos = e.GetProperty("pos").EnumerateArray().ToList();
            Same(f.posMark.X, pos[0]); Same(f.posMark.Y, pos[1]); Same(f.posMark.Z, pos[2]);
            var rot = e.GetProperty("rot").EnumerateArray().ToList();
            // The dump lists quaternions with w first, so Z is at index 3. The expected values
            // come through the accessors, so a null reference is expected as zeros or identity,
            // not as a JSON null.
            Same(f.rotMark.W, rot[0]); Same(f.rotMark.X, rot[1]); Same(f.rotMark.Z, rot[3]);
            var wl = e.GetProperty("wheelLeft").EnumerateArray().ToList();
            Same(f.wheelrotMarkLeft.W, wl[0]); Same(f.wheelrotMarkLeft.Y, wl[2]);
            var wr = e.GetProperty("wheelRight").EnumerateArray().ToList();
            Same(f.wheelrotMarkRight.W, wr[0]); Same(f.wheelrotMarkRight.X, wr[1]);
            Assert.Equal(f.acceleration, e.GetProperty("acceleration").GetBoolean());
            Assert.Equal(f.turnLeft, e.GetProperty("turnLeft").GetBoolean());
            Assert.Equal(f.turnRight, e.GetProperty("turnRight").GetBoolean());
        }
        var last = items[^1];
        // Raw text is compared, which fixes the spacing and the short number form as well as the
        // identity value 1, 0, 0, 0.
        Assert.Equal("[1, 0, 0, 0]", last.GetProperty("rot").GetRawText());
        Assert.Equal("[0, 0, 0]", last.GetProperty("pos").GetRawText());

        using var empty = JsonDocument.Parse(GhostFile.DumpJson([]));
        Assert.Equal(0, empty.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, empty.RootElement.GetProperty("items").GetArrayLength());
    }
}
