using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Replay;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.Actors;

/// <summary>
/// An actor's health and the small bar that shows it above the actor. Damage goes in
/// here and the actor reads its health back from here; after every other update of the
/// frame the bar tilts to face the camera and its fill eases towards the health ratio.
/// Health is a float, while every change arrives as a whole number.
/// </summary>
public sealed class HealthBar : Behaviour, IHashedState
{
    private const float FillEaseRate = 8f;
    private static readonly Vector3 ShownScale = Vector3.One;
    // Not quite zero, so the popped-out bar keeps a usable transform.
    private static readonly Vector3 HiddenScale = new(0.001f);

    /// <summary>The visible part of the bar, shown and hidden by <see cref="ActiveHealth"/>.</summary>
    private SceneObject? obj;

    /// <summary>The fill: 0 empty, 1 full.</summary>
    private Image? fillImage;

    /// <summary>Start health, authored per actor; positive.</summary>
    private float Health;

    [NonSerialized] private float currentFill;
    [NonSerialized] private float maxHealth;
    [NonSerialized] private Camera? cam;

    /// <summary>What <see cref="ScaleAnimation"/> pops in and out.</summary>
    private SceneObject? scaleObj;

    /// <summary>Scale units per second of <see cref="ScaleAnimation"/>.</summary>
    private float scaleSpeed = 3f;

    /// <summary>Seconds after the last damage that <see cref="ScaleAnimation"/> keeps the bar full size.</summary>
    private float timerToDeactive = 3f;

    [NonSerialized] private float currentTimer;
    [NonSerialized] private bool isActiveHealth;
    [NonSerialized] private Vector3 targetScale;

    protected override void Awake()
    {
        if (fillImage == null) throw new InvalidOperationException($"{Path}: the health bar has no fillImage");
        currentFill = maxHealth = Health;
        cam = Camera.Main(Simulation);
    }

    /// <summary>Shows or hides the bar; the player keeps its bar hidden until the fight begins.</summary>
    public void ActiveHealth(bool value) => Authored(obj, nameof(obj)).SetActive(value);

    /// <summary>Raises the maximum and the current health alike (a health upgrade).</summary>
    public void UpdateHealth(int count)
    {
        currentFill += count;
        maxHealth += count;
        currentFill = MathX.Clamp(currentFill, 0f, maxHealth);
    }

    /// <summary>Sets a full bar of <paramref name="count"/> health (the saved stats).</summary>
    public void InitHealth(int count)
    {
        currentFill = count;
        maxHealth = count;
    }

    /// <summary>Takes <paramref name="value"/> off the health, never below 0.</summary>
    public void Damage(int value)
    {
        currentTimer = 0f;
        isActiveHealth = true;
        currentFill -= value;
        if (currentFill <= 0f) currentFill = 0f;
    }

    /// <summary>Refills to 100 and shows the bar full at once; the maximum stays.</summary>
    public void ResetBar()
    {
        currentFill = 100f;
        fillImage!.FillAmount = 1f;
    }

    public float GetCountHealth() => currentFill;

    public float GetMaxHealth() => maxHealth;

    /// <summary>The authored start health, truncated to a whole number.</summary>
    public int GetStartHealth() => (int)Health;

    /// <summary>
    /// One step of a pop-in while the actor is being hurt and a pop-out a while after the
    /// last hit. Nothing in the game steps it, so bars keep their authored scale.
    /// </summary>
    public void ScaleAnimation()
    {
        if (isActiveHealth)
        {
            targetScale = ShownScale;
            currentTimer += Time.DeltaTime;
            if (currentTimer >= timerToDeactive) isActiveHealth = false;
        }
        else
        {
            targetScale = HiddenScale;
        }
        var scaled = Authored(scaleObj, nameof(scaleObj)).Transform;
        scaled.LocalScale = MathX.MoveTowards(scaled.LocalScale, targetScale, scaleSpeed * Time.DeltaTime);
    }

    // After every per-frame step, so the bar shows this frame's damage and the camera's
    // place after it has moved.
    protected override void LateUpdate()
    {
        FaceCamera();
        float ratio = maxHealth > 0f ? currentFill / maxHealth : 0f;
        fillImage!.FillAmount = MathX.Lerp(fillImage.FillAmount, ratio, FillEaseRate * Time.DeltaTime);
    }

    // Only a tilt about world x: the bar never turns with the actor's heading.
    private void FaceCamera()
    {
        // The main camera may come into the scene after the bar; with none there is nothing to face.
        if (!cam.Live() || !cam.IsActiveAndEnabled) cam = Camera.Main(Simulation);
        if (cam == null) return;
        var toCamera = cam.Transform.Position - Transform.Position;
        toCamera.X = 0f;
        Transform.Rotation = Rotations.LookRotation(toCamera, Vector3.UnitY);
    }

    private T Authored<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{Path}: the health bar has no {field}");

    void IHashedState.AddState(ref StateHash hash)
    {
        hash.Add(currentFill);
        hash.Add(maxHealth);
    }
}
