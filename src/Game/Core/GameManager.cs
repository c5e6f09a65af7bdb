using Gunwright.Engine.Navigation;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Core;

/// <summary>
/// The scene's registry: the one place every part of the game reaches the player, the
/// on-screen stick and the walkable surface through. The stick and the surface come with
/// the scene; the player registers itself as it is created with each level.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager Instance => Singleton<GameManager>.Instance;

    public Joystick? Joystick;

    public NavigationSurface? NavigationSurface;

    /// <summary>The current level's character; none between levels.</summary>
    public Player? Player;

    /// <summary>Coins added per coin picked up; the income upgrade raises it.</summary>
    public int countAddCoins = 1;

    /// <summary>The stick, or a clear fault when the scene forgot to give one.</summary>
    public Joystick Stick => Joystick ?? throw new InvalidOperationException($"{Path}: the game manager has no Joystick");
}
