using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

// The HUD's late step: the quick-controls overlay, then the frame update that re-reads the player and decides what
// every control shows. It drives the built controls only (a bare HUD has none). Visibility, input flags and texts are
// written only when they change, so a steady frame allocates nothing.
public sealed partial class HUDController
{
    public const float ClockShowSeconds = 3f;
    public const float ClockHideDelaySeconds = 2f;
    public const float QuickTutorialSeconds = 3f;
    public const string AmmoFormatHead = " / <size=75%><voffset=0.25em>";
    public const string InfiniteAmmo = "∞";

    // the built controls (HudLayout sets them)
    [NotAuthored] public Canvas? canvas;
    [NotAuthored] public GameObject? playerHud, statsHud, pauseMenu, actionLayout, ZoomLayout, ScopeLayout, Tutorial, ClockObject;
    [NotAuthored] public Label? Ammo, Clock, UseProgressBarDescription;
    [NotAuthored] public ProgressBar? HPBar, EnergyBar, UseProgressBar;
    [NotAuthored] public Image? throwButtonPressure, throwButtonIcon, weaponTypeButtonIcon, mapIcon, fireButtonImage, fireAltButtonImage;
    /// <summary>The fire buttons' picture for a weapon whose HUD icon does not resolve.</summary>
    [NotAuthored] public Sprite? FireIconDefault;
    [NotAuthored] public Sprite? weaponTypeButtonIconRanged, weaponTypeButtonIconMelee, MapIconNormal, MapIconCombat;

    /// <summary>The HUD has its built controls (the frame update drives them).</summary>
    public bool IsBuilt => canvas != null;

    [NotAuthored] public bool? ClockVisible;
    /// <summary>A delayed hide of the clock waits (unscaled time it runs at, 0 = none).</summary>
    [NotAuthored] public float ClockHideAt;
    public bool ClockHideDelay => ClockHideAt > 0f;
    private readonly char[] _clockCharBuffer = new char[5];
    private int _clockMinutes = -1;

    private WeaponControl? lastWeaponItem;
    private int lastAmmo = int.MinValue, lastMaxAmmo = int.MinValue, currentSlot = int.MinValue, lastThrowable = -1;
    private bool? lastThrowShown, lastUseBarShown;
    private int lastHpPercent = -1, lastEnergyPercent = -1, lastUsePercent = -1;
    private string lastUseText = "";

    protected override void LateUpdate()
    {
        if (!IsBuilt) return;
        var level = LevelController.Instance;
        if (level == null) return;
        UpdateQuickControls(level);
        UpdateFrame(level);
        if (IsInputControlTaken || level.IsPaused) PressScreenKeys();
    }

    /// <summary>
    /// The overlay listing the keys: shown once per run at the first round start once the loading screen is gone,
    /// gone 3 s later or at a touch, a key or a click.
    /// </summary>
    public void UpdateQuickControls(LevelController level)
    {
        if (Tutorial == null) return;
        ref var state = ref level.LevelState;
        var gm = GameManager.Instance;
        var profile = gm != null ? gm.LocalPlayerProfile : null;
        bool skip = profile == null || !profile.Settings.Gameplay.ShowTutorials;
        float now = Time.time;
        if (skip || (state.QuickTutorialEndTime > 0f && now > state.QuickTutorialEndTime) || Input.touchCount > 0 || Input.anyKeyDown
            || level.IsWorldMap || level.IsInMenu || level.IsInMarket)
        {
            Show(Tutorial, false);
            return;
        }
        // the 3 s count from the first frame the player can see the level: the loading screen takes long frames
        if (state.StartTime > 0f && state.QuickTutorialEndTime == 0f && !level.IsLoading)
        {
            state.QuickTutorialEndTime = now + QuickTutorialSeconds;
            if (!TutorialControls)
            {
                Show(Tutorial, true);
                TutorialControls = true;
            }
        }
    }

