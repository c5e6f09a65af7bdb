/*
 * Checks the player's settings and best times through PlayerSettings, backed by a real preferences
 * file in a temporary folder. Open starts a new simulation on that folder, so calling it twice in
 * one test acts as quitting and starting again. Settings are read and written while their
 * simulation is current, which is why the tests work inside MakeCurrent.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The simulation is current only until this method returns, so it is handed out for the caller
    /// to make current again.
    /// </summary>
    private PlayerSettings Open(out Simulation sim)
    {
        sim = Frames.NewSimulation();
        folder.Install(sim);
        using (sim.MakeCurrent()) return PlayerSettings.Current;
    }

    [Fact]
    public void Settings_start_at_their_defaults_and_come_back_from_the_file_in_a_new_run()
    {
        var settings = Open(out var sim);
        using (sim.MakeCurrent())
        {
            Assert.Equal((1f, 1f, 1f, false, 1f, false, false), (settings.MasterVolume, settings.EffectsVolume,
                settings.ShakeStrength, settings.DamageNumbers, settings.TextScale, settings.ReducedMotion, settings.HelpSeen));
            settings.MasterVolume = 0.4f;
            settings.ShakeStrength = 0f;
            settings.DamageNumbers = true;
            settings.TextScale = 1.25f;
            settings.HelpSeen = true;
        }
        // The second simulation shares only the folder with the first, so the values it shows must
        // have come from disk.
        var again = Open(out var next);
        using (next.MakeCurrent())
            Assert.Equal((0.4f, 0f, true, 1.25f, true), (again.MasterVolume, again.ShakeStrength, again.DamageNumbers, again.TextScale, again.HelpSeen));
    }

    /// <summary>
    /// The rows are above the range, below it, and not a number. NaN compares false with both
    /// limits, so a plain clamp would let it through; it must become 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Text_size_is_held_between_100_and_150_percent(float asked, float kept)
    {
        var settings = Open(out var sim);
        using (sim.MakeCurrent())
        {
            settings.TextScale = asked;
            Assert.Equal(kept, settings.TextScale);
        }
    }

    [Fact]
    public void Reduced_motion_stills_the_screen_shake_whatever_its_strength()
    {
        var settings = Open(out var sim);
        using (sim.MakeCurrent())
        {
            settings.ShakeStrength = 0.8f;
            settings.ReducedMotion = true;
            // Reduced motion hides the strength when it is read but does not overwrite it, so 0.8
            // returns once the option is off.
            Assert.Equal(0f, settings.ShakeStrength);
            settings.ReducedMotion = false;
            Assert.Equal(0.8f, settings.ShakeStrength);
        }
    }

    [Fact]
    public void A_best_time_is_kept_only_when_beaten()
    {
        var settings = Open(out var sim);
        using (sim.MakeCurrent())
        {
            Assert.Null(settings.BestTime(2, 3));
            Assert.True(settings.OfferTime(2, 3, 41.5f));
            Assert.False(settings.OfferTime(2, 3, 50f));
            Assert.True(settings.OfferTime(2, 3, 39.25f));
            // Zero is lower than any real time and would stand as an unbeatable best, so it must
            // be refused.
            Assert.False(settings.OfferTime(2, 3, 0f));
            Assert.Equal(39.25f, settings.BestTime(2, 3));
            Assert.Null(settings.BestTime(3, 4));
        }
    }

    [Fact]
    public void Best_times_belong_to_the_template_so_rounds_of_the_campaign_share_them_and_the_file_stops_growing()
    {
        var settings = Open(out var sim);
        using (sim.MakeCurrent())
        {
            var store = PersistentStorage.Current.Preferences;
            // Kept by level number before: still read, under that level's own number.
            store.SetInt("settings.bestTime.3", 45000);
            Assert.Equal(45f, settings.BestTime(2, 3));
            // Level 13 uses template 2 as well, but the old key belongs to level 3 alone, so it
            // must not be found here.
            Assert.Null(settings.BestTime(2, 13));

            Assert.True(settings.OfferTime(2, 13, 44f));
            // Level 23 is template 2 again, in the third round: the same best.
            Assert.Equal(44f, settings.BestTime(2, 23));
            // The template's 44 now wins over level 3's old 45; the next offer, 44.5, would beat
            // the old value but not this one.
            Assert.Equal(44f, settings.BestTime(2, 3));
            Assert.False(settings.OfferTime(2, 3, 44.5f));

            // 270 levels spread over templates 0 to 9, with times falling from 97 to about 70, so
            // most templates are improved again and again. Keys made per level would show up as
            // hundreds of entries.
            for (int level = 30; level < 300; level++) settings.OfferTime(level % 10, level, 100f - level * 0.1f);
            // Splitting at the quotes leaves each key as a piece of its own, so the names can be
            // counted without parsing the file.
            var keys = File.ReadAllText(store.FilePath).Split('"').Where(k => k.StartsWith("settings.bestTime", StringComparison.Ordinal)).ToList();
            Assert.Equal(11, keys.Count); // ten templates and the one old key
        }
    }

    [Fact]
    public void A_value_edited_into_a_word_reads_as_its_default()
    {
        var settings = Open(out var sim);
        using (sim.MakeCurrent())
        {
            // Stores text under a key that is read as a number, as a hand edit of the file could.
            PersistentStorage.Current.Preferences.SetString("settings.masterVolume", "loud");
            Assert.Equal(1f, settings.MasterVolume);
        }
    }
}
