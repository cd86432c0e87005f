using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Presentation;
using Game.World;

namespace Game.Hud;

// The HUD buttons' handlers: firing and the combat buttons, the throw button's hold, weapon switching and zoom,
// looting, pause and exit, the screen and camera toggles, and the use bar's action text. Every handler does nothing
// while the HUD is being edited (never, yet: IsHudEditMode stays false), except where its summary says otherwise.
public sealed partial class HUDController
{
    public const string FullHealthText = "Already at full health";
    public const string NoBackpackText = "You need a backpack";
    public const string PrematureExitTitle = "Premature exit";
    public const string InCombatText = "You are in combat";
    public const string TrespassingText = "You are trespassing";
    public const string PrematureExitWarning = ". If you leave now your character will die and respawn at the nearest home location. Are you ready to die?";

    /// <summary>Scaled time before which fire presses are ignored (set when a fire press cancels a use).</summary>
    [NotAuthored] public float fireButtonDelay;
    /// <summary>Scaled time before which loot presses are ignored.</summary>
    [NotAuthored] public float lootButtonDelay;
    /// <summary>Time of the throw button's last hold report.</summary>
    [NotAuthored] public float fireUtilHoldTime;
    [NotAuthored] public float fireUtilHoldPressureVelocity;

    /// <summary>The exit routine runs.</summary>
    public bool IsExiting { get; private set; }

    /// <summary>The last refusal shown as a critical toast ("You need a backpack"...).</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>The modal window the exit confirmation fills.</summary>
    public ModalWindow? ModalDialog;

    /// <summary>The dialog id of the modal window's current use.</summary>
    [NotAuthored] public MessageIds DialogId;

    private static CharacterControl? LevelPlayer
    {
        get
        {
            var level = LevelController.Instance;
            var p = level != null ? level.Player : null;
            return p != null ? p : null;
        }
    }

    private static void PlayTween(Button? button)
    {
        if (button == null) return;
        var tween = button.GetComponent<ClickTween>();
        if (tween != null) tween.Play();
    }

    private void PlayTween(HudButton which) => PlayTween(buttons != null ? buttons[(int)which] : null);

    /// <summary>Shows <paramref name="text"/> as a critical toast (when the toast list exists) and remembers it. Not guarded by edit mode.</summary>
    public void ShowRefusal(string text)
    {
        LastRefusal = text;
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowCritical(text);
    }

    /// <summary>"You need a backpack". Not guarded by edit mode.</summary>
    public void HudErrorNoBackpack() => ShowRefusal(NoBackpackText);

