using System.Globalization;
using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Services;

/// <summary>
/// The testers' panel, in the scene only when the game runs with cheats: jump to a typed
/// level, free coins, the stick's pictures on or off, the digit keys 1, 2 and 3 to drop
/// extra enemies of the first three kinds into the running fight, and 4 for a volley of the
/// character's gun at once. The digits can never be bound to steering or confirming, so a
/// key that steers never spawns or fires.
/// </summary>
public sealed class CheatPanel : Behaviour
{
    public const int CoinsPerPress = 100;

    /// <summary>The keys that spawn enemies of kinds 0, 1 and 2.</summary>
    public static readonly Key[] SpawnKeys = [Key.Digit1, Key.Digit2, Key.Digit3];

    /// <summary>The key of the testers' volley.</summary>
    public const Key VolleyKey = Key.Digit4;

    /// <summary>Where the tester types the level to jump to.</summary>
    public InputField? inputField;

    /// <summary>Says why a typed level was refused; emptied when one is taken.</summary>
    public Text? messageText;

    /// <summary>How a spawn reaches the wave's spawner; tests watch it here.</summary>
    [NonSerialized] internal Action<EnemySpawner, int> spawnCheatBots = static (spawner, index) => spawner.SpawnCheatBots(index);

    [NonSerialized] private InputSystem? input;

    protected override void Awake() => input = InputSystem.For(Simulation);

    protected override void Update()
    {
        var keys = input!;
        if (Paused()) return;
        for (int i = 0; i < SpawnKeys.Length; i++)
            if (keys.GetKeyDown(SpawnKeys[i])) SpawnBots(i);
        if (keys.GetKeyDown(VolleyKey)) Volley();
    }

    /// <summary>The character's gun fires a volley now, if it holds one and the level goes on.</summary>
    public void Volley()
    {
        if (GameCore.Instance.isGameOver) return;
        var player = GameManager.Instance.Player;
        if (player.Live() && player.CurrentGun.Live()) player.CurrentGun!.TestVolley();
    }

    // A menu over the game has the keyboard: the fight waits under it.
    private static bool Paused() => Singleton<PauseMenu>.Find() is { IsPaused: true } || Singleton<SettingsScreen>.Find() is { IsOpen: true };

    /// <summary>
    /// Jumps to the level typed into <see cref="inputField"/>, waiting for the start
    /// control: level n plays template (n − 1) modulo the number of templates. Text that is
    /// not a whole number from 1 up is refused on the panel and changes nothing.
    /// </summary>
    public void ChangeLvl()
    {
        string text = this.Require(inputField, nameof(inputField)).Text;
        var data = GameData.Instance;
        int templates = data.levelTemplates.Length;
        string? problem = ReadLevel(text, out int level) ?? (templates == 0 ? "There are no levels to jump to" : null);
        Say(problem ?? "");
        if (problem != null) return;

        LevelJump.SetRecord(data, level);
        GameInput.Instance.DeactivateController();
        var ui = GameUI.Instance;
        ui.ActiveButton(0, true);
        ui.ActiveButton(1, false);
        ui.ActiveButton(2, false);
        GameCore.Instance.SpawnLocation();
    }

    public void AddCoins() => GameUI.Instance.AddCoins(CoinsPerPress);

    /// <summary>The stick's base and handle opaque (true) or invisible (false); it steers either way.</summary>
    public void ActiveJoystick(bool value) => GameManager.Instance.Stick.HideJoystick(value);

    /// <summary>Extra enemies of kind <paramref name="index"/> from the wave's spawner; nothing once the level has ended or with no spawner.</summary>
    public void SpawnBots(int index)
    {
        if (GameCore.Instance.isGameOver) return;
        var spawner = GameManager.Instance.EnemySpawner;
        if (!spawner.Live()) return;
        spawnCheatBots(spawner, index);
    }

    /// <summary>Why <paramref name="text"/> is not a level to jump to, or none when it is one.</summary>
    internal static string? ReadLevel(string text, out int level)
    {
        string typed = text.Trim();
        if (int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level) && level >= 1) return null;
        level = 0;
        if (typed.Length == 0) return "Type a level number first";
        var digits = typed.AsSpan(typed[0] is '-' or '+' ? 1 : 0);
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9')
            ? $"Levels go from 1 to {int.MaxValue}"
            : $"\"{typed}\" is not a level number";
    }

    private void Say(string message)
    {
        if (messageText != null) messageText.Value = message;
    }
}
