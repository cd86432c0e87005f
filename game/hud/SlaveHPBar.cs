using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;

namespace Game.Hud;

/// <summary>
/// One companion's health bar in the HUD's companion column: the companion's name and its health in percent, from
/// the live character while playing or from its saved snapshot elsewhere. A dead live companion reads its name and
/// "(dead)". Its button opens the live companion's inventory (with its behaviour picker). The bar and the label are
/// written only when the rounded percent (or the death) changes, the label from a reused buffer.
/// </summary>
public sealed class SlaveHPBar : ScriptBehaviour
{
    public const string DeadText = "(dead)";

    /// <summary>The label: the name and the percent, or the name and "(dead)".</summary>
    public Label? Text;
    /// <summary>The first progress bar among the children.</summary>
    public ProgressBar? HPBar;
    /// <summary>Opens the companion's inventory.</summary>
    public Button? SlaveButton;
    /// <summary>The key that presses <see cref="SlaveButton"/>; none for no key.</summary>
    public Key HotKey = Key.None;
    /// <summary>The badge naming <see cref="HotKey"/>.</summary>
    public Label? KeyBadge;

    /// <summary>The live companion shown, or none.</summary>
    [NotAuthored] public CharacterControl? CharacterControl;
    /// <summary>The saved companion shown when it is not spawned, or none.</summary>
    [NotAuthored] public NPCSnapshot? PlayerSlave;
    /// <summary>The companion's name.</summary>
    [NotAuthored] public string BaseText = "";
    [NotAuthored] public int lastHP = -100;

    private bool wired;
    private char[] label = new char[24];
    private readonly List<UiHit> hits = new(8);
    // a companion may reach 0 % a frame before it counts as dead: the label follows the death too
    private bool lastDead;

    protected override void Awake()
    {
        if (HPBar == null) HPBar = GetComponentInChildren<ProgressBar>(true);
        if (HPBar != null) HPBar.value = 0f;
        Wire();
    }

    private void Wire()
    {
        if (wired || SlaveButton == null) return;
        wired = true;
        SlaveButton.onClick.AddListener(OpenInventory);
    }

    /// <summary>Shows a saved companion.</summary>
    public void Bind(NPCSnapshot snapshot)
    {
        PlayerSlave = snapshot;
        CharacterControl = null;
        SetName(snapshot != null ? snapshot.FirstName : "");
    }

    /// <summary>Shows a live companion.</summary>
    public void Bind(CharacterControl character)
    {
        CharacterControl = character;
        PlayerSlave = null;
        SetName(character != null ? character.StaticFields.FirstName : "");
    }

    private void SetName(string? name)
    {
        BaseText = name ?? "";
        // the name, a blank and at most "(dead)": the label is written from this buffer, so a refresh allocates nothing
        if (label.Length < BaseText.Length + 8) label = new char[BaseText.Length + 8];
        BaseText.CopyTo(0, label, 0, BaseText.Length);
        if (Text != null) Text.SetCharacters(label, BaseText.Length);
        lastHP = -100;
        Wire();
    }

    /// <summary>
    /// The companion's health as a whole percent, 0 to 100 (halves to even): the live character's, or the snapshot's
    /// health over its base maximum; -1 with neither.
    /// </summary>
    public int Percent()
    {
        float pct;
        if (CharacterControl != null) pct = CharacterControl.HealthPct;
        else if (PlayerSlave != null) pct = PlayerSlave.Health / MathF.Max(PlayerSlave.BaseMaxHealth, 0.000001f) * 100f;
        else return -1;
        if (!float.IsFinite(pct)) pct = 0f;
        return Math.Clamp((int)MathF.Round(MathF.Max(pct, 0f), MidpointRounding.ToEven), 0, 100);
    }

    /// <summary>Refreshes the bar and the label when the percent changed (the companion column calls it).</summary>
    public void UpdateManaged()
    {
        int pct = Percent();
        if (pct < 0) return;
        bool dead = CharacterControl != null && CharacterControl.IsDead;
        if (pct == lastHP && dead == lastDead) return;
        lastHP = pct;
        lastDead = dead;
        if (HPBar != null) HPBar.value = pct / 100f;
        if (Text == null) return;
        int n = BaseText.Length;
        label[n++] = ' ';
        if (dead)
        {
            DeadText.CopyTo(0, label, n, DeadText.Length);
            n += DeadText.Length;
        }
        else
        {
            if (pct >= 100) label[n++] = '1';
            if (pct >= 10) label[n++] = (char)('0' + pct / 10 % 10);
            label[n++] = (char)('0' + pct % 10);
            label[n++] = '%';
        }
        Text.SetCharacters(label, n);
    }

    /// <summary>Its key presses the button while a pointer could (nothing covers it).</summary>
    protected override void Update()
    {
        if (HotKey == Key.None || SlaveButton == null || !Input.GetKeyDown(HotKey)) return;
        if (SlaveButton.interactable && ButtonInputEventListner.IsReachable(SlaveButton, hits)) SlaveButton.onClick.Invoke();
    }

    /// <summary>Opens the live companion's inventory (when it is active in the scene); a saved one has none to open.</summary>
    public void OpenInventory()
    {
        var c = CharacterControl;
        if (c == null || !c.gameObject.activeInHierarchy) return;
        var hud = HUDController.Instance;
        if (hud == null) return;
        hud.InventoryCharacter = c;
        hud.IsInventoryOpen = true;
    }
}
