using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// The caption of a gun just assembled from its parts, over the character: it names the
/// gun, rises <see cref="riseMetres"/> and fades over <see cref="lifeSeconds"/>. Its
/// <see cref="WorldText"/>s are the shadow on its own object and the face on the first
/// child. With reduced motion it stays where it appears and only fades.
/// </summary>
public sealed class AssemblyCaption : Behaviour
{
    public float lifeSeconds = 1.5f;

    public float riseMetres = 0.8f;

    [NonSerialized] private WorldText? shadow;
    [NonSerialized] private WorldText? face;
    [NonSerialized] private Vector3 start;
    [NonSerialized] private float age;
    [NonSerialized] private float shadowAlpha;
    [NonSerialized] private float faceAlpha;

    /// <summary>What the caption says.</summary>
    public string Value => face?.Value ?? "";

    protected override void Awake()
    {
        shadow = GetComponent<WorldText>();
        face = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<WorldText>() : null;
        if (shadow == null || face == null)
            throw new InvalidOperationException($"{Path}: an assembly caption needs a WorldText on its object and one on its first child");
        shadowAlpha = shadow.Color.A;
        faceAlpha = face.Color.A;
        start = Transform.LocalPosition;
    }

    /// <summary>Names <paramref name="gun"/> as the gun just made.</summary>
    public void Show(TypeGun gun)
    {
        if (shadow == null || face == null) return;
        shadow.Value = face.Value = $"{GunName(gun)} assembled!";
    }

    protected override void LateUpdate()
    {
        if (shadow == null || face == null) return;
        age += Time.DeltaTime;
        float t = lifeSeconds > 0f ? Math.Clamp(age / lifeSeconds, 0f, 1f) : 1f;
        bool calm = PlayerSettings.Find(Simulation)?.ReducedMotion == true;
        float rise = calm ? 0f : riseMetres * (1f - (1f - t) * (1f - t));
        Transform.LocalPosition = start + new Vector3(0f, rise, 0f);
        // It holds for the first half, then fades.
        float fade = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        shadow.Color = shadow.Color with { A = shadowAlpha * fade };
        face.Color = face.Color with { A = faceAlpha * fade };
    }

    /// <summary>The gun as a player calls it.</summary>
    public static string GunName(TypeGun gun) => gun switch
    {
        TypeGun.Ak => "Rifle",
        TypeGun.Shot => "Shotgun",
        TypeGun.Pistol => "Pistol",
        TypeGun.Crossbow => "Crossbow",
        TypeGun.Minigun => "Minigun",
        TypeGun.Cowboy => "Lever rifle",
        TypeGun.FlamThower => "Flamethrower",
        TypeGun.Sniper => "Sniper rifle",
        TypeGun.Rpg => "Rocket launcher",
        TypeGun.Uzi => "Machine pistol",
        TypeGun.Revolver => "Revolver",
        TypeGun.Grenade => "Grenade launcher",
        _ => "Gun",
    };
}
