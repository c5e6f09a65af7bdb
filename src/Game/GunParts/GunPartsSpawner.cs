using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.UI;
using Gunwright.Game.World;

namespace Gunwright.Game.GunParts;

/// <summary>
/// Lays out the parts of the gun a wave names on labyrinth pieces in a thin ring around
/// itself, each one unit above its piece with a screen-edge pointer and a slot on the
/// parts panel, and clears the uncollected ones when the next wave begins.
/// </summary>
public sealed class GunPartsSpawner : Behaviour
{
    /// <summary>Parts stand this high above the origin of their labyrinth piece.</summary>
    public static readonly Vector3 PartLift = new(0f, 1f, 0f);

    /// <summary>The ring is always this wide beyond <see cref="radiusSpawn"/>.</summary>
    public const float RingWidth = 1f;

    /// <summary>Inner radius of the parts ring; the ring is one unit wide.</summary>
    public float radiusSpawn = 5f;

    [NonSerialized] private GunPartsConfig? currentGunConfig;

    /// <summary>The configuration of the gun whose parts were laid out last; kept after they are collected or cleared.</summary>
    public GunPartsConfig? CurrentGunPartsConfig
    {
        get => currentGunConfig;
        set => currentGunConfig = value;
    }

    protected override void Awake() => GameManager.Instance.GunPartsSpawner = this;

    /// <summary>
    /// Lays out the parts of <paramref name="typeGun"/> on distinct pieces of the ring, in a
    /// random choice; part template i always goes to the i-th piece drawn. <see cref="TypeGun.None"/>
    /// changes nothing.
    /// </summary>
    /// <remarks>
    /// Where the level's data falls short: a type without a configuration is logged and
    /// nothing is laid out (the configuration becomes none, so parts count towards no gun);
    /// a ring holding fewer pieces than the gun has parts gets as many parts as it has
    /// pieces, the first ones in index order, and that is logged too, since the gun can then
    /// never be completed. The panel still shows a slot for every part of the gun.
    /// </remarks>
    public void SpawnParts(TypeGun typeGun)
    {
        if (typeGun == TypeGun.None) return;
        var config = GunManager.Instance.GetGunPartsConfig(typeGun);
        if (config == null)
        {
            currentGunConfig = null;
            Simulation.Log.Warning($"{Path}: the gun catalogue has no parts configuration of {typeGun}; no parts are laid out");
            return;
        }
        var ui = GameUI.Instance;
        var panel = this.Require(ui.GunPartsUIPanel, $"GameUI's {nameof(ui.GunPartsUIPanel)}");
        var pointers = this.Require(ui.WindowsPointer, $"GameUI's {nameof(ui.WindowsPointer)}");
        var parts = config.GunParts;
        // Checked before anything changes, so bad data leaves the level and the panel as they were.
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Root.GetComponent<GunPart>() == null)
                throw new InvalidOperationException($"{Path}: part {i} of {config} ({parts[i].Name}) has no GunPart on its root");
        if (panel.GunPartImageUIs.Length < parts.Length)
            throw new InvalidOperationException(
                $"{Path}: the parts panel has {panel.GunPartImageUIs.Length} slots, too few for the {parts.Length} parts of {typeGun}");
        currentGunConfig = config;

        var selection = ChoosePlaces(RingCandidates(), parts.Length);
        if (selection.Count < parts.Length)
            Simulation.Log.Warning(
                $"{Path}: the ring from {radiusSpawn} to {radiusSpawn + RingWidth} holds {selection.Count} labyrinth pieces for the {parts.Length} parts of {typeGun}; only {selection.Count} are laid out");

        panel.ActiveCountGunPartImage(parts.Length);
        panel.SetFullGunSprite(config.fullSpriteGun, config.colorFull, config.colorFullOutline);
        for (int i = 0; i < selection.Count; i++)
        {
            var made = Instantiate(parts[i], selection[i].Transform.Position + PartLift, Quaternion.Identity, Bot.LevelParent());
            var pointer = pointers.SpawnPointers();
            pointer.ActivatePointer(made);
            var part = made.GetComponent<GunPart>()!;
            part.CurrentPointer = pointer;
            part.IndexPart = i;
        }
        var slots = panel.GunPartImageUIs;
        for (int i = 0; i < parts.Length; i++)
        {
            slots[i].SetActivatedSprite(config.spriteNotActivatedParts[i]);
            slots[i].SetColorImage(config.colorPart, config.colorPartOutline);
        }
        ui.ActiveGunParts(true);
    }

    /// <summary>The level's pieces strictly inside the ring, in the layout's order.</summary>
    private List<LabyrinthPart> RingCandidates()
    {
        var candidates = new List<LabyrinthPart>();
        var layout = GameManager.Instance.LevelSetting;
        if (!layout.Live()) return candidates;
        var centre = Transform.Position;
        foreach (var piece in layout.LabyrinthParts)
        {
            if (!piece.Live()) continue;
            float distance = Vector3.Distance(centre, piece.Transform.Position);
            if (distance > radiusSpawn && distance < radiusSpawn + RingWidth) candidates.Add(piece);
        }
        return candidates;
    }

    /// <summary>
    /// Draws candidates until <paramref name="wanted"/> distinct ones are chosen, in the order
    /// first drawn; never more than there are, so the draws always end.
    /// </summary>
    private List<LabyrinthPart> ChoosePlaces(List<LabyrinthPart> candidates, int wanted)
    {
        int count = Math.Min(wanted, candidates.Count);
        var selection = new List<LabyrinthPart>(count);
        while (selection.Count < count)
        {
            var drawn = candidates[Random.Range(0, candidates.Count)];
            if (!selection.Contains(drawn)) selection.Add(drawn);
        }
        return selection;
    }

    /// <summary>
    /// The parts left from the last wave go with their pointers, and the player's count of
    /// collected parts starts again. A part without a pointer (or with one already gone) is
    /// removed without touching the pointer list. The panel is left as it is.
    /// </summary>
    public void DestroyLastGunParts()
    {
        var registry = GameManager.Instance;
        if (registry.Player.Live()) registry.Player.countNumPart = 0;
        var pointers = Singleton<GameUI>.Find()?.WindowsPointer;
        foreach (var part in Scene.FindAll<GunPart>())
        {
            if (!part.Live()) continue;
            if (part.CurrentPointer.Live() && pointers.Live()) pointers.RemovePointer(part.CurrentPointer);
            part.CurrentPointer = null;
            Destroy(part.SceneObject);
        }
    }
}