    /// <summary>One frame of the HUD over the level's state (see the steps inline).</summary>
    public void UpdateFrame(LevelController level)
    {
        // 1-2. the canvas; without a player nothing more
        bool canvasOn = !level.IsLoading && !level.IsInMarket;
        if (canvas!.enabled != canvasOn) canvas.enabled = canvasOn;
        IsCanvasVisible = canvasOn;
        var p = level.Player;
        if (p == null) { ClearTargetBar(); return; }
        // 3. a player found dead closes the screens
        if (Player != null && Player.IsDead)
        {
            IsInventoryOpen = false;
            IsCraftingOpen = false;
        }
        // 4. the background blur
        UpdateBlur(level);
        // 5. the controls are driven while playing or on the map, with the HUD root shown
        var status = level.GameStatus;
        // the context buttons are for play: on the end screen they would sit over the status label
        var context = ButtonGameObjectTriggersContainer;
        if (context != null) Show(context.gameObject, status != GameStatus.EndScreen);
        // a dead player's bars go as they do in play, also when the death brought the end screen in the same frame
        if (p.Flags.IsDead)
        {
            SetBar(HPBar, false, 0, ref lastHpPercent);
            SetBar(EnergyBar, false, 0, ref lastEnergyPercent);
        }
        if (status is not (GameStatus.Playing or GameStatus.Map)) return;
        if (level.Hud != null && !level.Hud.activeInHierarchy) return;
        // 6-7. edit mode: the tool bar, the shortcuts' root; the rest of the update waits for the mode's end
        UpdateEditModeFrame(level);
        if (HudShortcutsRoot != null) Show(HudShortcutsRoot.gameObject, IsHudEditMode || status == GameStatus.Playing);
        if (IsHudEditMode) return;
        LastHudEditMode = false;
        Shortcuts.TryRestoreHudInventoryShortcutsWhenReady();
        // 8-9.
        Player = p;
        UpdateReadouts(level, p);
        var weapon = p.Weapon;
        var config = weapon != null ? weapon.Config : null;
        bool dead = p.IsDead;
        bool permDead = p.CharacterProfile != null && p.CharacterProfile.IsPermanentDeath;
        bool mapDead = p.CharacterProfile != null && p.CharacterProfile.WorldMap != null && p.CharacterProfile.WorldMap.IsDead;
        bool resting = p.IsResting, using_ = p.IsUsing, laying = p.IsLayingDown, rolling = p.IsRolling, throwing = p.IsThrowing;
        bool bag = p.HasBag;
        bool worldMap = level.IsWorldMap;
        bool actionArea = !permDead && status != GameStatus.Map;
        bool scopeOn = weapon != null && weapon.IsScopeActiveAndNotReloading;
        // 10-11.
        Show(HudButton.Menu, !p.Flags.IsEncounter);
        Show(HudButton.CameraView, status == GameStatus.Playing);
        // 12. the use bar
        UpdateUseBar(p, worldMap);
        // 16-18. the screens and the input
        bool inventoryWasOpen = IsInventoryOpen;
        IsInputControlTaken = IsInventoryOpen || IsCraftingOpen;
        AllowUseInventory = IsInventoryOpen && (status == GameStatus.Playing || worldMap) && p.CanUse;
        AllowEquipInventory = IsInventoryOpen && p.CanUse;
        if (!IsInventoryOpen && !IsCraftingOpen) HidePopupDescription();
        // 19.
        Show(playerHud, !level.IsPaused && !IsInventoryOpen && !IsCraftingOpen && !p.Flags.IsEncounter);
        // 20. the buttons and areas
        bool inventoryEnabled = bag && !dead && !mapDead && !permDead && !resting;
        Enable(HudButton.Inventory, inventoryEnabled);
        Enable(HudButton.Crafting, inventoryEnabled);
        Show(HudButton.Crafting, !dead && !mapDead && !permDead && !resting && !worldMap);
        UpdateGameObjectTriggers();
        bool weaponType = !dead && !using_ && bag && actionArea;
        Show(HudButton.WeaponType, weaponType);
        if (weaponTypeButtonIcon != null)
        {
            var icon = p.CurrentWeaponSlot == (int)EquipmentSlot.Melee_Weapon ? weaponTypeButtonIconMelee : weaponTypeButtonIconRanged;
            if (!ReferenceEquals(weaponTypeButtonIcon.sprite, icon)) weaponTypeButtonIcon.sprite = icon;
        }
        Show(HudButton.WeaponSlot, weaponType);
        Show(Ammo != null ? Ammo.gameObject : null, actionArea && !IsCraftingOpen);
        Show(actionLayout, actionArea);
        Show(HudButton.Loot, !dead && Time.time < p.Fields.LootTime && !using_ && !resting && actionArea);
        Show(HudButton.ToggleWalk, status == GameStatus.Playing && !dead && !permDead);
        Show(statsHud, !level.IsPaused);
        Show(pauseMenu, level.IsPaused && !inventoryWasOpen);
        bool zoom = !dead && config != null && config.ScopeFOVs.Length > 0 && config.HasScope && !resting && !laying && scopeOn;
        Show(ZoomLayout, zoom);
        UpdateThrowButton(p, weapon, scopeOn, dead, resting, rolling, throwing, laying, using_);
        Show(HudButton.Roll, !dead && p.CanRoll);
        if (rollCooldown != null) rollCooldown.SetValue(p.StaticFields.Energy / MathF.Max(rollCooldown.Spell.Cost, 0.000001f));
        Show(HudButton.Stun, !dead && p.CanStunByWeapon);
        if (stunCooldown != null)
        {
            bool cooling = Time.time < p.Timings.stunActionCooldown || p.IsUsingSpecialAbility;
            stunCooldown.SetValue(cooling ? 0f : p.StaticFields.Energy / MathF.Max(stunCooldown.Spell.Cost, 0.000001f));
        }
        Show(HudButton.ScopeMode, !dead && p.HasThermalVision);
        Show(HudButton.Sprint, !dead && p.CanSprint);
        bool reloadOk = weapon != null && (!weapon.IsReloading || config!.ReloadConfig.ReloadByOne);
        Show(HudButton.Reload, !dead && reloadOk && !laying && !resting && !using_ && weapon!.CanReload && weapon.HasAnyAmmo);
        Show(HudButton.Scope, !dead && weapon != null && config!.HasScope && !laying && reloadOk && !resting && !using_);
        bool consumable = bag && !dead && !resting && actionArea && !p.IsCrafting && !p.IsHealing && !throwing && !using_ && !p.Flags.IsBurning && !rolling;
        Enable(HudButton.Heal, consumable && p.HealingItem != null);
        Enable(HudButton.Food, consumable && p.FoodItem != null);
        Show(HudButton.Heal, status == GameStatus.Playing);
        Show(HudButton.Food, status == GameStatus.Playing);
        Show(HudButton.Stealth, p.CanSneak);
        IsExitAvailable = bag && !dead && !p.IsInCombat && !resting && !p.IsTrespassing && actionArea;
        Enable(HudButton.Exit, IsExitAvailable);
        Show(HudButton.Exit, status == GameStatus.Playing);
        if (mapIcon != null)
        {
            var icon = p.IsInCombat || p.IsTrespassing ? MapIconCombat : MapIconNormal;
            if (!ReferenceEquals(mapIcon.sprite, icon)) mapIcon.sprite = icon;
        }
        // 21.
        UpdatePlayer();
        // 22. the bars
        bool bars = !worldMap && !p.Flags.IsDead && !permDead && !mapDead;
        SetBar(HPBar, bars, (int)MathF.Round(p.HealthPct, MidpointRounding.ToEven), ref lastHpPercent);
        SetBar(EnergyBar, bars, (int)MathF.Round(p.EnergyPct * 100f, MidpointRounding.ToEven), ref lastEnergyPercent);
        // 23. the clock
        UpdateClock(level, p);
        // 24.
        UpdateSlaveBars();
        // 25. the fire buttons and the ammunition
        UpdateFireAndAmmo(p, weapon);
        // 26. the aiming overlay
        Show(ScopeLayout, (weapon != null && (scopeOn || weapon.IsManualAim)) || p.IsAimingTrajectory);
    }

