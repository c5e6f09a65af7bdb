using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// The controls: each command's two keys, and the gamepad's fixed ones. Pressing a key's
/// button waits for the next key, which takes that place (a key bound elsewhere swaps with
/// it, so one key never does two things); Escape leaves the key as it was, and a key kept
/// for the window or the testers is refused with a word why. Reset brings back the first
/// keys. The keys are kept in the preferences and read back as the game starts. It opens
/// from the pause menu, whose paused clock holds while it is up.
/// </summary>
public sealed class ControlsScreen : UIScreen
{
    public SceneObject? panel;

    /// <summary>The window of rows; it shrinks to fit a low window.</summary>
    public RectTransform? window;

    /// <summary>Says what the screen waits for, or why a key was refused.</summary>
    public Text? messageText;

    [NonSerialized] private BindingSlot? listening;
    [NonSerialized] private int listenedFrom;
    [NonSerialized] private bool stopListening;
    [NonSerialized] private readonly List<BindingSlot> slots = new();

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public override bool IsOpen => panel.Live() && panel.ActiveSelf;

    /// <summary>The slot waiting for a key, if any.</summary>
    public BindingSlot? Listening => listening;

    private KeyBindings Bindings => KeyBindings.For(Simulation);

    protected override void Awake()
    {
        var settings = PlayerSettings.Find(Simulation);
        settings?.LoadBindings(Bindings);
    }

    protected override void Start() => this.Require(panel, nameof(panel)).SetActive(false);

    public override void Open()
    {
        var body = this.Require(panel, nameof(panel));
        if (body.ActiveSelf) return;
        body.SetActive(true);
        Say("");
        Refresh();
    }

    public override void Close()
    {
        var body = this.Require(panel, nameof(panel));
        StopListening();
        ReleaseKeys();
        if (body.ActiveSelf) body.SetActive(false);
    }

    /// <summary>Waits for the key that is to take <paramref name="slot"/>'s place.</summary>
    public void Listen(BindingSlot slot)
    {
        listening = slot;
        listenedFrom = Time.FrameCount;
        stopListening = false;
        EventSystem.For(Simulation).CaptureKeys(this);
        Say("Press a key for " + slot.CommandName);
        Refresh();
    }

    /// <summary>Every command back to its first keys, kept at once.</summary>
    public void ResetKeys()
    {
        StopListening();
        Bindings.Reset();
        PlayerSettings.Find(Simulation)?.SaveBindings(Bindings);
        Say("Keys reset");
        Refresh();
    }

    protected override void Update()
    {
        // The press that began the wait is not the key to bind.
        if (listening == null || Time.FrameCount <= listenedFrom) return;
        var input = InputSystem.For(Simulation);
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            Say("");
            StopListening();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.GetKeyDown(key)) continue;
            Bind(listening, key);
            return;
        }
    }

    // Keys are let go at the frame's end, so nothing later in the frame takes the key just bound (or the Escape).
    protected override void LateUpdate()
    {
        if (stopListening) ReleaseKeys();
        if (IsOpen && window.Live()) WindowFit.Fit(window!, this);
    }

    private void Bind(BindingSlot slot, Key key)
    {
        if (!KeyBindings.CanBind(key))
        {
            Say(KeyNames.Of(key) + " cannot be bound");
            return;
        }
        Bindings.Set(slot.command, slot.slot, key);
        PlayerSettings.Find(Simulation)?.SaveBindings(Bindings);
        Say("");
        StopListening();
    }

    private void StopListening()
    {
        if (listening == null) return;
        listening = null;
        stopListening = true;
        Refresh();
    }

    private void ReleaseKeys()
    {
        stopListening = false;
        EventSystem.For(Simulation).ReleaseKeys(this);
    }

    /// <summary>Every slot shows its key, or that it waits for one.</summary>
    public void Refresh()
    {
        slots.Clear();
        SceneObject.GetComponentsInChildren(slots, includeInactive: true);
        foreach (var slot in slots)
            slot.Show(slot == listening ? "…" : KeyNames.Of(Bindings.Get(slot.command, slot.slot)));
    }

    private void Say(string message)
    {
        if (messageText.Live()) messageText!.Value = message;
    }
}

/// <summary>One key button of the controls screen: which command and which of its two keys it shows and rebinds.</summary>
public sealed class BindingSlot : Behaviour
{
    public InputCommand command;
    public int slot;

    /// <summary>The key's name on the button.</summary>
    public Text? label;

    /// <summary>How the waiting message names the command.</summary>
    public string CommandName => command switch
    {
        InputCommand.Up => "Move up",
        InputCommand.Down => "Move down",
        InputCommand.Left => "Move left",
        InputCommand.Right => "Move right",
        _ => "Confirm",
    };

    protected override void Awake()
    {
        if ((uint)slot >= KeyBindings.SlotsPerCommand)
            throw new InvalidOperationException($"{Path}: slot {slot} is not one of a command's {KeyBindings.SlotsPerCommand} keys");
        GetComponent<Button>()?.OnClick.AddListener(Pressed);
    }

    public void Pressed() => GetComponentInParent<ControlsScreen>()?.Listen(this);

    public void Show(string name)
    {
        if (label.Live() && label!.Value != name) label.Value = name;
    }
}

/// <summary>How the screens name a key.</summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.None => "—",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Alt Gr",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
