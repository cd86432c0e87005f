/*
 * Builds a humanoid in code from a profile's proportions, and offers the same build as default
 * content and as a prefab node configured by JSON. Both entry points end in HumanoidRig.Build,
 * which gives a private Builder one profile and takes back the container. The Builder makes the
 * bone transforms first, because meshes, hit boxes and weapon holders are attached to them. It
 * then records the bones' paths and rest transforms in an avatar for the animator, and hands the
 * jointed bodies to a ragdoll. The steps share two collections: bones indexed by HumanBodyBones,
 * and ragdoll parts that refer to their parents by list index.
 */
using System.Text.Json;
using Engine.Physics;

namespace Engine.Animation;

/// <summary>
/// Builds a procedural humanoid from a <see cref="RigProfile"/>: a container object holding the body
/// ("Humanoid": animator with a humanoid avatar, ragdoll) and its three targets beside it ("LookTarget",
/// "LookTargetHand", "AimTarget"). The body has the bones Hips → Spine → Chest → UpperChest → Neck →
/// Head, shoulders → arms → hands (each hand with "WeaponIK/WeaponR" or "WeaponIK/WeaponL"), and upper
/// legs → lower legs → feet → toes; primitive renderers on the bones (the chest tagged "Body", the head
/// "Head", with a band across the eyes on a "Face" child); and a kinematic hit-box body on the Default layer for the hips and chest (boxes), head
/// (sphere) and each upper and lower limb (capsules), jointed as a ragdoll.
/// </summary>
public static class HumanoidRig
{
    /// <summary>The default rig (average male, 1.6 m) as content.</summary>
    public const string ContentPath = "Rigs/Humanoid";
    /// <summary>
    /// Build names the body object with this and BodyOf searches for it by the same name, so
    /// renaming the object after building makes BodyOf return null.
    /// </summary>
    public const string BodyName = "Humanoid";
    public const string LookTarget = "LookTarget";
    public const string LookTargetHand = "LookTargetHand";
    public const string AimTarget = "AimTarget";
    /// <summary>
    /// A path relative to the right hand bone, not to the rig. Holders creates these objects from
    /// its own string literals, so a change here must be repeated there.
    /// </summary>
    public const string WeaponHolderRight = "WeaponIK/WeaponR";
    public const string WeaponHolderLeft = "WeaponIK/WeaponL";

    /// <summary>Builds a rig in the scene being built (a live scene, or the asset scene under a content builder).</summary>
    public static GameObject Build(RigProfile? profile = null)
    {
        var p = profile ?? RigProfile.For();
        return new Builder(p).Build();
    }

    /// <summary>The body object (the one with the animator) below a rig's container.</summary>
    public static Animator? BodyOf(GameObject rig) => rig.transform.Find(BodyName)?.gameObject.GetComponent<Animator>();

    /// <summary>
    /// Holds the state of a single build: the bone slots and the parts list fill up as the steps
    /// run, so each rig needs a new instance.
    /// </summary>
    private sealed class Builder(RigProfile p)
    {
        /// <summary>
        /// Profile lengths are fractions of body height; multiplying by H turns them into scene
        /// units, so one set of proportions serves every height.
        /// </summary>
        private readonly float H = p.height;
        /// <summary>
        /// Multiplies widths, depths and limb radii but not bone lengths, so a heavier build keeps
        /// the same skeleton and the same joint positions.
        /// </summary>
        private readonly float K = p.thickness;
        private readonly Material _skin = new(p.skin) { name = "Skin" };
        private readonly Material _shirt = new(p.shirt) { name = "Shirt" };
        private readonly Material _trousers = new(p.trousers) { name = "Trousers" };
        private readonly Material _boots = new(p.boots) { name = "Boots" };
        /// <summary>
        /// One slot per bone, empty until Skeleton runs. Build and B read the slots with the null
        /// check suppressed, so a bone added to HumanBodyBones also has to be created in Skeleton.
        /// </summary>
        private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
        /// <summary>
        /// Only ever appended to, because a part's parent is stored as an index into this list;
        /// inserting or reordering would joint limbs to the wrong body.
        /// </summary>
        private readonly List<RagdollPart> _parts = new();
        private Transform _body = null!;

