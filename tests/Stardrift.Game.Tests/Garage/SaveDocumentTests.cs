/*
 * Checks the save document, which keeps the owned cars with their colours and stats and stores
 * them as JSON under PrefKeys.GameData. Tests take a host and its document from Fresh, change the
 * list through Purchase, BuyColour, Upgrade or Reset, and compare the cars in memory with the
 * stored text. Load fills memory from that text, so a test that writes its own JSON has to call
 * Load before looking at the cars. Text that cannot be parsed leaves memory as it was and is
 * copied to storage under another name.
 */
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Garage;

public sealed class SaveDocumentTests
{
    /// <summary>
    /// Compared character for character, so renaming or reordering a member, or adding whitespace,
    /// fails the test. The specular colour is empty because only a body colour is bought.
    /// </summary>
    private const string FirstCarWithRed =
        """{"CarList":[{"carId":1,"carColors":["Red"],"currentColor":"Red","currentSpecColor":"","speed":70,"acceleration":90,"handling":17}]}""";

    /// <summary>
    /// The caller owns the host and must dispose it; the tuple cannot be disposed itself, hence the
    /// separate using line in each test.
    /// </summary>
    private static (TestHost Host, SaveDocument Doc) Fresh()
    {
        var host = new TestHost();
        return (host, host.Runtime.Services.Get<SaveDocument>());
    }

    [Fact]
    public void A_fresh_install_owns_nothing_and_reads_zero_and_none()
    {
        var (host, doc) = Fresh();
        using var _ = host;
        Assert.False(doc.Owns(1));
        Assert.Equal(0, doc.Stat(1, CarStat.Speed));
        // A car that is not owned reads as "none", whereas an owned car without a colour stores an
        // empty string.
        Assert.Equal("none", doc.CurrentColour(1));
        Assert.Equal("none", doc.CurrentSpecColour(1));
        doc.Load();
        Assert.Empty(doc.Cars);
        // Loading with no stored text must not write an empty document either.
        Assert.False(host.Prefs.HasKey(PrefKeys.GameData));
    }

    [Fact]
    public void The_stored_form_is_the_compact_document_with_members_in_order_and_reads_back_the_same()
    {
        var (host, doc) = Fresh();
        using var _ = host;
        doc.Purchase(1, new CarStats(70, 90, 17));
        doc.BuyColour("Red", 1, PaintLayer.Body);
        Assert.Equal(FirstCarWithRed, host.Prefs.GetString(PrefKeys.GameData));

        doc.Purchase(7, new CarStats(84, 100, 22));
        var saved = host.Prefs.GetString(PrefKeys.GameData);
        Assert.EndsWith("""{"carId":7,"carColors":[],"currentColor":"","currentSpecColor":"","speed":84,"acceleration":100,"handling":22}]}""", saved);
        // Clear empties only the list in memory. The Load that follows can therefore find cars 1
        // and 7 only in the stored text, which makes this a real round trip.
        doc.Clear();
        doc.Load();
        Assert.Equal([1, 7], doc.Cars.Select(c => c.CarId));
        Assert.Equal(saved, doc.ToJson());
    }

    [Fact]
    public void Buying_an_owned_car_again_moves_it_to_the_end_without_its_colours_and_upgrades()
    {
        var (host, doc) = Fresh();
        using var _ = host;
        doc.Purchase(3, new CarStats(73, 94, 19));
        doc.Purchase(4, new CarStats(78, 99, 21));
        doc.BuyColour("Blue", 3, PaintLayer.Body);
        doc.Upgrade(3, CarStat.Speed);

        // The old entry is removed and a new one appended, so the order 3, 4 becomes 4, 3. The
        // upgrade had raised speed from 73 to 74, and the new entry starts at 73 again.
        doc.Purchase(3, new CarStats(73, 94, 19));

        Assert.Equal([4, 3], doc.Cars.Select(c => c.CarId));
        Assert.False(doc.HasColour(3, "Blue"));
        Assert.Equal(73, doc.Stat(3, CarStat.Speed));
    }

    [Fact]
    public void A_colour_is_kept_once_per_car_and_layer_and_a_colour_for_an_unowned_car_changes_nothing_but_saves()
    {
        var (host, doc) = Fresh();
        using var _ = host;
        doc.Purchase(2, new CarStats(70, 92, 18));
        doc.BuyColour("Blue", 2, PaintLayer.Body);
        doc.BuyColour("Red", 2, PaintLayer.Body);
        // Buying Blue a second time makes it current again without listing it twice. The layer
        // decides which current colour is set, while the names go into one list in order of
        // purchase.
        doc.BuyColour("Blue", 2, PaintLayer.Body);
        doc.BuyColour("RedSpec", 2, PaintLayer.Specular);

        Assert.Equal(["Blue", "Red", "RedSpec"], doc.Cars[0].CarColors);
        Assert.Equal("Blue", doc.CurrentColour(2));
        Assert.Equal("RedSpec", doc.CurrentSpecColour(2));
        Assert.False(doc.HasColour(2, "Green"));

        // With the key deleted, its return proves that BuyColour saves even when car 9 is not
        // owned and the list stays the same.
        host.Prefs.DeleteKey(PrefKeys.GameData);
        doc.BuyColour("Green", 9, PaintLayer.Body);
        Assert.Equal(doc.ToJson(), host.Prefs.GetString(PrefKeys.GameData));
        Assert.False(doc.HasColour(9, "Green"));
    }

