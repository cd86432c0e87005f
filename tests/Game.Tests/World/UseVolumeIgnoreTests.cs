using Engine;
using Engine.Physics;
using Game.Characters;
using Game.World;
using static Game.Tests.World.TriggerFixture;
using static Game.Tests.World.TriggerVolumeTests;

namespace Game.Tests.World;

/// <summary>
/// Use volumes refuse the hit boxes that are not their targets through the physics, and that refusal must not cost a
/// remembered pair per hit box met: characters walking through them again and again leave the physics' ignore pairs
/// as they were, and every pass sees the same targets come and go.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class UseVolumeIgnoreTests
{
    [Fact]
    public void Characters_walking_through_use_volumes_again_and_again_add_no_ignore_pairs_and_are_seen_each_time()
    {
        using var f = new TriggerFixture();
        var walkers = new List<CharacterControl> { f.Spawn(true, new Vector3(20, 0, 0), name: "Player") };
        for (int i = 0; i < 3; i++) walkers.Add(f.Spawn(false, new Vector3(20, 0, 6 * (i + 1)), name: "Npc" + i));
        var players = f.Trigger<RecordingTrigger>(new Vector3(0, 1, 0), 1.5f, name: "Players");
        var anyone = f.Trigger<RecordingTrigger>(new Vector3(0, 1, 0), 1.5f, x => x.AITrigger = true, "Anyone");
        var physics = EngineRuntime.RequireCurrent().GetModule<PhysicsModule>();
        int before = physics.IgnorePairCount;

        const int Passes = 6;
        for (int pass = 0; pass < Passes; pass++)
        {
            foreach (var w in walkers)
            {
                var home = w.transform.parent!.position;
                w.transform.parent!.position = Vector3.zero;
                f.StepSeconds(0.2f);
                w.transform.parent!.position = home;
                f.StepSeconds(0.2f);
            }
            Assert.Equal(before, physics.IgnorePairCount);
        }

        var onePass = new[] { "enter Player", "exit Player" };
        Assert.Equal(Enumerable.Repeat(onePass, Passes).SelectMany(x => x), players.Log);
        var everyone = walkers.SelectMany(w => new[] { "enter " + w.transform.root.name, "exit " + w.transform.root.name }).ToArray();
        Assert.Equal(Enumerable.Repeat(everyone, Passes).SelectMany(x => x), anyone.Log);

        // the refusal still answers as an ignored pair, and only for what is not a target
        var npc = walkers[1];
        Assert.True(Physics.GetIgnoreCollision(players.Collider!, HitBox(npc, HitPart.Torso)));
        Assert.True(Physics.GetIgnoreCollision(anyone.Collider!, HitBox(npc, HitPart.Arms)));
        Assert.False(Physics.GetIgnoreCollision(anyone.Collider!, HitBox(npc, HitPart.Torso)));
        Assert.False(Physics.GetIgnoreCollision(players.Collider!, HitBox(walkers[0], HitPart.Torso)));
    }
}
