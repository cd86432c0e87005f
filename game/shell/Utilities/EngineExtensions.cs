using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// Helpers for the engine's value types, for things carrying a transform snapshot, for enumerations and for
/// small array operations. Vector operations take values and allocate nothing.
/// </summary>
public static class EngineExtensions
{
    public const float degToRad = MathF.PI / 180f;

    /// <summary>A vector of this length or shorter has no direction.</summary>
    public const float kEpsilon = 1e-5f;

    public static readonly Vector3 zero = new(0f, 0f, 0f);

    // ---- vectors and distances ---------------------------------------------------------

    public static Vector3 Planar(this Vector3 v) => new(v.x, 0f, v.z);

    public static Vector3 Plain(this Vector3 v) => new(0f, v.y, 0f);

    public static Vector3 Copy(this Vector3 v) => v;

    public static float Magnitude(Vector3 v) => v.magnitude;

    /// <summary>The unit vector, or <see cref="zero"/> at or below <see cref="kEpsilon"/> (the engine's normalisation).</summary>
    public static Vector3 Normalize(Vector3 v) => Vector3.Normalize(v);

    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => Vector3.Cross(lhs, rhs);

    /// <summary>Unchanged when no longer than <paramref name="value"/>, else scaled to that length.</summary>
    public static Vector3 Limit(this Vector3 v, float value)
    {
        float sqr = v.x * v.x + v.y * v.y + v.z * v.z;
        if (sqr <= value * value) return v;
        return v * (value / MathF.Sqrt(sqr));
    }

    /// <summary>A point at <paramref name="distance"/> along a horizontal heading.</summary>
    public static Vector3 Ray(this Vector3 v, float headingRadians, float distance)
        => new(v.x + MathF.Cos(headingRadians) * distance, v.y, v.z + MathF.Sin(headingRadians) * distance);

