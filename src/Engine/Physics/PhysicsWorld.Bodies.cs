using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace VoxelEngine;

// A rigid body's settings taken in, and the velocities, forces and sleep that the game sets and reads.
public sealed partial class PhysicsWorld
{
    internal void OnBodyChanged(Rigidbody rb)
    {
        if (disposed || rb.physicsState is not BodyState b) return;
        var j = b.Body;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (motion != b.Motion)
        {
            b.Motion = motion;
            if (motion == MotionType.Dynamic)
            {
                // as a dynamic body its pose setter also asks the tree for its pairs again, kinematic neighbours too
                SyncPose(b);
                j.MotionType = MotionType.Dynamic;
                ApplyMass(b);
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                j.SetActivationState(true);
            }
            else
            {
                // frozen where it is
                j.MotionType = MotionType.Kinematic;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                b.PendingAcceleration = Vector3.Zero;
            }
        }
        if (rb.DetectCollisions != b.Detect)
        {
            b.Detect = rb.DetectCollisions;
            j.ClearContactCache();
            j.SetActivationState(true);
        }
        b.ChangedStep = ChangeMark;
    }

    internal Vector3? GetVelocity(Rigidbody rb) => rb.physicsState is BodyState b && !disposed ? b.Body.Velocity : null;

    internal Vector3? GetAngularVelocity(Rigidbody rb) => rb.physicsState is BodyState b && !disposed ? b.Body.AngularVelocity : null;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        b.Body.SetActivationState(true);
        b.Body.Velocity = v;
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        b.Body.SetActivationState(true);
        b.Body.AngularVelocity = v;
    }

    /// <summary>Force and Acceleration act over the next step; Impulse and VelocityChange change the velocity at once.</summary>
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        if (!float.IsFinite(f.X) || !float.IsFinite(f.Y) || !float.IsFinite(f.Z)) return;
        var j = b.Body;
        j.SetActivationState(true);
        switch (mode)
        {
            case ForceMode.Force: b.PendingAcceleration += f / MassOf(b); break;
            case ForceMode.Acceleration: b.PendingAcceleration += f; break;
            case ForceMode.Impulse: j.Velocity = (Vector3)j.Velocity + f / MassOf(b); break;
            case ForceMode.VelocityChange: j.Velocity = (Vector3)j.Velocity + f; break;
        }
    }

    /// <summary>
    /// A push away from <paramref name="pos"/> on the body's centre, falling off linearly to nothing at
    /// <paramref name="radius"/> (a radius of 0 or less: full strength at any distance). The upwards modifier
    /// lowers the centre of the blast when the direction is taken, so the push lifts.
    /// </summary>
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 pos, float radius, float up, ForceMode mode)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        Vector3 centre = b.Body.Position;
        float distance = Vector3.Distance(centre, pos);
        if (radius > 0f && distance > radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var dir = centre - (pos - new Vector3(0f, up, 0f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(rb, dir * (force * falloff), mode);
    }

    internal void WakeUp(Rigidbody rb)
    {
        if (!disposed && rb.physicsState is BodyState b && b.Motion != MotionType.Static) b.Body.SetActivationState(true);
    }

    internal void Sleep(Rigidbody rb)
    {
        if (!disposed && rb.physicsState is BodyState b && b.Motion != MotionType.Static) b.Body.SetActivationState(false);
    }

    internal bool IsSleeping(Rigidbody rb) => !disposed && rb.physicsState is BodyState b && !b.Body.IsActive;
}
