using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// A strip under the HUD's top bar that tells the player, once each, what no screen of
/// the game shows: that progress is not being saved and why, that a save file could not be
/// read and where it was kept. Each notice stays for <see cref="Seconds"/> of real time
/// (paused or not), one after the other; the strip never takes a press.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    public const float Seconds = 10f;

    /// <summary>The strip, shown while a notice is.</summary>
    public SceneObject? body;

    public Text? text;

    [NonSerialized] private Notices? notices;
    [NonSerialized] private int next;
    [NonSerialized] private float left;

    /// <summary>The notice on screen now; none while the strip is hidden.</summary>
    public Notice? Showing { get; private set; }

    protected override void Start()
    {
        notices = Notices.For(Simulation);
        if (body.Live()) body.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (notices == null) return;
        // Notices posted this frame before the frame's end are taken in now, not a frame late.
        notices.TakeIn();
        if (Showing != null)
        {
            left -= Time.UnscaledDeltaTime;
            if (left > 0f) return;
            Showing = null;
            if (body.Live()) body.SetActive(false);
        }
        if (next >= notices.Shown.Count) return;
        Showing = notices.Shown[next++];
        left = Seconds;
        if (text.Live()) text.Value = Showing.Text;
        if (body.Live()) body.SetActive(true);
    }
}