    // The blur behind the screens: up at 10 a second toward 1, down at 2.5 toward 0, on while above 0.
    private void UpdateBlur(LevelController level)
    {
        var cam = level.ThirdPersonCamera;
        var post = cam != null ? cam.MobilePostProcessing : null;
        if (post == null) return;
        bool up = level.IsPaused || IsInventoryOpen || IsCraftingOpen || level.IsInMarket;
        float dt = Time.unscaledDeltaTime;
        float a = up ? MathF.Min(1f, post.BlurAmount + dt * 10f) : MathF.Max(0f, post.BlurAmount - dt * 2.5f);
        post.BlurAmount = Maths.Clamp01(a);
        post.Blur = post.BlurAmount > 0f;
    }

    private void UpdateUseBar(CharacterControl p, bool worldMap)
    {
        if (UseProgressBar == null) return;
        var usable = p.Fields.UsableObject;
        bool infinite = Obj.Alive(usable) && usable!.IsInfiniteUse;
        bool shown = !worldMap && !p.IsDead && !p.IsSprinting && !p.IsBurning && !p.IsLayingDown && !infinite
                     && p.Timings.useEndTime > p.Timings.useStartTime + 0.1f;
        if (lastUseBarShown != shown)
        {
            lastUseBarShown = shown;
            UseProgressBar.value = 0f;
            lastUsePercent = 0;
            SetUseText("");
            Show(UseProgressBar.gameObject, shown);
        }
        if (!shown) return;
        SetUseText(GetActionDescription(p));
        float progress = p.UseProgress;
        int pct = (int)MathF.Round(progress);
        if (pct != lastUsePercent)
        {
            lastUsePercent = pct;
            UseProgressBar.value = Maths.Clamp01(progress / 100f);
        }
    }

