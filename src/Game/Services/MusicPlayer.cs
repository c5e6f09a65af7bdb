using Gunwright.Engine.Audio;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Services;

/// <summary>
/// The music: a calm loop while a level waits to be started or has ended, a fight loop
/// while it is fought, the one fading into the other over <see cref="fadeSeconds"/> of
/// unscaled time (a slowed or sped-up game fades at the same pace). Fight loops take turns by level. A
/// loop that has faded out stops, so the next fight starts its loop from the top. Silent
/// while the player has sound off; its level is the music channel's, apart from effects.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioClip? calm;
    public AudioClip[] fights = [];

    /// <summary>The loops' own level under the music volume: below the effects, as music should sit.</summary>
    public float volume = 0.5f;
    public float fadeSeconds = 1.5f;

    [NonSerialized] private AudioSource? calmVoice;
    [NonSerialized] private AudioSource[] fightVoices = [];
    [NonSerialized] private float[] weights = [];

    /// <summary>Which loop should be heard now: -1 the calm one, otherwise the index of a fight loop.</summary>
    public int Wanted
    {
        get
        {
            var player = Singleton<GameManager>.Find()?.Player;
            var core = Singleton<GameCore>.Find();
            bool fighting = player.Live() && player!.IsActiveGame && core != null && !core.isGameOver;
            if (!fighting || fights.Length == 0) return -1;
            var data = Singleton<GameData>.Find();
            int level = data?.Level ?? 1;
            return (int)((uint)Math.Max(0, level - 1) % (uint)fights.Length);
        }
    }

    /// <summary>How loud each loop is heard now, 0..1: the calm loop first, then the fight loops.</summary>
    public IReadOnlyList<float> Weights => weights;

    protected override void Awake()
    {
        calmVoice = MakeVoice(calm);
        fightVoices = fights.Select(MakeVoice).ToArray();
        weights = new float[1 + fights.Length];
    }

    private AudioSource MakeVoice(AudioClip? clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Channel = AudioChannel.Music;
        source.Volume = 0f;
        return source;
    }

    protected override void Update()
    {
        int wanted = Wanted;
        float step = fadeSeconds > 0f ? Time.UnscaledDeltaTime / fadeSeconds : 1f;
        bool muted = !(Singleton<GameData>.Find()?.Sound ?? true);
        for (int i = 0; i < weights.Length; i++)
        {
            float target = i == wanted + 1 ? 1f : 0f;
            float was = weights[i];
            weights[i] = MoveTowards(was, target, step);
            var voice = i == 0 ? calmVoice! : fightVoices[i - 1];
            voice.Volume = volume * weights[i];
            voice.Mute = muted;
            if (was == 0f && weights[i] > 0f) voice.Play();
            else if (was > 0f && weights[i] == 0f) voice.Stop();
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? Math.Min(to, from + step) : Math.Max(to, from - step);
}
