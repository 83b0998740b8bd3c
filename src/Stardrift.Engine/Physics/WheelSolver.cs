using System.Numerics;

namespace Stardrift.Engine.Physics;

/// <summary>
/// The raycast wheels: each sub-step a wheel finds the ground, pushes the body up on its spring and
/// reads its slip; the velocity iterations then solve the tyre's pull within its friction ellipse.
/// </summary>
internal sealed class WheelSolver(PhysicsRoster roster, PhysicsQueries queries, ContactSolver contacts)
{
    // The wheels on the ground this sub-step.
    private readonly List<WheelCollider> activeWheels = [];

    public void Prepare(Vector3 gravityVector, float h)
    {
        activeWheels.Clear();
        var gravity = gravityVector.Length();
        var down = gravity > 0f ? gravityVector / gravity : -Vector3.UnitY;
        foreach (var w in roster.Wheels)
        {
            var rb = w.body;
            if (rb is null || !rb.simulated || !w.IsActiveAndEnabled || !rb.IsActiveAndEnabled)
            {
                w.hasHit = false;
                continue;
            }
            var r = MathF.Max(w.Radius, 1e-3f);
            w.inertia = MathF.Max(0.5f * w.WheelMass * r * r, 1e-3f);
            var t = w.Transform;
            var top = t.Position;
            var rot = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var travelMax = MathF.Max(w.SuspensionDistance, 0f);
            if (!queries.Cast(top, -up, travelMax + r, rb, out var ray))
            {
                w.omega += w.MotorTorque * h / w.inertia;
                w.hasHit = false;
                w.compression = 0f;
                w.hit = default;
                // In the air only the brake and the bearing slow the wheel.
                var stop = (w.BrakeTorque + 0.05f * w.inertia) * h / w.inertia;
                w.omega = MathF.Abs(w.omega) <= stop ? 0f : w.omega - MathF.Sign(w.omega) * stop;
                continue;
            }

            var travel = Math.Clamp(ray.Distance - r, 0f, travelMax);
            w.compression = travelMax > 0f ? 1f - travel / travelMax : 1f;
            var x = travelMax - travel;
            var centre = top - up * travel;
            var groundBody = ray.Collider.body;
            var groundAt = groundBody is not null && groundBody.IsActiveAndEnabled ? groundBody.PointVelocity(ray.Point) : Vector3.Zero;
            var rate = -Vector3.Dot(rb.PointVelocity(centre) - groundAt, up);
            var spring = w.SuspensionSpring;
            var preload = w.SprungMass * gravity * MathF.Max(0f, -Vector3.Dot(down, up));
            var force = MathF.Max(0f, preload + spring.Spring * (x - spring.TargetPosition * travelMax) + spring.Damper * rate);

            var n = ray.Normal;
            var steer = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * Mathx.MathUtil.Deg2Rad);
            var fwd = Vector3.Transform(Vector3.UnitZ, steer);
            fwd -= n * Vector3.Dot(fwd, n);
            if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, steer), n);
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Normalize(Vector3.Cross(n, fwd));
            var app = ray.Point + up * w.ForceAppPointDistance;
            var arm = app - rb.com;
            rb.ApplyImpulse(up * (force * h), arm);

            var v = rb.PointVelocity(app) - groundAt;
            var vLong = Vector3.Dot(v, fwd);
            var vLat = Vector3.Dot(v, side);
            var reference = MathF.Max(MathF.Abs(vLong), 1f);
            var slipRatio = (w.omega * r - vLong) / reference;
            var slipAngle = MathF.Atan(vLat / reference);

            // The motor's push comes after the slip was read, so a launch starts in grip.
            w.omega += w.MotorTorque * h / w.inertia;
            w.appPoint = app;
            w.forward = fwd;
            w.side = side;
            w.groundVelocity = groundAt;
            w.kLong = rb.InverseMassAlong(arm, fwd) + r * r / w.inertia;
            w.kLat = rb.InverseMassAlong(arm, side);
            w.maxLong = Grip(w.ForwardFriction, slipRatio) * force * h;
            // Below the peak the tyre pulls in proportion to its slip (the curve's first slope), solved
            // implicitly so a driven wheel turns a little faster than the road without chattering.
            var slope = w.ForwardFriction.ExtremumSlip > 1e-6f ? 2f * w.ForwardFriction.ExtremumValue * w.ForwardFriction.Stiffness / w.ForwardFriction.ExtremumSlip : 1e6f;
            var stiffness = force * slope / reference * h;
            w.softLong = stiffness > 1e-9f ? 1f / stiffness : 1e9f;
            w.maxLat = Grip(w.SidewaysFriction, slipAngle) * force * h;
            w.maxBrake = (MathF.Max(w.BrakeTorque, 0f) + MathF.Max(w.RollingResistance, 0f) * force * r) * h;
            w.accLong = 0f;
            w.accLat = 0f;
            w.accBrake = 0f;
            w.hasHit = true;
            w.hit = new WheelHit(ray.Point, n, ray.Collider, slipRatio, slipAngle, force);
            activeWheels.Add(w);

            // Bottomed out: the tyre stops the body like a solid.
            if (ray.Distance < r + 0.01f)
            {
                contacts.Add(rb, groundBody, ray.Point, n, r - ray.Distance, 0f, 0f, h);
            }
        }
    }

    /// <summary>One velocity iteration of every wheel on the ground.</summary>
    public void Solve()
    {
        foreach (var w in activeWheels) SolveWheel(w);
    }

    /// <summary>Turns the drawn wheels by the sub-step's spin.</summary>
    public void Spin(float h)
    {
        foreach (var w in roster.Wheels)
        {
            w.spinAngle += w.omega * h;
            if (w.spinAngle > MathF.Tau || w.spinAngle < -MathF.Tau) w.spinAngle %= MathF.Tau;
        }
    }

    public void ReadRpm()
    {
        foreach (var w in roster.Wheels) w.Rpm = w.omega * 60f / (2f * MathF.PI);
    }


    /// <summary>
    /// Splits the body's weight over its wheels: the least-squares split whose moments balance about the
    /// mass centre, so a car at rest sits level with every wheel at its target position.
    /// </summary>
    public static void SplitWeight(Rigidbody rb)
    {
        var n = rb.wheels.Count;
        if (n == 0) return;
        var com = rb.CenterOfMass;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        Span<float> xs = stackalloc float[n];
        Span<float> zs = stackalloc float[n];
        for (var i = 0; i < n; i++)
        {
            var local = rb.Transform.InverseTransformPoint(rb.wheels[i].Transform.Position) - com;
            xs[i] = local.X;
            zs[i] = local.Z;
            sx += local.X; sz += local.Z; sxx += local.X * local.X; szz += local.Z * local.Z; sxz += local.X * local.Z;
        }
        // Weights w = Aᵀ λ with A = [1; x; z] and A w = (M, 0, 0).
        double a11 = n, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        var det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        if (Math.Abs(det) < 1e-9)
        {
            foreach (var w in rb.wheels) w.SprungMass = rb.Mass / n;
            return;
        }
        // First column of the inverse times M.
        var l1 = (a22 * a33 - a23 * a23) / det * rb.Mass;
        var l2 = -(a12 * a33 - a13 * a23) / det * rb.Mass;
        var l3 = (a12 * a23 - a13 * a22) / det * rb.Mass;
        for (var i = 0; i < n; i++) rb.wheels[i].SprungMass = (float)Math.Max(0.0, l1 + l2 * xs[i] + l3 * zs[i]);
    }

    /// <summary>The tyre holds at its peak until it slips past the extremum, then falls along the curve.</summary>
    private static float Grip(in WheelFrictionCurve curve, float slip)
    {
        var s = MathF.Abs(slip);
        return s <= curve.ExtremumSlip ? curve.ExtremumValue * curve.Stiffness : curve.Evaluate(s);
    }

    private static void SolveWheel(WheelCollider w)
    {
        var rb = w.body!;
        var r = MathF.Max(w.Radius, 1e-3f);
        if (w.maxBrake > 0f)
        {
            var want = -w.omega * w.inertia;
            var acc = Math.Clamp(w.accBrake + want, -w.maxBrake, w.maxBrake);
            w.omega += (acc - w.accBrake) / w.inertia;
            w.accBrake = acc;
        }
        var v = rb.PointVelocity(w.appPoint) - w.groundVelocity;
        var slip = w.omega * r - Vector3.Dot(v, w.forward);
        var sideSlip = -Vector3.Dot(v, w.side);
        var px = w.accLong + (slip - w.accLong * w.softLong) / (w.kLong + w.softLong);
        var py = w.accLat + sideSlip / w.kLat;
        // Friction ellipse: driving or braking hard leaves less grip for cornering.
        if (w.maxLong <= 1e-9f) px = 0f;
        if (w.maxLat <= 1e-9f) py = 0f;
        var ex = w.maxLong > 1e-9f ? px / w.maxLong : 0f;
        var ey = w.maxLat > 1e-9f ? py / w.maxLat : 0f;
        var q = ex * ex + ey * ey;
        if (q > 1f)
        {
            // A sliding tyre pulls against its slip: the point of the ellipse that opposes the slip most.
            // (Scaling the wanted pull instead lets the stiff sideways part starve the wheel's own grip,
            // and a driven wheel in a slide would spin up without end.)
            var sx = slip / MathF.Max(w.ForwardFriction.ExtremumSlip, 1e-3f);
            var sy = sideSlip / MathF.Max(w.SidewaysFriction.ExtremumSlip, 1e-3f);
            var n = MathF.Sqrt(sx * sx + sy * sy);
            if (n > 1e-9f)
            {
                px = w.maxLong * sx / n;
                py = w.maxLat * sy / n;
            }
            else
            {
                var k = 1f / MathF.Sqrt(q);
                px *= k;
                py *= k;
            }
        }
        var dx = px - w.accLong;
        var dy = py - w.accLat;
        w.accLong = px;
        w.accLat = py;
        rb.ApplyImpulse(w.forward * dx + w.side * dy, w.appPoint - rb.com);
        w.omega -= dx * r / w.inertia;
    }
}
