using System.Globalization;
using Gunwright.Engine.Runtime;
using Gunwright.Game.UI;

namespace Gunwright.Game.Progress;

/// <summary>
/// The sound range of every stored value the game uses, checked as the records load: a
/// value outside is taken to the nearest sound one, with a warning that names the file and
/// the field. The bounds are what the game itself can reach, so a long campaign keeps all
/// its progress: a level number can grow to the end of its type, and an upgrade level to
/// the last one whose price coins can ever pay.
/// </summary>
public static class RecordRanges
{
    /// <summary>
    /// The highest upgrade level a record can hold: past it the next price would be more
    /// coins than a balance can hold, so no purchase ever reaches it.
    /// </summary>
    public static int MaxUpgradeLevel { get; } = FindMaxUpgradeLevel();

    private static int FindMaxUpgradeLevel()
    {
        int level = 0;
        while (level < int.MaxValue && UIUpgradeScreen.Price(level) is > 0 and < int.MaxValue) level++;
        return level;
    }

    /// <summary>Whether one more upgrade may be bought from <paramref name="level"/>.</summary>
    public static bool CanRaise(int level) => level >= 0 && level < MaxUpgradeLevel;

    /// <summary>Takes every field of <paramref name="stored"/> into its range; <paramref name="templates"/> is the number of level templates.</summary>
    public static void Check(UserData stored, int templates, string file, Log log)
    {
        stored.level = InRange(stored.level, 1, int.MaxValue, file, "level", log);
        stored.attempt = InRange(stored.attempt, 1, int.MaxValue, file, "attempt", log);
        stored.money = InRange(stored.money, 0, int.MaxValue, file, "money", log);
        // One past the last is sound: a win on the last template, which the next spawn takes round to the first.
        if (templates > 0) stored.levelNumTemplate = InRange(stored.levelNumTemplate, 0, templates, file, "levelNumPrefab", log);
        stored.speedLvl = InRange(stored.speedLvl, 0, MaxUpgradeLevel, file, "speedLvl", log);
        stored.healthLvl = InRange(stored.healthLvl, 0, MaxUpgradeLevel, file, "healthLvl", log);
        stored.incomeLvl = InRange(stored.incomeLvl, 0, MaxUpgradeLevel, file, "incomeLvl", log);
    }

    public static int InRange(int value, int min, int max, string file, string field, Log log)
    {
        if (value >= min && value <= max) return value;
        int sound = Math.Clamp(value, min, max);
        log.Warning(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} {2} is out of range ({3}..{4}); using {5}", file, field, value, min, max, sound));
        return sound;
    }

    /// <summary><paramref name="value"/> + <paramref name="add"/>, held at the ends of the type instead of wrapping.</summary>
    public static int Saturating(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);
}
