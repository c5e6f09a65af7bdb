namespace Gunwright.Engine.Services;

/// <summary>The feedback patterns a device's haptics can play.</summary>
public enum HapticKind
{
    Selection,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Success,
    Failure,
}

/// <summary>The device's haptic feedback.</summary>
public interface IHaptics
{
    /// <summary>Plays one haptic of the kind, without falling back to a plain vibration.</summary>
    void Play(HapticKind kind);
}
