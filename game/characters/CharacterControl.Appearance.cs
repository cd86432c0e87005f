using Engine;
using Engine.Animation;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// The character's look: gender and its animator, skins, the armour model shown with its variant and attachments,
// hair and helmet, the head, visibility by shadow mode, and parking out of sight.
public partial class CharacterControl
{
    /// <summary>The bare body's armour id (the default armour model).</summary>
    public const string NakedArmorId = "a0df1730-d9b4-451a-99de-23b3b5a3d939";

    public const string TribalArmorId = "4b0b78b2-7e6b-4232-81e4-9426a787af86";
    public const string CasualArmorId = "dead005e-b1ee-c01e-c0ca-ce1105a1a5e5";

    /// <summary>The default hair style's id.</summary>
    public const string CasualHairStyleId = "2978f70e-352d-4cd8-a2e6-0b18a7c79896";

    /// <summary>Where a parked character waits out of sight.</summary>
    public static readonly Vector3 FloatingPosition = new(0f, 50f, 0f);

    /// <summary>The body colour of a character that died burned.</summary>
    public static readonly Color BurnedColor = new(0.2f, 0.2f, 0.2f, 1f);

    private static readonly int GenderParameter = Animator.StringToHash("Gender");

    /// <summary>The shown armour and hair style.</summary>
    [NotAuthored] public CharacterCustomization CharacterCustomization = new();

    // ----- gender and skins

    /// <summary>
    /// Gives the character a body kind: a man or a woman gets the male or female animator controller and that sex; a
    /// zombie (either sex, drawn by the template's male share), a mutant or a machine weighs in its body layer instead.
    /// The animator's "Gender" takes the value. Without one the gender reads 0 and the animator is left alone.
    /// </summary>
    public void SetGender(Gender? gender = null)
    {
        var a = Animator;
        if (gender is Gender g)
        {
            SetLayerWeight(CutifyLayer, 0f);
            SetLayerWeight(ZombifyLayer, 0f);
            SetLayerWeight(MechifyLayer, 0f);
            SetLayerWeight(BrutalizeLayer, 0f);
            float w = CharacterTemplate?.GenderAnimationLayerWeight ?? 1f;
            switch (g)
            {
                case Gender.Male:
                    SetController(a, Config.RuntimeAnimatorController);
                    StaticFields.Sex = Sex.Male;
                    break;
                case Gender.Female:
                    SetController(a, Config.RuntimeAnimatorControllerAlt);
                    StaticFields.Sex = Sex.Female;
                    break;
                case Gender.Zombie:
                    SetLayerWeight(ZombifyLayer, w);
                    StaticFields.Sex = Rng.Value < (CharacterTemplate?.MaleVsFemale ?? 0.5f) ? Sex.Male : Sex.Female;
                    break;
                case Gender.Mutant:
                    SetLayerWeight(BrutalizeLayer, w);
                    break;
                case Gender.Mech:
                    SetLayerWeight(MechifyLayer, w);
                    break;
            }
            if (a != null && a.runtimeAnimatorController != null) a.SetInteger(GenderParameter, (int)g);
        }
        StaticFields.Gender = gender ?? 0;
        CharacterCustomization.currentArmorGender = StaticFields.Gender;
        CharacterCustomization.currentHairStyleGender = StaticFields.Gender;
        headRenderer = RendererHelper.GetRendererWithTag(gameObject, "Head", false);
    }

    // The controller at a content path; nothing without an animator or a path, or when it plays that one already.
    private static void SetController(Animator? a, string? path)
    {
        if (a == null || string.IsNullOrEmpty(path)) return;
        if (!Content.TryLoad<AnimatorController>(path, out var controller))
        {
            Debug.LogError("No animator controller at '" + path + "'");
            return;
        }
        if (!ReferenceEquals(a.runtimeAnimatorController, controller)) a.runtimeAnimatorController = controller;
    }

    /// <summary>Gives the character a hair style by index (0 without one).</summary>
    public void SetHairStyle(int? hairStyle = null) => StaticFields.HairStyle = hairStyle ?? 0;

    /// <summary>The skin objects under the character: those whose template is a skin definition.</summary>
    private void CollectSkins()
    {
        Skins.Clear();
        foreach (var t in GetComponentsInChildren<TemplateBehavior>(true))
            if (t.Template is SkinTemplate) Skins.Add(t.gameObject);
    }

    /// <summary>Shows one skin at random (the skin index is left as it was).</summary>
    public void SetRandomSkin()
    {
        if (Skins.Count == 0) return;
        ShowOnlySkin(Rng.Range(0, Skins.Count));
    }

    /// <summary>Shows only the skin at <paramref name="index"/> and remembers it; an index out of range hides them all.</summary>
    public void SetSkin(int index)
    {
        ShowOnlySkin(index);
        if (index >= 0 && index < Skins.Count) Fields.SkinIndex = index;
    }

