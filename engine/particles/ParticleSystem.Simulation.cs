/*
 * Advances a particle system by one time step and creates its new particles. Step keeps a fixed
 * order: age and move the live particles, emit for the time passed, recompute the bounds, then end
 * the system once emission is over and no particle is left. Live particles are packed into the
 * first _count slots of _particles, in no stable order. Timed emission and bursts both come down
 * to EmitOne, which the public Emit calls share. _rng supplies burst decisions and particle seeds,
 * while _draw is reseeded for each particle to produce its start values.
 */
namespace Engine.Particles;

public sealed partial class ParticleSystem
{
    // a particle whose remaining life is at or below this is gone (sums of frame times are not exact)
    private const float LifeEpsilon = 1e-5f;
    // a frame longer than this many cycles drops the rest of its emission
    private const int MaxCyclesPerStep = 64;

    /// <summary>Advances the system by <paramref name="dt"/> scaled seconds: ages and moves the live particles, then emits.</summary>
    internal void Step(float dt)
    {
        // Written as !(dt > 0f) so that NaN is refused along with zero and negative steps.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        // a system that has ended and has nothing left to move (a spent burst) is idle: its bounds were set when it emptied
        if (!_playing && _count == 0) return;
        if (_particles.Length < MaxParticles || _count > MaxParticles) EnsureCapacity();
        Move(dt);
        // Emission follows Move, so a new particle ends the step at its birth position with its
        // full lifetime.
        if (_playing && _emitting) EmitOverStep(dt);
        ComputeBounds();
        // Stop clears _playing itself, so the stop action runs only for a system that reached the
        // end of its own cycle.
        if (_playing && !_emitting && _count == 0) Finish();
    }

