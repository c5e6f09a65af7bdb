using Gunwright.Engine.Runtime;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// What an animated piece of the HUD needs of the reduced-motion setting: whether it is on,
/// and a call whenever it changes. A world without a preference store has full motion.
/// </summary>
internal struct ReducedMotionWatch
{
    private PlayerSettings? settings;
    private Action<string>? onChanged;

    public readonly bool Reduced => settings?.ReducedMotion == true;

    public static ReducedMotionWatch Start(Simulation simulation, Action changed)
    {
        var watch = new ReducedMotionWatch { settings = PlayerSettings.Find(simulation) };
        if (watch.settings == null) return watch;
        watch.onChanged = key => { if (key == PlayerSettings.ReducedMotionKey) changed(); };
        watch.settings.Changed += watch.onChanged;
        return watch;
    }

    public readonly void Stop()
    {
        if (settings != null && onChanged != null) settings.Changed -= onChanged;
    }
}