    private void SetUseText(string text)
    {
        if (string.Equals(text, lastUseText, StringComparison.Ordinal)) return;
        lastUseText = text;
        if (UseProgressBarDescription != null) UseProgressBarDescription.text = text;
    }

    private void UpdateThrowButton(CharacterControl p, WeaponControl? weapon, bool scopeOn, bool dead, bool resting, bool rolling, bool throwing, bool laying, bool using_)
    {
        var (throwable, _) = p.Throwable;
        bool shown = !rolling && !resting && !dead && !throwing
                     && (weapon == null || (!scopeOn && (!weapon.IsReloading || weapon.Config.ReloadConfig.ReloadByOne)))
                     && throwable != null && !throwable.IsOutOfAmmoPerAttack && !throwable.IsReloading && !laying && !using_;
        int count = throwable != null ? ThrowableCount(p, throwable) : lastThrowable;
        if (lastThrowShown != shown || (throwable != null && count != lastThrowable))
        {
            if (throwable != null && throwable.weaponTemplate != null && throwButtonIcon != null)
                throwButtonIcon.sprite = IconAtlas.GetSprite(throwable.weaponTemplate.HudIcon);
            Show(HudButton.Throw, shown);
            lastThrowShown = shown;
            lastThrowable = count;
        }
        if (!shown || throwButtonPressure == null) return;
        float target = p.IsAimingTrajectory || Time.time - fireUtilHoldTime < 0.1f ? 0.9f : 0f;
        var c = throwButtonPressure.color;
        float alpha = Maths.SmoothDamp(c.a, target, ref fireUtilHoldPressureVelocity, 0.2f, float.PositiveInfinity, Time.deltaTime);
        if (alpha != c.a) throwButtonPressure.color = new Color(c.r, c.g, c.b, alpha);
    }

    private static int ThrowableCount(CharacterControl p, WeaponControl throwable)
    {
        var equipment = p.Inventory != null ? p.Inventory.Equipment : null;
        var item = equipment != null ? equipment[EquipmentSlot.RangedThrowable] : null;
        return item != null ? item.Count : 0;
    }

    private static void SetBar(ProgressBar? bar, bool shown, int percent, ref int last)
    {
        if (bar == null) return;
        Show(bar.gameObject, shown);
        if (percent == last) return;
        last = percent;
        bar.value = percent / 100f;
    }

    /// <summary>
    /// The clock: shown with the inventory open (not as a container), while sleeping or resting, and for 3 s after
    /// the round starts; hidden 2 s (real time) after it is no longer wanted, at once on the world map. Showing it
    /// again cancels a hide that is still waiting.
    /// </summary>
    private void UpdateClock(LevelController level, CharacterControl p)
    {
        if (ClockObject == null) return;
        ref var state = ref level.LevelState;
        LookUpScreens();
        bool containerMode = inventoryController != null && inventoryController.IsContainerMode;
        bool wish = (IsInventoryOpen && !containerMode) || p.IsSleeping || p.IsResting;
        if (!wish) wish = state.StartTime > 0f && Time.time - state.StartTime < ClockShowSeconds;
        float now = Time.unscaledTime;
        // a wish to show cancels a hide that still waits (the clock is visible then, so the change test below misses it)
        if (wish) ClockHideAt = 0f;
        if (ClockVisible != wish)
        {
            if (wish) SetClockVisible(true);
            else if (level.GameStatus == GameStatus.Map)
            {
                ClockHideAt = 0f;
                SetClockVisible(false);
            }
            else if (ClockHideAt <= 0f) ClockHideAt = now + ClockHideDelaySeconds;
        }
        if (ClockHideAt > 0f && now >= ClockHideAt)
        {
            ClockHideAt = 0f;
            SetClockVisible(false);
        }
        if ((wish || ClockVisible == true) && Clock != null)
        {
            var t = state.Clock;
            int minutes = t.Hours * 60 + t.Minutes;
            if (minutes == _clockMinutes) return;
            _clockMinutes = minutes;
            _clockCharBuffer[0] = (char)('0' + t.Hours / 10 % 10);
            _clockCharBuffer[1] = (char)('0' + t.Hours % 10);
            _clockCharBuffer[2] = ':';
            _clockCharBuffer[3] = (char)('0' + t.Minutes / 10);
            _clockCharBuffer[4] = (char)('0' + t.Minutes % 10);
            Clock.SetCharacters(_clockCharBuffer, 5);
        }
    }

