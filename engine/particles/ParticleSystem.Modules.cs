namespace Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>The cycle, the start values of each particle, gravity, the particle limit and the space it lives in.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle; bursts are timed within it. Settable at any time (a shorter cycle ends at once).</summary>
        public float duration = 5f;
        /// <summary>Starts the next cycle when one ends; otherwise the system stops emitting.</summary>
        public bool loop = true;
        public FloatRange startLifetime = new(5f, 5f);
        /// <summary>Metres per second along the shape's direction.</summary>
        public FloatRange startSpeed = new(5f, 5f);
        /// <summary>Metres across.</summary>
        public FloatRange startSize = new(1f, 1f);
        /// <summary>Each particle starts at a colour between these two.</summary>
        public Color startColorMin = Color.white;
        public Color startColorMax = Color.white;
        /// <summary>Degrees in the billboard's plane.</summary>
        public FloatRange startRotation = new(0f, 0f);
        /// <summary>Degrees per second.</summary>
        public FloatRange startRotationSpeed = new(0f, 0f);
        /// <summary>Share of the physics gravity that pulls the particles (0 none, 1 full).</summary>
        public float gravityModifier;
        /// <summary>No more live particles than this; emission past it is dropped.</summary>
        public int maxParticles = 1000;
        /// <summary>Plays each time the object is switched on.</summary>
        public bool playOnAwake = true;
        public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
        /// <summary>What happens to the object when a system that stopped has no particles left.</summary>
        public ParticleStopAction stopAction = ParticleStopAction.None;

        internal float Duration => float.IsFinite(duration) ? MathF.Max(MinimumDuration, duration) : MinimumDuration;
    }

    /// <summary>A number of particles at a time within the cycle, repeated <see cref="cycles"/> times <see cref="interval"/> apart.</summary>
    [Serializable]
    public struct Burst
    {
        public float time;
        public int minCount;
        public int maxCount;
        /// <summary>1 fires once; 0 repeats until the cycle ends.</summary>
        public int cycles;
        public float interval;
        /// <summary>Chance (0..1) that each repeat fires.</summary>
        public float probability;

        public Burst(float time, int count) : this(time, count, count) { }

        public Burst(float time, int minCount, int maxCount, int cycles = 1, float interval = 0.01f, float probability = 1f)
        {
            this.time = time;
            this.minCount = minCount;
            this.maxCount = maxCount;
            this.cycles = cycles;
            this.interval = interval;
            this.probability = probability;
        }
    }

    /// <summary>Particles per second while emitting, and bursts at set times of the cycle.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        public float rateOverTime = 10f;
        public List<Burst> bursts = new();
    }

    /// <summary>Where particles start and which way they go.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleShapeType shapeType = ParticleShapeType.Cone;
        /// <summary>Sphere radius, or the radius of the cone's base disc.</summary>
        public float radius = 1f;
        /// <summary>Half-angle of the cone in degrees: directions lean out by up to this.</summary>
        public float angle = 25f;
        public Vector3 boxSize = Vector3.one;
        /// <summary>1 emits from the whole volume (disc), 0 from its surface (rim) only.</summary>
        public float radiusThickness = 1f;
        /// <summary>The shape's place and turn (Euler degrees) relative to the object.</summary>
        public Vector3 position;
        public Vector3 rotation;
    }

    /// <summary>The start colour times a gradient over each particle's life.</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient? color;
    }

    /// <summary>The start size times a curve over each particle's life (normalised age 0..1).</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public AnimationCurve? size;
    }

    /// <summary>Slows particles down: exponential drag per second, and an optional top speed.</summary>
    [Serializable]
    public sealed class DampingModule
    {
        public bool enabled;
        /// <summary>Speed falls by a factor e every 1/drag seconds.</summary>
        public float drag;
        /// <summary>Metres per second no particle goes faster than; 0 for no limit.</summary>
        public float speedLimit;
    }

    /// <summary>
    /// A floor at a world height that particles land on (world simulation space only): they bounce with
    /// <see cref="bounce"/> of their falling speed and lose <see cref="friction"/> of their sliding speed each landing.
    /// With no bounce they stay where they land, like drops on a floor.
    /// </summary>
    [Serializable]
    public sealed class FloorModule
    {
        public bool enabled;
        public float height;
        public float bounce = 0.3f;
        public float friction = 0.3f;
    }

    /// <summary>How the host draws the particles: quads facing the camera, stretched along their motion, or lying flat.</summary>
    [Serializable]
    public sealed class RenderModule
    {
        public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
        public ParticleBlend blend = ParticleBlend.Alpha;
        /// <summary>The picture of one particle: an atlas sprite (an icon recipe), else a texture, else the engine's soft round dot.</summary>
        public Engine.UI.Sprite? sprite;
        public Texture2D? texture;
        /// <summary>Stretched: length is size × this plus speed × <see cref="speedScale"/>.</summary>
        public float lengthScale = 2f;
        public float speedScale = 0.05f;
        /// <summary>Flat: the world normal of the plane the quads lie on.</summary>
        public Vector3 flatNormal = Vector3.up;
        /// <summary>Flat: metres the quads are lifted along the normal, so they sit on a surface without fighting it.</summary>
        public float flatOffset = 0.01f;
        /// <summary>Alpha-blended systems draw their particles far to near.</summary>
        public bool sortByDistance = true;
        /// <summary>A sky effect (stars): the window host fades it by the fog the sky shows overhead (see <see cref="FogState.SkyFogVisibility"/>).</summary>
        public bool skyFog;
    }
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleShapeType
{
    /// <summary>From the object's origin in every direction.</summary>
    Point,
    /// <summary>From inside (or on) a sphere, outwards.</summary>
    Sphere,
    /// <summary>From a disc facing +Z, leaning out by up to the cone's angle.</summary>
    Cone,
    /// <summary>From inside a box, along +Z.</summary>
    Box,
}

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
    /// <summary>Camera-facing quads stretched along the particle's velocity (sparks).</summary>
    Stretched,
    /// <summary>Quads lying on a plane (blood on a floor).</summary>
    Flat,
}

public enum ParticleBlend
{
    Alpha,
    Additive,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones finish their lives.</summary>
    StopEmitting,
    StopEmittingAndClear,
}

public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}