        public GameObject Build()
        {
            var root = new GameObject("HumanoidRig");
            var bodyGo = new GameObject(BodyName);
            _body = bodyGo.transform;
            _body.SetParent(root.transform, false);

            // Skeleton has to come first, since the other three steps look bones up. They add
            // components and child objects but never move a bone, so the rest pose read below is
            // still the one Skeleton set.
            Skeleton();
            Shapes();
            HitBoxes();
            Holders();

            // The hips' rest height is the unit of HumanPose.hipsOffset, which is how one pose
            // fits rigs of different sizes.
            var avatar = new Avatar("HumanoidAvatar") { hipHeight = p.hips * H };
            avatar.restRotations = new Quaternion[HumanBones.Count];
            avatar.restPositions = new Vector3[HumanBones.Count];
            for (int i = 0; i < HumanBones.Count; i++)
            {
                var t = _bones[i]!;
                avatar.bonePaths[i] = PathFromBody(t);
                avatar.restRotations[i] = t.localRotation;
                avatar.restPositions[i] = t.localPosition;
            }
            var animator = bodyGo.AddComponent<Animator>();
            animator.avatar = avatar;
            bodyGo.AddComponent<Ragdoll>().parts = _parts;

            // The targets are children of the container, not of the body, so animating the body
            // does not carry them along. For a height of 1.6 this one starts at (0, 1.488, 2), in
            // front of the face.
            Target(root.transform, LookTarget, new Vector3(0f, 0.93f * H, 2f));
            Target(root.transform, LookTargetHand, new Vector3(0.2f * H, 0.8f * H, 0.5f));
            Target(root.transform, AimTarget, new Vector3(0f, 0.8f * H, 10f));
            return root;
        }

        private static void Target(Transform parent, string name, Vector3 at)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            t.localPosition = at;
        }

        /// <summary>
        /// Collects names from the bone upward, stops before the body, then reverses them: the
        /// chest gives "Hips/Spine/Chest". The body's own name is left out because the path is
        /// relative to it.
        /// </summary>
        private string PathFromBody(Transform t)
        {
            var names = new List<string>();
            for (var cur = t; cur != null && !ReferenceEquals(cur, _body); cur = cur.parent) names.Add(cur.name);
            names.Reverse();
            return string.Join("/", names);
        }

        /// <summary>
        /// The parent must already have been created, as its transform is read from the slots;
        /// LastBone stands for "no parent bone" and attaches to the body. The object is named after
        /// the enum member, and Body later reads that name to pick a twist axis.
        /// </summary>
        private Transform Bone(HumanBodyBones bone, HumanBodyBones parent, Vector3 local)
        {
            var t = new GameObject(bone.ToString()).transform;
            t.SetParent(parent == HumanBodyBones.LastBone ? _body : _bones[(int)parent]!, false);
            t.localPosition = local;
            _bones[(int)bone] = t;
            return t;
        }

