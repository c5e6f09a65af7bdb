using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;

namespace Gunwright.Game.Feel;

/// <summary>
/// The character's health as last seen, for what reacts to it: a drop since the last look
/// is a blow taken; a new character (a new level) starts a fresh reading.
/// </summary>
internal struct PlayerHealthWatch
{
    private Player? player;
    private float last;

    /// <summary>The live, active character; none between levels or after it fell.</summary>
    public static Player? Current()
    {
        var player = Singleton<GameManager>.Find()?.Player;
        return player.Live() && player.SceneObject.ActiveInHierarchy ? player : null;
    }

    /// <summary>Health lost since the last call (0 for none, and for a character seen the first time).</summary>
    public float Drop(Player? now)
    {
        if (now == null)
        {
            player = null;
            return 0f;
        }
        float health = now.HealthBar.GetCountHealth();
        float drop = now == player ? last - health : 0f;
        player = now;
        last = health;
        return drop > 0f ? drop : 0f;
    }
}