    /// <summary>A point uniform inside the unit sphere from three draws: azimuth, polar angle, radius.</summary>
    public static Vector3 InsideUnitSphere(Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        float theta = 2f * MathF.PI * random.NextFloat();
        float phi = MathF.Acos(2f * random.NextFloat() - 1f);
        float r = MathF.Cbrt(random.NextFloat());
        float sinPhi = MathF.Sin(phi);
        return new Vector3(r * sinPhi * MathF.Cos(theta), r * sinPhi * MathF.Sin(theta), r * MathF.Cos(phi));
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float Distance(this IGameObjectTransform obj, Vector3 point) => Distance(obj.transformSnapshot.position, point);

    public static float Distance(this IGameObjectTransform obj, IGameObjectTransform target)
        => Distance(obj.transformSnapshot.position, target.transformSnapshot.position);

    public static float DistanceSquared(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;

    /// <summary>The horizontal distance; y ignored.</summary>
    public static float Distance2d(Vector3 a, Vector3 b) => MathF.Sqrt(Distance2dSquared(a, b));

    public static float Distance2dSquared(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz;
    }

    /// <summary>No component is NaN; infinities pass (unlike <see cref="MathExtensions.IsValidVector"/>, which is <see cref="MathExtensions.IsFinite(Vector3)"/>).</summary>
    public static bool IsValid(this Vector3 v) => v.HasNoNaN();

    /// <summary>No component is NaN; infinite components pass.</summary>
    public static bool HasNoNaN(this Vector3 v) => !float.IsNaN(v.x) && !float.IsNaN(v.y) && !float.IsNaN(v.z);

    public static bool IsEmpty(this Vector3 v) => v.x == 0f && v.y == 0f && v.z == 0f;

    public static bool IsEmpty2D(this Vector3 v) => v.x == 0f && v.z == 0f;

    // ---- facing ------------------------------------------------------------------------

    /// <summary>The direction to <paramref name="position"/> is strictly less than <paramref name="angle"/> degrees off obj's forward.</summary>
    public static bool IsFacing(this IGameObjectTransform obj, Vector3 position, float angle)
    {
        var snapshot = obj.transformSnapshot;
        var d = Normalize(position - snapshot.position);
        var f = snapshot.forward;
        float denom = MathF.Sqrt(d.sqrMagnitude * f.sqrMagnitude);
        float between = denom < 1e-15f ? 0f : MathF.Acos(Maths.Clamp(Vector3.Dot(d, f) / denom, -1f, 1f)) * Maths.Rad2Deg;
        return between < angle;
    }

    public static bool IsFacing(this IGameObjectTransform obj, IGameObjectTransform other, float angle)
        => obj.IsFacing(other.transformSnapshot.position, angle);

    /// <summary>Other lies in obj's front half-space.</summary>
    public static bool IsFacing(this IGameObjectTransform obj, IGameObjectTransform other)
        => obj.IsFacing(other.transformSnapshot.position, 90f);

    // ---- angles and rotations ----------------------------------------------------------

    public static float ToRadians(float degrees) => degrees * degToRad;

    public static float ToDegrees(float radians) => radians * 57.29578f;

    /// <summary>
    /// Into [0, 360]: 360 stays 360, −30 gives 330, 720 gives 360, 725 gives 5. Wrapped arithmetically so huge
    /// angles take no time; a non-finite angle gives 0.
    /// </summary>
    public static float NormalizeAngle(float angle)
    {
        if (!float.IsFinite(angle)) return 0f;
        if (angle > 360f)
        {
            float r = angle % 360f;
            return r == 0f ? 360f : r;
        }
        if (angle < 0f)
        {
            float r = angle % 360f;
            return r == 0f ? 0f : r + 360f;
        }
        return angle;
    }

    /// <summary>x − floor(x / 360) × 360, clamped into [0, 360].</summary>
    public static float Repeat(float x) => Maths.Repeat(x, 360f);

    /// <summary>The shortest signed difference from a to b, in (−180, 180] (the engine's <see cref="Maths.DeltaAngle"/>).</summary>
    public static float DeltaAngle(float a, float b) => Maths.DeltaAngle(a, b);

    /// <summary>The angle wrapped into (−180, 180], then clamped. A non-finite angle counts as 0.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (!float.IsFinite(angle)) angle = 0f;
        float a = Repeat(angle);
        if (a > 180f) a -= 360f;
        if (a < min) return min;
        if (a > max) return max;
        return a;
    }

    /// <summary>The turn about the vertical axis only.</summary>
    public static Quaternion PlainRotation(Vector3 eulerAngles) => Quaternion.Euler(0f, eulerAngles.y, 0f);

    /// <summary>Per axis: the target component when within maxDelta the short way round, else one step of maxDelta toward it.</summary>
    public static Vector3 MoveTowardsAngle(Vector3 current, Vector3 target, float maxDelta)
        => new(MoveTowardsAngle(current.x, target.x, maxDelta), MoveTowardsAngle(current.y, target.y, maxDelta), MoveTowardsAngle(current.z, target.z, maxDelta));

    private static float MoveTowardsAngle(float current, float target, float maxDelta) => Maths.MoveTowardsAngle(current, target, maxDelta);

    /// <summary>Smooths a rotation toward target axis by axis in Euler angles; the velocity holds degrees per second per axis.</summary>
    public static Quaternion SmoothDampQuaternion(Quaternion current, Quaternion target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (float.IsNaN(currentVelocity.magnitude)) currentVelocity = zero;
        var c = current.eulerAngles;
        var t = target.eulerAngles;
        float vx = currentVelocity.x, vy = currentVelocity.y, vz = currentVelocity.z;
        float x = MathExtensions.SmoothDamp(c.x, c.x + DeltaAngle(c.x, t.x), ref vx, smoothTime, maxSpeed, deltaTime);
        float y = MathExtensions.SmoothDamp(c.y, c.y + DeltaAngle(c.y, t.y), ref vy, smoothTime, maxSpeed, deltaTime);
        float z = MathExtensions.SmoothDamp(c.z, c.z + DeltaAngle(c.z, t.z), ref vz, smoothTime, maxSpeed, deltaTime);
        currentVelocity = new Vector3(vx, vy, vz);
        return Quaternion.Euler(x, y, z);
    }

    public static Quaternion LookRotation(Vector3 forward)
    {
        var up = Vector3.up;
        return LookRotation(ref forward, ref up);
    }

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> (the engine's <see cref="Quaternion.LookRotation(Vector3, Vector3)"/>);
    /// writes back the normalised forward and the orthogonalised up.
    /// </summary>
    public static Quaternion LookRotation(ref Vector3 forward, ref Vector3 up)
    {
        forward = Normalize(forward);
        var right = Normalize(Cross(up, forward));
        up = Cross(forward, right);
        return Quaternion.LookRotation(forward, up);
    }

    /// <summary>Limits the twist about one axis (0 x, 1 y, 2 z, 3 w) to [minAngle, maxAngle] degrees; not renormalised.</summary>
    public static Quaternion ClampRotationAroundAxis(Quaternion q, int axis, float minAngle, float maxAngle)
    {
        if ((uint)axis > 3u) throw new IndexOutOfRangeException("Invalid Quaternion index!");
        q.x /= q.w;
        q.y /= q.w;
        q.z /= q.w;
        q.w = 1f;
        float angle = 2f * Maths.Rad2Deg * MathF.Atan(q[axis]);
        angle = Maths.Clamp(angle, minAngle, maxAngle);
        q[axis] = MathF.Tan(0.5f * Maths.Deg2Rad * angle);
        q.w = 1f;
        return q;
    }

    /// <summary>The rotation's angle about its own axis wrapped to (−180, 180] and clamped into ±maxAngle.</summary>
    public static Quaternion ClampRotation(Quaternion rotation, float maxAngle)
    {
        rotation.ToAngleAxis(out float angle, out var axis);
        if (angle > 180f) angle -= 360f;
        angle = Maths.Clamp(angle, -maxAngle, maxAngle);
        return Quaternion.AngleAxis(angle, axis);
    }

    // ---- raycast hits ------------------------------------------------------------------

    /// <summary>
    /// Sorts the first <paramref name="count"/> hits by ascending distance in place, stably (insertion sort).
    /// The caller says how to read a hit's distance, e.g. <c>static h =&gt; h.distance</c>, so any hit buffer works.
    /// </summary>
    public static void SortHitsByDistance<THit>(THit[] hits, int count, Func<THit, float> distance)
    {
        ArgumentNullException.ThrowIfNull(hits);
        ArgumentNullException.ThrowIfNull(distance);
        if (count < 2) return;
        if (count > hits.Length) throw new ArgumentOutOfRangeException(nameof(count), count, "More hits than the buffer holds.");
        for (int i = 1; i < count; i++)
        {
            var hit = hits[i];
            float d = distance(hit);
            int j = i - 1;
            while (j >= 0 && distance(hits[j]) > d)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = hit;
        }
    }

    // ---- hashes, flags and enumerations ------------------------------------------------

    /// <summary>The XOR of the records' versioned hashes from <see cref="SaveHash.ListSeed"/>; order does not matter, a missing record adds nothing.</summary>
    public static int GetOrderIndependentHashCode<T>(IEnumerable<T?> source, int version) where T : class, IHashCodeVersion
    {
        int h = SaveHash.ListSeed(version);
        foreach (var e in source)
            if (e is not null) h ^= e.GetHashCodeWithVersion(version);
        return h;
    }

    /// <summary>The XOR of the texts' stable hashes, from 0; a missing text adds nothing.</summary>
    public static int GetOrderIndependentHashCode(IEnumerable<string?> source)
    {
        int h = 0;
        foreach (var e in source)
            if (e is not null) h ^= StableHash.Of(e);
        return h;
    }

    /// <summary>
    /// The XOR of the elements' hashes from 0, with the caller's deterministic hash per element (a missing element
    /// adds nothing). Hashes that are stored must come from <see cref="StableHash"/>, never from object hash codes.
    /// </summary>
    public static int GetOrderIndependentHashCode<T>(IEnumerable<T?> source, Func<T, int> hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        int h = 0;
        foreach (var e in source)
            if (e is not null) h ^= hash(e);
        return h;
    }

    /// <summary>Every bit set in value is set in variable (so 0 is always contained).</summary>
    public static bool HasFlag<T>(T variable, T value) where T : struct, Enum
    {
        ulong v = Bits(value);
        return (Bits(variable) & v) == v;
    }

    public static bool HasAnyFlag<T>(T value, params T[] flags) where T : struct, Enum
    {
        foreach (var f in flags)
            if (HasFlag(value, f)) return true;
        return false;
    }

    private static ulong Bits<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, ushort>(ref value),
        4 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, ulong>(ref value),
    };

    /// <summary>Every value of T, ascending, with its name's "_" shown as " " (Created_Item → "Created Item").</summary>
    public static Dictionary<T, string> GetEnumDescription<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        Array.Sort(values, (a, b) => signed
            ? Convert.ToInt64(a, ic).CompareTo(Convert.ToInt64(b, ic))
            : Convert.ToUInt64(a, ic).CompareTo(Convert.ToUInt64(b, ic)));
        var map = new Dictionary<T, string>(values.Length);
        foreach (var v in values) map.Add(v, v.ToString().Replace('_', ' '));
        return map;
    }