        /// <summary>
        /// Creates bones parents first and gives them only positions, so every bone keeps its
        /// default local rotation and offsets add up along the chain.
        /// </summary>
        private void Skeleton()
        {
            Bone(HumanBodyBones.Hips, HumanBodyBones.LastBone, new Vector3(0f, p.hips * H, 0f));
            Bone(HumanBodyBones.Spine, HumanBodyBones.Hips, new Vector3(0f, p.spine * H, 0f));
            Bone(HumanBodyBones.Chest, HumanBodyBones.Spine, new Vector3(0f, p.chest * H, 0f));
            Bone(HumanBodyBones.UpperChest, HumanBodyBones.Chest, new Vector3(0f, p.upperChest * H, 0f));
            Bone(HumanBodyBones.Neck, HumanBodyBones.UpperChest, new Vector3(0f, p.neck * H, 0f));
            Bone(HumanBodyBones.Head, HumanBodyBones.Neck, new Vector3(0f, p.head * H, 0f));
            // Side is -1 for left and +1 for right and multiplies x offsets, so left lies on
            // negative x and both halves come from the same numbers.
            for (int side = -1; side <= 1; side += 2)
            {
                bool left = side < 0;
                var shoulder = left ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder;
                var upper = left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm;
                var lower = left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm;
                var hand = left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand;
                Bone(shoulder, HumanBodyBones.UpperChest, new Vector3(side * p.shoulderInset * H, p.shoulderRise * H, 0f));
                // The inset already applied to the shoulder is subtracted here, so the upper arm
                // ends up at shoulderHalfWidth from the midline whatever the inset is.
                Bone(upper, shoulder, new Vector3(side * (p.shoulderHalfWidth - p.shoulderInset) * H, 0f, 0f));
                // Arms and legs hang straight down at rest. Limb, Capsule and the twist axis in
                // Body rely on this, so a different rest direction means changing them too.
                Bone(lower, upper, new Vector3(0f, -p.upperArm * H, 0f));
                Bone(hand, lower, new Vector3(0f, -p.lowerArm * H, 0f));

                var upLeg = left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg;
                var lowLeg = left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg;
                var foot = left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot;
                var toes = left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes;
                Bone(upLeg, HumanBodyBones.Hips, new Vector3(side * p.hipHalfWidth * H, 0f, 0f));
                Bone(lowLeg, upLeg, new Vector3(0f, -p.upperLeg * H, 0f));
                Bone(foot, lowLeg, new Vector3(0f, -p.lowerLeg * H, 0f));
                Bone(toes, foot, new Vector3(0f, -p.ankle * H * 0.6f, p.footLength * H * 0.7f));
            }
        }

        private Transform B(HumanBodyBones b) => _bones[(int)b]!;

        /// <summary>
        /// Height of the shoulder bones above the Chest bone, in scene units; the chest box reaches
        /// up to it.
        /// </summary>
        private float UpperChestTop => (p.upperChest + p.shoulderRise) * H;

        private void Shapes()
        {
            Shape(B(HumanBodyBones.Hips), PrimitiveType.Cube, PelvisSize, PelvisCenter, _trousers, null);
            // Fills the gap between the Spine and Chest bones: its height is the distance to
            // Chest, and its centre lies halfway up.
            Shape(B(HumanBodyBones.Spine), PrimitiveType.Cube, new Vector3(0.16f * H * K, p.chest * H, 0.11f * H * K), new Vector3(0f, p.chest * H * 0.5f, 0f), _shirt, null);
            Shape(B(HumanBodyBones.Chest), PrimitiveType.Cube, ChestSize, ChestCenter, _shirt, "Body");
            Shape(B(HumanBodyBones.Neck), PrimitiveType.Capsule, new Vector3(0.026f * H, p.head * H + 0.02f * H, 0f), new Vector3(0f, p.head * H * 0.5f, 0f), _skin, null);
            Shape(B(HumanBodyBones.Head), PrimitiveType.Sphere, new Vector3(p.headRadius * H, 0f, 0f), HeadCenter, _skin, "Head");
            // A dark band across the eyes, so the way the head faces shows.
            var face = new GameObject("Face").transform;
            // The band needs an object of its own because Shape puts the mesh components on the
            // transform it is given, and the head already carries the skull's. The child sits at
            // the head's origin, so HeadCenter applies unchanged.
            face.SetParent(B(HumanBodyBones.Head), false);
            Shape(face, PrimitiveType.Cube, new Vector3(p.headRadius * H * 1.5f, 0.018f * H, 0.03f * H),
                HeadCenter + new Vector3(0f, 0.012f * H, p.headRadius * H * 0.85f), _boots, null);
            for (int side = -1; side <= 1; side += 2)
            {
                bool left = side < 0;
                Limb(B(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm), UpperArmRadius, p.upperArm * H, _shirt);
                Limb(B(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm), LowerArmRadius, p.lowerArm * H, _skin);
                Shape(B(left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand), PrimitiveType.Cube,
                    new Vector3(0.025f * H, p.hand * H, 0.05f * H), new Vector3(0f, -p.hand * H * 0.5f, 0f), _skin, null);
                Limb(B(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg), UpperLegRadius, p.upperLeg * H, _trousers);
                Limb(B(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg), LowerLegRadius, p.lowerLeg * H, _trousers);
                float footH = p.ankle * H;
                // The box's top is level with the foot bone and its bottom one ankle height lower.
                // Centred 0.3 of the foot length forward, it runs from 0.2 behind the ankle to 0.8
                // in front.
                Shape(B(left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot), PrimitiveType.Cube,
                    new Vector3(0.06f * H * K, footH, p.footLength * H), new Vector3(0f, -footH * 0.5f, p.footLength * H * 0.3f), _boots, null);
            }
        }

