/*
 * Holds the shared tests for a preference store in an abstract xunit class, so they run for each
 * concrete subclass, which supplies Open and Reopen. A test opens one store, writes through it and
 * checks what reads, HasKey and Entries report. Where persistence matters it goes on with the
 * store Reopen returns and leaves the old handle alone, since Reopen is meant to close it.
 */
using Stardrift.Game.Platform;

namespace Stardrift.Game.Tests.Platform;

/// <summary>
/// What every preference store promises the game, run on each store by a class of its own (the
/// in-memory one here, the SQLite one in the desktop tests, which compile this file in as well).
/// </summary>
public abstract class PreferenceStoreContract
{
    /// <summary>A store over this test's place, empty at first.</summary>
    protected abstract IPreferenceStore Open();

    /// <summary>Closes <paramref name="store"/> and opens its place again, as the next run of the game finds it.</summary>
    protected abstract IPreferenceStore Reopen(IPreferenceStore store);

    [Fact]
    public void Absent_keys_read_as_the_default()
    {
        var s = Open();
        Assert.False(s.HasKey("playerCash"));
        Assert.Equal(0, s.GetInt("playerCash"));
        Assert.Equal(20000, s.GetInt("playerCash", 20000));
        Assert.Equal(0f, s.GetFloat("Grass2highscore"));
        Assert.Equal(99999f, s.GetFloat("Grass2highscore", 99999f));
        Assert.Equal("", s.GetString("Username"));
        Assert.Equal("kph", s.GetString("metrics", "kph"));
        Assert.Empty(s.Entries());
    }

    /// <summary>
    /// A read does not convert: the int 3 under carCount reads as 0f or an empty text, or as the
    /// default the caller gives, while HasKey still reports the key.
    /// </summary>
    [Fact]
    public void A_key_has_one_type_and_a_read_of_another_type_yields_the_default()
    {
        var s = Open();
        s.SetInt("carCount", 3);
        s.SetFloat("musicVolume", 0.5f);
        s.SetString("metrics", "mph");

        Assert.Equal(0f, s.GetFloat("carCount"));
        Assert.Equal("", s.GetString("carCount"));
        Assert.Equal(7, s.GetInt("musicVolume", 7));
        Assert.Equal(0, s.GetInt("metrics"));
        Assert.True(s.HasKey("metrics"));

        // A write of another type replaces the key, type and all, whichever way round.
        s.SetFloat("carCount", 1.5f);
        Assert.Equal(0, s.GetInt("carCount"));
        Assert.Equal(1.5f, s.GetFloat("carCount"));
        s.SetInt("musicVolume", 2);
        Assert.Equal(2, s.GetInt("musicVolume"));
        Assert.Equal(0f, s.GetFloat("musicVolume"));

        // The sequence is compared in order, so Entries must sort by key and not by time of
        // writing: metrics was first written after musicVolume but stands before it.
        Assert.Equal(
            [new PreferenceEntry("carCount", PreferenceType.Float, 1.5f), new("metrics", PreferenceType.Text, "mph"), new("musicVolume", PreferenceType.Int, 2)],
            s.Entries());
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var s = Open();
        s.SetInt("Spent", -1);
        s.SetInt("spent", 4);
        Assert.Equal(-1, s.GetInt("Spent"));
        Assert.Equal(4, s.GetInt("spent"));
    }

    /// <summary>
    /// The bits are compared because -0.0f and 0f count as equal floats, so a lost sign would pass
    /// an ordinary check. float.Epsilon catches a store that flushes tiny values to zero, and 1f /
    /// 3f one that writes too few decimal digits.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(66f)]
    [InlineData(-0.0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.789f)]
    [InlineData(16777217f)]
    public void Floats_come_back_bit_for_bit_after_a_restart(float value)
    {
        var s = Open();
        s.SetFloat("Grass3highscore", value);
        var again = Reopen(s);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("Grass3highscore")));
    }

    [Fact]
    public void Ints_and_texts_come_back_after_a_restart()
    {
        var s = Open();
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.SetString("GameData", "{\"CarList\":[{\"carID\":1}]}\n\tline two ✓ 🚗");
        s.SetString("empty", "");
        var again = Reopen(s);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("{\"CarList\":[{\"carID\":1}]}\n\tline two ✓ 🚗", again.GetString("GameData"));
        // An empty text is a stored value, not an absent key, so the caller's default must not
        // replace it.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
    }

    [Fact]
    public void Delete_removes_one_key_and_delete_all_removes_every_key_for_good()
    {
        var s = Open();
        s.SetInt("ghostCarUsed", 4);
        s.SetFloat("ghostTimeTaken", 31.5f);
        s.SetString("ghostGhostID", "ace");
        s.SetInt("playerCash", 20000);
        s.DeleteKey("ghostCarUsed");
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("ghostCarUsed"));
        Assert.Equal(3, s.Entries().Count);

        s = Reopen(s);
        Assert.False(s.HasKey("ghostCarUsed"));
        Assert.Equal(20000, s.GetInt("playerCash"));
        s.DeleteAll();
        Assert.Empty(s.Entries());

        Assert.Empty(Reopen(s).Entries());
    }

    [Fact]
    public void Writes_interleaved_with_a_delete_all_come_back_in_the_order_written()
    {
        var s = Open();
        // The 200 writes go round seven keys. At 120 the write of k1 comes before the delete-all
        // and is lost with the rest; at 150 k3 is written and then deleted at once, so its value
        // comes from a later round. A store that saves in batches must keep this order.
        for (var i = 0; i < 200; i++)
        {
            s.SetInt("k" + (i % 7), i);
            if (i == 120) s.DeleteAll();
            if (i % 50 == 0) s.DeleteKey("k3");
        }
        var again = Reopen(s);
        // After the delete-all at 120: keys 0..6 written again from 121 on, k3 deleted again at 150.
        var expected = Enumerable.Range(0, 7).Where(k => k != 3).ToDictionary(k => "k" + k, k => Enumerable.Range(121, 79).Last(i => i % 7 == k));
        expected["k3"] = Enumerable.Range(151, 49).Last(i => i % 7 == 3);
        // The last writes win: k3 ends as 199, k2 as 198, and so on down to k4 as 193. Sorting the
        // expected pairs by ordinal key matches the order of Entries.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), again.Entries().Select(e => KeyValuePair.Create(e.Key, (int)e.Value)));
    }
}
