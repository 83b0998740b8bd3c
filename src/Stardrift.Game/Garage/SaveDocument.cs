using System.Text.Json;
using System.Text.Json.Serialization;
using Stardrift.Engine.Core;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Garage;

/// <summary>The three stats of a car as the save document names them.</summary>
public enum CarStat { Speed, Acceleration, Handling }

/// <summary>Which of a car's two paints a colour is for.</summary>
public enum PaintLayer { Body, Specular }

/// <summary>
/// The cars the player owns, with the colours bought for each, its current colours and its stats
/// after upgrades: the document "GameData", one list for the whole run of the game. Scene changes
/// neither save nor drop it; every change writes it whole before returning.
/// </summary>
public sealed class SaveDocument(Progress progress, IGameStorage storage, Runtime runtime)
{
    private DiagnosticLog Log => runtime.Log;

    /// <summary>What the getters answer for a car without a current colour.</summary>
    public const string NoColour = "none";

    private List<OwnedCar> cars = [];

    /// <summary>One entry per owned car, in the order of purchase.</summary>
    public IReadOnlyList<OwnedCar> Cars => cars;

    /// <summary>
    /// Replaces the list with the stored document; an absent key keeps the list. A document that
    /// cannot be read changes nothing: it is logged and kept aside in the data folder, so the next
    /// change (which rewrites "GameData") cannot lose it.
    /// </summary>
    public void Load()
    {
        if (!progress.GameData.IsSet) return;
        var text = progress.GameData.Value;
        if (!TryParse(text, out var loaded, out var error))
        {
            var aside = "GameData-unreadable-" + TimeStamp.Now(runtime.Clock);
            try
            {
                storage.Write(aside, System.Text.Encoding.UTF8.GetBytes(text));
                Log.Write($"The save document cannot be read ({error}); kept it as {aside}");
            }
            catch (StorageException e)
            {
                Log.Write($"The save document cannot be read ({error}) nor kept aside: {e.Message}");
            }
            return;
        }
        cars = loaded;
    }

    /// <summary>Writes the whole document to "GameData".</summary>
    public void Save() => progress.GameData.Set(ToJson());

    /// <summary>The compact JSON of the document, members in their fixed order.</summary>
    public string ToJson() => JsonSerializer.Serialize(new Document { CarList = [.. cars] }, DocumentJson.Default.Document);

    /// <summary>Empties the list, saves, and gives car 1 back (70 / 30 / 30).</summary>
    public void Reset()
    {
        cars = [];
        Save();
        Purchase(1, new CarStats(70, 30, 30));
    }

    /// <summary>Forgets every car in memory without writing: the full reset deletes "GameData" itself.</summary>
    public void Clear() => cars = [];

    public bool Owns(int carId) => Find(carId) is not null;

    /// <summary>Buys (or buys again) a car: any earlier entry of it goes, with its colours and upgrades.</summary>
    public void Purchase(int carId, CarStats stats)
    {
        cars.RemoveAll(c => c.CarId == carId);
        cars.Add(new OwnedCar { CarId = carId, Speed = stats.Speed, Acceleration = stats.Acceleration, Handling = stats.Handling });
        Save();
    }

    public bool HasColour(int carId, string colour) => Find(carId)?.CarColors.Contains(colour) ?? false;

    /// <summary>Records a colour as bought (once) and current for the car; saves even when no entry matched.</summary>
    public void BuyColour(string colour, int carId, PaintLayer layer)
    {
        foreach (var car in cars.Where(c => c.CarId == carId))
        {
            if (!car.CarColors.Contains(colour)) car.CarColors.Add(colour);
            if (layer == PaintLayer.Specular) car.CurrentSpecColor = colour;
            else car.CurrentColor = colour;
        }
        Save();
    }

    public string CurrentColour(int carId) =>
        cars.FirstOrDefault(c => c.CarId == carId && c.CurrentColor.Length > 0)?.CurrentColor ?? NoColour;

    public string CurrentSpecColour(int carId) =>
        cars.FirstOrDefault(c => c.CarId == carId && c.CurrentSpecColor.Length > 0)?.CurrentSpecColor ?? NoColour;

    /// <summary>Adds one point to a stat of every entry of the car; the cap belongs to the garage.</summary>
    public void Upgrade(int carId, CarStat stat)
    {
        foreach (var car in cars.Where(c => c.CarId == carId))
        {
            switch (stat)
            {
                case CarStat.Speed: car.Speed++; break;
                case CarStat.Acceleration: car.Acceleration++; break;
                case CarStat.Handling: car.Handling++; break;
            }
        }
        Save();
    }

    /// <summary>The stat of the car's first entry; 0 for a car not owned.</summary>
    public int Stat(int carId, CarStat stat) => Find(carId) is { } car
        ? stat switch { CarStat.Speed => car.Speed, CarStat.Acceleration => car.Acceleration, _ => car.Handling }
        : 0;

    /// <summary>All three stats of the car's first entry, or null for a car not owned.</summary>
    public CarStats? StatsOf(int carId) => Find(carId) is { } car ? new CarStats(car.Speed, car.Acceleration, car.Handling) : null;

    private OwnedCar? Find(int carId) => cars.FirstOrDefault(c => c.CarId == carId);

    private bool TryParse(string text, out List<OwnedCar> loaded, out string error)
    {
        loaded = [];
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize(text, DocumentJson.Default.Document);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (doc is null)
        {
            error = "it is null";
            return false;
        }
        foreach (var car in doc.CarList ?? [])
        {
            if (car is null) continue;
            if (!CarTemplate.IsCar(car.CarId))
            {
                Log.Write($"The save document names car {car.CarId}, which does not exist; dropped it");
                continue;
            }
            car.Normalise();
            loaded.Add(car);
        }
        error = "";
        return true;
    }

    internal sealed class Document
    {
        [JsonPropertyName("CarList")]
        public List<OwnedCar?>? CarList { get; set; } = [];
    }
}

/// <summary>One owned car of the save document, its JSON member names as stored.</summary>
public sealed class OwnedCar
{
    [JsonPropertyName("carId")] public int CarId { get; set; }
    /// <summary>Body names ("Red") and specular names ("RedSpec") bought for this car, each once, in the order bought.</summary>
    [JsonPropertyName("carColors")] public List<string> CarColors { get; set; } = [];
    [JsonPropertyName("currentColor")] public string CurrentColor { get; set; } = "";
    [JsonPropertyName("currentSpecColor")] public string CurrentSpecColor { get; set; } = "";
    [JsonPropertyName("speed")] public int Speed { get; set; }
    [JsonPropertyName("acceleration")] public int Acceleration { get; set; }
    [JsonPropertyName("handling")] public int Handling { get; set; }

    /// <summary>Nulls a hand-edited document may hold read as empty.</summary>
    internal void Normalise()
    {
        CarColors = CarColors?.Where(c => c is not null).ToList() ?? [];
        CurrentColor ??= "";
        CurrentSpecColor ??= "";
    }
}

[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Default)]
[JsonSerializable(typeof(SaveDocument.Document))]
internal sealed partial class DocumentJson : JsonSerializerContext;
