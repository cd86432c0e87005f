namespace Engine.Navigation;

/// <summary>
/// Follows paths over the navigation mesh. Paths are made at once by <see cref="SetDestination"/> (there is
/// no pending state) and never re-made by the agent itself. In the navigation phase of each frame an agent
/// with <see cref="updatePosition"/> walks its corners at <see cref="speed"/> (reached through
/// <see cref="acceleration"/>), turns toward its motion at <see cref="angularSpeed"/> when
/// <see cref="updateRotation"/> is on, and stops at the start of an off-mesh link until
/// <see cref="CompleteOffMeshLink"/> (or crosses it itself with <see cref="autoTraverseOffMeshLink"/>).
/// Without <see cref="updatePosition"/> it follows its object instead and only keeps the path's bookkeeping.
/// There is no local avoidance.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's pivot above the mesh.</summary>
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool autoTraverseOffMeshLink = true;
    public bool autoBraking = true;
    /// <summary>Kept for content; agents do not re-path by themselves.</summary>
    public bool autoRepath = true;

    /// <summary>How near (horizontally) a corner counts as reached when the object, not the agent, moves.</summary>
    internal const float FollowReach = 0.2f;

    private Vector3 _pos;
    private Vector3 _velocity;
    private Vector3 _destination;
    private readonly NavMeshPath _path = new();
    private readonly NavMeshPath _scratch = new();
    private bool _hasPath;
    private int _corner;
    private bool _stopped;
    private bool _onLink;
    private int _linkCorner = -1;
    private int _resumeCorner = -1;
    private float _linkProgress;
    private OffMeshLinkData _linkData;

    private static NavField Field => NavigationModule.Instance.Field;

    // ---- state ----

    /// <summary>Whether the agent stands on a walkable cell (within 0.5 m of its height) or on a link.</summary>
    public bool isOnNavMesh
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            if (_onLink) return true;
            return OnMeshCell(_pos) >= 0;
        }
    }

    private static int OnMeshCell(Vector3 p)
    {
        var f = Field;
        int x = f.CellX(p.x), z = f.CellZ(p.z);
        if (!f.InGrid(x, z)) return -1;
        int i = z * f.w + x;
        return f.area[i] != NavMesh.NotWalkable && MathF.Abs(f.h[i] - p.y) <= 0.5f ? i : -1;
    }

    public bool hasPath => _hasPath;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the current path.</summary>
    public NavMeshPath path
    {
        get
        {
            var p = new NavMeshPath();
            if (_hasPath) p.CopyFrom(_path);
            return p;
        }
    }

    public bool isStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    public Vector3 destination
    {
        get => _hasPath ? _destination : _pos;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent is heading for; its own position without a path.</summary>
    public Vector3 steeringTarget => _hasPath && _corner < _path.cornerList.Count ? _path.cornerList[_corner] : _pos;

    /// <summary>Length along the remaining corners; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var c = _path.cornerList;
            if (_onLink) return PathLengthFrom(_linkCorner);
            if (_corner >= c.Count) return 0f;
            float sum = Vector3.Distance(_pos, c[_corner]);
            for (int i = _corner; i + 1 < c.Count; i++) sum += Vector3.Distance(c[i], c[i + 1]);
            return sum;
        }
    }

    private float PathLengthFrom(int corner)
    {
        var c = _path.cornerList;
        float sum = 0f;
        for (int i = Math.Max(0, corner); i + 1 < c.Count; i++) sum += Vector3.Distance(c[i], c[i + 1]);
        return sum;
    }

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Where the agent wants to go at full speed: toward the steering target, zero when it is not moving on a path.</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (!_hasPath || _stopped || _onLink || !isActiveAndEnabled) return Vector3.zero;
            var d = steeringTarget - _pos;
            d.y = 0f;
            if (d.sqrMagnitude < 1e-10f) return Vector3.zero;
            return d.normalized * speed;
        }
    }

    /// <summary>The agent's simulated position. Setting it moves the agent over walkable cells only, sliding along borders.</summary>
    public Vector3 nextPosition
    {
        get => _pos;
        set => _pos = Clamp(_pos, value);
    }

    public bool isOnOffMeshLink => _onLink;
    public OffMeshLinkData currentOffMeshLinkData => _onLink ? _linkData : default;

    // ---- commands ----

    /// <summary>Paths to the target at once; false (and no path) when the agent is off the mesh or no path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        ThrowIfDestroyed();
        if (!isActiveAndEnabled)
        {
            Debug.LogError($"SetDestination on agent '{name}', which is not active.");
            return false;
        }
        var from = _onLink ? _linkData.endPos : _pos;
        if (!_onLink && OnMeshCell(_pos) < 0) return false;
        if (!NavMesh.CalculatePath(from, target, areaMask, _scratch))
        {
            if (!_onLink) ClearPath();
            return false;
        }
        _path.CopyFrom(_scratch);
        _hasPath = true;
        _destination = _path.cornerList[^1];
        if (_onLink) _resumeCorner = 1;
        else _corner = Math.Min(1, _path.cornerList.Count - 1);
        return true;
    }

    /// <summary>Fills <paramref name="result"/> with a path from the agent to the target without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return NavMesh.CalculatePath(_pos, target, areaMask, result);
    }

    public void ResetPath()
    {
        ClearPath();
        _onLink = false;
        _linkCorner = -1;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _path.Reset();
        _corner = 0;
        _resumeCorner = -1;
        if (!_onLink) _velocity = Vector3.zero;
    }

    /// <summary>Puts the agent at the nearest walkable point within 1 m of the position (dropping its path); false when there is none.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ThrowIfDestroyed();
        ResetPath();
        _velocity = Vector3.zero;
        var f = Field;
        int cell = f.Sample(newPosition, 1f, NavMesh.AllAreas, out _);
        bool ok = cell >= 0;
        _pos = ok ? f.Project(cell, newPosition) : newPosition;
        transform.position = _pos + Vector3.up * baseOffset;
        return ok;
    }

    /// <summary>Moves the agent by an offset over walkable cells (sliding along borders).</summary>
    public void Move(Vector3 offset)
    {
        _pos = Clamp(_pos, _pos + offset);
        if (updatePosition) transform.position = _pos + Vector3.up * baseOffset;
    }

    /// <summary>Ends the link the agent stands on: it is put at the link's end and goes on along its path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        _pos = _linkData.endPos;
        _velocity = Vector3.zero;
        if (_resumeCorner >= 0) _corner = _resumeCorner;
        else _corner = _linkCorner + 2;
        _resumeCorner = -1;
        _linkCorner = -1;
        _linkData = default;
        if (_corner >= _path.cornerList.Count) ClearPath();
        if (updatePosition) transform.position = _pos + Vector3.up * baseOffset;
    }

    // ---- stepping ----

    private Vector3 Clamp(Vector3 from, Vector3 to)
    {
        var f = Field;
        if (OnMeshCell(from) < 0) return to;
        if (!NavMesh.Raycast(from, to, out var hit, areaMask)) return hit.position;
        // slide: try the two axis moves, then stop at the border
        var ax = new Vector3(to.x, from.y, from.z);
        if (!NavMesh.Raycast(from, ax, out var hx, areaMask) && (ax - from).sqrMagnitude > 1e-10f) return hx.position;
        var az = new Vector3(from.x, from.y, to.z);
        if (!NavMesh.Raycast(from, az, out var hz, areaMask) && (az - from).sqrMagnitude > 1e-10f) return hz.position;
        var back = hit.position - (to - from).normalized * 1e-3f;
        int c = f.CellAt(back, 1f, areaMask);
        return c >= 0 ? new Vector3(back.x, f.h[c], back.z) : from;
    }

    private bool IsLinkStart(int corner) => _path.LinkIndexAt(corner) >= 0;

    private void EnterLink(int corner)
    {
        int li = _path.LinkIndexAt(corner);
        var owner = _path.linkOwners[li];
        _onLink = true;
        _linkCorner = corner;
        _linkProgress = 0f;
        _velocity = Vector3.zero;
        _linkData = new OffMeshLinkData
        {
            valid = true,
            activated = owner == null || owner.activated,
            startPos = _path.cornerList[corner],
            endPos = _path.cornerList[corner + 1],
            linkType = owner != null ? owner.linkType : OffMeshLinkType.LinkTypeManual,
            owner = owner,
        };
    }

    internal void Tick(float dt)
    {
        if (!updatePosition)
        {
            _pos = Clamp(_pos, transform.position - Vector3.up * baseOffset);
            Follow();
            return;
        }
        var before = _pos;
        if (_onLink)
        {
            if (autoTraverseOffMeshLink && !_stopped && dt > 0f)
            {
                float len = Vector3.Distance(_linkData.startPos, _linkData.endPos);
                _linkProgress += len > 1e-5f ? speed * dt / len : 1f;
                if (_linkProgress >= 1f) CompleteOffMeshLink();
                else _pos = Vector3.Lerp(_linkData.startPos, _linkData.endPos, _linkProgress);
            }
        }
        else if (_hasPath && !_stopped && dt > 0f) Walk(dt);
        else _velocity = Vector3.zero;

        if (!_hasPath && !_onLink) _velocity = Vector3.zero;
        else if (dt > 0f && !_onLink) _velocity = (_pos - before) / dt;
        transform.position = _pos + Vector3.up * baseOffset;
        if (updateRotation)
        {
            var flat = new Vector3(_velocity.x, 0f, _velocity.z);
            if (flat.sqrMagnitude > 1e-6f)
                transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(flat), angularSpeed * dt);
        }
    }

    private void Walk(float dt)
    {
        var c = _path.cornerList;
        float remaining = remainingDistance;
        if (remaining <= stoppingDistance && stoppingDistance > 0f)
        {
            _velocity = Vector3.zero;
            return;
        }
        float current = _velocity.magnitude;
        float target = speed;
        if (autoBraking && acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance)) + 0.05f);
        current = acceleration > 0f ? Maths.MoveTowards(current, target, acceleration * dt) : target;
        float step = current * dt;
        if (stoppingDistance > 0f) step = MathF.Min(step, remaining - stoppingDistance);
        var f = Field;
        while (step > 1e-7f && _corner < c.Count)
        {
            var to = c[_corner];
            float dist = Vector3.Distance(_pos, to);
            if (dist <= step)
            {
                _pos = to;
                step -= dist;
                if (IsLinkStart(_corner)) { EnterLink(_corner); return; }
                _corner++;
                if (_corner >= c.Count) { ClearPath(); return; }
                continue;
            }
            _pos += (to - _pos) * (step / dist);
            step = 0f;
        }
        if (_corner < c.Count && (_pos - c[_corner]).sqrMagnitude <= 1e-10f && IsLinkStart(_corner)) EnterLink(_corner);
        int cell = f.CellAt(_pos, 1f, NavMesh.AllAreas);
        if (cell >= 0) _pos.y = f.h[cell];
    }

    /// <summary>Path bookkeeping while the object moves the agent: corners passed within reach are dropped; a link start stops the path.</summary>
    private void Follow()
    {
        if (!_hasPath || _onLink) return;
        var c = _path.cornerList;
        while (_corner < c.Count)
        {
            var d = c[_corner] - _pos;
            d.y = 0f;
            if (d.magnitude > FollowReach) break;
            if (IsLinkStart(_corner)) { EnterLink(_corner); return; }
            _corner++;
        }
        if (_corner >= c.Count) ClearPath();
    }

    // ---- activation ----

    internal override void OnEngineEnable()
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        rt.GetModule<NavigationModule>().AddAgent(this);
        _pos = transform.position - Vector3.up * baseOffset;
        int cell = OnMeshCell(_pos);
        if (cell >= 0) _pos.y = Field.h[cell];
    }

    internal override void OnEngineDisable()
    {
        ResetPath();
        _velocity = Vector3.zero;
        EngineRuntime.Current?.FindModule<NavigationModule>()?.RemoveAgent(this);
    }

    internal override void OnEngineDestroy() => EngineRuntime.Current?.FindModule<NavigationModule>()?.RemoveAgent(this);
}
