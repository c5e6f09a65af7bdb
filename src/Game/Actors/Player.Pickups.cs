using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Feel;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Actors;

/// <summary>
/// What the character touches and carries: the first whole-gun pickup it walks into arms
/// it and starts the level's fight; gun parts count towards the gun being assembled, the
/// last one equipping it. Also its three stats (speed, health, income): loaded from the
/// stats file as it starts, saved back, and raised by the upgrades bought between levels.
/// </summary>
public sealed partial class Player
{
    /// <summary>Indices of <see cref="updateFx"/>.</summary>
    public const int SpeedFx = 0, HealthFx = 1, IncomeFx = 2, GunEquippedFx = 3;

    public const float SpeedStep = PlayerStats.SpeedStep;
    public const int HealthStep = PlayerStats.HealthStep;
    public const int IncomeStep = PlayerStats.IncomeStep;

    protected override void OnTriggerEnter(Collider other)
    {
        var touched = other.SceneObject;
        var pickUp = touched.GetComponent<GunPickUp>();
        var part = touched.GetComponent<GunPart>();
        if (pickUp.Live() && !isActiveGame) TakeFirstGun(pickUp);
        // A part taken earlier in this frame is on its way out and counts no more.
        if (part.Live() && !part.SceneObject.IsDestroyPending) CollectPart(part);
    }

    // A second pickup never starts the fight again; in play they are all gone by then.
    private void TakeFirstGun(GunPickUp pickUp)
    {
        isActiveGame = true;
        HealthBar.ActiveHealth(true);
        var caption = GameUI.Instance.chooseWeaponText;
        if (caption.Live()) caption.SetActive(false);
        SetAnimation(AnimationParameters.Shoot, true);
        StartPickUpGun(pickUp);
        SpawnActiveFxGun(pickUp.Transform.Position);
        ActiveGame();
    }

    /// <summary>
    /// Parts are counted, not identified: any part counts once towards the current gun. A
    /// part met with no configuration laid out (a part authored straight into a level) is
    /// taken away like any other but completes nothing and fills no slot; so does one whose
    /// index has no picture or no panel slot.
    /// </summary>
    private void CollectPart(GunPart part)
    {
        var ui = GameUI.Instance;
        var registry = GameManager.Instance;
        countNumPart++;
        var config = registry.GunPartsSpawner.Live() ? registry.GunPartsSpawner.CurrentGunPartsConfig : null;
        if (config != null && countNumPart == config.GunParts.Length)
        {
            countNumPart = 0;
            SpawnGun(config.typeGunParts);
            ShowAssembled(config.typeGunParts);
            ui.ActiveGunParts(false);
        }
        if (part.CurrentPointer.Live() && ui.WindowsPointer.Live()) ui.WindowsPointer.RemovePointer(part.CurrentPointer);
        // A later clearing of leftovers must not remove the same pointer again.
        part.CurrentPointer = null;
        int index = part.IndexPart;
        var panel = ui.GunPartsUIPanel;
        if (config != null && panel.Live() && index >= 0
            && index < config.spriteActivatedParts.Length && index < panel.GunPartImageUIs.Length)
        {
            var slot = panel.GunPartImageUIs[index];
            slot.SetActivatedSprite(config.spriteActivatedParts[index]);
            slot.SetColorImage(config.colorPart, config.colorPartOutline);
        }
        SpawnActiveFxGun(part.Transform.Position);
        Destroy(part.SceneObject);
    }

    // Only seen and heard: the gun in the hands is already the new one.
    private void ShowAssembled(TypeGun typeGun)
    {
        BattleSound.Play(Simulation, assembledSound, 0.8f, Transform.Position);
        if (assembledFx is not { } template) return;
        var moment = Instantiate(template, Transform.Position, template.Root.Transform.Rotation, Transform);
        var captions = new List<AssemblyCaption>();
        moment.GetComponentsInChildren(captions, includeInactive: true);
        foreach (var caption in captions) caption.Show(typeGun);
    }

    /// <summary>Arms the character with the pickup's gun; every pickup of the level goes, the one taken included.</summary>
    public void StartPickUpGun(GunPickUp pickUpGun)
    {
        SpawnGun(pickUpGun.typeGun);
        foreach (var pickUp in Scene.FindAll<GunPickUp>())
            if (pickUp.Live()) Destroy(pickUp.SceneObject);
    }

    /// <summary>
    /// Replaces the gun in the character's hands with a new one of <paramref name="locTypeGun"/>
    /// from the catalogue, starting from its own values. <see cref="TypeGun.None"/> keeps the
    /// gun held. A type the catalogue has no template for leaves the hands empty: the
    /// character then aims without firing.
    /// </summary>
    public void SpawnGun(TypeGun locTypeGun)
    {
        if (locTypeGun == TypeGun.None) return;
        if (currentGun.Live()) Destroy(currentGun.SceneObject);
        currentGun = null;
        var template = GunTemplate(locTypeGun);
        if (template == null)
        {
            Simulation.Log.Warning($"{Path}: the gun catalogue has no template of {locTypeGun}; the character holds no gun");
            return;
        }
        var mount = gunPosition ?? throw new InvalidOperationException($"{Path}: the player has no gunPosition to hold a gun at");
        var gun = Scene.Instantiate(template);
        gun.Transform.SetParent(mount.Transform, worldPositionStays: false);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        currentGun = gun.GetComponent<Gun>();
        SpawnUpgradeFx(GunEquippedFx, true);
    }

