using Engine;
using Engine.Physics;
using Game.AI;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;

namespace Game.Tests.AI;

/// <summary>
/// The brains' shared ray hit buffer outlives levels and runtimes: whatever collider it still names keeps that
/// collider's whole scene in memory, so it must let go of them when the brains leave and when a runtime starts.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SharedHitBufferTests
{
    [Fact]
    public void A_brain_leaving_with_its_level_and_a_new_runtime_both_clear_the_hits_of_the_last_ray()
    {
        using (var f = new CombatFixture())
        {
            new GameObject("Collisions").AddComponent<CollisionManager>();
            f.Characters.Step();
            var observer = f.Npc(1, Vector3.zero);
            var candidate = f.PlayerWithBrain(new Vector3(0f, 0f, 8f), 180f);
            f.Started();
            var wall = new GameObject("Wall") { layer = (int)Layers.Metal };
            wall.transform.position = new Vector3(0f, 1.5f, 4f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
            f.Characters.Step();

            var record = new TargetHistoryInfo { CharacterControl = candidate, FinalScore = AIControl.Unscored };
            observer.Timings.alarmTime = f.Now + 10f;
            float d2 = (AIControl.RayTargetOf(candidate) - observer.HeadColliderCenter).sqrMagnitude;
            observer.AiControl!.CheckVisibility(record, candidate, d2, 400f, null, 0f);
            Assert.True(record.IsLosBlocked);
            Assert.Contains(AIControl.RayCasts, h => h.collider != null);   // the ray left its hits behind

            var brainObject = observer.AiControl!.gameObject;
            EngineObject.DestroyImmediate(observer.gameObject);
            if (brainObject != null) EngineObject.DestroyImmediate(brainObject);
            Assert.True(observer.AiControl == null);
            Assert.DoesNotContain(AIControl.RayCasts, h => h.collider is not null);

            // a stale hit from before a runtime's start is gone once the next runtime is made
            observer = f.Npc(2, Vector3.zero);
            f.Characters.Step();
            observer.Timings.alarmTime = f.Now + 10f;
            observer.AiControl!.CheckVisibility(record, candidate, d2, 400f, null, 0f);
            Assert.Contains(AIControl.RayCasts, h => h.collider != null);
        }
        using var next = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.DoesNotContain(AIControl.RayCasts, h => h.collider is not null);
    }
}