        /// <summary>
        /// This size and the centre and radius properties below feed both Shapes and HitBoxes, so
        /// what is drawn and what can be hit stay the same when a number changes.
        /// </summary>
        private Vector3 PelvisSize => new((2f * p.hipHalfWidth + 0.07f) * H * K, 0.11f * H, 0.12f * H * K);
        private Vector3 PelvisCenter => new(0f, 0.02f * H, 0f);
        private Vector3 ChestSize => new(0.19f * H * K, UpperChestTop + p.chest * H * 0.2f, 0.13f * H * K);
        /// <summary>
        /// Together with ChestSize this puts the box's top exactly at UpperChestTop and its bottom
        /// 0.2 of the chest length below the Chest bone, overlapping the spine box so no gap shows
        /// when the torso bends.
        /// </summary>
        private Vector3 ChestCenter => new(0f, UpperChestTop * 0.5f - p.chest * H * 0.1f, 0f);
        /// <summary>
        /// Slightly less than one radius up, so the sphere dips 0.008 of the body height below the
        /// head bone and overlaps the neck.
        /// </summary>
        private Vector3 HeadCenter => new(0f, (p.headRadius - 0.008f) * H, 0.005f * H);
        private float UpperArmRadius => 0.032f * H * K;
        private float LowerArmRadius => 0.027f * H * K;
        private float UpperLegRadius => 0.05f * H * K;
        private float LowerLegRadius => 0.038f * H * K;

        /// <summary>
        /// Adds one radius to the bone's length and centres on its midpoint, so the extra is split
        /// between both ends and neighbouring segments overlap at the joint.
        /// </summary>
        private void Limb(Transform bone, float radius, float length, Material m)
            => Shape(bone, PrimitiveType.Capsule, new Vector3(radius, length + radius, 0f), new Vector3(0f, -length * 0.5f, 0f), m, null);

        /// <summary>A primitive mesh moved to sit on the bone's segment, drawn on the bone's own object (no extra transform).</summary>
        private static void Shape(Transform bone, PrimitiveType kind, Vector3 size, Vector3 center, Material m, string? tag)
        {
            // The meaning of size depends on the kind: a box takes all three extents, a sphere
            // only x as its radius, and a capsule x as radius and y as height.
            var mesh = kind switch
            {
                PrimitiveType.Cube => PrimitiveMeshes.Box(size),
                PrimitiveType.Sphere => PrimitiveMeshes.Sphere(size.x, 16, 12),
                _ => PrimitiveMeshes.Capsule(size.x, size.y, 12, 4),
            };
            // The offset goes into the vertices because moving the transform instead would shift
            // the child bones and the recorded rest pose.
            var v = mesh.vertices;
            for (int i = 0; i < v.Length; i++) v[i] += center;
            mesh.vertices = v;
            mesh.name = bone.name;
            var go = bone.gameObject;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = m;
            if (tag != null) go.tag = tag;
        }

