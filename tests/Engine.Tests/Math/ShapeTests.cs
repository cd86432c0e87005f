/*
 * Tests the geometric shapes: boxes, rays, planes and 2D rectangles. Expected values are small
 * enough to work out by hand, and each test builds its own shape before changing or querying it.
 * The edge rules differ and are easy to mix up: Bounds counts its faces as inside and touching
 * boxes as intersecting, while Rect leaves out its upper edges and needs shared area to overlap.
 * Ray and plane distances are true lengths because directions and normals are normalised.
 */
namespace Engine.Tests.MathTests;

public class BoundsTests
{
    /// <summary>
    /// The second constructor argument is the full size, so 2 on each axis reaches 1 either side of
    /// the centre.
    /// </summary>
    private static Bounds UnitBox() => new(Vector3.zero, new Vector3(2f, 2f, 2f)); // -1..1

    [Fact]
    public void Size_min_and_max_setters_keep_the_other_corner()
    {
        Bounds b = UnitBox();
        Approx.Equal(new Vector3(-1f, -1f, -1f), b.min);
        // Only the x maximum changes, from 1 to 3. The minimum stays at -1, so the centre must
        // move to x = 1.
        b.max = new Vector3(3f, 1f, 1f);
        Approx.Equal(new Vector3(-1f, -1f, -1f), b.min);
        Approx.Equal(new Vector3(1f, 0f, 0f), b.center);
        b.min = new Vector3(-1f, -5f, -1f);
        Approx.Equal(new Vector3(3f, 1f, 1f), b.max);
        b.size = new Vector3(2f, 2f, 2f);
        Approx.Equal(Vector3.one, b.extents);
    }

    [Fact]
    public void Encapsulate_and_expand_grow_the_box()
    {
        Bounds b = UnitBox();
        b.Encapsulate(new Vector3(5f, 0f, -3f));
        Approx.Equal(new Vector3(-1f, -1f, -3f), b.min);
        Approx.Equal(new Vector3(5f, 1f, 1f), b.max);
        // A unit box centred at y = 10 reaches half a unit higher, which gives the 10.5 below.
        b.Encapsulate(new Bounds(new Vector3(0f, 10f, 0f), Vector3.one));
        Assert.Equal(10.5f, b.max.y, 5);
        Bounds e = UnitBox();
        // The amount is added to the whole size, not to each side: 2 + 2 = 4, so each face moves
        // out by 1.
        e.Expand(2f);
        Approx.Equal(new Vector3(4f, 4f, 4f), e.size);
        e.Expand(new Vector3(0f, 2f, 0f));
        Approx.Equal(new Vector3(4f, 6f, 4f), e.size);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]   // on the corner
    [InlineData(-1f, 0f, 0.5f, true)] // on a face
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0f, -2f, 0f, false)]
    public void Contains_includes_the_faces(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, UnitBox().Contains(new Vector3(x, y, z)));

    /// <summary>
    /// The second box is also 2 wide. Centred at x = 2 it spans 1 to 3 and touches the face at 1;
    /// at 2.1 it leaves a gap.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)] // touching faces
    [InlineData(2.1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void Intersects_includes_touching(float cx, float cy, float cz, bool expected) =>
        Assert.Equal(expected, UnitBox().Intersects(new Bounds(new Vector3(cx, cy, cz), new Vector3(2f, 2f, 2f))));

    [Fact]
    public void Closest_point_and_distance()
    {
        Bounds b = UnitBox();
        Approx.Equal(new Vector3(1f, 0.5f, -1f), b.ClosestPoint(new Vector3(4f, 0.5f, -7f)));
        Approx.Equal(new Vector3(0.2f, 0.3f, 0.4f), b.ClosestPoint(new Vector3(0.2f, 0.3f, 0.4f)));
        // The point lies 3 beyond the x face and 4 beyond the y face, while z is within the box
        // and adds nothing.
        Assert.Equal(9f + 16f, b.SqrDistance(new Vector3(4f, 5f, 0f)), 4);
        Assert.Equal(0f, b.SqrDistance(Vector3.zero));
    }

    /// <summary>
    /// Distances are in world units even for the direction of length 2: from y = 10 to the top face
    /// at 1 is 9. The last ray meets the edge at (-1, -1), so it travels the square root of 4 + 4.
    /// Misses report 0. The grazing ray has no y movement and starts level with a face, where
    /// dividing by the direction would give 0 / 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        { new Vector3(-5f, 0f, 0f), Vector3.right, true, 4f },
        { new Vector3(0f, 10f, 0f), new Vector3(0f, -2f, 0f), true, 9f },
        { new Vector3(0f, 0f, 0f), Vector3.forward, true, 0f },     // starts inside
        { new Vector3(-5f, 0f, 0f), Vector3.left, false, 0f },      // box behind
        { new Vector3(-5f, 3f, 0f), Vector3.right, false, 0f },     // passes above
        { new Vector3(-5f, 1f, 0f), Vector3.right, true, 4f },      // grazes the top face
        { new Vector3(-3f, -3f, 0f), new Vector3(1f, 1f, 0f), true, MathF.Sqrt(8f) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void IntersectRay_reports_entry_distance(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        var ray = new Ray(origin, direction);
        Assert.Equal(hit, UnitBox().IntersectRay(ray, out float d));
        Assert.Equal(distance, d, 4);
        Assert.Equal(hit, UnitBox().IntersectRay(ray));
    }
}

public class RayAndPlaneTests
{
    [Fact]
    public void Ray_direction_is_normalised()
    {
        var ray = new Ray(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 10f));
        Approx.Equal(Vector3.forward, ray.direction);
        // GetPoint(3) moves three units, not thirty, because the direction of length 10 was
        // normalised on construction.
        Approx.Equal(new Vector3(1f, 0f, 3f), ray.GetPoint(3f));
        ray.direction = new Vector3(0f, -4f, 0f);
        Approx.Equal(Vector3.down, ray.direction);
    }

    [Fact]
    public void Plane_constructors_agree()
    {
        var point = new Vector3(0f, 2f, 0f);
        // The stored distance is minus the dot product of the unit normal and the point, here -2.
        // Using the normal before normalising it would give -6.
        var a = new Plane(new Vector3(0f, 3f, 0f), point);
        var b = new Plane(Vector3.up, -2f);
        // Counter-clockwise seen from above in a left-handed world gives a downward normal,
        // so wind the points clockwise to face up.
        var c = new Plane(new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 1f), new Vector3(1f, 2f, 0f));
        foreach (Plane p in new[] { a, b, c })
        {
            Approx.Equal(Vector3.up, p.normal);
            Assert.Equal(-2f, p.distance, 5);
        }
    }

    /// <summary>
    /// Signed distance here is y - 2. A point on the plane has distance 0 and does not count as
    /// being on the positive side.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 3f, true)]
    [InlineData(7f, 2f, -1f, 0f, false)]
    [InlineData(0f, -1f, 0f, -3f, false)]
    public void Signed_distance_and_side(float x, float y, float z, float distance, bool positive)
    {
        var plane = new Plane(Vector3.up, new Vector3(0f, 2f, 0f));
        var p = new Vector3(x, y, z);
        Assert.Equal(distance, plane.GetDistanceToPoint(p), 5);
        Assert.Equal(positive, plane.GetSide(p));
        Approx.Equal(new Vector3(x, 2f, z), plane.ClosestPointOnPlane(p));
        Assert.Equal(-distance, plane.flipped.GetDistanceToPoint(p), 5);
    }

    [Fact]
    public void Raycast_hits_only_in_front()
    {
        var plane = new Plane(Vector3.up, new Vector3(0f, 2f, 0f));
        Assert.True(plane.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), out float enter));
        Assert.Equal(8f, enter, 5);
        // The ray climbs 6 units at 45 degrees, so its length is 6 times the square root of 2.
        // Reaching the plane from below the normal still counts as a hit.
        Assert.True(plane.Raycast(new Ray(new Vector3(0f, -4f, 0f), new Vector3(0f, 1f, 1f)), out enter));
        Assert.Equal(6f * MathF.Sqrt(2f), enter, 4);
        Assert.False(plane.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.up), out enter));
        // A miss can still set enter: negative when the plane lies behind the origin, and 0 in the
        // parallel case below. The returned bool decides, not the distance.
        Assert.True(enter < 0f);
        Assert.False(plane.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.right), out enter));
        Assert.Equal(0f, enter);
    }

    [Fact]
    public void Setters_rebuild_the_plane()
    {
        var plane = new Plane(Vector3.up, 0f);
        plane.SetNormalAndPosition(Vector3.right, new Vector3(4f, 0f, 0f));
        Assert.Equal(-4f, plane.distance, 5);
        // The normal follows the cross product of the two edges from the first point; up crossed
        // with right gives back.
        plane.Set3Points(Vector3.zero, Vector3.up, Vector3.right);
        Approx.Equal(Vector3.back, plane.normal);
    }
}

