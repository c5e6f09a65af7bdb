using Gunwright.Engine.Audio;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.World;

namespace Gunwright.Game.Feel;

/// <summary>
/// The chime of a coin picked up: it watches the coins lying in the level and plays once
/// for each the moment it is credited, under the sound switch like the fight's sounds.
/// A coin sent flying after a win chimes only if it is credited on the way.
/// </summary>
public sealed class CoinSound : Behaviour
{
    private AudioClip? coinClip;

    private float volume = 0.6f;

    // Every coin seen while it lasts, and whether it has chimed: a coin is credited once.
    [NonSerialized] private readonly List<(Coin Coin, bool Chimed)> seen = new();
    [NonSerialized] private readonly HashSet<Coin> known = new();

    /// <summary>The coins in the level not yet credited.</summary>
    public int Waiting
    {
        get
        {
            int waiting = 0;
            foreach (var (coin, chimed) in seen)
                if (!chimed) waiting++;
            return waiting;
        }
    }

    protected override void LateUpdate()
    {
        Discover();
        for (int i = seen.Count - 1; i >= 0; i--)
        {
            var (coin, chimed) = seen[i];
            if (!coin.Live())
            {
                known.Remove(coin);
                seen.RemoveAt(i);
            }
            else if (!chimed && coin.IsActive)
            {
                BattleSound.Play(Simulation, coinClip, volume, coin.Transform.Position);
                seen[i] = (coin, true);
            }
        }
    }

    // Coins are dropped straight into the level, so its own children are all there is to look
    // through. One already credited when first seen was credited this frame, as it started.
    private void Discover()
    {
        var level = Singleton<GameData>.Find()?.CurrentLvl;
        if (!level.Live()) return;
        foreach (var child in level.Transform.Children)
        {
            var coin = child.SceneObject.GetComponent<Coin>();
            if (coin != null && known.Add(coin)) seen.Add((coin, false));
        }
    }
}
