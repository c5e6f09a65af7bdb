using System.Globalization;
using Gunwright.Engine.Input;
using InputKey = Gunwright.Engine.Input.Key;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Game.Progress;

/// <summary>
/// What a player sets for themselves on this machine, kept in the preference store (saved at
/// once): volumes, screen shake, damage numbers, text size, reduced motion, whether the
/// first-run help was dismissed, and the best time of each level template. Sound and vibration are
/// not here: they are the progress record's own switches (<see cref="GameData.Sound"/>,
/// <see cref="GameData.Vibration"/>), which the sound and haptics players obey.
/// Numbers are stored as whole thousandths, the store keeping strings and integers.
/// </summary>
public sealed class PlayerSettings
{
    public const float MinTextScale = 1f;
    public const float MaxTextScale = 1.5f;

    /// <summary>The key <see cref="Changed"/> names for <see cref="ReducedMotion"/>.</summary>
    public const string ReducedMotionKey = "reducedMotion";

    private const string Prefix = "settings.";

    private readonly PreferenceStore store;

    private PlayerSettings(PreferenceStore store) => this.store = store;

    /// <summary>The settings of the running world, made on first use.</summary>
    public static PlayerSettings Current
    {
        get
        {
            var services = Simulation.Current.Services;
            var settings = services.Find<PlayerSettings>();
            if (settings == null) services.Set(settings = new PlayerSettings(PersistentStorage.Current.Preferences));
            return settings;
        }
    }

    /// <summary>The settings of <paramref name="simulation"/>, made on first use; none in a world without storage.</summary>
    public static PlayerSettings? Find(Simulation simulation)
    {
        var services = simulation.Services;
        var settings = services.Find<PlayerSettings>();
        if (settings != null) return settings;
        var storage = services.Find<PersistentStorage>();
        if (storage == null) return null;
        services.Set(settings = new PlayerSettings(storage.Preferences));
        return settings;
    }

    /// <summary>Raised after any setting changes, with its key.</summary>
    public event Action<string>? Changed;

    /// <summary>0..1, every sound.</summary>
    public float MasterVolume
    {
        get => Fraction("masterVolume", 1f);
        set => SetFraction("masterVolume", value);
    }

    /// <summary>0..1, the game's effects (shots, hits, coins) under the master volume.</summary>
    public float EffectsVolume
    {
        get => Fraction("effectsVolume", 1f);
        set => SetFraction("effectsVolume", value);
    }

    /// <summary>0..1, the music under the master volume; the effects keep their own.</summary>
    public float MusicVolume
    {
        get => Fraction("musicVolume", 0.7f);
        set => SetFraction("musicVolume", value);
    }

    /// <summary>0..1: how hard the desktop's screen shake (its stand-in for vibration) shakes; 0 is off.</summary>
    public float ShakeStrength
    {
        get => ReducedMotion ? 0f : Fraction("shakeStrength", 1f);
        set => SetFraction("shakeStrength", value);
    }

    /// <summary>The shake strength as set, which reduced motion overrides without changing.</summary>
    public float ShakeSetting => Fraction("shakeStrength", 1f);

    /// <summary>Floating numbers over enemies as they are hit; off unless asked for.</summary>
    public bool DamageNumbers
    {
        get => Flag("damageNumbers", false);
        set => SetFlag("damageNumbers", value);
    }

    /// <summary>1 to 1.5: the HUD's text grows with it.</summary>
    public float TextScale
    {
        get => Math.Clamp(Thousandths("textScale", 1f), MinTextScale, MaxTextScale);
        set => SetThousandths("textScale", Math.Clamp(Finite(value, 1f), MinTextScale, MaxTextScale));
    }

    /// <summary>No screen shake and no zooming captions.</summary>
    public bool ReducedMotion
    {
        get => Flag(ReducedMotionKey, false);
        set => SetFlag(ReducedMotionKey, value);
    }

    /// <summary>The first-run help card was dismissed; it does not come back.</summary>
    public bool HelpSeen
    {
        get => Flag("helpSeen", false);
        set => SetFlag("helpSeen", value);
    }