public class RectTests
{
    [Fact]
    public void Edge_setters_keep_the_opposite_edge()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        // The right edge stays at 40, so moving the left edge from 10 to 0 widens the rectangle
        // from 30 to 40.
        r.xMin = 0f;
        Assert.Equal(40f, r.xMax);
        Assert.Equal(40f, r.width);
        r.yMax = 100f;
        Assert.Equal(20f, r.yMin);
        r.yMin = 50f;
        Assert.Equal(100f, r.yMax);
        r.min = new Vector2(5f, 60f);
        Assert.Equal(new Vector2(40f, 100f), r.max);
        // Moving the centre shifts the rectangle and keeps its size, which is 35 by 40 after the
        // edge changes above.
        r.center = Vector2.zero;
        Assert.Equal(new Vector2(35f, 40f), r.size);
        Assert.True(r.center == Vector2.zero);
        // MinMaxRect takes edges while the constructor takes a size, so the width is 4 - 1 and the
        // height 6 - 2.
        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Rect.MinMaxRect(1f, 2f, 4f, 6f));
    }

    /// <summary>
    /// Lower edges are inside and upper edges outside, so a point on the border between two
    /// adjoining rectangles belongs to just one of them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(2f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Contains_is_half_open(float px, float py, bool inside) =>
        Assert.Equal(inside, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(px, py)));

    /// <summary>
    /// The other rectangle is 4 by 4. At (-3, -3) it reaches (1, 1) and shares one square unit; at
    /// (10, 0) it shares only a line.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, true)]
    [InlineData(10f, 0f, false)] // shares an edge
    [InlineData(-3f, -3f, true)]
    [InlineData(0f, 6f, false)]
    public void Overlaps_needs_shared_area(float ox, float oy, bool expected) =>
        Assert.Equal(expected, new Rect(0f, 0f, 10f, 5f).Overlaps(new Rect(ox, oy, 4f, 4f)));
}
