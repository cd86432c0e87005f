using Engine;

namespace Game.World;

/// <summary>Runs a special-area generator of its own on the map, limited to the neighbourhood of this object.</summary>
public sealed class LocalSpecialAreaContainer : ScriptBehaviour
{
    public SpecialAreaGenerator SpecialAreaGenerator = new();

    [NotAuthored] public MapState? mapState;

    protected override void Awake() => mapState = GetComponentInParent<MapState>(true);

    protected override void OnEnable()
    {
        if (mapState != null) StartCoroutine(SpecialAreaGenerator.UpdateSpecialAreasAsync(mapState, transform));
    }
}
