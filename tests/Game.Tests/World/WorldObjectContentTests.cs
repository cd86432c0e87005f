using Engine;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class WorldObjectContentTests
{
    [Fact]
    public void The_bed_offers_sleep_with_the_sleeping_status()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        var bed = Content.Load<GameObject>("Prefabs/Level/Bunker/Bed").GetComponent<SleepTrigger>()!;
        var template = bed.GameObjectTriggerTemplate!;
        Assert.Equal(GameTriggerType.Sleep, template.TriggerType);
        Assert.Equal("Sleeping", template.StatusEffect!.DisplayName);
    }

    [Fact]
    public void The_barrel_is_carried_by_two_grips_and_the_table_scraps_into_half_its_recipe()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        var barrel = Content.Load<GameObject>("Prefabs/Level/Bunker/Barrel").GetComponent<LiftableTrigger>()!;
        var lift = Assert.IsType<LiftableGameObjectTriggerTemplate>(barrel.GameObjectTriggerTemplate);
        Assert.Equal(GameTriggerType.Carry, lift.TriggerType);
        Assert.True(lift.LiftSpeed > 0f && lift.LockRun);
        Assert.Equal(("LeftGrip", "RightGrip"), (barrel.LeftHand!.name, barrel.RightHand!.name));

        var table = Content.Load<GameObject>("Prefabs/Level/Bunker/Table").GetComponent<ScrappableTrigger>()!;
        Assert.Equal(GameTriggerType.Scrap, table.GameObjectTriggerTemplate!.TriggerType);
        Assert.Equal("Table", table.GetDisplayName());
        Assert.Equal(new[] { ("Scrap Metal", 3), ("Cloth", 2) },
            table.ScrapRecipe!.Ingridients.Select(i => (i.Item!.DisplayName, ScrappableTrigger.ScrapCount(i.Count))));
    }

    [Fact]
    public void A_dead_raiders_body_is_offered_for_carrying_from_the_volume_beside_it_and_a_live_one_is_not()
    {
        using var f = new TriggerFixture();
        var prefab = Content.Load<GameObject>("Prefabs/Characters/Male");
        var rig = EngineObject.Instantiate(prefab);
        f.Characters.Step(2);
        var raider = rig.GetComponentInChildren<CharacterControl>()!;
        var lift = rig.GetComponentInChildren<LiftableTrigger>()!;
        Assert.Same(raider, lift.TargetCharacter);
        Assert.Same(rig, lift.TargetObject);
        Assert.Same(rig.transform, lift.transform.parent);
        Assert.NotNull(raider.characterIK!.CarryPoint);

        var player = f.Spawn(true, name: "Player");
        Assert.False(lift.CanActivate(player));
        raider.Flags.IsDead = true;
        Assert.True(lift.CanActivate(player));
    }
}
