using System.Globalization;
using Gunwright.Engine.Runtime;

namespace Gunwright.Game.Progress;

/// <summary>
/// The player's stats as the progress record's upgrade levels make them. A purchase
/// changes two files, the record (level and coins, in one save) and then the stats file;
/// the record is the one that counts. At every load the stats are derived again from the
/// record's levels and the character's start values, so a crash between the two saves, a
/// lost or broken stats file, or a hand-edited one all come back to the stats that were
/// paid for. A stored stat that differs is replaced, with a warning naming file and field.
/// </summary>
public static class PlayerStats
{
    public const float SpeedStep = 0.2f;
    public const int HealthStep = 20;
    public const int IncomeStep = 1;

    /// <summary>Coins per coin picked up before any income upgrade.</summary>
    public const int StartIncome = 1;

    /// <summary>The stats after the given upgrades from <paramref name="start"/>, added a step at a time as the game adds them.</summary>
    public static PlayerComponent Expected(PlayerComponent start, int speedLevel, int healthLevel, int incomeLevel)
    {
        float speed = start.Speed;
        for (int i = 0; i < speedLevel; i++) speed += SpeedStep;
        return new PlayerComponent
        {
            Speed = speed,
            Health = (int)Math.Clamp(start.Health + (long)HealthStep * healthLevel, 1, int.MaxValue),
            Income = (int)Math.Clamp(start.Income + (long)IncomeStep * incomeLevel, 1, int.MaxValue),
        };
    }

    /// <summary>
    /// The stats to play with: those the record's levels give, whatever <paramref name="stored"/>
    /// (none when the file held none) says, each difference warned about.
    /// </summary>
    public static PlayerComponent Reconcile(PlayerComponent? stored, PlayerComponent start, GameData data, string file, Log log)
    {
        var expected = Expected(start, data.SpeedLevel, data.HealthLevel, data.IncomeLevel);
        if (stored == null) return expected;
        Compare(file, "Speed", stored.Speed, expected.Speed, data.SpeedLevel, log);
        Compare(file, "Health", stored.Health, expected.Health, data.HealthLevel, log);
        Compare(file, "Income", stored.Income, expected.Income, data.IncomeLevel, log);
        return expected;
    }

    private static void Compare<T>(string file, string field, T stored, T expected, int level, Log log) where T : IEquatable<T>
    {
        if (stored.Equals(expected)) return;
        log.Warning(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} {2} is not what {3} upgrade(s) in the progress record give; using {4}", file, field, stored, level, expected));
    }
}
