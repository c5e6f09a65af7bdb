using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Input;

/// <summary>What a player can bind keys to: the four steering directions, which also move the focus on a screen, and confirm.</summary>
public enum InputCommand
{
    Up,
    Down,
    Left,
    Right,
    Confirm,
}

/// <summary>
/// The keyboard keys of each <see cref="InputCommand"/>, two per command. One key does one
/// command only: binding a key that another slot holds swaps the two, so no key ever
/// steers and confirms at once. Escape, the function keys, Alt and the digits cannot be
/// bound: Escape always backs out of a screen and opens the pause menu, the function keys
/// and Alt belong to the window, and the digits are the testers' keys.
/// </summary>
public sealed class KeyBindings
{
    public const int SlotsPerCommand = 2;

    private static readonly InputCommand[] AllCommands = Enum.GetValues<InputCommand>();

    private readonly Key[,] keys = new Key[AllCommands.Length, SlotsPerCommand];

    public KeyBindings() => Reset();

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, for readers that look now and then rather than listen.</summary>
    public int Version { get; private set; }

    public static IReadOnlyList<InputCommand> Commands => AllCommands;

    /// <summary>The bindings of <paramref name="simulation"/>, the defaults until someone installs others.</summary>
    public static KeyBindings For(Simulation simulation)
    {
        var found = simulation.Services.Find<KeyBindings>();
        if (found == null) simulation.Services.Set(found = new KeyBindings());
        return found;
    }

    /// <summary>The keys a new player has: arrows and W A S D to steer, Enter and Space to confirm.</summary>
    public static Key Default(InputCommand command, int slot) => (command, slot) switch
    {
        (InputCommand.Up, 0) => Key.Up,
        (InputCommand.Up, _) => Key.W,
        (InputCommand.Down, 0) => Key.Down,
        (InputCommand.Down, _) => Key.S,
        (InputCommand.Left, 0) => Key.Left,
        (InputCommand.Left, _) => Key.A,
        (InputCommand.Right, 0) => Key.Right,
        (InputCommand.Right, _) => Key.D,
        (InputCommand.Confirm, 0) => Key.Enter,
        _ => Key.Space,
    };

    /// <summary>Whether a player may bind <paramref name="key"/> to a command.</summary>
    public static bool CanBind(Key key) => key switch
    {
        Key.None or Key.Escape or Key.LeftAlt or Key.RightAlt => false,
        >= Key.F1 and <= Key.F12 => false,
        >= Key.Digit0 and <= Key.Digit9 => false,
        _ => true,
    };

    public Key Get(InputCommand command, int slot) => keys[(int)command, CheckedSlot(slot)];

    /// <summary>The command <paramref name="key"/> is bound to, or none.</summary>
    public InputCommand? CommandOf(Key key)
    {
        if (key == Key.None) return null;
        foreach (var command in AllCommands)
            for (int slot = 0; slot < SlotsPerCommand; slot++)
                if (keys[(int)command, slot] == key) return command;
        return null;
    }

    public bool IsBound(Key key) => CommandOf(key) != null;

    /// <summary>
    /// Binds <paramref name="key"/> to the slot; a slot that held it before gets this
    /// slot's old key. False, with nothing changed, for a key that cannot be bound.
    /// </summary>
    public bool Set(InputCommand command, int slot, Key key)
    {
        CheckedSlot(slot);
        if (!CanBind(key)) return false;
        var old = keys[(int)command, slot];
        if (old == key) return true;
        foreach (var other in AllCommands)
            for (int s = 0; s < SlotsPerCommand; s++)
                if (keys[(int)other, s] == key) keys[(int)other, s] = old;
        keys[(int)command, slot] = key;
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Takes a whole table of keys at once (a stored one): all of them, when every key can be
    /// bound and none is used twice; otherwise none, and false.
    /// </summary>
    public bool TrySetAll(Func<InputCommand, int, Key> keyOf)
    {
        var table = new Key[AllCommands.Length, SlotsPerCommand];
        var used = new HashSet<Key>();
        foreach (var command in AllCommands)
            for (int slot = 0; slot < SlotsPerCommand; slot++)
            {
                var key = keyOf(command, slot);
                if (!CanBind(key) || !used.Add(key)) return false;
                table[(int)command, slot] = key;
            }
        Array.Copy(table, keys, keys.Length);
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every command back to its default keys.</summary>
    public void Reset()
    {
        foreach (var command in AllCommands)
            for (int slot = 0; slot < SlotsPerCommand; slot++)
                keys[(int)command, slot] = Default(command, slot);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>A key of the command is held.</summary>
    public bool Held(InputSystem input, InputCommand command)
    {
        for (int slot = 0; slot < SlotsPerCommand; slot++)
            if (input.GetKey(keys[(int)command, slot])) return true;
        return false;
    }

    /// <summary>A key of the command went down (or repeated, when <paramref name="withRepeat"/>) this frame.</summary>
    public bool Down(InputSystem input, InputCommand command, bool withRepeat = false)
    {
        for (int slot = 0; slot < SlotsPerCommand; slot++)
        {
            var key = keys[(int)command, slot];
            if (withRepeat ? input.GetKeyDownOrRepeat(key) : input.GetKeyDown(key)) return true;
        }
        return false;
    }

    private static int CheckedSlot(int slot) =>
        (uint)slot < SlotsPerCommand ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"a command has {SlotsPerCommand} key slots");
}
