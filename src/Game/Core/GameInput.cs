using System.Collections;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;

namespace Gunwright.Game.Core;

/// <summary>
/// Takes the HUD's level commands and hands them to the level lifecycle at once, and owns
/// the input routine that the level's end and the cheat panel stop. Steering is the
/// on-screen stick's, not this component's.
/// </summary>
public sealed class GameInput : Behaviour
{
    /// <summary>The input routine started last; stopping it leaves the handle in place.</summary>
    [NonSerialized] public Routine? touchHandleRoutine;

    public static GameInput Instance => Singleton<GameInput>.Instance;

    /// <summary>Level control 0.</summary>
    public void StartLevel() => GameCore.Instance.StartLevel();

    /// <summary>Level control 1.</summary>
    public void RestartLevel() => GameCore.Instance.RetartLevel();

    /// <summary>Level control 2.</summary>
    public void LevelPassed() => GameCore.Instance.NextLevel();

    public void ActivateController()
    {
        StopRoutine(touchHandleRoutine);
        touchHandleRoutine = StartRoutine(TouchHandle());
    }

    public void DeactivateController() => StopRoutine(touchHandleRoutine);

    // Holds the input slot open frame after frame; it ends only when stopped through its handle.
    private static IEnumerator TouchHandle()
    {
        yield return null;
        while (true) yield return null;
    }
}
