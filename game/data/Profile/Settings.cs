using Engine;

namespace Game.Data;

/// <summary>The player's options, in five groups; option screens bind to them by dotted paths ("Gameplay.ShowTutorials").</summary>
public sealed class Settings
{
    public SettingsControls Controls = new();
    public SettingsGameplay Gameplay = new();
    public SettingsAudio Audio = new();
    public SettingsVideo Video = new();
    public SettingsHud Hud = new();

    /// <summary>Creates every group that went missing, and the HUD layout list.</summary>
    public void EnsureDefaults()
    {
        Controls ??= new SettingsControls();
        Gameplay ??= new SettingsGameplay();
        Audio ??= new SettingsAudio();
        Video ??= new SettingsVideo();
        Hud ??= new SettingsHud();
        Hud.EnsureDefaults();
    }
}

public sealed class SettingsControls
{
    /// <summary>Higher touch look sensitivity.</summary>
    public bool ExtraSensivity;

    public float LookSensivityX = 5f;
    public float ScopeSensivityX = 5f;
}

public sealed class SettingsGameplay
{
    public bool HeadBob = true;
    public bool AutoLoot;
    public bool CrosshairDamageFeedback = true;
    public bool CombatText = true;
    public bool EnemyHealthBars;
    public bool FriendHealthBars;
    public bool TargetHealthBar = true;
    public bool HideBackpack = true;

    /// <summary>Index of the crosshair colour.</summary>
    public int CrosshairColor;

    public bool ShowTutorials = true;
}

/// <summary>Volumes from 0 to 1.</summary>
public sealed class SettingsAudio
{
    public float Master = 1f;
    public float FX = 1f;
    public float UI = 1f;
    public float Ambient = 1f;
    public float Music = 1f;
}

public sealed class SettingsVideo
{
    public bool BestResolution;

    /// <summary>Render resolution in tenths of the native screen size (10 = native).</summary>
    public int Resolution = 10;

    /// <summary>30 frames per second with a vertical-sync interval of 2 instead of 60 and 1.</summary>
    public bool FPS_Limit;

    public int Shadow_Quality;
    public int Texture_Quality;
    public bool Anisotropic_Filtering;
    public bool AntiAliasing;
    public bool BulletTracers = true;
    public int FX_Quality;
    public float Brightness;
    public bool Enable_Shadows = true;
    public int Shadow_Distance = 50;
    public bool Soft_Shadows = true;

    /// <summary>The window's size in windowed mode: an index into <c>SettingsManager.WindowSizes</c>.</summary>
    public int WindowSize;

    /// <summary>How the window covers the screen: 0 windowed, 1 borderless full screen, 2 exclusive full screen.</summary>
    public int WindowMode;
}

public sealed class SettingsHud
{
    /// <summary>The HUD elements that the player moved.</summary>
    public List<HudElementLayoutData> Layout = new();

    public void EnsureDefaults()
    {
        Layout ??= new List<HudElementLayoutData>();
        Layout.RemoveAll(e => e is null);
        foreach (var e in Layout) e.ElementId ??= "";
    }
}

/// <summary>Where the player moved one HUD element.</summary>
public sealed class HudElementLayoutData
{
    public string ElementId = "";

    /// <summary>The element's position relative to its anchor.</summary>
    public Vector2 AnchoredPosition;
}