    /// <summary>
    /// The fire button: a press while using something cancels the use and blocks fire presses for 0.5 s; while aiming a
    /// throw it throws; otherwise a held weapon queues its configured number of shots.
    /// </summary>
    public void FireWeapon()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p == null) return;
        if (p.IsUsing)
        {
            p.Fields.ManualFireShots = 0;
            p.ClearUse(true);
            fireButtonDelay = Time.time + 0.5f;
            return;
        }
        if (p.IsAimingTrajectory)
        {
            p.FireThrow();
            return;
        }
        var weapon = p.Weapon;
        if (weapon != null && Time.time > fireButtonDelay) p.Fields.ManualFireShots = weapon.Config.ManualFireShots;
    }

    /// <summary>The reload button, when shown: a manual-reload weapon that reloads by one sets the animator's flag, any other starts reloading.</summary>
    public void ButtonReload(Button? pressed)
    {
        if (IsHudEditMode || pressed == null || !pressed.gameObject.activeInHierarchy) return;
        var p = LevelPlayer;
        if (p == null || p.IsDead) return;
        var weapon = p.Weapon;
        if (weapon == null) return;
        PlayTween(HudButton.Reload);
        if (weapon.NoAmmoManualReload && weapon.Config.ReloadConfig.ReloadByOne)
        {
            if (p.Animator != null) p.Animator.SetBool(ReloadManualParameter, true);
        }
        else weapon.IsReloading = true;
    }

    private static readonly int ReloadManualParameter = Engine.Animation.Animator.StringToHash("ReloadManual");

    /// <summary>The heal button: refused at full health, else the equipped first-aid item is used.</summary>
    public void ButtonHeal(Button? pressed) => UseConsumable(pressed, food: false);

    /// <summary>The food button: as the heal button, with the equipped food.</summary>
    public void ButtonFood(Button? pressed) => UseConsumable(pressed, food: true);

    private void UseConsumable(Button? pressed, bool food)
    {
        if (IsHudEditMode || pressed == null || !pressed.gameObject.activeInHierarchy) return;
        PlayTween(pressed);
        var p = LevelPlayer;
        if (p == null) return;
        if (p.HealthPct >= 100f)
        {
            ShowRefusal(FullHealthText);
            return;
        }
        var item = food ? p.FoodItem : p.HealingItem;
        if (item != null) p.TriggerUse(item);
    }

    public void ButtonStealth()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p != null) p.ToggleSneak();
    }

    public void Sprint()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p != null) p.Sprint(0f);
    }

    /// <summary>Rolls when the player has the energy the roll button's cost asks.</summary>
    public void Roll()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p != null && p.StaticFields.Energy >= RollCost) p.Roll(0f);
    }

    private float RollCost => rollCooldown != null ? rollCooldown.Spell.Cost : CharacterControl.RollEnergyCost;

    /// <summary>A level player with the stun's energy, the stun button shown and not cooling down. Not guarded by edit mode.</summary>
    public bool CanStun()
    {
        var p = LevelPlayer;
        if (p == null || stunCooldown == null) return false;
        var button = buttons != null ? buttons[(int)HudButton.Stun] : null;
        return p.StaticFields.Energy >= stunCooldown.Spell.Cost && button != null && button.gameObject.activeSelf && !stunCooldown.IsOnCooldown;
    }

    public void Stun()
    {
        if (IsHudEditMode || !CanStun()) return;
        PlayTween(HudButton.Stun);
        LevelPlayer!.Stun();
    }

    /// <summary>Thermal view on and off.</summary>
    public void ScopeMode()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p == null) return;
        PlayTween(HudButton.ScopeMode);
        p.ToggleScopeMode();
    }

    /// <summary>The scope button: a manual-aim weapon flips its manual aim, any other its scope.</summary>
    public void ToggleScope()
    {
        if (IsHudEditMode) return;
        PlayTween(HudButton.Scope);
        var p = LevelPlayer;
        var weapon = p != null ? p.Weapon : null;
        if (weapon == null) return;
        if (weapon.HasManualAim) weapon.IsManualAim = !weapon.IsManualAim;
        else weapon.isScopeActive = !weapon.IsScopeActiveAndNotReloading;
    }

    /// <summary>Steps the scope's field-of-view by <paramref name="step"/>, kept within the weapon's steps; a weapon without steps is left alone.</summary>
    public void ButtonZoom(int step)
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        var weapon = p != null ? p.Weapon : null;
        if (weapon == null) return;
        int n = weapon.Config.ScopeFOVs.Length;
        if (n == 0) return;
        weapon.ScopeFOVMode = Math.Clamp(weapon.ScopeFOVMode + step, 0, n - 1);
        ParticleFXSystemExtensions.Play(static s => s.WeaponFOVSwitch);
    }

    public void ToggleWalk()
    {
        if (IsHudEditMode) return;
        PlayTween(HudButton.ToggleWalk);
        var p = LevelPlayer;
        if (p != null) p.StaticFlags.WalkMode = !p.StaticFlags.WalkMode;
    }

    /// <summary>The throw button held: the pressure image rises while it is held.</summary>
    public void FireWeaponUtilHold()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p != null && p.Throwable.Weapon != null && p.IsAimingTrajectory) return;
        fireUtilHoldTime = Time.time;
    }

    /// <summary>A long press of the throw button: aim the throw's trajectory (the choice stays with that weapon kind).</summary>
    public void FireWeaponUtilLong()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        var throwable = p != null ? p.Throwable.Weapon : null;
        if (throwable == null) return;
        PlayTween(HudButton.Throw);
        throwable.Config.TrajectoryConfig.Enable = true;
        FireWeaponUtil();
    }

    /// <summary>A short press of the throw button: a straight throw, unless a trajectory is being aimed.</summary>
    public void FireWeaponUtilShort()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        var throwable = p != null ? p.Throwable.Weapon : null;
        if (throwable == null) return;
        if (!p!.IsAimingTrajectory) throwable.Config.TrajectoryConfig.Enable = false;
        FireWeaponUtil();
    }

    /// <summary>The throw: ends trajectory aiming while it runs, else throws.</summary>
    public void FireWeaponUtil()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p == null) return;
        if (p.IsAimingTrajectory)
        {
            PlayTween(HudButton.Throw);
            p.StopTrajectoryAiming();
            return;
        }
        p.FireThrow();
    }

    /// <summary>
    /// Steps the player's weapon index by <paramref name="step"/>, wrapping both ways (-1 from the first is the last);
    /// nothing without weapons.
    /// </summary>
    public void OnSwitchWeapon(int step)
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p == null) return;
        int n = p.Weapons.Length;
        if (n == 0) return;
        p.Fields.Weapon = ((p.Fields.Weapon + step) % n + n) % n;
    }

    /// <summary>Main and secondary weapon: from the main weapon to the secondary (equipped or not), from anything else to the first equipped of the two.</summary>
    public void OnSwitchWeaponSlot()
        => SwitchSlot(EquipmentSlot.Main_Weapon, EquipmentSlot.Secondary_Weapon, EquipmentSlot.Melee_Weapon, EquipmentSlot.Utility);

    /// <summary>Melee weapon and utility: from the melee weapon to the utility, from anything else to the first equipped of the two.</summary>
    public void OnSwitchWeaponType()
        => SwitchSlot(EquipmentSlot.Melee_Weapon, EquipmentSlot.Utility, EquipmentSlot.Main_Weapon, EquipmentSlot.Secondary_Weapon);

    // Ignored within 0.5 s (unscaled) of the last switch; a use is cancelled first.
    private void SwitchSlot(EquipmentSlot first, EquipmentSlot second, EquipmentSlot otherA, EquipmentSlot otherB)
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p == null || Time.unscaledTime - p.Timings.weaponSwitchTimeUnscaled < 0.5f) return;
        p.ClearUse(true);
        var current = (EquipmentSlot)p.CurrentWeaponSlot;
        if (current == first)
        {
            p.CurrentWeaponSlot = (int)second;
            return;
        }
        if (current != EquipmentSlot.None && current != second && current != otherA && current != otherB) return;
        var equipment = p.Inventory != null ? p.Inventory.Equipment : null;
        EquipmentSlot to = first;
        if (equipment != null && !equipment.IsEquipedSlot(first, out _) && equipment.IsEquipedSlot(second, out _)) to = second;
        p.CurrentWeaponSlot = (int)to;
    }

    /// <summary>The pending usable object is the backpack itself (a lootable holding the backpack quest item).</summary>
    public static bool IsBagPack(IUsable? usable)
        => usable is Lootable { QuestItem: { } quest } && quest.Id == GameConstants.BackpackQuestItemId;

    /// <summary>
    /// The loot button: the player walks to the pending object (stopping within its radius, at most 1) until the loot
    /// arrival test passes, which asks for the use; refused without a backpack (unless it is the backpack).
    /// </summary>
    public void OnLoot()
    {
        if (IsHudEditMode) return;
        var p = LevelPlayer;
        if (p == null || Time.time < lootButtonDelay || p.IsUsing) return;
        var usable = p.Fields.PendingUsableObject;
        if (!p.HasBag && !IsBagPack(usable))
        {
            HudErrorNoBackpack();
            return;
        }
        PlayTween(HudButton.Loot);
        Player = p;
        if (Obj.Alive(usable))
        {
            var target = usable!;
            p.MoveTo(target.gameObject, _ => p.LootAction(target), MathF.Min(target.GetRadius(), 1f), 5f, 10f);
        }
        lootButtonDelay = Time.time + 0.5f;
    }

    /// <summary>The pause button: on the world map to the map's menu, else pause on and off.</summary>
    public void ButtonPauseToogle()
    {
        if (IsHudEditMode) return;
        var level = LevelController.Instance;
        if (level == null) return;
        if (level.GameStatus == GameStatus.Map)
        {
            ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
            level.GameStatus = GameStatus.MapMenuTransition;
            return;
        }
        level.IsPaused = !level.IsPaused;
    }

    /// <summary>Shows the options screen.</summary>
    public void ButtonOptions()
    {
        if (IsHudEditMode) return;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        Game.Screens.OptionsController.Show();
    }

    /// <summary>Opens or closes the inventory (the screen follows on the next frame).</summary>
    public void ToggleInventory()
    {
        if (IsHudEditMode) return;
        PlayTween(HudButton.Inventory);
        IsInventoryOpen = !IsInventoryOpen;
    }

    public void ToggleCrafting()
    {
        if (IsHudEditMode) return;
        PlayTween(HudButton.Crafting);
        IsCraftingOpen = !IsCraftingOpen;
    }

    /// <summary>
    /// Leaves the area. Refused without a backpack during play (the pause menu's exit needs none); with
    /// <paramref name="checkCombat"/>, in combat or trespassing the player is asked first; else the exit routine runs
    /// (once at a time).
    /// </summary>
    public void ButtonExit(bool checkCombat)
    {
        if (IsHudEditMode) return;
        var level = LevelController.Instance;
        var p = LevelPlayer;
        if (level == null || p == null) return;
        if (!p.HasBag && !level.IsPaused)
        {
            HudErrorNoBackpack();
            return;
        }
        if (checkCombat && (p.IsInCombat || p.IsTrespassing))
        {
            OpenExitConfirmation(p.IsInCombat);
            return;
        }
        if (!IsExiting) StartCoroutine(WaitForUseFinishAndRestart());
    }

    private void OpenExitConfirmation(bool inCombat)
    {
        var dialog = ModalDialog;
        if (dialog == null) return;
        dialog.windowTitle = PrematureExitTitle;
        dialog.windowDescription = (inCombat ? InCombatText : TrespassingText) + PrematureExitWarning;
        DialogId = MessageIds.Combat;
        dialog.UpdateUI();
        dialog.onCancel.RemoveAllListeners();
        dialog.onCancel.AddListener(dialog.CloseWindow);
        dialog.onConfirm.RemoveAllListeners();
        dialog.onConfirm.AddListener(ConfirmPrematureExit);
        dialog.OpenWindow();
        ParticleFXSystemExtensions.Play(static s => s.Dialog);
    }

    private void ConfirmPrematureExit()
    {
        if (ModalDialog != null) ModalDialog.CloseWindow();
        var level = LevelController.Instance;
        if (level == null) return;
        var p = level.Player;
        if (p != null) p.Death();
        level.ButtonRestartLevel();
    }

    /// <summary>
    /// The exit routine: cancels a use, an attack and a reload (a frame each while they last), then leaves the area.
    /// With the time stopped (the pause menu's Exit) one cancel of each is enough: the use or attack animation that
    /// still plays, and a shot's last quarter second, would never run out.
    /// </summary>
    public System.Collections.IEnumerator WaitForUseFinishAndRestart()
    {
        IsExiting = true;
        var level = LevelController.Instance;
        while (level != null && level.Player != null && level.Player.IsUsing && level.GameStatus == GameStatus.Playing)
        {
            level.Player.ClearUse(true);
            yield return endOfFrame;
            if (level != null && level.IsTimePaused) break;
        }
        while (level != null && level.Player != null && level.Player.IsAttacking && level.GameStatus == GameStatus.Playing)
        {
            level.Player.StopAttack();
            yield return endOfFrame;
            if (level != null && level.IsTimePaused) break;
        }
        while (level != null && level.Player != null && level.Player.Weapon is { IsReloading: true } && level.GameStatus == GameStatus.Playing)
        {
            level.Player.StopReload(false);
            yield return endOfFrame;
            if (level != null && level.IsTimePaused) break;
        }
        if (level != null) level.ButtonRestartLevel();
        IsExiting = false;
    }

    /// <summary>Switches the game camera's view mode; the chosen mode is kept in the profile.</summary>
    public void ToggleCamera()
    {
        if (IsHudEditMode) return;
        PlayTween(HudButton.CameraView);
        var level = LevelController.Instance;
        var cam = level != null ? level.ThirdPersonCamera : null;
        if (cam == null) return;
        int mode = cam.SwitchManualCameraMode();
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (mode >= 0 && profile != null) profile.CameraSetting = mode;
    }

    /// <summary>
    /// The use bar's text: the crafting prefix, product and counter; "Searching: " or "Using: " and the object in use;
    /// the item in use; else "". Not guarded by edit mode.
    /// </summary>
    public static string GetActionDescription(CharacterControl character)
    {
        var f = character.Fields;
        if (character.IsCrafting && f.CraftingTemplate is CraftingTemplate recipe)
        {
            string prefix = recipe.RecipeType switch
            {
                RecipeType.Product => GameConstants.Crafing,
                RecipeType.Repair => GameConstants.Reparing,
                RecipeType.Disassembly => GameConstants.Scrapping,
                _ => "",
            };
            string name = recipe.Product != null ? recipe.Product.DisplayName : "";
            if (f.CraftIterationsTotal < 2) return prefix + name;
            int current = f.CraftIterationsTotal - f.CraftIterations + 1;
            return prefix + name + " - " + current + "/" + f.CraftIterationsTotal;
        }
        if (f.UsableObject is { } usable)
            return (usable is Lootable ? GameConstants.Searching : GameConstants.Using) + DisplayNameOf(usable);
        if (f.UsableItem is Item item) return (f.UseType == UseType.Item ? GameConstants.Using : "") + item.DisplayName;
        return "";
    }

    private static string DisplayNameOf(IUsable usable)
    {
        var go = usable.gameObject;
        return go != null ? go.name.Replace("(Clone)", "") : "";
    }
}