    private static Template? GunTemplate(TypeGun typeGun)
    {
        foreach (var template in GunManager.Instance.AllGunTemplates)
            if (template?.Root.GetComponent<Gun>() is { } gun && gun.typeGun == typeGun) return template;
        return null;
    }

    /// <summary>
    /// The fight of the level begins: the fog lifts, the camera closes in, the doors unlock,
    /// the character starts fighting and watching its health, and the first wave is called.
    /// </summary>
    public void ActiveGame()
    {
        GameUI.Instance.ActiveFog(false);
        Singleton<GameCamera>.Find()?.TargetCamera();
        var registry = GameManager.Instance;
        if (registry.LevelSetting.Live()) registry.LevelSetting.ActiveDoors();
        ActiveFightPlayer();
        ActiveCheckDiePlayer();
        if (registry.WaveSetting.Live()) registry.WaveSetting.ActiveEnemySpawner();
    }

    /// <summary>
    /// Effect <paramref name="index"/> of <see cref="updateFx"/> where the character stands:
    /// carried along when <paramref name="isTransformLocal"/>, else left where it was made.
    /// </summary>
    public void SpawnUpgradeFx(int index, bool isTransformLocal)
    {
        if ((uint)index >= (uint)updateFx.Length || updateFx[index] is not { } template)
            throw new InvalidOperationException($"{Path}: the player has no updateFx[{index}]");
        var parent = isTransformLocal ? Transform : Transform.Parent;
        Instantiate(template, Transform.Position, template.Root.Transform.Rotation, parent);
    }

    /// <summary>The flash where a gun or a part was taken; it stays in the level where it was made.</summary>
    public void SpawnActiveFxGun(Vector3 position)
    {
        var template = ActiveGunFx ?? throw new InvalidOperationException($"{Path}: the player has no ActiveGunFx");
        Instantiate(template, position, Quaternion.Identity, Transform.Parent);
    }

    /// <summary>
    /// The stats the progress record's upgrade levels give replace the start values; the
    /// stats file is checked against them (see <see cref="PlayerStats"/>). A scene without a
    /// stats file (no <see cref="SaveSetting"/>) keeps the start values, and its saves write nothing.
    /// </summary>
    public void LoadPlayerSetting()
    {
        if (Singleton<SaveSetting>.Find() == null) return;
        var saved = SaveSetting.LoadComponent(out bool isEmpty)._PlayerComponent;
        var data = Singleton<GameData>.Find();
        if (data == null)
        {
            if (isEmpty) return;
            currentSpeedMove = saved.Speed;
            HealthBar.InitHealth(saved.Health);
            GameManager.Instance.countAddCoins = saved.Income;
            return;
        }
        var start = new PlayerComponent { Speed = currentSpeedMove, Health = (int)HealthBar.GetMaxHealth(), Income = PlayerStats.StartIncome };
        string file = PersistentStorage.Current.FullPath(SaveSetting.filePathPlayer);
        var stats = PlayerStats.Reconcile(isEmpty ? null : saved, start, data, file, Simulation.Log);
        currentSpeedMove = stats.Speed;
        if (!isEmpty || stats.Health != start.Health) HealthBar.InitHealth(stats.Health);
        GameManager.Instance.countAddCoins = stats.Income;
    }

    /// <summary>The live stats as the stats file stores them.</summary>
    public PlayerComponent GetPlayerSetting() => new()
    {
        Health = (int)HealthBar.GetMaxHealth(),
        Speed = currentSpeedMove,
        Income = GameManager.Instance.countAddCoins,
    };

    /// <summary>One speed upgrade bought: faster by 0.2, saved.</summary>
    public void UpgradeSpeed()
    {
        var stats = GetPlayerSetting();
        currentSpeedMove += SpeedStep;
        stats.Speed = currentSpeedMove;
        SaveSetting.SaveComponent(stats);
        SpawnUpgradeFx(SpeedFx, false);
    }

    /// <summary>One health upgrade bought: 20 more of both the maximum and the current health, saved.</summary>
    public void UpgradeHealth()
    {
        var stats = GetPlayerSetting();
        HealthBar.UpdateHealth(HealthStep);
        stats.Health = (int)HealthBar.GetMaxHealth();
        SaveSetting.SaveComponent(stats);
        SpawnUpgradeFx(HealthFx, false);
    }

    /// <summary>One income upgrade bought: one more coin per coin picked up, saved.</summary>
    public void UpgradeIncome()
    {
        var stats = GetPlayerSetting();
        var registry = GameManager.Instance;
        registry.countAddCoins += IncomeStep;
        stats.Income = registry.countAddCoins;
        SaveSetting.SaveComponent(stats);
        SpawnUpgradeFx(IncomeFx, false);
    }
}
