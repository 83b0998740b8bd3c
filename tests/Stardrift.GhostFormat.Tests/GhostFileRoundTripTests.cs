/*
 * Checks that ghost frames survive GhostFile's binary form bit for bit, that its size arithmetic
 * matches the bytes produced, and that the JSON dump carries the same values. The frames come from
 * AwkwardFrames, which spreads special floats over the fields, or from GhostSamples.Run, a seeded
 * pseudo-random run. The stream is read back both by GhostFile.Read and by the platform's
 * NrbfDecoder, so a mistake shared by the writer and its own reader still shows up. Binary
 * comparisons use raw bits, because == takes 0 and -0 as equal and NaN as different from itself.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stardrift.GhostFormat;

namespace Stardrift.GhostFormat.Tests;

public class GhostFileRoundTripTests
{
    /// <summary>
    /// Sixteen values that careless conversion would change: 0x007FFFFF is the largest subnormal,
    /// 16777217 is 2^24 + 1 and rounds to 16777216 as a float, and the NaNs carry payload bits. -0f
    /// has to stay first, because the sign check on frame 0 relies on it.
    /// </summary>
    private static readonly float[] Awkward =
    [
        -0f, 0f, float.Epsilon, -float.Epsilon, BitConverter.Int32BitsToSingle(0x007FFFFF), float.MaxValue, float.MinValue,
        1e30f, -3.4e38f, 16777217f, 0.1f, float.PositiveInfinity, float.NegativeInfinity,
        BitConverter.Int32BitsToSingle(0x7FC12345), BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)),
        BitConverter.Int32BitsToSingle(0x7FA00001), // signalling NaN
    ];

    /// <summary>
    /// Builds one frame per awkward value. Each float field has a fixed offset into the table, so
    /// over the sixteen frames it meets each value once.
    /// </summary>
    private static GhostFrame[] AwkwardFrames()
    {
        var frames = new GhostFrame[Awkward.Length];
        for (var i = 0; i < Awkward.Length; i++)
        {
            // Wraps past the end of the table: A(3) in frame 15 reads index 18 % 16 = 2, which is
            // float.Epsilon.
            float A(int k) => Awkward[(i + k) % Awkward.Length];
            // The Quaternion constructor takes w last, so A(4), A(9) and A(13) land in W. The
            // moduli 2, 3 and 5 keep the flags apart: frame 2 sets only Acceleration, frame 3 only
            // TurnLeft and frame 5 only TurnRight, so swapped flags are noticed.
            frames[i] = new GhostFrame
            {
                TimeMs = A(0),
                Position = new Vector3(A(1), A(2), A(3)),
                Rotation = new Quaternion(A(5), A(6), A(7), A(4)),
                Acceleration = i % 2 == 0,
                TurnLeft = i % 3 == 0,
                TurnRight = i % 5 == 0,
                EngineRpm = A(8),
                FrontLeftWheel = new Quaternion(A(10), A(11), A(12), A(9)),
                BackRightWheel = new Quaternion(A(14), A(0), A(1), A(13)),
            };
        }
        return frames;
    }

    [Fact]
    public void Awkward_floats_and_the_flags_come_back_bit_identical()
    {
        var frames = AwkwardFrames();
        var back = GhostFile.Read(GhostFile.ToBytes(frames));
        GhostSamples.AssertSame(frames, back);
        // Frame 0 takes its time from Awkward[0]. Comparing floats with == would also accept +0,
        // so the sign bit is checked in the raw pattern.
        Assert.True(BitConverter.SingleToInt32Bits(back[0].TimeMs) == unchecked((int)0x80000000), "negative zero kept its sign");
    }

    [Fact]
    public void A_long_run_comes_back_the_same_through_a_stream()
    {
        var frames = GhostSamples.Run(3000, seed: 7);
        using var ms = new MemoryStream();
        GhostFile.Write(ms, frames);
        // Writing to a stream and writing to an array must give identical bytes. ToArray works
        // even on a closed MemoryStream, so the test holds whether or not Write closes it.
        Assert.Equal(GhostFile.ToBytes(frames), ms.ToArray());
        GhostSamples.AssertSame(frames, GhostFile.Read(ms.ToArray()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1000)]
    public void The_size_of_a_ghost_follows_from_its_frame_count(int frames)
    {
        // SizeOf works from the count alone, so it must equal the written length exactly, the
        // empty ghost included.
        Assert.Equal(GhostFile.ToBytes(GhostSamples.Run(frames)).Length, GhostFile.SizeOf(frames));
    }

    [Fact]
    public void The_most_frames_the_service_keeps_fit_and_one_more_does_not()
    {
        var max = GhostFile.MaxFrames;
        // At 0.02 s a frame the range of 15 to 25 minutes allows 45,000 to 75,000 frames.
        Assert.InRange(max * 0.02f / 60f, 15f, 25f); // about twenty minutes of driving
        // Together the two checks pin MaxFrames as the exact limit: that count fits into MaxBytes
        // and one more frame goes over it.
        Assert.True(GhostFile.SizeOf(max) <= GhostFile.MaxBytes);
        Assert.True(GhostFile.SizeOf(max + 1) > GhostFile.MaxBytes);
    }

    [Fact]
    public void The_runtime_decoder_accepts_our_stream_and_sees_the_same_frames()
    {
        var frames = AwkwardFrames();
        var bytes = GhostFile.ToBytes(frames);
        // The cast also checks that the root record is a class and not an array.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(GhostFile.ListClassName, root.TypeName.FullName);
        Assert.Equal(frames.Length, root.GetInt32("_size"));
        Assert.Equal(0, root.GetInt32("_version"));
        // The array must have as many slots as there are frames, with no spare capacity behind
        // _size.
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(frames.Length, items.Length);
        static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
        for (var i = 0; i < frames.Length; i++)
        {
            var rec = (ClassRecord)items[i]!;
            Assert.Equal("GhostShot", rec.TypeName.FullName);
            var f = frames[i];
            // Members are fetched by name, so a value written under the wrong name fails here even
            // if GhostFile.Read would take it by position.
            Assert.Equal(Bits(f.TimeMs), Bits(rec.GetSingle("timeMark")));
            Assert.Equal(Bits(f.EngineRpm), Bits(rec.GetSingle("carSoundRPM")));
            Assert.Equal((f.Acceleration, f.TurnLeft, f.TurnRight), (rec.GetBoolean("acceleration"), rec.GetBoolean("turnLeft"), rec.GetBoolean("turnRight")));
            var pos = rec.GetClassRecord("_posMark")!;
            Assert.Equal("WB_Vector3", pos.TypeName.FullName);
            Assert.Equal((Bits(f.Position.X), Bits(f.Position.Z)), (Bits(pos.GetSingle("x")), Bits(pos.GetSingle("z"))));
            var rot = rec.GetClassRecord("_rotMark")!;
            Assert.Equal("WB_Quaternion", rot.TypeName.FullName);
            Assert.Equal((Bits(f.Rotation.W), Bits(f.Rotation.X)), (Bits(rot.GetSingle("w")), Bits(rot.GetSingle("x"))));
            var left = rec.GetClassRecord("_wheelRotMarkLeft")!;
            Assert.Equal(Bits(f.FrontLeftWheel.Y), Bits(left.GetSingle("y")));
            var right = rec.GetClassRecord("_wheelRotMarkRight")!;
            Assert.Equal(Bits(f.BackRightWheel.W), Bits(right.GetSingle("w")));
        }
    }

    private static string Json(ReadOnlySpan<GhostFrame> frames)
    {
        // With the invariant culture, numbers formatted through the writer get a decimal point
        // whatever the machine's culture is.
        var text = new StringWriter(CultureInfo.InvariantCulture);
        GhostFile.WriteJson(text, frames);
        return text.ToString();
    }

    [Fact]
    public void The_dump_lists_every_frame_with_round_trip_floats()
    {
        // Enough frames for the text to pass through its buffer many times over.
        GhostFrame[] frames = [.. AwkwardFrames(), .. GhostSamples.Run(400), new GhostFrame { TimeMs = 20.02f, Rotation = Quaternion.Identity }];
        // Parsing the whole text also proves that it is well-formed JSON.
        using var doc = JsonDocument.Parse(Json(frames));
        var root = doc.RootElement;
        Assert.Equal(frames.Length, root.GetProperty("frames").GetInt32());
        var items = root.GetProperty("items").EnumerateArray().ToList();
        Assert.Equal(frames.Length, items.Count);

        // JSON has no number literal for NaN or the infinities, so the dump writes them as
        // strings. Any other string throws with its text as the message.
        static float Num(JsonElement e) => e.ValueKind == JsonValueKind.String
            ? e.GetString() switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, var s => throw new Exception(s) }
            : float.Parse(e.GetRawText(), CultureInfo.InvariantCulture);
        // Text does not carry a NaN's payload, so any NaN matches a NaN; other values must come
        // back with the same bits, including the sign of -0.
        static void Same(float want, JsonElement got)
        {
            var g = Num(got);
            if (float.IsNaN(want)) Assert.True(float.IsNaN(g));
            else Assert.Equal(BitConverter.SingleToInt32Bits(want), BitConverter.SingleToInt32Bits(g));
        }
        // The dump lists w first, unlike the Quaternion constructor.
        static void SameRotation(Quaternion want, JsonElement got)
        {
            var q = got.EnumerateArray().ToList();
            Same(want.W, q[0]); Same(want.X, q[1]); Same(want.Y, q[2]); Same(want.Z, q[3]);
        }

        for (var i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            var e = items[i];
            Same(f.TimeMs, e.GetProperty("timeMark"));
            Same(f.EngineRpm, e.GetProperty("carSoundRPM"));
            var pos = e.GetProperty("pos").EnumerateArray().ToList();
            Same(f.Position.X, pos[0]); Same(f.Position.Y, pos[1]); Same(f.Position.Z, pos[2]);
            SameRotation(f.Rotation, e.GetProperty("rot"));
            SameRotation(f.FrontLeftWheel, e.GetProperty("wheelLeft"));
            SameRotation(f.BackRightWheel, e.GetProperty("wheelRight"));
            Assert.Equal(f.Acceleration, e.GetProperty("acceleration").GetBoolean());
            Assert.Equal(f.TurnLeft, e.GetProperty("turnLeft").GetBoolean());
            Assert.Equal(f.TurnRight, e.GetProperty("turnRight").GetBoolean());
        }
        // The last frame was added with an identity rotation and no position, so its raw text pins
        // the w-first order, the spacing and whole numbers without a decimal part.
        var last = items[^1];
        Assert.Equal("[1, 0, 0, 0]", last.GetProperty("rot").GetRawText());
        Assert.Equal("[0, 0, 0]", last.GetProperty("pos").GetRawText());

        Assert.Equal("{\"frames\": 0, \"items\": []}", Json([]));
    }
}
