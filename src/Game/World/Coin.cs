using System.Collections;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.World;

/// <summary>
/// A coin lying in the level: credited the moment the character comes within reach, then
/// flown into the character along an authored curve and gone. After a win the level sends
/// every coin flying uncredited; it is credited if the flight brings it within reach.
/// </summary>
public sealed class Coin : Behaviour
{
    /// <summary>The flight's side offset over its normalised time, scaled by <see cref="offsetCurve"/>.</summary>
    private AnimationCurve moveCurve = new();

    /// <summary>How long a flight lasts, in seconds (a time, not a speed).</summary>
    private float moveSpeed;

    /// <summary>The flight's bend at full <see cref="moveCurve"/>: its direction and size, in metres.</summary>
    private Vector3 offsetCurve;

    /// <summary>Pickup radius, strictly within.</summary>
    private float distanceToCoint = 3f;

    [NonSerialized] private bool isActive;

    /// <summary>Whether the coin has been credited.</summary>
    public bool IsActive => isActive;

    protected override void Update()
    {
        if (isActive || !TryPlayer(out var player)) return;
        if (Vector3.Distance(Transform.Position, player.Transform.Position) >= distanceToCoint) return;
        isActive = true;
        GameUI.Instance.AddCoins(GameManager.Instance.countAddCoins);
        StartRoutine(MoveAnimation());
    }

    /// <summary>Starts a flight to the character without crediting the coin.</summary>
    public void ActiveCoin() => StartRoutine(MoveAnimation());

    private IEnumerator MoveAnimation()
    {
        float t = 0f;
        float duration = moveSpeed;
        var start = Transform.Position;
        while (true)
        {
            if (t >= duration || !TryPlayer(out var player))
            {
                Destroy(SceneObject);
                yield break;
            }
            var target = player.Transform.Position;
            t += Time.DeltaTime;
            float u = t / duration;
            float lift = moveCurve.Evaluate(u);
            Transform.Position = start + (target - start) * MathX.Clamp01(u) + offsetCurve * lift;
            yield return null;
        }
    }

    private static bool TryPlayer(out Actors.Player player)
    {
        var found = Singleton<GameManager>.Find()?.Player;
        player = found!;
        return found.Live();
    }
}
