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

    // The listener rides on the camera, which a scene may load after this object; what is
    // found now is only a first guess, looked up again whenever it is missing or switched off.
    protected override void Awake() => audioListinerTransfrom = FindListener();

    private Transform? FindListener() =>
        (Simulation.Audio().Listener ?? Scene.FindFirst<AudioListener>(includeInactive: true))?.Transform;

    private Transform? Listener()
    {
        if (!audioListinerTransfrom.Live() || !audioListinerTransfrom.SceneObject.ActiveInHierarchy)
            audioListinerTransfrom = FindListener() ?? audioListinerTransfrom;
        return audioListinerTransfrom;
    }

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
        var listener = Listener();
        var at = listener.Live() ? listener.Position : Transform.Position;
        Simulation.Audio().PlayClipAtPoint(clip, at, volume);
    }
}
