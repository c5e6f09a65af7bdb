using Gunwright.Engine.Audio;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// Puts the player's settings into effect where no other part reads them: the master,
/// effects and music volumes go to the sound system's three factors, and every text of the
/// canvas this sits in takes its authored size (and a best-fitting text its largest size)
/// times the text scale. It applies them at the start, on every change, and to the texts
/// of each newly spawned level's HUD additions.
/// </summary>
public sealed class SettingsApplier : Behaviour
{
    [NonSerialized] private readonly Dictionary<Text, (int Size, int Max)> authoredSizes = new();
    [NonSerialized] private readonly List<Text> found = new();
    [NonSerialized] private readonly List<Text> gone = new();
    [NonSerialized] private PlayerSettings? settings;
    [NonSerialized] private Action<string>? onChanged;
    [NonSerialized] private SceneObject? level;

    /// <summary>The object whose texts scale: the canvas this sits in.</summary>
    public SceneObject Root => GetComponentInParent<Canvas>()?.SceneObject ?? SceneObject;

    protected override void Start()
    {
        settings = PlayerSettings.Find(Simulation);
        if (settings == null) return;
        onChanged = _ => Apply();
        settings.Changed += onChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (settings != null && onChanged != null) settings.Changed -= onChanged;
    }

    // Texts added with a level (a caption, a pointer) are measured when it spawns.
    protected override void LateUpdate()
    {
        var data = Singleton<GameData>.Find();
        if (settings == null || data == null || data.CurrentLvl == level) return;
        level = data.CurrentLvl;
        ScaleTexts(settings.TextScale);
    }

    private void Apply()
    {
        var s = settings!;
        var audio = Simulation.Audio();
        audio.MasterVolume = s.MasterVolume;
        audio.EffectsVolume = s.EffectsVolume;
        audio.MusicVolume = s.MusicVolume;
        ScaleTexts(s.TextScale);
    }

    private void ScaleTexts(float scale)
    {
        gone.Clear();
        foreach (var text in authoredSizes.Keys)
            if (!text.Live()) gone.Add(text);
        foreach (var text in gone) authoredSizes.Remove(text);
        found.Clear();
        Root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var text in found)
        {
            if (!authoredSizes.TryGetValue(text, out var authored)) authoredSizes[text] = authored = (text.FontSize, text.MaxSize);
            text.FontSize = Math.Max(1, (int)MathF.Round(authored.Size * scale));
            // A text that shrinks to fit may also grow, up to what fits.
            text.MaxSize = Math.Max(1, (int)MathF.Round(authored.Max * scale));
        }
    }
}
