using Engine.Physics;

namespace Engine.Animation;

public sealed partial class Animator
{
    private bool _bound, _anyBone, _hasBodies, _tracksBound;
    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Rigidbody?[] _bodies = new Rigidbody?[HumanBones.Count];
    private readonly Quaternion[] _restRotations = new Quaternion[HumanBones.Count];
    private readonly Vector3[] _restPositions = new Vector3[HumanBones.Count];
    private readonly Quaternion[] _written = new Quaternion[HumanBones.Count];
    private Vector3 _writtenHips;
    // Whether every bound bone sits below the hips, as of the hierarchy version checked (-1: not yet); the bones'
    // parents then, and whether each was itself a bound bone (so that the same parents mean the same answer).
    private bool _rigUnderHips, _rigParentsAreBones;
    private long _rigCheckedVersion = -1;
    private readonly Transform?[] _rigParents = new Transform?[HumanBones.Count];
    private float _hipHeight = 1f;
    private ulong _blocked, _wasBlocked, _boundBits;
    private HumanPose? _pose, _layerPose, _nextPose, _treePose;
    private Dictionary<ClipTrack, Transform?>? _trackTargets;

    /// <summary>The transform of a humanoid bone, or none (no avatar, not humanoid, or the rig lacks it).</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (!_bound) Bind();
        return (uint)bone < HumanBones.Count ? _bones[(int)bone] : null;
    }

    /// <summary>The pose the layers made in the last update, before it was written to the bones.</summary>
    public HumanPose? LastPose => _pose;

    /// <summary>Finds the avatar's bones again (after the rig below changed).</summary>
    public void Rebind()
    {
        _bound = false;
        _tracksBound = false;
        Bind();
    }

    private void Bind()
    {
        _bound = true;
        _anyBone = false;
        _hasBodies = false;
        _boundBits = 0;
        Array.Clear(_bones);
        Array.Clear(_bodies);
        var a = _avatar;
        if (a == null || !a.isHuman || destroyed) return;
        var root = transformUnchecked;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            string path = a.PathOf((HumanBodyBones)i);
            var t = path.Length > 0 ? root.Find(path) : null;
            _bones[i] = t;
            if (t == null) continue;
            _anyBone = true;
            _boundBits |= 1UL << i;
            _restRotations[i] = i < a.restRotations.Length ? a.restRotations[i] : t.localRotation;
            _restPositions[i] = i < a.restPositions.Length ? a.restPositions[i] : t.localPosition;
            _written[i] = new Quaternion(float.NaN, 0f, 0f, 0f);
            var rb = t.gameObjectUnchecked.GetComponent<Rigidbody>();
            _bodies[i] = rb;
            _hasBodies |= rb != null;
        }
        _writtenHips = new Vector3(float.NaN, 0f, 0f);
        _rigCheckedVersion = -1;
        var hips = _bones[(int)HumanBodyBones.Hips];
        _hipHeight = a.hipHeight > 0f ? a.hipHeight : hips != null ? Math.Max(0.01f, _restPositions[0].y) : 1f;
        _pose ??= new HumanPose();
        _layerPose ??= new HumanPose();
        _nextPose ??= new HumanPose();
        _treePose ??= new HumanPose();
    }

    private void ApplyPose()
    {
        if (!_bound) Bind();
        if (_anyBone)
        {
            EvaluateLayers();
            WriteBones();
        }
        ApplyTracks();
    }

    private void EvaluateLayers()
    {
        var pose = _pose!;
        var l0 = _layers[0];
        if (!EvaluateLayerPose(l0, pose, out _)) PoseGenerators.Get(PoseGenerators.Neutral).Evaluate(0f, s_defaultParams, pose);
        for (int i = 1; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (!(l.weight > 0f)) continue;
            if (!EvaluateLayerPose(l, _layerPose!, out float share)) continue;
            float w = l.weight * share;
            if (l.layer.blendingMode == AnimatorLayerBlendingMode.Additive) pose.AddOnTop(_layerPose!, w, l.layer.mask);
            else pose.BlendToward(_layerPose!, w, l.layer.mask);
        }
    }

    private static readonly PoseParams s_defaultParams = new();

    /// <summary>
    /// The layer's own pose: its state's, or the blend of both states in a transition. A state without
    /// motion gives nothing, so <paramref name="share"/> is how much of the layer has a pose at all.
    /// </summary>
    private bool EvaluateLayerPose(LayerRuntime l, HumanPose into, out float share)
    {
        bool a = l.current.state?.motion != null;
        bool b = l.inTransition && l.next.state?.motion != null;
        float w = l.TransitionWeight;
        share = 0f;
        if (a) EvaluateState(ref l.current, into);
        if (b)
        {
            if (a)
            {
                EvaluateState(ref l.next, _nextPose!);
                into.BlendToward(_nextPose!, w, AvatarMask.FullBody);
                share = 1f;
            }
            else
            {
                EvaluateState(ref l.next, into);
                share = w;
            }
        }
        else if (a) share = l.inTransition ? 1f - w : 1f;
        return share > 0f;
    }

    private void EvaluateState(ref Playback p, HumanPose into)
    {
        switch (p.state!.motion)
        {
            case AnimationClip c:
                c.Evaluate(p.time, into);
                break;
            case BlendTree bt:
            {
                float total = 0f;
                bool first = true;
                for (int i = 0; i < bt.children.Length; i++)
                {
                    float cw = p.weights[i];
                    if (!(cw > 0f)) continue;
                    if (first)
                    {
                        bt.children[i].clip.Evaluate(p.time, into);
                        first = false;
                    }
                    else
                    {
                        bt.children[i].clip.Evaluate(p.time, _treePose!);
                        into.BlendToward(_treePose!, cw / (total + cw), AvatarMask.FullBody);
                    }
                    total += cw;
                }
                if (first) into.Clear();
                break;
            }
        }
    }

    /// <summary>
    /// Bones driven by a dynamic rigid body, and the bones above them, are left to physics: writing a
    /// parent would carry the body's bone away from where the body put it.
    /// </summary>
    private void UpdateBlocked()
    {
        _wasBlocked |= _blocked;
        _blocked = 0;
        if (!_hasBodies) return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var rb = _bodies[i];
            if (rb is null || rb.destroyed || rb.isKinematic || rb.module == null) continue;
            for (var b = (HumanBodyBones)i; b != HumanBodyBones.LastBone; b = HumanBones.Parent(b)) _blocked |= 1UL << (int)b;
        }
    }

    /// <summary>
    /// Whether the bones' writes may stand listed as one change of the hips: every bound bone sits below them, and
    /// none is left to physics (listing the hips would push a body physics placed back to its bone).
    /// </summary>
    private bool ListHipsAlone()
    {
        var hips = _bones[(int)HumanBodyBones.Hips];
        if (hips is null || hips.destroyed || _blocked != 0 || (_wasBlocked & _boundBits) != 0) return false;
        if (_rigCheckedVersion != Transform.HierarchyVersion)
        {
            _rigCheckedVersion = Transform.HierarchyVersion;
            // Something somewhere got a new parent (a shot leaving its gun, most frames): the rig is looked at again
            // only when one of its bones did.
            if (!_rigParentsAreBones || !SameRigParents()) CheckRig(hips);
        }
        return _rigUnderHips;
    }

    private bool SameRigParents()
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            if (t is not null && !t.destroyed && !ReferenceEquals(t.parentRef, _rigParents[i])) return false;
        }
        return true;
    }

    private void CheckRig(Transform hips)
    {
        _rigUnderHips = true;
        _rigParentsAreBones = true;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            if (t is null || t.destroyed) continue;
            var parent = t.parentRef;
            _rigParents[i] = parent;
            if (i != (int)HumanBodyBones.Hips && (parent is null || Array.IndexOf(_bones, parent) < 0)) _rigParentsAreBones = false;
            if (!t.IsChildOf(hips)) _rigUnderHips = false;
        }
    }

    private void WriteBones()
    {
        UpdateBlocked();
        var pose = _pose!;
        // The physics sync walks a listed transform's whole subtree, so the hips listed once cover every bone turned.
        bool hipsAlone = ListHipsAlone();
        bool unlisted = false;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            if (t is null || (_blocked & (1UL << i)) != 0 || t.destroyed) continue;
            var r = _restRotations[i] * pose.rotations[i];
            if ((_wasBlocked & (1UL << i)) != 0)
            {
                // Physics placed this bone while its body was dynamic: put it back on its parent where the rig has it.
                _wasBlocked &= ~(1UL << i);
                if (i != (int)HumanBodyBones.Hips) t.localPosition = _restPositions[i];
                _written[i] = new Quaternion(float.NaN, 0f, 0f, 0f);
                _writtenHips = new Vector3(float.NaN, 0f, 0f);
            }
            if (i == (int)HumanBodyBones.Hips)
            {
                var pos = _restPositions[i] + pose.hipsOffset * _hipHeight;
                if (Same(r, _written[i]) && pos.x == _writtenHips.x && pos.y == _writtenHips.y && pos.z == _writtenHips.z) continue;
                t.SetLocalPositionAndRotation(pos, r);
                _writtenHips = pos;
            }
            else
            {
                if (Same(r, _written[i])) continue;
                if (hipsAlone)
                {
                    t.SetLocalRotationUnlisted(r);
                    unlisted = true;
                }
                else t.localRotation = r;
            }
            _written[i] = r;
        }
        if (unlisted) _bones[(int)HumanBodyBones.Hips]!.ListChanged();
    }

    /// <summary>Forgets what was written last, so the next update writes every bone (after something else moved them).</summary>
    internal void ForgetWritten()
    {
        for (int i = 0; i < _written.Length; i++) _written[i] = new Quaternion(float.NaN, 0f, 0f, 0f);
        _writtenHips = new Vector3(float.NaN, 0f, 0f);
    }

    private static bool Same(in Quaternion a, in Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    private void ApplyTracks()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (i > 0 && !(l.weight > 0f)) continue;
            ref var p = ref (l.inTransition && l.TransitionWeight >= 0.5f ? ref l.next : ref l.current);
            if (p.state?.motion is not AnimationClip c || c.tracks.Length == 0) continue;
            float seconds = (c.loop ? p.time - MathF.Floor(p.time) : Maths.Clamp01(p.time)) * c.Length;
            foreach (var track in c.tracks)
            {
                var target = TrackTarget(track);
                if (target is null || target.destroyed) continue;
                var v = track.Sample(seconds);
                switch (track.property)
                {
                    case ClipTrack.LocalPosition: target.localPosition = v; break;
                    case ClipTrack.LocalEulerAngles: target.localEulerAngles = v; break;
                    case ClipTrack.LocalScale: target.localScale = v; break;
                }
            }
        }
    }

    private Transform? TrackTarget(ClipTrack track)
    {
        if (!_tracksBound)
        {
            _trackTargets?.Clear();
            _tracksBound = true;
        }
        _trackTargets ??= new Dictionary<ClipTrack, Transform?>(ReferenceEqualityComparer.Instance);
        if (_trackTargets.TryGetValue(track, out var t)) return t;
        t = track.path.Length == 0 ? transformUnchecked : transformUnchecked.Find(track.path);
        _trackTargets[track] = t;
        return t;
    }

    private void DispatchEvents()
    {
        if (_pendingEvents.Count == 0) return;
        var go = gameObjectUnchecked;
        for (int i = 0; i < _pendingEvents.Count && !go.destroyed; i++)
            AnimationEventDispatcher.Dispatch(go, _pendingEvents[i]);
        _pendingEvents.Clear();
    }
}
