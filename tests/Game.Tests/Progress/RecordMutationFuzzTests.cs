using System.Text;
using Gunwright.Engine.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// Real records, broken a thousand ways by seed: each start either takes the file or keeps
/// it aside under a name the log gives, and plays on; nothing else is thrown, nothing hangs.
/// </summary>
public sealed class RecordMutationFuzzTests : IDisposable
{
    private const int Cases = 1000;

    private readonly ProgressStartFuzz start = new();

    public void Dispose() => start.Dispose();

    /// <summary>The files as a played game leaves them.</summary>
    private static readonly (string Name, string File, string Text)[] Sources =
    [
        ("played progress record", "record", Encoding.UTF8.GetString(RecordJson.ToUtf8(new UserData
        {
            level = 14, zone = 3, bestScore = 2210, attempt = 4, money = 1375, sound = false, levelNumTemplate = 2,
            speedLvl = 3, healthLvl = 5, incomeLvl = 1,
        }))),
        ("played stats", "stats", RecordJson.ToText(new JsonSave
        {
            _PlayerComponent = new PlayerComponent { Speed = 5.4f, Health = 140, Income = 3 },
        }, indented: true)),
        ("played preferences", "preferences", "{\n  \"lastLevel\": 14,\n  \"name\": \"Ann\",\n  \"starts\": 3\n}"),
    ];

    [Fact]
    public void A_thousand_broken_records_each_load_or_are_kept_aside_and_the_start_goes_on()
    {
        var failures = new List<string>();
        int keptAside = 0;
        for (int seed = 0; seed < Cases; seed++)
        {
            var (name, file, good) = Sources[seed % Sources.Length];
            var (bytes, description) = JsonMutationFuzz.Mutate(good, seed);
            string what = $"{name}, {description}";
            string path = file switch
            {
                "record" => start.RecordPath,
                "stats" => start.StatsPath,
                _ => start.PreferencesPath,
            };
            start.Clear();
            start.Put(path, bytes);
            try
            {
                var outcome = start.Start(what);
                if (ProgressStartFuzz.CheckKeptOrLoaded(outcome, path, bytes, what)) keptAside++;
                start.CheckGoodFilesNow(what);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} failed:\n" + string.Join("\n", failures.Take(10)));
        // Both ways must have been walked, or the mutations are too mild or too wild to tell anything.
        Assert.InRange(keptAside, Cases / 10, Cases - Cases / 10);
    }
}
