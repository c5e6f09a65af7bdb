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
    [NonSerialized] private readonly Transform?[] marks = new Transform?[4];
    [NonSerialized] private SceneObject? lastLevel;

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

    // Coins are dropped straight into the level, and what joins an object's children joins
    // at the end: only the children after the newest one seen before need a look. The last
    // few seen mark the place, since the newest may have gone since (a bullet); one
    // already credited when first seen was credited as it started.
    private void Discover()
    {
        var level = Singleton<GameData>.Find()?.CurrentLvl;
        if (!level.Live()) return;
        var children = level.Transform.Children;
        int from = 0;
        if (level == lastLevel)
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (Array.IndexOf(marks, children[i]) < 0) continue;
                from = i + 1;
                break;
            }
        }
        for (int i = from; i < children.Count; i++)
        {
            var coin = children[i].SceneObject.GetComponent<Coin>();
            if (coin != null && known.Add(coin)) seen.Add((coin, false));
        }
        lastLevel = level;
        for (int k = 0; k < marks.Length; k++) marks[k] = k < children.Count ? children[children.Count - 1 - k] : null;
    }
}
