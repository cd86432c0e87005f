using Engine;
using Game.Shell;

namespace Game.Combat;

// What a carrier does each frame of its life: leaves play with its owner, grows in, and runs out of fuel.
public partial class WeaponDamageComponent
{
    /// <summary>The carrier grows from <see cref="StartScale"/> to unit scale over <see cref="ScaleTime"/> after its launch.</summary>
    public bool ScaleOverTime;
    public Vector3 StartScale;
    public float ScaleTime;

    private bool handedToLevel;

    protected override void Update()
    {
        if (Owner == null)
        {
            // the owner is gone: the carrier leaves play and the level destroys it when it is cleared
            gameObject.SetActive(false);
            var level = LevelController.Instance;
            if (level != null && !handedToLevel)
            {
                level.UnparantedSceneGameObjects.Add(gameObject);
                handedToLevel = true;
            }
            return;
        }
        float now = Time.time;
        if (ScaleOverTime)
        {
            float k = ScaleTime > 0f ? Maths.Clamp01((now - FireTime) / ScaleTime) : 1f;
            transform.localScale = Vector3.Lerp(StartScale, Vector3.one, k);
        }
        // only a launched carrier runs out: a blade or a thrown object keeps ignition time 0
        if (IgnitionTime > 0f && FuelTime > 0f && now > IgnitionTime + FuelTime) gameObject.SetActive(false);
    }
}
