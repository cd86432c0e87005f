using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The frame floating over a character: a health bar drawn by the bar shader and, for companions, the name. It
/// shows when the character is hit or otherwise brought to attention (<see cref="OnShow"/>), follows the character
/// smoothly, faces away from the camera and hides <see cref="DisplayDuration"/> seconds after the last show, its bar
/// fading out over the second after <see cref="DisplayFadeOffset"/>. The player's own frame never shows. Hiding is
/// deactivating the frame's object, so a hidden frame costs nothing per frame. The floating combat numbers and words
/// are in the other part of this class.
/// </summary>
public partial class UnitFrame3DBehavior : ScriptBehaviour
{
    public const string TotalAlphaProperty = "_TotalAlpha";
    public const string FillMaxProperty = "_FillMax";
    public const string FillProperty = "_Fill";
    /// <summary>Metres above the body's centre the frame floats.</summary>
    public const float HeightAboveCentre = 0.75f;
    public const float SmoothTime = 0.05f;

    /// <summary>The character the frame belongs to.</summary>
    public CharacterControl? Target;
    [NotAuthored] public LevelController? level;
    [NotAuthored] public Transform? localTransform;

    /// <summary>The bar; its material's shader reads "_Fill", "_FillMax" and "_TotalAlpha" (set per renderer here).</summary>
    public Renderer? BarRenderer;

    /// <summary>The name over the bar.</summary>
    public WorldText? TextRenderer;

    /// <summary>The name text is shown; the character's update decides it.</summary>
    [NotAuthored] public bool ShowTextRenderer;

    /// <summary>The bar's scale.</summary>
    public Vector3 Size = new(2f, 0.5f, 1f);

    /// <summary>Game time of the last show.</summary>
    [NotAuthored] public float enabledTime;
    public float DisplayDuration = 5f;
    public float DisplayFadeOffset = 3f;

    [NotAuthored] public Vector3 lastCenter, positionVelocity;
    /// <summary>The next smoothing step starts at the wanted position.</summary>
    [NotAuthored] public bool IsDirty;

    // the facing kept while the camera looks straight down on the target (no horizontal direction to turn along)
    private Vector3 _facing = Vector3.forward;
    private string _shownName = "";

    /// <summary>The name text (what <see cref="TextRenderer"/> shows).</summary>
    public string Text => _shownName;

    /// <summary>The name colour; its alpha is always 0.75.</summary>
    [NotAuthored] public Color TextColor = new(1f, 1f, 1f, 0.75f);

    /// <summary>The frame's object is shown.</summary>
    public bool IsShown => gameObject.activeSelf;

    /// <summary>
    /// Binds the frame to <paramref name="entity"/>: hides it, takes the name, scales the bar to <see cref="Size"/> and,
    /// unless <paramref name="persistent"/> (the player's frame), hands the object to the level so it goes with it.
    /// </summary>
    public void Setup(CharacterControl entity, LevelController? level, bool persistent)
    {
        this.level = level;
        gameObject.SetActive(false);
        Target = entity;
        localTransform = transform;
        localTransform.rotation = Quaternion.identity;
        UpdateText();
        Size = new Vector3(2f, 0.5f, 1f);
        if (BarRenderer != null) BarRenderer.transform.localScale = Size;
        if (!persistent && level != null) level.UnparantedSceneGameObjects.Add(gameObject);
        OnShow(false);
    }

    /// <summary>
    /// Shows or hides the frame; whether it counts as shown. Showing without a target hides it (false); showing for a
    /// hulk changes nothing (false); showing for the player shows nothing (true). Otherwise each call restarts the
    /// display time.
    /// </summary>
    public bool OnShow(bool value)
    {
        if (value)
        {
            var t = Target;
            if (t == null)
            {
                if (gameObject.activeSelf) gameObject.SetActive(false);
                return false;
            }
            if (t.Flags.IsHulk) return false;
            if (t.IsPlayer) return true;
        }
        enabledTime = Time.time;
        if (gameObject.activeSelf != value)
        {
            IsDirty = true;
            gameObject.SetActive(value);
        }
        return value;
    }

    /// <summary>Name colour = <paramref name="color"/>'s red, green and blue with alpha 0.75.</summary>
    public void SetTextColor(Color color)
    {
        var c = new Color(color.r, color.g, color.b, 0.75f);
        if (TextColor == c) return;
        TextColor = c;
        if (TextRenderer != null) TextRenderer.color = c;
    }

    /// <summary>
    /// Takes the character's display name as the text. The world label draws plain text, so a name holding markup
    /// shows as typed.
    /// </summary>
    public void UpdateText()
    {
        var name = Target != null ? Target.GetCharacterName() : "";
        _shownName = name;
        if (TextRenderer != null && !string.Equals(TextRenderer.text, name, StringComparison.Ordinal)) TextRenderer.text = name;
    }

    protected override void LateUpdate() => UpdateManaged();

    /// <summary>The frame's late step: follow, face and fade while shown, else hide.</summary>
    public void UpdateManaged()
    {
        var t = Target;
        if (t != null && !t.IsPlayer && !t.IsDead)
        {
            if (TextRenderer != null && TextRenderer.enabled != ShowTextRenderer) TextRenderer.enabled = ShowTextRenderer;
            var position = SmoothPosition(t.BoundsCenter + Vector3.up * HeightAboveCentre);
            float elapsed = Time.time - enabledTime;
            if (elapsed < DisplayDuration && position != Vector3.zero)
            {
                var tr = localTransform ??= transform;
                tr.position = position;
                var cam = Camera.main;
                if (cam != null)
                {
                    var dir = t.transform.position - cam.transform.position;
                    dir.y = 0f;
                    if (dir.sqrMagnitude > 1e-8f) _facing = dir.normalized;
                }
                tr.rotation = Quaternion.LookRotation(_facing);
                if (BarRenderer != null) WriteBar(BarRenderer, BarAlpha(elapsed), Fill(t));
                return;
            }
        }
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <summary>The bar's alpha <paramref name="elapsed"/> seconds after a show: 1, then a one-second fade from <see cref="DisplayFadeOffset"/>.</summary>
    public float BarAlpha(float elapsed) => elapsed < DisplayFadeOffset ? 1f : 1f - Maths.Clamp01(elapsed - DisplayFadeOffset);

    private static float Fill(CharacterControl t)
    {
        float max = t.StaticFields.MaxHealth;
        return max > 0f ? Maths.Clamp01(t.StaticFields.Health / max) : 0f;
    }

    private static void WriteBar(Renderer bar, float alpha, float fill)
    {
        var block = MaterialPropertyHelper.MaterialPropertyBlockHealthBar;
        bar.GetPropertyBlock(block);
        block.SetFloat(TotalAlphaProperty, alpha);
        block.SetFloat(FillMaxProperty, 1f);
        block.SetFloat(FillProperty, fill);
        bar.SetPropertyBlock(block);
    }

    /// <summary>Critically damped smoothing toward <paramref name="position"/> (0.05 s, game time); a dirty frame jumps there.</summary>
    public Vector3 SmoothPosition(Vector3 position)
    {
        if (IsDirty)
        {
            lastCenter = position;
            positionVelocity = Vector3.zero;
            IsDirty = false;
        }
        lastCenter = Vector3.SmoothDamp(lastCenter, position, ref positionVelocity, SmoothTime, float.PositiveInfinity, Time.deltaTime);
        return lastCenter;
    }
}
