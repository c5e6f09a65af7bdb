using Gunwright.Engine.Content;
using Gunwright.Game.Core;
using Gunwright.Game.Tests.Progress;
using Gunwright.Game.World.Levels;

namespace Gunwright.Game.Tests.Core;

/// <summary>
/// Level files as designers write them, broken by seed and read through the level catalogue
/// into the real content library: each one is taken and its template loads, or it is
/// refused with a ContentException naming the file; nothing else, and nothing hangs.
/// </summary>
public sealed class ContentFuzzLevelTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Cases = 1000;

    /// <summary>The documented example level, with its doors in walls and both spawners far enough from the start.</summary>
    private const string Level = """
        {
          "grid": [
            "#############",
            "#1.........1#",
            "#...##.##...#",
            "####D###D####",
            "#...........#",
            "#..a..G..s..#",
            "#.....C.....#",
            "#.....P.....#",
            "#############"
          ],
          "legend": {
            "1": { "spawn": "north" },
            "a": { "pickup": "Ak" },
            "s": { "pickup": "Shot" },
            "*": { "decoration": "crystal" }
          },
          "delayActive": 1.5,
          "partsRadius": 7,
          "waves": [
            { "spawner": "north", "gun": "Shot", "radiusSpawn": 1.5,
              "enemies": [ { "template": "enemy_runner", "count": 8, "batch": 2, "pause": 2 } ] },
            { "spawner": "north", "activateInTurn": true,
              "enemies": [
                { "template": "enemy_grunt", "count": 6, "batch": 2, "pause": 2.5 },
                { "template": "enemy_brute", "count": 1 }
              ] }
          ]
        }
        """;

    /// <summary>The real library, with plain objects standing in for the enemies, decoration and pickup it names.</summary>
    private static ContentLibrary Library()
    {
        var library = GameWorld.Library(GameWorld.FindContentFolder());
        foreach (string name in new[] { "enemy_runner", "enemy_grunt", "enemy_brute", "crystal", "pickup" })
            if (!library.HasTemplate(name)) library.AddTemplate(name, $"{{\"name\":\"{name}\"}}");
        return library;
    }

    [Fact]
    public void The_unbroken_level_loads()
    {
        ContentFuzzTests.Run(() =>
        {
            var library = Library();
            new LevelCatalogue().Add(library, "levels/level_fuzz.json", "level_fuzz", Level);
            Assert.Equal("level_fuzz", library.Get("level_fuzz").Name);
        });
    }

    [Fact]
    public void A_thousand_broken_levels_each_load_or_fail_naming_their_file()
    {
        // The documented level, and the first of the content's own levels when there are any.
        string real = Path.Combine(GameWorld.FindContentFolder(), LevelCatalogue.Folder, "level_01.json");
        string[] levels = File.Exists(real) ? [Level, File.ReadAllText(real)] : [Level];
        var failures = new List<string>();
        int loaded = 0;
        ContentFuzzTests.Run(() =>
        {
            var library = Library();
            for (int seed = 0; seed < Cases; seed++)
            {
                var (bytes, description) = JsonMutationFuzz.Mutate(levels[seed % levels.Length], seed);
                string name = $"level_fuzz_{seed}";
                string file = $"levels/{name}.json";
                try
                {
                    new LevelCatalogue().Add(library, file, name, System.Text.Encoding.UTF8.GetString(bytes));
                    library.Get(name);
                    loaded++;
                }
                catch (ContentException e) when (e.File == file)
                {
                }
                catch (Exception e)
                {
                    failures.Add($"level {seed % levels.Length}, {description}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }, timeoutSeconds: 120);
        output.WriteLine($"{loaded} of {Cases} loaded; the rest were refused naming their file");
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} failed:\n" + string.Join("\n", failures.Take(10)));
        Assert.InRange(loaded, Cases / 20, Cases - Cases / 10);
    }
}