    /// <summary>
    /// Shows only the skin of the skin definition <paramref name="skinId"/> (an empty id shows one at random, an unknown
    /// one hides them all); then the body renderer is looked up again.
    /// </summary>
    public void SetSkinById(string? skinId)
    {
        if (string.IsNullOrEmpty(skinId)) SetRandomSkin();
        else
        {
            int found = -1;
            for (int i = 0; i < Skins.Count && found < 0; i++)
            {
                var t = Skins[i] != null ? Skins[i].GetComponent<TemplateBehavior>() : null;
                if (t != null && t.Template != null && t.Template.id == skinId) found = i;
            }
            ShowOnlySkin(found);
            if (found >= 0) Fields.SkinIndex = found;
        }
        selfRenderer = RendererHelper.GetRendererWithTag(gameObject, "Body", true);
    }

    /// <summary>The index of the first skin shown; 0 when none is.</summary>
    public int GetCurrentSkinIndex()
    {
        for (int i = 0; i < Skins.Count; i++)
            if (Skins[i] != null && Skins[i].activeSelf) return i;
        return 0;
    }

    private void ShowOnlySkin(int index)
    {
        for (int i = 0; i < Skins.Count; i++)
        {
            var skin = Skins[i];
            if (skin != null && skin.activeSelf != (i == index)) skin.SetActive(i == index);
        }
    }

    // ----- armour

    /// <summary>
    /// The armour model shown; none for the bare body. Setting it keeps the model only when it was chosen for the
    /// character's present gender (after a gender change the first set only re-targets), then points the wanted
    /// armour index at the model of the same armour for this body (the default armour without one).
    /// </summary>
    public ArmorControl? CurrentArmor
    {
        get => CharacterCustomization.currentArmor;
        set
        {
            var c = CharacterCustomization;
            if (c.currentArmorGender == StaticFields.Gender && c.currentArmor != value) c.currentArmor = value;
            var shown = c.currentArmor;
            Fields.Armor = shown != null && shown.Armor != null ? GetChestArmor(shown.Armor.id).Index : GetDefaultArmor().Index;
            c.currentArmorGender = StaticFields.Gender;
        }
    }

    /// <summary>
    /// The first armour model of <see cref="Armors"/> for the armour item <paramref name="armorId"/> that fits the
    /// character's body (its gender any or the character's, its sex any or the character's), and its index; (none, -1)
    /// when there is none.
    /// </summary>
    public (ArmorControl? Armor, int Index) GetChestArmor(string? armorId)
    {
        if (string.IsNullOrEmpty(armorId)) return (null, -1);
        var gender = StaticFields.Gender;
        var sex = StaticFields.Sex;
        for (int i = 0; i < Armors.Length; i++)
        {
            var a = Armors[i];
            if (a == null || a.Armor == null || a.Armor.id != armorId) continue;
            if (a.Gender != Gender.Any && a.Gender != gender) continue;
            if (a.Sex != Sex.Any && a.Sex != sex) continue;
            return (a, i);
        }
        return (null, -1);
    }

    /// <summary>The bare body's model for this body.</summary>
    public (ArmorControl? Armor, int Index) GetDefaultArmor() => GetChestArmor(NakedArmorId);

    /// <summary>The first model of an armour definition (from the cache), or (none, -1).</summary>
    public (ArmorControl? Armor, int Index) GetArmorByTemplate(Armor? armor)
    {
        if (armor == null || !ArmorTemplateCache.TryGetValue(armor.id, out var entry) || entry.Armor == null) return (null, -1);
        return (entry.Armor, entry.Index);
    }

    /// <summary>
    /// When the wanted armour changed (and the character is neither attacking nor reloading): shows that model with
    /// its look (the worn item's variant, else a weighted draw), the attachments that go with it, and hides head and
    /// hair as the look and attachments say.
    /// </summary>
    public void UpdateCurrentArmor()
    {
        if (Fields.Armor == Fields.LastArmor) return;
        Fields.ArmorVariant = -1;
        if (IsAttacking || (Weapon != null && Weapon.IsReloading)) return;
        Fields.LastArmor = Fields.Armor;

        if (Armors.Length == 0)
        {
            CurrentArmor = null;
            Flags.HairOff = false;
            Flags.HeadOff = false;
        }
        else
        {
            int index = Fields.Armor;
            if (index < 0 || index >= Armors.Length)
            {
                index = GetDefaultArmor().Index;
                if (index < 0) index = 0;
                Fields.Armor = index;
                Fields.LastArmor = index;
            }
            var armor = Armors[index];
            CurrentArmor = armor;
            armor.OnActivate();
            ShowArmorLook(armor);
        }

        ShowAttachments();
        headRenderer = RendererHelper.GetRendererWithTag(gameObject, "Head", false);
        if (headRenderer != null && headRenderer.enabled == Flags.HeadOff) headRenderer.enabled = !Flags.HeadOff;
        Fields.LastFirstPerson = -1;
        if (Flags.IsBurned) Burn();
        LogPlayerArmorChange(CurrentArmor);
    }