    /// <summary>The annotation of kind T on the enumeration member named like <paramref name="enumValue"/>, or none.</summary>
    public static T? GetAttribute<T>(this Enum enumValue) where T : Attribute
    {
        var field = enumValue.GetType().GetField(enumValue.ToString(), BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<T>(false);
    }

    // ---- arrays ------------------------------------------------------------------------

    /// <summary>A new array with <paramref name="item"/> appended; a missing array counts as empty.</summary>
    public static T[] Add<T>(T[]? array, T item)
    {
        var src = array ?? Array.Empty<T>();
        var result = new T[src.Length + 1];
        Array.Copy(src, result, src.Length);
        result[src.Length] = item;
        return result;
    }

    /// <summary>A new array holding both in order; either missing counts as empty.</summary>
    public static T[] Add<T>(T[]? array, T[]? items)
    {
        var a = array ?? Array.Empty<T>();
        var b = items ?? Array.Empty<T>();
        var result = new T[a.Length + b.Length];
        Array.Copy(a, result, a.Length);
        Array.Copy(b, 0, result, a.Length, b.Length);
        return result;
    }

    public static void SetDefault<T>(T[] array) => Array.Clear(array);

    /// <summary>Swaps every element, in order, with one at an index drawn from the engine's global random source.</summary>
    public static void Shuffle<T>(T[] array) => Shuffle(array, Rng.Source);

    /// <summary>Swaps every element, in order, with one at an index drawn uniformly from [0, length).</summary>
    public static void Shuffle<T>(T[] array, Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        for (int i = 0; i < array.Length; i++)
        {
            int j = random.Next(0, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    /// <summary>Exchange sort: for every i, for every later j, swap when the comparer puts i after j. Not stable.</summary>
    public static void Sort<T>(T[] array, Comparison<T> comparer)
    {
        for (int i = 0; i < array.Length; i++)
            for (int j = i + 1; j < array.Length; j++)
                if (comparer(array[i], array[j]) > 0) (array[i], array[j]) = (array[j], array[i]);
    }
}

/// <summary>Orders points by distance to <see cref="Target"/>, nearest first unless <see cref="IsDescending"/>.</summary>
public sealed class DistanceComparer : IComparer<Vector3>
{
    public DistanceComparer(Vector3 target) => Target = target;

    public Vector3 Target { get; set; }

    public bool IsDescending { get; set; }

    /// <summary>−1, 0 or 1; a NaN distance orders before every number.</summary>
    public int Compare(Vector3 x, Vector3 y)
    {
        float dx = (x - Target).magnitude;
        float dy = (y - Target).magnitude;
        return Math.Sign(IsDescending ? dy.CompareTo(dx) : dx.CompareTo(dy));
    }
}

public static class CollectionExtension
{
    /// <summary>Removes every element the predicate holds for, keeping the others in order (one pass, one tail removal); the number removed.</summary>
    public static int RemoveAllWhere<T>(this List<T> list, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(predicate);
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (predicate(e)) continue;
            if (kept != i) list[kept] = e;
            kept++;
        }
        int removed = list.Count - kept;
        if (removed > 0) list.RemoveRange(kept, removed);
        return removed;
    }
}
