using Game.Shell;

namespace Game.Characters;

/// <summary>A character as objects around it see it: an object with a pose, and a few states that change how it is noticed.</summary>
public interface ICharacterGameObject : IGameObjectTransform
{
    bool IsSprinting { get; }
    bool IsSneaking { get; }
    bool IsInCombat { get; }
    bool IsDead { get; }
    bool IsMoving { get; }
}