    // The look of the armour shown: the variant, head and hair hiding, the one model object shown, its colour
    // variant and main texture.
    private void ShowArmorLook(ArmorControl armor)
    {
        var options = armor.ModelOptions;
        if (options.Count == 0)
        {
            Flags.HairOff = false;
            Flags.HeadOff = false;
            return;
        }
        int variant;
        var worn = Inventory != null && armor.Armor != null ? Inventory.Equipment[armor.Armor.EquipmentSlot] : null;
        if (worn != null && armor.Armor != null && worn.Id == armor.Armor.id) variant = worn.Variant;
        else variant = MathExtensions.Sample(options, PlayerRandom);
        variant = Math.Clamp(variant, 0, options.Count - 1);
        Fields.ArmorVariant = variant;
        var option = options[variant];
        Flags.HairOff = option.HideHair;
        Flags.HeadOff = option.HideHead;

        var model = option.GameObject;
        foreach (var (_, o) in ArmorModels)
            if (o != null && o != model && o.activeSelf) o.SetActive(false);
        if (model == null) return;
        if (!model.activeSelf) model.SetActive(true);

        selfRenderer = RendererHelper.GetRendererWithTag(model, "Body", false);
        if (selfRenderer == null)
        {
            Debug.LogError("Unable to find renderer with tag Body on " + model.name);
            return;
        }
        if (selfRenderer is not MeshRenderer mesh || mesh.sharedMaterial == null) return;
        if (mesh.sharedMaterial.enableInstancing)
        {
            var props = armor.MaterialProps ??= new MaterialPropertyBlock();
            props.SetFloat(ArmorControl.UVSetProperty, option.UVSet);
            mesh.SetPropertyBlock(props);
        }
        var textures = option.MainTextureVariants;
        if (textures.Count > 0)
        {
            int t = textures.Count > 1 && CharacterTemplate != null && CharacterTemplate.MainTextureVariants
                ? Math.Max(0, MathExtensions.Sample(textures, PlayerRandom)) : 0;
            var texture = textures[t].MainTexture;
            if (texture != null && mesh.material.mainTexture != texture) mesh.material.mainTexture = texture;
        }
    }

    // The attachments that go with the shown armour for this body; those hiding hair set the hair off, unless the
    // kind never wears a helmet.
    private void ShowAttachments()
    {
        var armor = CurrentArmor != null ? CurrentArmor.Armor : null;
        foreach (var attachment in ArmorAttachments)
        {
            if (attachment == null) continue;
            bool shown = attachment.BelongsTo(armor, StaticFields.Gender, StaticFields.Sex);
            if (attachment.gameObject.activeSelf != shown) attachment.gameObject.SetActive(shown);
            if (shown && attachment.HideHair) Flags.HairOff = true;
        }
        if (CharacterTemplate != null && CharacterTemplate.NoHelmet) Flags.HairOff = false;
    }

    // The level's player random source (the global one outside a level).
    private Pcg32 PlayerRandom => level != null ? level.PlayerRnd : Rng.Source;

    // The burned look on the body and head: each renderer's own material, never a shared one.
    private void Burn()
    {
        if (selfRenderer is MeshRenderer body) body.material.SetColor("_Color", BurnedColor);
        if (headRenderer is MeshRenderer head) head.material.SetColor("_Color", BurnedColor);
    }

    // ----- hair

    /// <summary>
    /// The hair-style model shown. Setting it keeps the model only when it was chosen for the character's present
    /// gender, then records the style's index and id (the casual style's without a model).
    /// </summary>
    public HairStyleControl? CurrentHairStyle
    {
        get => CharacterCustomization.currentHairStyle;
        set
        {
            var c = CharacterCustomization;
            if (c.currentHairStyleGender == StaticFields.Gender && c.currentHairStyle != value) c.currentHairStyle = value;
            var style = c.currentHairStyle != null ? c.currentHairStyle.HairStyle : null;
            var id = style != null ? style.id : CasualHairStyleId;
            StaticFields.HairStyle = GetHairStyle(id).Index;
            StaticFields.HairStyleId = id;
            c.currentHairStyleGender = StaticFields.Gender;
        }
    }

