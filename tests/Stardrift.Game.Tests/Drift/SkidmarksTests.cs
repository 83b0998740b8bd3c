/*
 * Pins down what adding skid marks does to the mesh, the drift score, the skid sound and the rear
 * dust. The tests call AddSkidMark directly and pass on the index it returned, which links the
 * points into a streak; -1 starts a new one. Marks fill a ring of 600 sections, and section n owns
 * the four vertices from 4n and the six triangle indices from 6n. Vertex data changes at once, but
 * the mesh version moves only when a frame runs.
 */
using System.Numerics;
using Stardrift.Game.Drift;

namespace Stardrift.Game.Tests.Drift;

public sealed class SkidmarksTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void A_streak_starts_invisible_and_scores_from_its_second_point()
    {
        using var lab = new DriftLab();
        var marks = lab.Marks;

        var first = marks.AddSkidMark(Vector3.Zero, Up, 0.6f, -1);
        // A first point has no direction yet, so it takes a slot but draws no quad and scores
        // nothing.
        Assert.Equal(0, first);
        Assert.False(marks.MeshUpdated);
        Assert.All(marks.Vertices, v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(0, lab.Drift.Score);

        var second = marks.AddSkidMark(new Vector3(0f, 0f, 1f), Up, 0.6f, first);
        Assert.Equal(1, second);
        Assert.True(marks.MeshUpdated);
        // The first quad has no length: both ends sit on the second point.
        Assert.Equal(marks.Vertices[4], marks.Vertices[6]);
        Assert.Equal(marks.Vertices[5], marks.Vertices[7]);
        Assert.Equal(2, lab.Drift.Score);

        // The third point owns section 2 and so vertices 8 to 11: 8 and 9 sit at the previous
        // point, 10 and 11 at the new one, with the edges 0.35 apart.
        marks.AddSkidMark(new Vector3(0f, 0f, 2f), Up, 0.6f, second);
        // Heading +Z the left edge lies toward -X; every point is lifted 0.02 off the ground.
        Assert.Equal(new Vector3(-0.175f, 0.02f, 1f), marks.Vertices[8]);
        Assert.Equal(new Vector3(0.175f, 0.02f, 1f), marks.Vertices[9]);
        Assert.Equal(new Vector3(-0.175f, 0.02f, 2f), marks.Vertices[10]);
        Assert.Equal(new Vector3(0.175f, 0.02f, 2f), marks.Vertices[11]);
        // Two triangles share the edge from 9 to 10. Both run clockwise seen from above, with +X
        // to the right and +Z ahead.
        Assert.Equal([8, 10, 9, 10, 11, 9], marks.Triangles[12..18]);
        // Intensity is stored as a byte scaled by 200, so 0.6 becomes an alpha of 120.
        Assert.All(marks.Colors[8..12], c => Assert.Equal(120, c.A));
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), marks.Tangents[10]);
    }

    [Fact]
    public void A_point_closer_than_the_spacing_is_dropped()
    {
        using var lab = new DriftLab();
        var marks = lab.Marks;
        var first = marks.AddSkidMark(Vector3.Zero, Up, 0.6f, -1);

        // A dropped point hands back the previous index, so the caller's streak goes on unbroken
        // and no slot is used.
        Assert.Equal(first, marks.AddSkidMark(new Vector3(0f, 0f, 0.5f), Up, 0.6f, first));
        Assert.Equal(1, marks.MarkIndex);
        // Distance is measured from the last stored mark: this point is 0.1 past the dropped one
        // but 0.6 from the first, and is accepted.
        Assert.Equal(1, marks.AddSkidMark(new Vector3(0f, 0f, 0.6f), Up, 0.6f, first));
    }

    [Fact]
    public void The_ring_wraps_after_600_sections_and_overwrites_the_oldest()
    {
        using var lab = new DriftLab();
        var marks = lab.Marks;
        var last = lab.Streak(600, 0.6f);
        Assert.Equal(599, last);
        // Slots 0 to 599 are full, so the next write position is back at 0.
        Assert.Equal(0, marks.MarkIndex);

        var wrapped = marks.AddSkidMark(new Vector3(0f, 0f, 600f), Up, 0.6f, last);
        Assert.Equal(0, wrapped);
        Assert.Equal(1, marks.MarkIndex);
        Assert.Equal(new Vector3(0f, 0.02f, 600f), marks.Sections[0].Pos);
        // After the wrap a section's predecessor can have a higher index than its own, so the
        // links can't be assumed to rise.
        Assert.Equal(599, marks.Sections[0].LastIndex);
        Assert.Equal(new Vector3(-0.175f, 0.02f, 600f), marks.Vertices[2]);
    }

    [Fact]
    public void Intensity_is_capped_at_200_and_a_negative_one_ends_the_streak()
    {
        using var lab = new DriftLab();
        var marks = lab.Marks;
        var index = marks.AddSkidMark(Vector3.Zero, Up, 3.5f, -1);
        // Unclamped, 3.5 would give 700, which does not fit a byte.
        Assert.Equal(200, marks.Sections[index].Intensity);

        // Nothing is stored and -1 comes back, so passing the result on starts a new streak.
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(0f, 0f, 1f), Up, -0.1f, index));
        Assert.Equal(1, marks.MarkIndex);
    }

    [Theory]
    [InlineData(5f, false, 1f, 0f)]
    [InlineData(20f, false, 1f, 0.05f)]
    [InlineData(20f, true, 1f, 0.05f)]
    [InlineData(50f, false, 0.8f, 0.28f)]
    [InlineData(50f, true, 0.8f, 0f)]
    public void Skid_volume_follows_the_speed_band_and_only_level_ground_in_the_top_band(float speed, bool slope, float intensity, float volume)
    {
        using var lab = new DriftLab(sfxVolume: 0.5f);
        var marks = lab.Marks;
        marks.CarSpeed = speed;
        // This normal leans less than 6° from upright, so even a slight slope is enough to silence
        // the top band.
        var normal = slope ? Vector3.Normalize(new Vector3(0.1f, 1f, 0f)) : Up;

        // The first mark of a streak already sets the volume, though it draws nothing. A silent
        // case is a volume of 0 on a source that keeps looping.
        marks.AddSkidMark(Vector3.Zero, normal, intensity, -1);

        Assert.Equal(volume, marks.Parts.SkidSource.Volume, 4);
        Assert.True(marks.Parts.SkidSource.IsPlaying);
        Assert.True(marks.Parts.SkidSource.Loop);
    }

    [Fact]
    public void Dust_follows_the_previous_marks_intensity_at_high_quality()
    {
        using var lab = new DriftLab(quality: 2);
        var marks = lab.Marks;
        var last = marks.AddSkidMark(Vector3.Zero, Up, 0.46f, -1); // byte 92
        Assert.False(lab.DustLeft.IsPlaying);
        // Dust starts although this mark is only 90, because the choice reads the 92 before it.
        // The next call reads this 90 and stops the dust.
        last = marks.AddSkidMark(new Vector3(0f, 0f, 1f), Up, 0.451f, last); // byte 90
        Assert.True(lab.DustLeft.IsPlaying);
        Assert.True(lab.DustRight.IsPlaying);

        marks.AddSkidMark(new Vector3(0f, 0f, 2f), Up, 0.451f, last);
        Assert.False(lab.DustLeft.IsPlaying);
        Assert.False(lab.DustRight.IsPlaying);
    }

    [Fact]
    public void Low_quality_keeps_the_dust_off()
    {
        using var lab = new DriftLab(quality: 1);
        // Started by hand, so the test shows that the marks switch the dust off and don't merely
        // fail to start it.
        lab.DustLeft.Play();
        lab.DustRight.Play();
        lab.Streak(3, 1f);
        Assert.False(lab.DustLeft.IsPlaying);
        Assert.False(lab.DustRight.IsPlaying);
    }

    [Fact]
    public void The_garage_never_switches_the_dust()
    {
        using var lab = new DriftLab(sceneName: "Garage", quality: 3);
        lab.Streak(3, 1f);
        Assert.False(lab.DustLeft.IsPlaying);

        lab.DustLeft.Play();
        // An intensity of 0.1 is stored as 20, which would stop the dust in a level; here it must
        // keep playing.
        lab.Streak(3, 0.1f, startZ: 10f);
        Assert.True(lab.DustLeft.IsPlaying);
    }

    [Fact]
    public void The_mesh_changes_at_most_once_per_frame_with_bounds_that_never_cull()
    {
        using var lab = new DriftLab();
        var marks = lab.Marks;
        var mesh = marks.MarksMesh!;
        Assert.True(mesh.IsDynamic);
        var before = mesh.Version;

        lab.Streak(20, 0.7f);
        // Twenty marks within one frame leave the version alone; the next frame raises it once for
        // the whole batch.
        Assert.Equal(before, mesh.Version);
        lab.Host.Frames(1);
        Assert.Equal(before + 1, mesh.Version);
        Assert.Equal(new Vector3(10000f), mesh.Bounds.Size);
        // The mesh holds the very array the marks are written to, so the version, not a new array,
        // tells that its content changed.
        Assert.Same(marks.Vertices, mesh.Vertices);
        // 600 sections with 4 vertices and 6 triangle indices each give 2400 and 3600, allocated
        // in full from the start.
        Assert.Equal(2400, mesh.Colors.Length);
        Assert.Equal(3600, mesh.Triangles.Length);

        lab.Host.Frames(2);
        Assert.Equal(before + 1, mesh.Version);
    }
}