    private void Move(float dt)
    {
        bool local = main.simulationSpace == ParticleSimulationSpace.Local;
        var g = Vector3.zero;
        if (main.gravityModifier != 0f)
        {
            g = Physics.Physics.gravity * main.gravityModifier;
            // Local particles keep their velocity in the object's axes, so gravity is turned into
            // them.
            if (local) g = transform.InverseTransformDirection(g);
        }
        bool drag = damping.enabled && damping.drag > 0f;
        // Exponential decay damps equally however the time is cut: drag 2 over 0.5 s leaves
        // exp(-1), about 0.37, in one step or in several.
        float dragFactor = drag ? MathF.Exp(-damping.drag * dt) : 1f;
        float limit = damping.enabled ? damping.speedLimit : 0f;
        bool onFloor = floor.enabled && !local;
        float floorY = floor.height;

        // The loop holds this array and refs into it, so nothing inside may call EnsureCapacity,
        // which can replace the buffer.
        var ps = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= LifeEpsilon)
            {
                // i stays put, so the particle moved into this slot is still aged and moved in
                // this step.
                ps[i] = ps[--_count]; // the last one takes its place
                continue;
            }
            p.velocity += g * dt;
            if (drag) p.velocity *= dragFactor;
            if (limit > 0f)
            {
                float sq = p.velocity.sqrMagnitude;
                if (sq > limit * limit) p.velocity *= limit / MathF.Sqrt(sq);
            }
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (onFloor && p.position.y < floorY)
            {
                p.position.y = floorY;
                if (p.velocity.y < 0f)
                {
                    float keep = Maths.Clamp01(1f - floor.friction);
                    // With friction 0.25 and bounce 0.5, a velocity of (2, -4, 0) becomes (1.5, 2,
                    // 0).
                    p.velocity = new Vector3(p.velocity.x * keep, -p.velocity.y * Maths.Clamp01(floor.bounce), p.velocity.z * keep);
                    if (p.velocity.y < 0.05f) p.velocity.y = 0f;
                }
            }
            i++;
        }
    }

    /// <summary>
    /// Cuts dt at cycle ends so rate and bursts see each cycle separately: with a duration of 1,
    /// _time at 0.9 and dt 0.3, a looping system emits for 0.9 to 1.0, then for 0 to 0.2.
    /// </summary>
    private void EmitOverStep(float dt)
    {
        float duration = main.Duration;
        float rate = emission.enabled && float.IsFinite(emission.rateOverTime) ? MathF.Max(0f, emission.rateOverTime) : 0f;
        float left = dt;
        for (int cycle = 0; left > 0f && cycle < MaxCyclesPerStep; cycle++)
        {
            if (_time >= duration)
            {
                if (!main.loop)
                {
                    _emitting = false;
                    return;
                }
                _time = 0f;
            }
            float seg = MathF.Min(left, duration - _time);
            float t0 = _time, t1 = _time + seg;
            if (rate > 0f)
            {
                // The fraction carries over between steps: rate 10 over 0.25 s gives 2.5, so 2 are
                // emitted and 0.5 waits; the next 0.25 s makes 3.
                _emitCarry += (double)rate * seg;
                // a hair of slack, so sums of frame times that fall short of a whole particle by rounding still make it
                int n = (int)(_emitCarry + 1e-4);
                // The slack can leave this slightly below zero, which the next segment makes up.
                _emitCarry -= n;
                EmitFromShape(n);
            }
            if (emission.enabled) FireBursts(t0, t1, duration);
            _time = t1;
            left -= seg;
            if (_time >= duration - 1e-7f)
            {
                // Snapped to the exact end so that the check at the top of the loop, now or in the
                // next step, starts the new cycle.
                _time = duration;
                if (!main.loop)
                {
                    _emitting = false;
                    return;
                }
            }
        }
    }

    // every repeat of every burst whose time falls in [t0, t1) of this cycle fires once
    private void FireBursts(float t0, float t1, float duration)
    {
        var bursts = emission.bursts;
        if (bursts == null) return;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            float interval = burst.interval > 0f ? burst.interval : 0.01f;
            // Zero or fewer cycles means repeat until the duration cuts it off.
            int cycles = burst.cycles > 0 ? burst.cycles : int.MaxValue;
            if (burst.time >= t1) continue;
            // the first repeat at or after t0
            int first = burst.time >= t0 ? 0 : (int)MathF.Ceiling((t0 - burst.time) / interval - 1e-5f);
            // For a burst at 0.2 with interval 0.1 and t0 0.45, first is ceil(2.5) = 3, so the
            // loop starts at 0.5.
            for (int k = first; k < cycles; k++)
            {
                float at = burst.time + k * interval;
                if (at >= t1 || at >= duration) break;
                // The rounding slack in first can pick a repeat just before t0, which belongs to
                // the previous segment.
                if (at < t0) continue;
                // Each repeat rolls separately, and the roll advances _rng, so it also shifts the
                // seeds of later particles.
                if (burst.probability < 1f && _rng.NextFloat() >= burst.probability) continue;
                // A maximum below the minimum is raised to it: 5 and 3 emit exactly 5.
                int lo = Math.Max(0, burst.minCount), hi = Math.Max(lo, burst.maxCount);
                int n = hi > lo ? _rng.Range(lo, hi + 1) : lo;
                EmitFromShape(n);
            }
        }
    }

    /// <summary>
    /// A seed is used up even when EmitOne drops the particle, so a full buffer does not change the
    /// seeds that follow.
    /// </summary>
    private void EmitFromShape(int n)
    {
        var none = default(EmitParams);
        for (int i = 0; i < n; i++) EmitOne(in none, NextSeed());
    }

    private void EmitOne(in EmitParams e, uint seed)
    {
        // Emit can get here before any Step has sized the buffer.
        EnsureCapacity();
        if (_count >= MaxParticles) return;
        var m = main;
        _draw.Seed(seed, 0xD2A7);
        // every draw happens in this order whatever is overridden, so a particle depends on its seed alone
        float life = m.startLifetime.Random(_draw);
        float speed = m.startSpeed.Random(_draw);
        float size = m.startSize.Random(_draw);
        var color = Color.LerpUnclamped(m.startColorMin, m.startColorMax, _draw.NextFloatInclusive());
        float rotation = m.startRotation.Random(_draw);
        float spin = m.startRotationSpeed.Random(_draw);
        // Drawn last because shapes take different numbers of draws; earlier, a change of shape
        // would alter the life, speed and colour too.
        ShapePoint(out var pos, out var dir);

        if (e.HasPosition) pos = e.position;
        var vel = e.HasVelocity ? e.velocity : dir * speed;
        if (e.HasSize) size = e.startSize;
        if (e.HasColor) color = e.startColor;
        if (e.HasLifetime) life = e.startLifetime;
        if (!(life > LifeEpsilon) || !float.IsFinite(life)) return;

        // World particles are placed by the transform at birth and no longer follow it. Overridden
        // positions and velocities are taken as already being in simulation space.
        if (m.simulationSpace == ParticleSimulationSpace.World)
        {
            var t = transform;
            if (!e.HasPosition) pos = t.TransformPoint(pos);
            if (!e.HasVelocity) vel = t.TransformDirection(vel);
        }

        _particles[_count++] = new Particle
        {
            position = pos, velocity = vel, startLifetime = life, remainingLifetime = life, startSize = size,
            startColor = color, rotation = rotation, angularVelocity = spin, randomSeed = seed,
        };
    }

    /// <summary>A start point and unit direction in the object's local space, drawn from <see cref="_draw"/>.</summary>
    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        float thickness = Maths.Clamp01(s.radiusThickness);
        float radius = MathF.Max(0f, s.radius);
        switch (s.enabled ? s.shapeType : ParticleShapeType.Point)
        {
            case ParticleShapeType.Sphere:
            {
                dir = _draw.OnUnitSphere();
                float u = _draw.NextFloatInclusive();
                // The cube root spreads points evenly through the volume. With radius 2 and u
                // 0.125, thickness 1 gives distance 1, while thickness 0 keeps the point on the
                // surface at 2.
                pos = dir * (radius * Maths.LerpUnclamped(1f, MathF.Cbrt(u), thickness));
                break;
            }
            case ParticleShapeType.Cone:
            {
                float phi = _draw.NextFloat() * 2f * MathF.PI;
                // The square root spreads points evenly over the disc, where area grows with the
                // square of the distance.
                float f = Maths.LerpUnclamped(1f, MathF.Sqrt(_draw.NextFloatInclusive()), thickness);
                // Tilt grows with distance from the axis: at angle 30, f 0.5 leans 15 degrees.
                // With no radius there is no distance to use, so the lean gets its own draw.
                float lean = radius > 0f ? f : MathF.Sqrt(_draw.NextFloatInclusive());
                float tilt = Maths.Clamp(s.angle, 0f, 90f) * Maths.Deg2Rad * lean;
                float c = MathF.Cos(phi), sn = MathF.Sin(phi);
                pos = new Vector3(c * f * radius, sn * f * radius, 0f);
                dir = new Vector3(MathF.Sin(tilt) * c, MathF.Sin(tilt) * sn, MathF.Cos(tilt));
                break;
            }
            case ParticleShapeType.Box:
            {
                var b = s.boxSize;
                pos = new Vector3((_draw.NextFloatInclusive() - 0.5f) * b.x, (_draw.NextFloatInclusive() - 0.5f) * b.y,
                    (_draw.NextFloatInclusive() - 0.5f) * b.z);
                dir = Vector3.forward;
                break;
            }
            default:
                pos = Vector3.zero;
                dir = _draw.OnUnitSphere();
                break;
        }
        if (!s.enabled) return;
        if (s.rotation != Vector3.zero)
        {
            var q = Quaternion.Euler(s.rotation);
            pos = q * pos;
            dir = q * dir;
        }
        // Added after the rotation, so the shape turns about its own centre and the offset itself
        // is not rotated.
        pos += s.position;
    }

    // The buffer only grows: a maximum that falls (weather and stars turn it every frame) drops the particles above it
    // and keeps the room, so turning it back up allocates nothing.
    private void EnsureCapacity()
    {
        int max = MaxParticles;
        if (_count > max) _count = max;
        if (_particles.Length >= max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void ComputeBounds()
    {
        if (_count == 0)
        {
            // An empty system gets a zero-size box at the object, in the same space its particles
            // would use.
            _localBounds = new Bounds(main.simulationSpace == ParticleSimulationSpace.World ? transform.position : Vector3.zero, Vector3.zero);
            return;
        }
        var min = _particles[0].position;
        var max = min;
        float size = 0f;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            min = Vector3.Min(min, p.position);
            max = Vector3.Max(max, p.position);
            size = MathF.Max(size, p.startSize);
        }
        float grow = size * MaxSizeFactor();
        var pad = new Vector3(grow, grow, grow);
        // The pad goes on the full size, so each side gains half of it: a largest size of 2 at
        // factor 1 adds 1 per side.
        _localBounds = new Bounds((min + max) * 0.5f, max - min + pad);
    }

    // the largest the size curve takes a particle, so the bounds hold every quad
    private float MaxSizeFactor()
    {
        var curve = sizeOverLifetime.enabled ? sizeOverLifetime.size : null;
        float f = 1f;
        if (curve != null)
            for (int k = 0; k < curve.length; k++) f = MathF.Max(f, curve[k].value);
        // A length scale of 2 triples the factor; scales below 1 count as 1.
        if (render.renderMode == ParticleRenderMode.Stretched) f *= MathF.Max(1f, render.lengthScale) + 1f;
        return f;
    }

    private void Finish()
    {
        // Cleared before the stop action, so whatever disabling or destroying triggers already
        // finds the system stopped.
        _playing = false;
        switch (main.stopAction)
        {
            case ParticleStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(gameObject);
                break;
        }
    }
}
