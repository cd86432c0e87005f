using Engine;
using Game.Characters;
using Game.Tests.World;

namespace Game.Tests.Characters.Use;

/// <summary>A generated, playing level with the player standing at the origin, facing +z, out of combat, and toasts logged.</summary>
internal sealed class UseFixture : IDisposable
{
    public readonly TriggerFixture T = new();
    public readonly ToastLog Toasts;
    public readonly CharacterControl Player;

    public UseFixture()
    {
        Toasts = new ToastLog();
        Player = T.Spawn(true, name: "Player");
        Player.Inventory!.Init(new List<Game.Data.InventoryItem>(), new CharacterEquipment(), Player);
        T.Characters.Step();
    }

    public float Now => Time.time;

    public void Step(int frames = 1) => T.Characters.Step(frames);

    public void StepSeconds(float seconds) => T.StepSeconds(seconds);

    /// <summary>The height of the player's body collider: a use point above it less 0.6 is upper.</summary>
    public float BodyHeight => Player.BodyCollider != null ? Player.BodyCollider.transform.position.y : Player.transform.position.y;

    public void Dispose() => T.Dispose();
}