    [NotAuthored] public Game.Screens.InventoryController? inventoryController;
    private bool screensLookedUp;

    private void SetClockVisible(bool visible)
    {
        ClockVisible = visible;
        Show(ClockObject, visible);
    }

    private void UpdateFireAndAmmo(CharacterControl p, WeaponControl? weapon)
    {
        bool fireOk = !p.IsDead && (!p.Flags.PendingWeaponChange || Time.frameCount >= p.Fields.PendingWeaponChangeFrame);
        if (weapon == null)
        {
            Show(HudButton.Fire, false);
            Show(HudButton.FireAlt, false);
            if (lastWeaponItem != null || lastAmmo != int.MinValue)
            {
                if (Ammo != null) Ammo.text = "";
                lastWeaponItem = null;
                lastAmmo = lastMaxAmmo = currentSlot = int.MinValue;
            }
            return;
        }
        Show(HudButton.Fire, fireOk);
        Show(HudButton.FireAlt, fireOk);
        var equipment = p.Inventory != null ? p.Inventory.Equipment : null;
        var item = equipment != null ? equipment[(EquipmentSlot)p.CurrentWeaponSlot] : null;
        var ammo = equipment != null ? equipment[EquipmentSlot.Ammo] : null;
        var template = weapon.weaponTemplate;
        int reserve = template != null && template.RequireAmmo && template.Ammo.Count > 0 && ammo != null ? ammo.Count : 0;
        int loaded = weapon.Clip >= 1 ? (item != null ? item.Charges : 0) : reserve;
        if (ammo == null) reserve = weapon.Clip < 1 ? -1 : 0;
        if (template != null)
        {
            var (throwable, _) = p.Throwable;
            bool throwIcon = (p.IsAimingTrajectory || p.IsThrowing) && throwable != null && throwable.weaponTemplate != null;
            string? path = throwIcon ? throwable!.weaponTemplate!.HudIcon : template.HudIcon;
            SetIcon(fireAltButtonImage, path);
            SetIcon(fireButtonImage, path);
        }
        if (!ReferenceEquals(weapon, lastWeaponItem) || loaded != lastAmmo || reserve != lastMaxAmmo || p.CurrentWeaponSlot != currentSlot)
        {
            if (Ammo != null) Ammo.text = AmmoText(p, weapon, item, ammo, loaded, reserve);
            lastWeaponItem = weapon;
            lastAmmo = loaded;
            lastMaxAmmo = reserve;
            currentSlot = p.CurrentWeaponSlot;
        }
        if (Ammo != null)
        {
            var color = template == null || !template.RequireAmmo || weapon.HasAnyAmmo ? ColorDefault : AmmoBlink(Time.time);
            if (Ammo.color != color) Ammo.color = color;
        }
    }

    /// <summary>The out-of-ammunition blink: white to clear and back, five times a second.</summary>
    public static Color AmmoBlink(float now)
    {
        float t = 1f - MathF.Abs((now * 10f) % 2f - 1f);
        return Color.Lerp(ColorDefault, ColorDisabled, t);
    }

    /// <summary>
    /// The readout: "loaded / reserve" (the reserve smaller and raised) when the ammunition is not the weapon itself,
    /// the reserve alone, the carried count of a weapon that drops on fire, or "∞". Built only when its inputs change.
    /// </summary>
    public static string AmmoText(CharacterControl p, WeaponControl weapon, InventoryItem? item, InventoryItem? ammo, int loaded, int reserve)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!ReferenceEquals(ammo, item) && reserve >= 0) return loaded.ToString(inv) + AmmoFormatHead + reserve.ToString(inv);
        if (item != null && reserve >= 0) return reserve.ToString(inv);
        if (weapon.Config.DropOnFire && weapon.weaponTemplate != null && p.Inventory != null)
            return p.Inventory.GetTotalCount(weapon.weaponTemplate).ToString(inv);
        return InfiniteAmmo;
    }

    private void SetIcon(Image? image, string? path)
    {
        if (image == null) return;
        if (!IconAtlas.TryGetSprite(path, out var sprite)) sprite = FireIconDefault;
        if (!ReferenceEquals(image.sprite, sprite)) image.sprite = sprite;
    }

    private void Show(HudButton which, bool shown)
    {
        var b = buttons != null ? buttons[(int)which] : null;
        if (b != null) Show(b.gameObject, shown);
    }

    private void Enable(HudButton which, bool enabled)
    {
        var b = buttons != null ? buttons[(int)which] : null;
        if (b != null && b.interactable != enabled) b.interactable = enabled;
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}
