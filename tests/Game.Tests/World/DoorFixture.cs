using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Game.Data;
using Game.World;

namespace Game.Tests.World;

/// <summary>A sound that only counts how often it was played, by name.</summary>
internal sealed class DoorSoundLog : AudioEvent
{
    public readonly List<string> Played;

    public DoorSoundLog(string name, List<string> played)
    {
        this.name = name;
        Played = played;
    }

    public override void Play(AudioSource source) => Played.Add(name);

    public override void PlayOneShot(AudioSource source, float volumeScale) => Played.Add(name);

    public override void PlayScheduled(AudioSource source, double dspTime) => Played.Add(name);
}

/// <summary>
/// Doors for the trigger fixture: a leaf pivot carrying the door trigger (a sphere of radius 2), a solid panel 3 wide
/// beside the hinge, an obstacle over the opening and an audio source; every sound of its template is a counting one.
/// </summary>
internal static class DoorFixture
{
    public static DoorTemplate Template(List<string> played, float timeToOpen = 1f, float finalDistance = 0.1f, bool singleUse = false,
        float alarmRange = 0f)
    {
        return new DoorTemplate
        {
            DisplayName = "Hatch",
            TimeToOpen = timeToOpen,
            FinalFXDistance = finalDistance,
            SingleUse = singleUse,
            AlarmRange = alarmRange,
            DoorOpen = new DoorSoundLog("open", played),
            DoorClose = new DoorSoundLog("close", played),
            DoorLocked = new DoorSoundLog("locked", played),
            DoorUnlocked = new DoorSoundLog("unlocked", played),
            DoorFinalOpen = new DoorSoundLog("final open", played),
            DoorFinalClose = new DoorSoundLog("final close", played),
            RattlelOpen = new DoorSoundLog("rattle open", played),
            RattlelClose = new DoorSoundLog("rattle close", played),
        };
    }

    public static DoorTrigger Door(TriggerFixture f, DoorTemplate template, Vector3 at = default, Action<DoorTrigger>? setup = null)
        => f.Trigger<DoorTrigger>(at, 2f, d => Build(d, template, setup), name: "Leaf");

    /// <summary>Gives a leaf object (inactive) its panel, obstacle, source and settings.</summary>
    public static void Build(DoorTrigger d, DoorTemplate template, Action<DoorTrigger>? setup = null)
    {
        d.DoorTemplate = template;
        d.Rotation = new Vector3(0f, 90f, 0f);
        d.AITrigger = true;
        var panel = new GameObject("Panel");
        panel.transform.SetParent(d.transform, false);
        panel.transform.localPosition = new Vector3(1.5f, 1.2f, 0f);
        var box = panel.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 2.4f, 0.1f);
        var body = panel.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        d.DoorCollider = box;
        var obstacle = d.gameObject.AddComponent<NavMeshObstacle>();
        obstacle.center = new Vector3(1.5f, 1.2f, 0f);
        obstacle.size = new Vector3(3f, 2.4f, 0.3f);
        d.gameObject.AddComponent<AudioSource>();
        setup?.Invoke(d);
    }

    /// <summary>Steps until the leaf stops moving (at most 10 s); the seconds it took.</summary>
    public static float Settle(TriggerFixture f, DoorTrigger d)
    {
        float waited = 0f;
        do
        {
            f.Characters.Step();
            waited += Characters.CharacterFixture.Frame;
        }
        while ((d.IsInProgress || d.IsDirty) && waited < 10f);
        return waited;
    }
}
