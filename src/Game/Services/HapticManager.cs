using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Services;

/// <summary>The game's moments as haptic feedback, silent while the player has vibration off.</summary>
public sealed class HapticManager : Behaviour
{
    public static void HapticSuperLight() => Send(HapticKind.Selection);

    /// <summary>Each purchased upgrade.</summary>
    public static void HapticLight() => Send(HapticKind.LightImpact);

    /// <summary>Level start, restart and next level.</summary>
    public static void HapticMedium() => Send(HapticKind.MediumImpact);

    public static void HapticHeavy() => Send(HapticKind.HeavyImpact);

    public static void HapticLevelPassed() => Send(HapticKind.Success);

    public static void HapticGameOver() => Send(HapticKind.Failure);

    private static void Send(HapticKind kind)
    {
        if (!GameData.Instance.Vibration) return;
        Simulation.Current.Services.Find<IHaptics>()?.Play(kind);
    }
}
