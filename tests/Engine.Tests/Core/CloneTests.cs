/*
 * Checks what Instantiate copies when it clones an object tree. CloneWeapon and its nested
 * FireMode hold one field for each kind of value: references inside and outside the cloned tree,
 * lists, a plain object, and fields marked in or out of copying. The first test fills them in,
 * clones the component and compares the two sides, while Awake logs what the clone could see as it
 * woke. The other tests clone a whole GameObject, once inactive and once under a parent. Each test
 * makes its own headless runtime, but the logs are static and have to be cleared first.
 */
namespace Engine.Tests.Core;

[Serializable]
public class FireMode
{
    public string Name = "";
    public Transform? Muzzle;
    public List<int> Bursts = new();
}

public class CloneWeapon : ScriptBehaviour
{
    /// <summary>
    /// Static, so entries outlive a runtime and a test; whoever compares the whole list must clear
    /// it just before the step under test.
    /// </summary>
    public static readonly List<string> AwakeSeen = new();

    public Transform? Barrel;
    public CloneWeapon? Self;
    public GameObject? Owner;                 // outside the prefab: stays shared
    public List<Transform> Sights = new();
    public FireMode Mode = new();
    public int PoolCount;
    /// <summary>
    /// Public, yet left out of cloning by the attribute: the source holds 99 and the clone reads 0.
    /// </summary>
    [NotAuthored] public int Runtime;
    /// <summary>
    /// The reverse case: private, but the attribute brings it into the copy, so 7 arrives. The
    /// unmarked private field below stays at 0.
    /// </summary>
    [Authored] private int _secret;
    private int _notCopied;

    public int Secret { get => _secret; set => _secret = value; }
    public int NotCopied { get => _notCopied; set => _notCopied = value; }

    /// <summary>
    /// The check is made during Awake itself, so the entry shows whether references had been
    /// redirected before the clone woke, which a check after Instantiate could not tell.
    /// </summary>
    protected override void Awake()
        => AwakeSeen.Add($"{name}:{(Barrel != null && Barrel.IsChildOf(transform) ? "own barrel" : "foreign barrel")}");
}

[Collection(RuntimeCollection.Name)]
public class CloneTests
{
    [Fact]
    public void A_clone_points_at_its_own_parts_and_shares_what_lies_outside()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        CloneWeapon.AwakeSeen.Clear();
        var owner = new GameObject("owner");
        var rifle = new GameObject("Rifle");
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(rifle.transform);
        barrel.transform.localPosition = new Vector3(0, 0.03f, 0.45f);
        var sight = new GameObject("Sight");
        sight.transform.SetParent(rifle.transform);
        var w = rifle.AddComponent<CloneWeapon>();
        w.Barrel = barrel.transform;
        w.Self = w;
        w.Owner = owner;
        w.Sights.Add(sight.transform);
        w.Mode = new FireMode { Name = "burst", Muzzle = barrel.transform, Bursts = { 3 } };
        w.PoolCount = 12;
        w.Runtime = 99;
        w.Secret = 7;
        w.NotCopied = 5;

        // AddComponent on the active rifle already ran Awake, at a time when Barrel was still
        // null, and logged "foreign barrel". Clearing here leaves just the clone's entry.
        CloneWeapon.AwakeSeen.Clear();
        var copy = EngineObject.Instantiate(w, new Vector3(10, 0, 0), Quaternion.identity);

        Assert.NotSame(w, copy);
        Assert.Equal("Rifle(Clone)", copy.name);
        Assert.True(copy.Barrel!.IsChildOf(copy.transform));
        Assert.Equal("Barrel", copy.Barrel.name);
        Assert.Same(copy, copy.Self);
        Assert.Same(owner, copy.Owner);
        Assert.True(copy.Sights[0].IsChildOf(copy.transform));
        Assert.NotSame(w.Sights, copy.Sights);
        Assert.NotSame(w.Mode, copy.Mode);
        Assert.Equal("burst", copy.Mode.Name);
        Assert.Same(copy.Barrel, copy.Mode.Muzzle);
        Assert.Equal(new[] { 3 }, copy.Mode.Bursts);
        Assert.NotSame(w.Mode.Bursts, copy.Mode.Bursts);
        Assert.Equal(12, copy.PoolCount);
        Assert.Equal(0, copy.Runtime);
        Assert.Equal(7, copy.Secret);
        Assert.Equal(0, copy.NotCopied);
        // The clone's root is at (10, 0, 0) unrotated, so the barrel's local (0, 0.03, 0.45) is
        // simply added to it.
        Assert.True(copy.Barrel.position == new Vector3(10, 0.03f, 0.45f));
        // Awake of the copy already saw its own barrel
        Assert.Equal(new[] { "Rifle(Clone):own barrel" }, CloneWeapon.AwakeSeen);

        // the copies are independent
        copy.Mode.Bursts.Add(5);
        Assert.Single(w.Mode.Bursts);
    }

    [Fact]
    public void Cloning_an_inactive_object_wakes_nothing_and_keeps_it_inactive()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Probe.Trace.Clear();
        var template = new GameObject("t");
        // Must come before AddComponent, which would otherwise wake the probe at once and put
        // entries in the trace.
        template.SetActive(false);
        template.AddComponent<Probe>();
        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.activeSelf);
        Assert.Empty(Probe.Trace);
        copy.SetActive(true);
        Assert.Equal(new[] { "t(Clone).Awake@0", "t(Clone).OnEnable@0" }, Probe.Trace);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_pose_unless_asked_otherwise()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        var template = new GameObject("t");
        template.transform.position = new Vector3(1, 2, 3);
        var local = EngineObject.Instantiate(template, parent.transform);
        Assert.True(local.transform.localPosition == new Vector3(1, 2, 3));
        Assert.True(local.transform.position == new Vector3(6, 2, 3));
        var world = EngineObject.Instantiate(template, parent.transform, worldPositionStays: true);
        // Keeping the world pose means the local position becomes (-4, 2, 3) under the parent at x
        // = 5.
        Assert.True(world.transform.position == new Vector3(1, 2, 3));
        Assert.Same(parent.transform, world.transform.parent);
    }
}
