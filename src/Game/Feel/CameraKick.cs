using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Feel;

/// <summary>
/// A short, fading jolt of the camera each time the character is struck, as strong as the
/// player's <see cref="PlayerSettings.ShakeStrength"/> and none with reduced motion. It hands
/// the offset to <see cref="GameCamera.Kick"/>, which shows it without moving the follow.
/// The jolt is a damped swing, across and down the picture by turns, with no randomness,
/// so it never draws from the game's shared random numbers.
/// </summary>
public sealed class CameraKick : Behaviour
{
    /// <summary>The swing's size at full strength, in metres.</summary>
    private float kickMetres = 0.35f;

    private float kickSeconds = 0.28f;

    /// <summary>Swings per second.</summary>
    private float frequency = 18f;

    [NonSerialized] private PlayerHealthWatch health;
    [NonSerialized] private float age = float.PositiveInfinity;
    [NonSerialized] private float strength;
    [NonSerialized] private int strikes;

    /// <summary>The offset handed to the camera this frame.</summary>
    public Vector3 Offset { get; private set; }

    protected override void Update()
    {
        if (health.Drop(PlayerHealthWatch.Current()) > 0f)
        {
            var settings = PlayerSettings.Find(Simulation);
            strength = settings == null ? 1f : settings.ReducedMotion ? 0f : settings.ShakeStrength;
            age = 0f;
            strikes++;
        }
        Offset = Swing();
        if (Singleton<GameCamera>.Find() is { } camera) camera.Kick = Offset;
        age += Time.DeltaTime;
    }

    private Vector3 Swing()
    {
        if (strength <= 0f || age >= kickSeconds || kickSeconds <= 0f) return Vector3.Zero;
        float t = age / kickSeconds;
        float fade = (1f - t) * (1f - t);
        // Begins at full throw, so the frame of the blow already shows it.
        float swing = MathF.Cos(2f * MathF.PI * frequency * age) * fade * kickMetres * strength;
        var camera = Singleton<GameCamera>.Find();
        var across = camera != null ? camera.Transform.Right : Vector3.UnitX;
        var up = camera != null ? camera.Transform.Up : Vector3.UnitY;
        var direction = (strikes & 1) == 0 ? across : -across;
        return (direction * 0.8f - up * 0.6f) * swing;
    }
}
