namespace Engine.Animation.IK;

/// <summary>
/// A shot's kick: <see cref="Fire"/> adds to a decaying offset that turns the chosen bones back about
/// their own X axis (muzzle up, chest back), each by its weight. Never updates itself: its owner calls
/// <see cref="Update"/> with the frame time after the other solvers. The kick is laid on the pose each frame, never on
/// the last kick: a bone that still holds the rotation the last kick left first gets its pose back
/// (<see cref="Restore"/>). With no kick left it does nothing, and the chain is left as the pose put it.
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
    private bool _active;
    private readonly BoneTurnRecord _turns = new();

    public float Amount => _amount;

    /// <summary>A kick is playing: one was fired and its turn has not yet been taken off the bones.</summary>
    public bool IsActive => _active;

    /// <summary>Sets the kicked chain and sizes the undo for it, so that the first kick allocates nothing.</summary>
    public void SetBones(IKBone[] chain)
    {
        Restore();
        bones = chain;
        _turns.Fit(chain.Length);
    }

    /// <summary>Adds a kick; a kick that is not a positive finite number adds nothing.</summary>
    public void Fire(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        _amount = Math.Min(_amount + amount, float.IsFinite(maxAmount) ? Math.Max(0f, maxAmount) : 2f);
        if (_amount > 0f) _active = true;
    }

    /// <summary>
    /// Takes the last frame's kick off the bones, turns them by the current kick on top of the pose and lets the kick
    /// die away by the frame time; nothing while quiet. The frame after the kick has died away only takes the last
    /// turn off, and the kick ends.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!_active) return;
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        var turns = _turns;
        turns.Restore(bones);
        turns.Fit(bones.Length);
        if (_amount <= 0f)
        {
            _active = false;
            return;
        }
        for (int j = 0; j < bones.Length; j++)
        {
            var b = bones[j];
            var t = b?.transform;
            if (t == null) continue;
            float deg = -degrees * _amount * IKMath.SanitizeWeight(b!.weight);
            if (!float.IsFinite(deg) || deg == 0f) continue;
            var posed = t.localRotation;
            t.localRotation = posed * Quaternion.Euler(deg, 0f, 0f);
            turns.Turned(j, posed, t.localRotation);
        }
        float speed = float.IsFinite(returnSpeed) ? Math.Max(0f, returnSpeed) : 0f;
        _amount *= MathF.Exp(-speed * dt);
        if (_amount < 1e-3f) _amount = 0f;
    }

    /// <summary>
    /// Takes the last kick off every bone that still holds the rotation it left (a bone the animator has posed since
    /// keeps its pose). Run it before the pose is read when a pose writer may have skipped the kicked bones;
    /// <see cref="Update"/> runs it first too.
    /// </summary>
    public void Restore() => _turns.Restore(bones);

    /// <summary>Ends any kick at once: the amount drops to zero and the bones get their pose back.</summary>
    public void Stop()
    {
        Restore();
        _amount = 0f;
        _active = false;
    }
}
