using Engine;
using Engine.Physics;
using Game.Tests.Characters;
using Game.World;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class TriggerSteadyStateTests
{
    [Fact]
    public void Characters_staying_in_and_walking_through_object_triggers_allocate_nothing_once_every_pair_has_met()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true, name: "Player");
        var npc = f.Spawn(false, new Vector3(4f, 0f, 0f), name: "Npc");
        var stay = f.Trigger<GameObjectTrigger>(new Vector3(0f, 1f, 0f), setup: t => t.AITrigger = true, name: "Stay");
        var through = f.Trigger<GameObjectTrigger>(new Vector3(2f, 1f, 0f), setup: t => t.AITrigger = true, name: "Through");
        var sphere = (SphereCollider)through.Collider!;

        // the NPC walks in and out of one trigger (it widens and narrows each time) while the player stays in the
        // other; the checks only count, so the measured steps allocate for the triggers alone
        int widened = 0, narrowed = 0;
        void Cycle()
        {
            npc.transform.parent!.position = new Vector3(2.3f, 0f, 0f);
            f.Characters.Step(20);
            if (through.User == npc && sphere.radius == 1.5f) widened++;
            npc.transform.parent!.position = new Vector3(6f, 0f, 0f);
            f.Characters.Step(20);
            if (through.User == null && sphere.radius == 1f) narrowed++;
        }

        for (int i = 0; i < 3; i++) Cycle();   // every pair met, every table and list grown
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((8, 8), (widened, narrowed));
        Assert.Same(player, stay.User);
        Assert.Contains(stay, player.Fields.PendingGameObjectTriggers);
        Assert.Equal(0, allocated);
    }
}
