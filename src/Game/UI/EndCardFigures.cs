using System.Globalization;

namespace Gunwright.Game.UI;

/// <summary>What the end-of-level card shows of one level: its play time and what happened in it.</summary>
public readonly record struct EndCardFigures(float Seconds, int Kills, int Coins, int Parts, int DamageTaken)
{
    /// <summary>A play time as minutes, seconds and tenths: "0:41.5", "12:03.0".</summary>
    public static string FormatTime(float seconds)
    {
        int tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }
}