    /// <summary>
    /// Puts the stored keys into <paramref name="bindings"/>: one preference per command
    /// ("settings.keys.up" holds "Up W", the keys' names in slot order). A table that is
    /// missing, names a key that cannot be bound or binds one key twice leaves the defaults,
    /// and stays stored as it is until the player binds a key; false then.
    /// </summary>
    public bool LoadBindings(KeyBindings bindings)
    {
        var stored = new Dictionary<InputCommand, string[]>();
        foreach (var command in KeyBindings.Commands)
        {
            string text = store.GetString(BindingKey(command), "");
            if (text.Length == 0) return false;
            stored[command] = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        return bindings.TrySetAll((command, slot) =>
            stored[command] is { } names && slot < names.Length && Enum.TryParse<InputKey>(names[slot], ignoreCase: false, out var key)
                && Enum.IsDefined(key) && !int.TryParse(names[slot], out _) ? key : InputKey.None);
    }

    /// <summary>Keeps every command's keys (saved at once).</summary>
    public void SaveBindings(KeyBindings bindings)
    {
        foreach (var command in KeyBindings.Commands)
        {
            var names = new string[KeyBindings.SlotsPerCommand];
            for (int slot = 0; slot < names.Length; slot++) names[slot] = bindings.Get(command, slot).ToString();
            store.SetString(BindingKey(command), string.Join(' ', names));
        }
        store.Save();
        Changed?.Invoke(BindingsKey);
    }

    /// <summary>The key <see cref="Changed"/> names for the key bindings.</summary>
    public const string BindingsKey = "keys";

    private static string BindingKey(InputCommand command) => Key(BindingsKey + "." + command.ToString().ToLowerInvariant());

    /// <summary>
    /// The fastest win of a level template, in seconds; none before the first win. The
    /// campaign goes round its templates again and again, so a best time belongs to the
    /// template: kept per level number, the file would grow a key with every level. Times
    /// kept by level number before are still read, under the level's own number.
    /// </summary>
    public float? BestTime(int template, int level)
    {
        float? kept = Seconds(Read(TemplateKey(template)));
        float? old = Seconds(Read(LevelKey(level)));
        return kept == null ? old : old == null ? kept : MathF.Min(kept.Value, old.Value);
    }

    /// <summary>Keeps <paramref name="seconds"/> as the template's best time if it beats the one kept; true when it does.</summary>
    public bool OfferTime(int template, int level, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return false;
        var best = BestTime(template, level);
        if (best != null && best <= seconds) return false;
        Put(TemplateKey(template), (int)MathF.Min(seconds * 1000f, int.MaxValue));
        return true;
    }

    private static float? Seconds(int? ms) => ms is int value && value > 0 ? value / 1000f : null;

    private static string TemplateKey(int template) => "bestTime.template." + template.ToString(CultureInfo.InvariantCulture);

    private static string LevelKey(int level) => "bestTime." + level.ToString(CultureInfo.InvariantCulture);

    // Settings are read every frame by the effects that obey them: the stored key of each
    // name is made once, not joined again at every read.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Keys = new(StringComparer.Ordinal);

    private static string Key(string name) => Keys.GetOrAdd(name, static n => Prefix + n);

    private float Fraction(string name, float fallback) => Math.Clamp(Thousandths(name, fallback), 0f, 1f);

    private void SetFraction(string name, float value) => SetThousandths(name, Math.Clamp(Finite(value, 1f), 0f, 1f));

    private float Thousandths(string name, float fallback) => Read(name) is int value ? value / 1000f : fallback;

    // A key missing, or holding what is not a whole number (a hand-edited file), reads as none.
    private int? Read(string name)
    {
        int value = store.GetInt(Key(name), int.MinValue);
        return value == int.MinValue ? null : value;
    }

    private void SetThousandths(string name, float value) => Put(name, (int)MathF.Round(value * 1000f));

    private bool Flag(string name, bool fallback) => Read(name) is int value ? value != 0 : fallback;

    private void SetFlag(string name, bool value) => Put(name, value ? 1 : 0);

    private void Put(string name, int value)
    {
        store.SetInt(Key(name), value);
        store.Save();
        Changed?.Invoke(name);
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