    [Fact]
    public void A_stored_document_with_duplicates_answers_from_the_first_entry_and_upgrades_every_one()
    {
        var (host, doc) = Fresh();
        using var _ = host;
        host.Prefs.SetString(PrefKeys.GameData,
            """{"CarList":[{"carId":3,"speed":73,"acceleration":94,"handling":19},{"carId":3,"speed":80,"acceleration":94,"handling":19}]}""");
        doc.Load();

        Assert.Equal(73, doc.Stat(3, CarStat.Speed));
        // Reading stops at the first entry with id 3, but the upgrade touches both: 73 becomes 74
        // and 80 becomes 81.
        doc.Upgrade(3, CarStat.Speed);
        Assert.Equal([74, 81], doc.Cars.Select(c => c.Speed));
        Assert.Equal("", doc.Cars[0].CurrentColor);
        Assert.Empty(doc.Cars[0].CarColors);
    }

    [Theory]
    [InlineData("""{"CarList":[{"carId":1,"carColors":null,"currentColor":null,"currentSpecColor":null,"speed":70}]}""", new[] { 1 })]
    [InlineData("""{"CarList":null}""", new int[0])]
    [InlineData("""{"CarList":[{"carId":0},{"carId":26},{"carId":5},null]}""", new[] { 5 })]
    public void Nulls_read_as_empty_and_cars_that_do_not_exist_are_dropped_with_a_log_line(string json, int[] kept)
    {
        var (host, doc) = Fresh();
        using var _ = host;
        host.Prefs.SetString(PrefKeys.GameData, json);
        doc.Load();

        Assert.Equal(kept, doc.Cars.Select(c => c.CarId));
        Assert.All(doc.Cars, c => { Assert.NotNull(c.CarColors); Assert.Equal("", c.CurrentColor); Assert.Equal("", c.CurrentSpecColor); });
        // The third case logs two lines, for ids 0 and 26; its null entry is dropped without this
        // message. The text "26" occurs only in that case, so it serves to pick the expected
        // count.
        Assert.Equal(json.Contains("26") ? 2 : 0, host.Log.Count(l => l.Contains("does not exist; dropped it")));
    }

    /// <summary>
    /// Three ways to fail: JSON cut off in the middle, text that is not JSON, and valid JSON with a
    /// string where the id should be a number.
    /// </summary>
    [Theory]
    [InlineData("{\"CarList\":[{\"carId\":1,")]
    [InlineData("not json at all")]
    [InlineData("{\"CarList\":[{\"carId\":\"seven\"}]}")]
    public void An_unreadable_document_changes_nothing_and_is_kept_aside_before_the_next_change_rewrites_it(string broken)
    {
        var (host, doc) = Fresh();
        using var _ = host;
        // A car is owned beforehand so that a failed load which emptied the list would be noticed.
        doc.Purchase(2, new CarStats(70, 92, 18));
        host.Prefs.SetString(PrefKeys.GameData, broken);

        doc.Load();

        Assert.Equal([2], doc.Cars.Select(c => c.CarId));
        // The end of the name is not fixed, so the copy is found by its prefix, and Single also
        // proves that only one was made.
        var aside = Assert.Single(host.Storage.Names, n => n.StartsWith("GameData-unreadable-"));
        Assert.Equal(broken, System.Text.Encoding.UTF8.GetString(host.Storage.Read(aside)!));
        Assert.Contains(host.Log, l => l.StartsWith("The save document cannot be read") && l.EndsWith("kept it as " + aside));
        // This purchase overwrites the broken text under GameData, so from here on the copy is
        // what preserves it.
        doc.Purchase(4, new CarStats(78, 99, 21));
        Assert.Equal(broken, System.Text.Encoding.UTF8.GetString(host.Storage.Read(aside)!));
    }

    [Fact]
    public void Reset_and_clear_empty_the_list_in_memory_too()
    {
        var (host, doc) = Fresh();
        using var _ = host;
        doc.Purchase(9, new CarStats(82, 95, 21));
        // Reset does not leave an empty list: it replaces car 9 with car 1 at fixed starting stats
        // and saves that, while Clear below leaves no car at all.
        doc.Reset();
        Assert.Equal([1], doc.Cars.Select(c => c.CarId));
        Assert.Equal(new CarStats(70, 30, 30), doc.StatsOf(1));
        Assert.Equal(doc.ToJson(), host.Prefs.GetString(PrefKeys.GameData));

        doc.Clear();
        Assert.Empty(doc.Cars);
        Assert.Null(doc.StatsOf(1));
    }
}
