using Engine;
using Game.Characters;

namespace Game.Data;

/// <summary>
/// A reward effect (revive, heal, a spell switched on): a definition that applies itself to a character, normally
/// the player. The base applies nothing and answers true.
/// </summary>
public class EffectBase : TemplateBase
{
    /// <summary>Content path of the icon sprite.</summary>
    public string? Icon;

    /// <summary>Applies the effect to <paramref name="target"/>; <paramref name="source"/> is not read. Answers whether it acted.</summary>
    public virtual bool Apply(CharacterControl target, CharacterControl? source) => true;

    /// <summary>The colour healed and revived characters flash in.</summary>
    public static readonly Color RegenerationFlash = new(173f / 255f, 1f, 47f / 255f, 1f);

    /// <summary>How long a healed or revived character flashes (scaled time), seconds.</summary>
    public const float FlashDuration = 0.5f;

    /// <summary>How long the regeneration effect at the body lasts, seconds.</summary>
    public const float RegenerationFXDuration = 2f;

    /// <summary>Flashes <paramref name="character"/> and starts the regeneration effect at its body collider, unrotated.</summary>
    protected static void ShowRegeneration(CharacterControl character)
    {
        var level = Game.Shell.LevelController.Instance;
        if (level != null) level.FlashObject(character.gameObject, RegenerationFlash, FlashDuration);
        var fx = Game.Presentation.ParticleFXSystem.Instance;
        if (fx == null) return;
        var at = character.BodyCollider != null ? character.BodyCollider.transform.position : character.transform.position;
        fx.Create(Game.Presentation.ParticleFXType.RegenerationFX, at, Quaternion.identity, null, RegenerationFXDuration);
    }
}
