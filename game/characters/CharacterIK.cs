using Engine;
using Engine.Animation.IK;

namespace Game.Characters;

/// <summary>Head and spine positions recorded after the IK solvers ran; zero until they first run.</summary>
public struct IKPositions
{
    public Vector3 Head;
    public Vector3 Spine;
}

/// <summary>
/// The per-character IK driver: it owns the aim, look-at, off-hand and full-body solvers and steps them by hand
/// after animation, then records where head and spine ended up. Does nothing yet: it holds its solvers and
/// switches but never steps them, so <see cref="AfterIKPositions"/> stays zero and the animated pose stands.
/// </summary>
public class CharacterIK : ScriptBehaviour
{
    public CharacterControl? owner;

    /// <summary>The whole driver is on.</summary>
    public bool ikActive;
    public bool lookIkActive;
    public bool aimIKActive;
    public bool bipedIKActive;
    public bool groundIkActive;
    public bool leftIkActive;

    public AimIK aimIK = new();
    public LimbIK leftHandIK = new();
    public BipedIK bipedIK = new();
    public LookAtIK lookAtIk = new();
    public RecoilIK recoil = new();

    /// <summary>The world point the head looks at; zero until the look step first places it (it then jumps there).</summary>
    public Vector3 lookTarget;

    /// <summary>Where head and spine ended up after the solvers; zero while the solvers have not run.</summary>
    public IKPositions AfterIKPositions;
}