        /// <summary>
        /// Parts are added in a fixed order: hips 0, chest 1, head 2, then each arm and each leg,
        /// upper part before lower. The literal parent indexes 0 and 1 below depend on it. The mass
        /// shares add up to 0.95 of the profile's mass.
        /// </summary>
        private void HitBoxes()
        {
            float total = p.mass;
            var hips = Body(B(HumanBodyBones.Hips), 0.15f * total, -1, RagdollJointType.None, Vector3.zero, 0f, 0f);
            var box = hips.gameObject.AddComponent<BoxCollider>();
            box.size = PelvisSize;
            box.center = PelvisCenter;

            // The spine has no body, so the chest joins the hips directly. Its anchor lies one
            // chest length below the Chest bone, which is the Spine bone's position, so the torso
            // bends there. The head's anchor reaches down to the Neck bone in the same way.
            var chest = Body(B(HumanBodyBones.Chest), 0.32f * total, 0, RagdollJointType.BallSocket, new Vector3(0f, -p.chest * H, 0f), p.spineSwing, p.spineTwist);
            var cbox = chest.gameObject.AddComponent<BoxCollider>();
            cbox.size = ChestSize;
            cbox.center = ChestCenter;

            var head = Body(B(HumanBodyBones.Head), 0.08f * total, 1, RagdollJointType.BallSocket, new Vector3(0f, -p.head * H, 0f), p.neckSwing, p.neckTwist);
            var sphere = head.gameObject.AddComponent<SphereCollider>();
            sphere.radius = p.headRadius * H;
            sphere.center = HeadCenter;

            for (int side = -1; side <= 1; side += 2)
            {
                bool left = side < 0;
                // Read before Body appends the upper arm, so the count equals the index that part
                // will get: 3 on the left, 5 on the right. The forearm then names it as parent.
                int upperArm = _parts.Count;
                Capsule(Body(B(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm), 0.028f * total, 1, RagdollJointType.BallSocket, Vector3.zero, p.shoulderSwing, p.shoulderTwist),
                    UpperArmRadius, p.upperArm * H);
                // The forearm's capsule runs on over the hand.
                var fore = Body(B(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm), 0.022f * total, upperArm, RagdollJointType.Hinge, Vector3.zero, 0f, 0f);
                Capsule(fore, LowerArmRadius, (p.lowerArm + p.hand * 0.6f) * H);
                // Applies to the part added last, so it must directly follow the forearm's Body
                // call. Elbows bend through negative angles and knees through positive ones about
                // the same axis, so they fold in opposite directions.
                Hinge(-p.elbowBend, 0f);
            }
            for (int side = -1; side <= 1; side += 2)
            {
                bool left = side < 0;
                int upperLeg = _parts.Count;
                Capsule(Body(B(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg), 0.1f * total, 0, RagdollJointType.BallSocket, Vector3.zero, p.hipSwing, p.hipTwist),
                    UpperLegRadius, p.upperLeg * H);
                Capsule(Body(B(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg), 0.05f * total, upperLeg, RagdollJointType.Hinge, Vector3.zero, 0f, 0f),
                    LowerLegRadius, p.lowerLeg * H);
                Hinge(0f, p.kneeBend);
            }
        }

        private void Hinge(float min, float max)
        {
            var part = _parts[^1];
            part.hingeAxis = Vector3.right;
            part.hingeMin = min;
            part.hingeMax = max;
        }

        /// <summary>
        /// Uses the same height and centre formula as Limb, so the collider matches the drawn
        /// capsule. Direction 1 is the y axis, along which limbs hang.
        /// </summary>
        private static void Capsule(Rigidbody body, float radius, float length)
        {
            var c = body.gameObject.AddComponent<CapsuleCollider>();
            c.radius = radius;
            c.height = length + radius;
            c.center = new Vector3(0f, -length * 0.5f, 0f);
            c.direction = 1;
        }

        /// <summary>
        /// Adds a rigid body to the bone and appends its ragdoll part. A parent of -1 marks the
        /// root; any other value must index a part already in the list, because its rotation is
        /// read for restRelative, the bone's rest rotation as seen from the parent. Twist is
        /// allowed equally both ways.
        /// </summary>
        private Rigidbody Body(Transform bone, float mass, int parent, RagdollJointType joint, Vector3 anchor, float swing, float twist)
        {
            var rb = bone.gameObject.AddComponent<Rigidbody>();
            // Kinematic bodies follow their transforms instead of forces, so the hit boxes move
            // with the animated bones.
            rb.isKinematic = true;
            rb.isHitBox = true;
            rb.mass = mass;
            rb.angularDrag = 0.5f;
            var part = new RagdollPart { body = rb, parent = parent, joint = joint, anchor = anchor, swing = swing, twistMin = -twist, twistMax = twist };
            // Limbs hang down at rest: swing is measured from that direction and twist about it.
            part.twistAxis = bone.name.Contains("Arm") || bone.name.Contains("Leg") ? Vector3.down : Vector3.up;
            if (parent >= 0)
                part.restRelative = (Quaternion.Inverse(_parts[parent].body.transform.rotation) * bone.rotation).normalized;
            _parts.Add(part);
            return rb;
        }

