using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// A layer that collides with no layer at all (the brains' sensing spheres) is only ever found by queries. Its
// colliders are kept in a list of their own, and an overlap whose mask holds only such layers tests that list
// with the same exact tests instead of walking the world's tree, which in a busy level holds thousands of other
// shapes around the query. The list is made again whenever colliders join or leave, an object changes layer, or
// the layer table changes which layers are lone.
public sealed partial class PhysicsModule
{
    private readonly List<Collider> _loneColliders = new();
    // bumped when a collider joins or leaves the module
    private long _collidersVersion;
    private long _loneCollidersVersion = -1, _loneLayerVersion = -1;
    private uint _loneMaskBuilt;

    /// <summary>When clear, overlaps of lone layers walk the world's tree like any other (tests compare the two).</summary>
    internal bool LoneListQueries = true;

    /// <summary>The layers that collide with no layer, themselves included, in the table in use.</summary>
    internal uint LoneLayers()
    {
        var m = Settings.Matrix;
        uint lone = 0;
        for (int i = 0; i < PhysicsSettings.LayerCount; i++)
            if (m[i] == 0) lone |= 1u << i;
        return lone;
    }

    /// <summary>Whether every layer of a non-empty <paramref name="mask"/> collides with nothing.</summary>
    internal bool OnlyLoneLayers(int mask)
    {
        if (mask == 0) return false;
        var m = Settings.Matrix;
        for (uint bits = (uint)mask; bits != 0; bits &= bits - 1)
            if (m[System.Numerics.BitOperations.TrailingZeroCount(bits)] != 0) return false;
        return true;
    }

    /// <summary>The colliders on lone layers, listed again when anything they depend on changed.</summary>
    internal List<Collider> LoneColliders()
    {
        uint lone = LoneLayers();
        if (_loneCollidersVersion == _collidersVersion && _loneLayerVersion == GameObject.LayerVersion && _loneMaskBuilt == lone)
            return _loneColliders;
        _loneColliders.Clear();
        foreach (var c in _colliders)
            if ((lone & (1u << c.gameObjectUnchecked.layer)) != 0) _loneColliders.Add(c);
        _loneCollidersVersion = _collidersVersion;
        _loneLayerVersion = GameObject.LayerVersion;
        _loneMaskBuilt = lone;
        return _loneColliders;
    }

    /// <summary>
    /// <see cref="CollectOverlap"/> for a mask of lone layers only, with triggers reported: the same colliders, in
    /// the same order, from the list of lone colliders.
    /// </summary>
    private int CollectLoneOverlap<T>(ref T support, Vector3 center, Quaternion rotation, in JBoundingBox box, int mask)
        where T : struct, ISupportMappable
    {
        // a sphere against a lone sphere (a brain's sensing sphere) is a distance test
        bool sphereQuery = typeof(T) == typeof(SupportPrimitives.Sphere);
        float queryRadius = sphereQuery ? (box.Max.X - box.Min.X) * 0.5f : 0f;
        var q = J.V(center);
        foreach (var c in LoneColliders())
        {
            if (!Accepts(c, mask, TriggerMode.Collide)) continue;
            foreach (var s in c.shapes)
            {
                if (sphereQuery && s is TransformedShape { OriginalShape: SphereShape sphere } placed && s.RigidBody is { } j)
                {
                    var at = j.Position + JVector.Transform(placed.Translation, j.Orientation);
                    float reach = sphere.Radius + queryRadius;
                    if ((at - q).LengthSquared() > reach * reach) continue;
                    _found.Add(c);
                    break;
                }
                if (JBoundingBox.Disjoint(BoxOf(c, s), box) || !OverlapShape(ref support, center, rotation, c, s)) continue;
                _found.Add(c);
                break;
            }
        }
        if (_found.Count > 1) _found.Sort(s_colliderById);
        return _found.Count;
    }
}
