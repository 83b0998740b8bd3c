using System.Buffers.Binary;

namespace Stardrift.ScoreServer.Tests.Uploads;

/// <summary>An upload built to make the ghost reader reserve what the stream claims.</summary>
public sealed class GhostBombTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    /// <summary>200,000 array records of 14 bytes, each claiming 2^31-1 entries that one run of nulls fills: 2.8 MB.</summary>
    private static byte[] Bomb()
    {
        const int records = 200_000;
        var b = new byte[17 + records * 14 + 1];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(5), -1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9), 1);
        for (var i = 0; i < records; i++)
        {
            var p = 17 + i * 14;
            b[p] = 16;
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 1), 10 + i);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 5), int.MaxValue);
            b[p + 9] = 14;
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 10), int.MaxValue);
        }
        b[^1] = 11;
        return b;
    }

    [Fact]
    public async Task A_ghost_bomb_is_refused_and_the_record_ghost_stays()
    {
        await using var s = await store.StartAsync();
        // The level's record and its ghost, from the same client.
        await s.RegisteredAsync("Ann");
        Assert.True((await s.ScoreAsync("Ann", "25.5", "4", "Grass")).IsSuccessStatusCode);
        var ghost = TestGhosts.Run(25.5, 7);
        Assert.True((await s.UploadAsync(ghost, "Grassghost")).IsSuccessStatusCode);
        Assert.Equal(ghost, await s.Http.GetByteArrayAsync("Ghosts/Grassghost"));

        using var answer = await s.UploadAsync(Bomb(), "Grassghost");
        Assert.Equal(400, (int)answer.StatusCode);
        var refusal = await answer.Content.ReadAsStringAsync();
        Assert.StartsWith("Not a ghost file", refusal);
        Assert.DoesNotContain("not a ghost file", refusal);
        Assert.Contains("the root refers to object 1, which is not in the stream", refusal);
        Assert.Equal(ghost, await s.Http.GetByteArrayAsync("Ghosts/Grassghost"));
    }
}
