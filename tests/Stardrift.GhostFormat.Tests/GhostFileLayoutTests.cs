/*
 * Pins the exact bytes of a written ghost. Each expected stream is put together record by record
 * with the test builder and compared as hex with the writer's output, so a change in record order,
 * object ids, member types or number layout shows up as a failure. The empty ghost is also read
 * back.
 */
using System.Numerics;
using Stardrift.GhostFormat;

namespace Stardrift.GhostFormat.Tests;

/// <summary>The bytes the game writes: other clients and the score service read these files.</summary>
public class GhostFileLayoutTests
{
    [Fact]
    public void Stream_opens_with_header_root_1_and_library_2()
    {
        // Numbers are little-endian. The first 17 bytes are the header: record type 0, root id 1,
        // header id -1, version 1.0. The next five open the library record, type 0C with id 2.
        var bytes = GhostFile.ToBytes(GhostSamples.Run(2));
        Assert.Equal(
            "00" + "01000000" + "FFFFFFFF" + "01000000" + "00000000" + "0C" + "02000000",
            Convert.ToHexString(bytes, 0, 22));
        Assert.Equal(11, bytes[^1]); // end record
    }

    [Fact]
    public void Records_ids_and_member_types_follow_the_fixed_layout()
    {
        // Quaternion takes x, y, z, w, but the file stores w first: the second frame's (0.1, 0.2,
        // 0.3, 0.9) is expected as 0.9, 0.1, 0.2, 0.3.
        GhostFrame[] frames =
        [
            new()
            {
                TimeMs = 20f, Position = new Vector3(1, 2, 3), Rotation = Quaternion.Identity, EngineRpm = 1500f,
                FrontLeftWheel = new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), BackRightWheel = new Quaternion(1, 0, 0, 0),
            },
            new()
            {
                // Not normalised: written as given, w first.
                TimeMs = 40f, Position = new Vector3(4, 5, 6), Rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), EngineRpm = 1600f,
                FrontLeftWheel = new Quaternion(3, 4, 5, 2), BackRightWheel = new Quaternion(7, 8, 9, 6),
            },
        ];

        // One counter: list 1, library 2, array 3, frames 4-5, then vectors and rotations in reference order.
        var expected = new NrbfBuilder()
            .Header(1)
            .Library(2, GhostFile.LibraryName)
            .SystemClass(1, GhostFile.ListClassName, NrbfBuilder.ListMembers).Ref(3).Int(2).Int(0)
            .ClassArray(3, 2, "GhostShot", 2).Ref(4).Ref(5)
            .Frame(4, 0, 20f, pos: 6, rot: 7, rpm: 1500f, left: 8, right: 9)
            .Frame(5, 4, 40f, pos: 10, rot: 11, rpm: 1600f, left: 12, right: 13)
            .Vector(6, 0, 1, 2, 3)
            .Rotation(7, 0, 1, 0, 0, 0)
            .Rotation(8, 7, 0.5f, 0.5f, 0.5f, 0.5f)
            .Rotation(9, 7, 0, 1, 0, 0)
            .Vector(10, 6, 4, 5, 6)
            .Rotation(11, 7, 0.9f, 0.1f, 0.2f, 0.3f)
            .Rotation(12, 7, 2, 3, 4, 5)
            .Rotation(13, 7, 6, 7, 8, 9)
            .End()
            .Bytes;

        // In the expected stream the second argument of Frame, Vector and Rotation is the object
        // whose class layout is reused, with 0 for a record that spells out its own. Frame 5
        // borrows from 4, vector 10 from 6, and each later rotation from 7.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(GhostFile.ToBytes(frames)));
    }

    [Fact]
    public void An_empty_ghost_is_a_list_of_an_empty_array_and_nothing_else()
    {
        // The array record is still written with length 0, since the list refers to it by id 3;
        // leaving it out would make that reference dangle.
        var expected = new NrbfBuilder()
            .Header(1)
            .Library(2, GhostFile.LibraryName)
            .SystemClass(1, GhostFile.ListClassName, NrbfBuilder.ListMembers).Ref(3).Int(0).Int(0)
            .ClassArray(3, 0, "GhostShot", 2)
            .End()
            .Bytes;
        var bytes = GhostFile.ToBytes([]);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));
        Assert.Empty(GhostFile.Read(bytes));
    }

    [Fact]
    public void Names_are_fixed_and_the_list_name_embeds_the_library()
    {
        Assert.Contains(GhostFile.LibraryName, GhostFile.ListClassName);
        Assert.Contains("GhostShot", GhostFile.ListClassName);
        // Writing equal input twice must give identical bytes, so nothing like a time or random id
        // may enter the stream.
        Assert.Equal(GhostFile.ToBytes(GhostSamples.Run(4)), GhostFile.ToBytes(GhostSamples.Run(4)));
    }
}
