using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Actors;

/// <summary>
/// The fight's one-shot sounds (gunshots, bursts). They start at the listener, as the
/// interface's sounds do, so the camera's height never fades them, and stay silent while
/// the player has sound off; a world without a progress record has no switch to ask and
/// stays silent too.
/// </summary>
internal static class BattleSound
{
    public static void Play(Simulation simulation, AudioClip? clip, float volume, Vector3 fallback)
    {
        if (clip == null || Singleton<GameData>.Find() is not { Sound: true }) return;
        var audio = simulation.Audio();
        var listener = audio.Listener;
        audio.PlayClipAtPoint(clip, listener.Live() ? listener!.Transform.Position : fallback, volume);
    }
}
