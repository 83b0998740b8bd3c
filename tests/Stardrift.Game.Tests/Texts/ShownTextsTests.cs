using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;
using Stardrift.Game.Texts;

namespace Stardrift.Game.Tests.Texts;

/// <summary>The table of shown texts: every text a scene shows has its entry, so a translation can show it.</summary>
public sealed class ShownTextsTests
{
    public static TheoryData<string, bool> Scenes()
    {
        var scenes = new TheoryData<string, bool> { { SceneNames.Garage, false }, { SceneNames.Garage, true }, { SceneNames.Home, true } };
        foreach (var level in LevelTable.Names) scenes.Add(level, true);
        return scenes;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_a_scene_shows_is_in_the_english_table(string scene, bool returningPlayer)
    {
        var table = TextTables.Load(TextTables.English)!;
        var prefs = new InMemoryPreferenceStore();
        if (returningPlayer) prefs.SetInt(PrefKeys.PlayerCar, 1);
        using var t = new TestHost(firstScene: scene, prefs: prefs);
        t.BootInto(scene);

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // Looks over the scene's first seconds: its tips, tutorial lines and countdown come in turn.
        for (var sample = 0; sample < 8; sample++)
        {
            Look(t, table, missing);
            t.Seconds(1.5f);
        }

        Assert.True(missing.Count == 0, "not in src/Stardrift.Game/Texts/en.txt:\n" + string.Join("\n", missing.Select(Escaped)));
    }

    [Fact]
    public void Every_text_the_new_players_journey_shows_is_in_the_english_table()
    {
        var table = TextTables.Load(TextTables.English)!;
        using var t = new TestHost();
        t.Host.Boot();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // The journey the end-to-end tests play through the real binary, a look after each of its steps.
        foreach (var step in File.ReadAllLines(Path.Combine(Repository(), "tests", "journeys", "new-player.txt")))
        {
            if (step.Trim().Length == 0 || step.TrimStart().StartsWith('#')) continue;
            t.Play(step);
            Look(t, table, missing);
        }

        Assert.True(missing.Count == 0, "not in src/Stardrift.Game/Texts/en.txt:\n" + string.Join("\n", missing.Select(Escaped)));
    }

    [Fact]
    public void A_language_without_a_table_is_shown_in_english()
    {
        Assert.Contains(TextTables.English, TextTables.Languages());
        Assert.Equal(TextTables.English, TextTables.For("xx-YY").Language);
        Assert.Equal(TextTables.English, TextTables.For(null).Language);
    }

    private static void Look(TestHost t, TextTable table, SortedSet<string> missing)
    {
        var before = Shown(t.Scene);
        t.Frames(6);
        // A text still being typed is a part of its line: only what stays between two looks counts.
        foreach (var text in Shown(t.Scene).Intersect(before))
            if (Words(text) && !table.Covers(text)) missing.Add(text);
    }

    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stardrift.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }

    private static List<string> Shown(Scene scene)
    {
        var texts = new List<string>();
        foreach (var c in scene.AllComponents)
        {
            switch (c)
            {
                case Label { Text.Length: > 0 } l: texts.Add(l.Text); break;
                case TextInput { Placeholder.Length: > 0 } i: texts.Add(i.Placeholder); break;
            }
            if (c is Button { HotkeyHint: { Length: > 0 } hint }) texts.Add(hint);
        }
        return texts;
    }

    /// <summary>Whether the text says something in words (not only numbers, times, stars or colour tags).</summary>
    private static bool Words(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "").Any(char.IsLetter);

    private static string Escaped(string text) => text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t");
}
