using Gunwright.Desktop.Platform;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Services;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// The desktop's stand-in for vibration, in the shipped game: the camera shake follows the
/// vibration switch, the shake strength and reduced motion.
/// </summary>
public sealed class SettingsShakeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly Simulation sim;
    private readonly ShakeHaptics shake;

    public SettingsShakeTests()
    {
        sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        sim.Step(1f / 60f);
        // As the window installs it.
        shake = new ShakeHaptics(sim.Services.Find<IHaptics>());
        sim.Services.Set<IHaptics>(shake);
        shake.Follow(PlayerSettings.Find(sim)!);
    }

    public void Dispose()
    {
        sim.Services.Find<PersistentStorage>()?.Flush(); // the run ends, as a quit does
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>The reach of the shake a heavy hit gives, after checking that the eye moves by as much as it says.</summary>
    private float HeavyHitShake()
    {
        using (sim.MakeCurrent()) HapticManager.HapticHeavy();
        float amplitude = shake.Amplitude, most = 0f;
        for (int i = 0; i < 30; i++) most = MathF.Max(most, shake.Offset(1f / 60f).Length());
        Assert.Equal(amplitude == 0f, most == 0f);
        Assert.True(most <= amplitude * 1.6f, $"the eye moved {most} on a shake of {amplitude}");
        return amplitude;
    }

    [Fact]
    public void Vibration_off_shakes_nothing()
    {
        Assert.True(HeavyHitShake() > 0f);
        using (sim.MakeCurrent()) GameData.Instance.Vibration = false;
        Assert.Equal(0f, HeavyHitShake());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void The_shake_scales_with_the_strength_set_and_zero_is_none(float strength)
    {
        float full = HeavyHitShake();
        Assert.Equal(ShakeHaptics.Pattern(HapticKind.HeavyImpact).Amplitude, full, 5);
        using (sim.MakeCurrent()) PlayerSettings.Current.ShakeStrength = strength;
        Assert.Equal(full * strength, HeavyHitShake(), 5);
    }

    [Fact]
    public void Reduced_motion_stops_the_shake_and_the_strength_set_comes_back_after_it()
    {
        using (sim.MakeCurrent())
        {
            PlayerSettings.Current.ShakeStrength = 0.6f;
            PlayerSettings.Current.ReducedMotion = true;
        }
        Assert.Equal(0f, HeavyHitShake());
        using (sim.MakeCurrent()) PlayerSettings.Current.ReducedMotion = false;
        Assert.Equal(0.6f, shake.Strength, 3);
    }
}
