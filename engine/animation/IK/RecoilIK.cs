namespace Engine.Animation.IK;

/// <summary>
/// A shot's kick: <see cref="Fire"/> adds to a decaying offset that turns the chosen bones back about
/// their own X axis (muzzle up, chest back), each by its weight. Never updates itself: its owner calls
/// <see cref="Update"/> with the frame time after the other solvers.
/// </summary>
[Serializable]
public sealed class RecoilIK
{
    public IKBone[] bones = Array.Empty<IKBone>();
    /// <summary>Degrees a bone of weight 1 turns for a kick of 1.</summary>
    public float degrees = 8f;
    /// <summary>How fast the kick dies away, per second.</summary>
    public float returnSpeed = 9f;
    /// <summary>The largest kick that can pile up.</summary>
    public float maxAmount = 2f;

    private float _amount;

    public float Amount => _amount;

    /// <summary>Adds a kick; a kick that is not a positive finite number adds nothing.</summary>
    public void Fire(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        _amount = Math.Min(_amount + amount, float.IsFinite(maxAmount) ? Math.Max(0f, maxAmount) : 2f);
    }

    public void Update(float deltaTime)
    {
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        if (_amount <= 0f) return;
        foreach (var b in bones)
        {
            var t = b?.transform;
            if (t == null) continue;
            float deg = -degrees * _amount * IKMath.SanitizeWeight(b!.weight);
            if (!float.IsFinite(deg) || deg == 0f) continue;
            t.localRotation = t.localRotation * Quaternion.Euler(deg, 0f, 0f);
        }
        float speed = float.IsFinite(returnSpeed) ? Math.Max(0f, returnSpeed) : 0f;
        _amount *= MathF.Exp(-speed * dt);
        if (_amount < 1e-3f) _amount = 0f;
    }
}