    /// <summary>The first hair-style model for the style <paramref name="hairStyleId"/> made for the character's gender, and its index in <see cref="HairStyles"/>; (none, -1) without one.</summary>
    public (HairStyleControl? HairStyle, int Index) GetHairStyle(string? hairStyleId)
    {
        if (string.IsNullOrEmpty(hairStyleId)) return (null, -1);
        var gender = StaticFields.Gender;
        for (int i = 0; i < HairStyles.Length; i++)
        {
            var h = HairStyles[i];
            if (h == null || h.Gender != gender) continue;
            var style = h.HairStyle;
            if (style != null && style.id == hairStyleId) return (h, i);
        }
        return (null, -1);
    }

    /// <summary>
    /// When the hair-style index changed, shows only that style (none for an index out of range); then, every frame,
    /// the hair renders exactly while it is neither hidden by the armour nor forced on.
    /// </summary>
    public void UpdateCurrentHairStyle()
    {
        int index = StaticFields.HairStyle;
        if (index != Fields.LastHairStyle)
        {
            Fields.LastHairStyle = index;
            HairStyleControl? shown = null;
            for (int i = 0; i < HairStyles.Length; i++)
            {
                var h = HairStyles[i];
                if (h == null) continue;
                bool on = i == index;
                if (h.gameObject.activeSelf != on) h.gameObject.SetActive(on);
                if (on) shown = h;
            }
            CharacterCustomization.currentHairStyle = shown;
            hairRenderer = shown != null ? shown.FindRenderer() : null;
        }
        var current = CharacterCustomization.currentHairStyle;
        var hair = current != null ? current.FindRenderer() : null;
        bool visible = !Flags.HairOff || Flags.ForceShowHair;
        if (hair != null && hair.enabled != visible) hair.enabled = visible;
    }

    /// <summary>Shows (true) or hides the head attachments (a helmet); hiding one forces the hair on.</summary>
    public void ShowHelmet(bool value)
    {
        SetVisibleHeadAttachments(value);
        Flags.ForceShowHair = !value;
    }

    // ----- visibility by shadow mode

    /// <summary>Shows (normal shadows) or hides (shadows only) the body, every accessory container and every weapon.</summary>
    public void SetVisibleAll(bool visible)
    {
        SetVisibleCharacter(visible);
        SetVisibleShoulderAttachments(visible);
        SetVisibleHairAttachments(visible);
        SetVisibleHeadAttachments(visible);
        SetVisibleBackAccessories(visible);
        SetVisibleBodyAccessories(visible);
        foreach (var w in Weapons)
            if (w != null) w.SetVisible(visible);
    }

    /// <summary>Shows or hides the body renderer.</summary>
    public void SetVisibleCharacter(bool visible) => SetShadowMode(selfRenderer, visible);

    /// <summary>Shows or hides every renderer under <paramref name="container"/>; nothing for none.</summary>
    public void SetVisibleAttachments(GameObject? container, bool visible)
    {
        if (container == null) return;
        RendererHelper.renderers.Clear();
        container.GetComponentsInChildren(true, RendererHelper.renderers);
        foreach (var r in RendererHelper.renderers) SetShadowMode(r, visible);
        RendererHelper.renderers.Clear();
    }

    public void SetVisibleHeadAttachments(bool visible) => SetVisibleAttachments(HeadAccersories, visible);

    public void SetVisibleShoulderAttachments(bool visible)
    {
        SetVisibleAttachments(ShoulderLAccersories, visible);
        SetVisibleAttachments(ShoulderRAccersories, visible);
    }

    public void SetVisibleHairAttachments(bool visible) => SetVisibleAttachments(HairAccersories, visible);

    public void SetVisibleBackAccessories(bool visible) => SetVisibleAttachments(BackAccersories, visible);

    public void SetVisibleBodyAccessories(bool visible) => SetVisibleAttachments(BodyAccersories, visible);

    // Shown casts and receives; hidden only casts its shadow. Touched only on a change.
    private static void SetShadowMode(Renderer? renderer, bool visible)
    {
        if (renderer is not MeshRenderer mesh) return;
        var mode = visible ? ShadowMode.On : ShadowMode.ShadowsOnly;
        if (mesh.shadowMode != mode) mesh.shadowMode = mode;
    }

    // ----- parking

    /// <summary>
    /// Parks the character out of sight at (0, 50, 0) with <paramref name="rotation"/> (half a turn about the vertical
    /// without one): its controller and agent off, the physics poses synchronised at once.
    /// </summary>
    public void SetFloating(Quaternion? rotation = null)
    {
        transform.SetPositionAndRotation(FloatingPosition, rotation ?? Quaternion.Euler(0f, 180f, 0f));
        if (controller != null && controller.enabled) controller.enabled = false;
        Flags.IsFloating = true;
        if (NavMeshAgent != null) NavMeshAgent.enabled = false;
        Engine.Physics.Physics.SyncTransforms();
    }
}
