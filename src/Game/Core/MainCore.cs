using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Core;

/// <summary>Fixes the pace of the run as the scene starts: 60 frames a second, the platform's own sync.</summary>
public sealed class MainCore : Behaviour
{
    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        // Passed as it stands: -1 asks the platform for its default, it does not switch sync off.
        Time.VSyncCount = -1;
    }
}
