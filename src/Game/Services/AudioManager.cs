using Gunwright.Engine.Audio;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Services;

/// <summary>
/// The game's one-shot sounds, played at the listener so no distance fades them, and
/// silent while the player has sound off. Controls and animations of the scene call these.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Celebration sounds; one is picked at random per call. Must hold at least one.</summary>
    public AudioClip[] fireworks = [];
    public AudioClip? tap;
    public AudioClip? gameOver;
    public AudioClip? levelPassed;

    [NonSerialized] public Transform? audioListinerTransfrom;

    protected override void Awake() =>
        audioListinerTransfrom = Scene.FindFirst<AudioListener>(includeInactive: true)?.Transform;

    public void Tap() => Play(tap, 2f);

    public void GameOver() => Play(gameOver, 2f);

    public void Fireworks()
    {
        if (!GameData.Instance.Sound || fireworks.Length == 0) return;
        Play(fireworks[Simulation.LooksRandom.Range(0, fireworks.Length)], 1.5f);
    }

    public void LevelPassed() => Play(levelPassed, 1.2f);

    // The factors above 1 are passed on as they are; how loud that is, is the device's matter.
    private void Play(AudioClip? clip, float volume)
    {
        if (!GameData.Instance.Sound || clip == null) return;
        var at = audioListinerTransfrom.Live() ? audioListinerTransfrom.Position : Transform.Position;
        Simulation.Audio().PlayClipAtPoint(clip, at, volume);
    }
}
