using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// Below a quarter of its health the character is in danger: a red glow at the screen's
/// edges breathes and the character's own health bar swells and shrinks with it (the bar
/// holds still with reduced motion; the glow only brightens and dims). Above the line, or
/// without a character, the glow is off and the bar has its own size back.
/// </summary>
public sealed class LowHealthWarning : Behaviour
{
    /// <summary>The edge glow: an image over the whole HUD, its colour's alpha the brightest it gets.</summary>
    private Image? vignette;

    /// <summary>Share of the maximum health under which the warning shows.</summary>
    private float threshold = 0.25f;

    private float periodSeconds = 0.9f;

    /// <summary>The glow's faintest, as a share of its brightest.</summary>
    private float lowAlpha = 0.35f;

    /// <summary>How much the bar swells at the top of a beat, as a share of its size.</summary>
    private float barSwell = 0.3f;

    [NonSerialized] private float peakAlpha;
    [NonSerialized] private float beat;
    [NonSerialized] private HealthBar? bar;
    [NonSerialized] private Vector3 barScale;

    /// <summary>Whether the warning is showing.</summary>
    public bool IsShowing { get; private set; }

    protected override void Awake()
    {
        if (vignette == null) throw new InvalidOperationException($"{Path}: the low-health warning has no vignette");
        peakAlpha = vignette.Color.A;
        vignette.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var player = PlayerHealthWatch.Current();
        float max = player?.HealthBar.GetMaxHealth() ?? 0f;
        float ratio = max > 0f ? player!.HealthBar.GetCountHealth() / max : 1f;
        bool danger = player != null && ratio < threshold;
        if (!danger)
        {
            if (IsShowing) Stop();
            return;
        }
        if (!IsShowing || bar != player!.HealthBar) Begin(player!.HealthBar);
        beat = (beat + Time.DeltaTime / MathF.Max(periodSeconds, 0.05f)) % 1f;
        // 0 to 1 and back once a beat, starting at the top.
        float pulse = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * beat);
        var c = vignette!.Color;
        vignette.Color = new Color(c.R, c.G, c.B, peakAlpha * (lowAlpha + (1f - lowAlpha) * pulse));
        if (bar.Live())
            bar.Transform.LocalScale = PlayerSettings.Find(Simulation)?.ReducedMotion == true ? barScale : barScale * (1f + barSwell * pulse);
    }

    private void Begin(HealthBar healthBar)
    {
        if (IsShowing) RestoreBar();
        IsShowing = true;
        beat = 0f;
        bar = healthBar;
        barScale = healthBar.Transform.LocalScale;
        vignette!.SceneObject.SetActive(true);
    }

    private void Stop()
    {
        IsShowing = false;
        RestoreBar();
        vignette!.SceneObject.SetActive(false);
    }

    private void RestoreBar()
    {
        if (bar.Live()) bar.Transform.LocalScale = barScale;
        bar = null;
    }
}
