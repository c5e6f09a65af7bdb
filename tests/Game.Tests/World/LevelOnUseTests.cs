using Gunwright.Engine.Content;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// A level's template is made when the level is first played, yet a fault in anything a
/// later level uses still stops the start, naming the file at fault.
/// </summary>
public sealed class LevelOnUseTests : IDisposable
{
    private readonly TempDataFolder content = new();
    private readonly TempDataFolder data = new();

    public LevelOnUseTests()
    {
        string real = GameWorld.FindContentFolder();
        foreach (string file in Directory.EnumerateFiles(real, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content.Path, Path.GetRelativePath(real, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    private Engine.Runtime.Simulation Start() => GameWorld.Create(new WorldSettings
    {
        ContentFolder = content.Path,
        DataFolder = data.Path,
        RethrowExceptions = true,
        LogToConsole = false,
    });

    [Fact]
    public void The_start_makes_the_level_it_plays_and_leaves_the_others_for_when_they_are_played()
    {
        var sim = Start();
        sim.Step(1f / 60f);
        using var _ = sim.MakeCurrent();
        var levels = Singleton<GameData>.Find()!.levelTemplates;

        Assert.True(levels[0].IsLoaded);
        Assert.All(levels.Skip(1), t => Assert.False(t.IsLoaded, t.Name));
        // A later level's template, made now, is whole: the same as if it had been made at start.
        Assert.NotEmpty(levels[^1].Root.Find("Waves")!.Transform.Children);
    }

    public static TheoryData<string, string, string?> LaterFaults => new()
    {
        // A decoration first stood in level 4 and an enemy kind first sent later, neither in
        // level 1; a material the levels are painted with, renamed away.
        { "templates/decorations/lantern.json", "lantern", """{ "name": "Lantern", "components": [ { "type": "NoSuchPart" } ] }""" },
        { "templates/enemies/enemy_charger.json", "enemy_charger", """{ "name": "Charger", "layer": "Nowhere" }""" },
        { ContentAssets.MaterialsFile, "banner", null },
    };

    [Theory]
    [MemberData(nameof(LaterFaults))]
    public void A_fault_in_what_only_a_later_level_uses_fails_the_start_naming_its_file(string file, string name, string? replacement)
    {
        if (replacement != null) Assert.DoesNotContain(name, File.ReadAllText(Path.Combine(content.Path, "levels", "level_01.json")));
        string path = Path.Combine(content.Path, file);
        string text = File.ReadAllText(path);
        Assert.Contains($"\"{name}\"", text);
        File.WriteAllText(path, replacement ?? text.Replace($"\"{name}\"", $"\"{name}_gone\""));

        var e = Assert.Throws<ContentException>(Start);

        Assert.EndsWith(file, e.File);
    }
}
