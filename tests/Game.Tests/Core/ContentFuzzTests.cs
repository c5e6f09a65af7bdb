using Gunwright.Engine.Content;
using Gunwright.Game.Core;
using Gunwright.Game.Tests.Progress;

namespace Gunwright.Game.Tests.Core;

/// <summary>
/// Real templates, broken a thousand ways by seed and loaded beside the real content: each
/// one loads or fails with a ContentException that names its file; nothing else is thrown
/// and nothing hangs.
/// </summary>
public sealed class ContentFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Cases = 1000;

    private static readonly string[] Sources =
    [
        "templates/guns/Ak.json",
        "templates/bullets/bullet_pistol.json",
        "templates/player.json",
        "templates/hud.json",
        "templates/enemies/enemy_grunt.json",
    ];

    private const string Particles = "{\"name\":\"Flash\",\"components\":[{\"type\":\"ParticleSystem\",";

    /// <summary>
    /// Mutations the thousand reach rarely, with the problem each must be refused for. A range
    /// written as one number once took 1e39 as infinity and loaded, where a float field refuses it.
    /// </summary>
    public static TheoryData<string, string> Regressions() => new()
    {
        { Particles + "\"StartSpeed\":1e39}]}", "field StartSpeed: 1e39 is out of range for float" },
        { Particles + "\"StartSpeed\":-1e39}]}", "field StartSpeed: -1e39 is out of range for float" },
        { Particles + "\"StartLifetime\":1e400}]}", "field StartLifetime: 1e400 is out of range for float" },
        { Particles + "\"Bursts\":[null]}]}", "field Bursts[0]: expected a ParticleBurst, got null" },
        { "{\"name\":\"X\",\"scale\":1e39}", "field scale: 1e39 is out of range for float" },
        { "{\"name\":\"X\",\"children\":[{\"name\":\"c\",\"template\":\"regression\"}]}", "template cycle: regression → regression" },
        { "{\"name\":\"X\",\"children\":" + new string('[', 300) + new string(']', 300) + "}", "malformed JSON" },
    };

    [Fact]
    public void A_thousand_broken_templates_each_load_or_fail_naming_their_file()
    {
        string content = GameWorld.FindContentFolder();
        var texts = Sources.Select(s => File.ReadAllText(Path.Combine(content, s))).ToArray();
        var failures = new List<string>();
        int loaded = 0;
        Run(() =>
        {
            var library = GameWorld.Library(content);
            for (int seed = 0; seed < Cases; seed++)
            {
                string source = Sources[seed % Sources.Length];
                var (bytes, description) = JsonMutationFuzz.Mutate(texts[seed % Sources.Length], seed);
                string text = System.Text.Encoding.UTF8.GetString(bytes);
                if (Load(library, $"fuzz_{seed}", $"fuzz/{seed}.json", text, $"{source}, {description}") is { } failure)
                    failures.Add(failure);
                else if (library.HasTemplate($"fuzz_{seed}") && Loaded(library, $"fuzz_{seed}")) loaded++;
            }
        });
        output.WriteLine($"{loaded} of {Cases} loaded; the rest were refused naming their file");
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} failed:\n" + string.Join("\n", failures.Take(10)));
        // Some mutants must load, or the thousand would only ever test refusals. How many do
        // depends on the sources' own shape (a richer HUD file breaks more often), so the floor
        // is set well below what the shipped templates give (about 50), not at it.
        Assert.InRange(loaded, Cases / 40, Cases - Cases / 10);
    }

    [Theory]
    [MemberData(nameof(Regressions))]
    public void Rare_mutations_are_refused_naming_their_file_and_the_problem(string text, string problem)
    {
        string content = GameWorld.FindContentFolder();
        ContentException? refused = null;
        Run(() =>
        {
            var library = GameWorld.Library(content);
            library.AddTemplate("regression", text, "fuzz/regression.json");
            refused = Assert.Throws<ContentException>(() => library.Get("regression"));
        });
        Assert.Equal("fuzz/regression.json", refused!.File);
        Assert.Contains(problem, refused.Message);
    }

    private static bool Loaded(ContentLibrary library, string name)
    {
        try
        {
            library.Get(name);
            return true;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>Adds and loads the text; returns what went wrong, or nothing when it loaded or failed as it should.</summary>
    private static string? Load(ContentLibrary library, string name, string file, string text, string what)
    {
        library.AddTemplate(name, text, file);
        try
        {
            library.Get(name);
            return null;
        }
        catch (ContentException e)
        {
            return e.File == file ? null : $"{what}: the error names {e.File}, not {file}: {e.Message}";
        }
        catch (Exception e)
        {
            return $"{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
    }

    /// <summary>Runs the loads on a thread of their own with a simulation current, failing on a hang.</summary>
    internal static void Run(Action body, int timeoutSeconds = 60)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var _ = Frames.NewSimulation().MakeCurrent();
                body();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        })
        { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new Xunit.Sdk.XunitException($"the loads did not finish in {timeoutSeconds} s");
        if (thrown != null) throw new Xunit.Sdk.XunitException($"the fuzz itself failed: {thrown}");
    }
}