        /// <summary>
        /// Gives each hand a WeaponIK object with a holder below it. The offset and rotation sit on
        /// WeaponIK, so the holder itself starts with no local offset.
        /// </summary>
        private void Holders()
        {
            foreach (var (hand, holder) in new[] { (HumanBodyBones.RightHand, "WeaponR"), (HumanBodyBones.LeftHand, "WeaponL") })
            {
                var ik = new GameObject("WeaponIK").transform;
                ik.SetParent(B(hand), false);
                ik.localPosition = new Vector3(0f, -0.055f * H, 0.012f * H);
                // A held weapon points along the fingers, top toward the back of the hand.
                ik.localRotation = Quaternion.Euler(90f, 0f, 0f);
                var w = new GameObject(holder).transform;
                w.SetParent(ik, false);
            }
        }
    }
}

/// <summary>The default humanoid rig (average male, 1.6 m) at "Rigs/Humanoid".</summary>
[ContentBuilder(HumanoidRig.ContentPath)]
internal sealed class HumanoidRigContent : IContentBuilder
{
    public object Build() => HumanoidRig.Build(RigProfile.For());
}

/// <summary>
/// <c>{"$builder": "HumanoidRig", "bodyType": "Heavy", "gender": "Female", "height": 1.7, "controller": "Animators/Humanoid"}</c>
/// in a prefab document: a rig of that profile in place of the node, its animator playing the controller at that
/// content path when one is named.
/// </summary>
[PrefabBuilder("HumanoidRig")]
internal sealed class HumanoidRigPrefab : IPrefabBuilder
{
    /// <summary>
    /// Absent properties keep the defaults, and so does a bodyType, gender or height of the wrong
    /// JSON kind. A string that names no enum member throws; matching is case-sensitive, so "heavy"
    /// is rejected where "Heavy" works. The arguments must be a JSON object, or TryGetProperty
    /// throws.
    /// </summary>
    public GameObject Build(JsonElement args)
    {
        var type = RigBodyType.Average;
        var gender = RigGender.Male;
        float height = RigProfile.DefaultHeight;
        if (args.TryGetProperty("bodyType", out var t) && t.ValueKind == JsonValueKind.String && !Enum.TryParse(t.GetString(), out type))
            throw new ArgumentException($"bodyType '{t.GetString()}' is not one of {string.Join(", ", Enum.GetNames<RigBodyType>())}");
        if (args.TryGetProperty("gender", out var g) && g.ValueKind == JsonValueKind.String && !Enum.TryParse(g.GetString(), out gender))
            throw new ArgumentException($"gender '{g.GetString()}' is not one of {string.Join(", ", Enum.GetNames<RigGender>())}");
        if (args.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number) height = h.GetSingle();
        AnimatorController? controller = null;
        if (args.TryGetProperty("controller", out var c))
        {
            // Stricter than the properties above: once controller is present, null, a number or an
            // empty string throws rather than being ignored.
            if (c.ValueKind != JsonValueKind.String || c.GetString() is not { Length: > 0 } path)
                throw new ArgumentException("controller is the content path of an animator controller, such as \"Animators/Humanoid\"");
            // Loaded before the rig is built, so a failure here or in the checks above leaves no
            // objects behind in the scene.
            controller = Content.Load<AnimatorController>(path);
        }
        var rig = HumanoidRig.Build(RigProfile.For(type, gender, height));
        // The body cannot be null here, since Build has just created a child of that name with an
        // animator on it.
        if (controller != null) HumanoidRig.BodyOf(rig)!.runtimeAnimatorController = controller;
        return rig;
    }
}
