namespace Engine.Animation.IK;

/// <summary>
/// The undo of turns a solver lays on a chain over its pose: per bone, the local rotation before the turn and the one
/// the turn left. A pose writer that skips bones whose pose did not change leaves the last turn in place, so a solver
/// that turns the bone again would pile turns up; <see cref="Restore"/> first gives such bones their pose back.
/// </summary>
public sealed class BoneTurnRecord
{
    private static readonly Quaternion s_none = new(float.NaN, 0f, 0f, 0f);

    private Quaternion[] _posed = Array.Empty<Quaternion>(), _turned = Array.Empty<Quaternion>();

    /// <summary>Sizes the record for a chain of <paramref name="count"/> bones (allocates only when the count changes; the record is then empty).</summary>
    public void Fit(int count)
    {
        if (_turned.Length == count) return;
        _posed = new Quaternion[count];
        _turned = new Quaternion[count];
        Array.Fill(_turned, s_none);
    }

    /// <summary>Bone <paramref name="index"/> was turned from <paramref name="posed"/> to <paramref name="turned"/> (local rotations).</summary>
    public void Turned(int index, Quaternion posed, Quaternion turned)
    {
        if ((uint)index >= (uint)_turned.Length) return;
        _posed[index] = posed;
        _turned[index] = turned;
    }

    /// <summary>
    /// Undoes the recorded turns, last bone first, on every bone of <paramref name="bones"/> that still holds the
    /// rotation its turn left; a bone something else has set since (the animator's new pose) keeps that. The record is
    /// empty afterwards. A chain whose length is not the record's does nothing.
    /// </summary>
    public void Restore(IKBone[] bones)
    {
        if (_turned.Length != bones.Length) return;
        for (int j = bones.Length - 1; j >= 0; j--)
        {
            var q = _turned[j];
            if (float.IsNaN(q.x)) continue;
            _turned[j] = s_none;
            var t = bones[j]?.transform;
            if (t == null) continue;
            var now = t.localRotation;
            if (now.x == q.x && now.y == q.y && now.z == q.z && now.w == q.w) t.localRotation = _posed[j];
        }
    }
}
