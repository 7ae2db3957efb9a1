using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Physics;

/// <summary>One point of a contact: where, and the normal that pushes the receiving object out of the other.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>
/// A contact as one side sees it. Records are reused from step to step while a pair keeps
/// touching: read them in the call, copy what must outlive it.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] ContactBuffer = new ContactPoint[8];

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's physics body, or null for static geometry.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    public int Layer => Collider.SceneObject.Layer;

    public string Tag => Collider.SceneObject.Tag;

    /// <summary>Velocity of the receiving side relative to the other at the first contact point, m/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount { get; internal set; }

    public ReadOnlySpan<ContactPoint> Contacts => ContactBuffer.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? ContactBuffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void AddContact(Vector3 point, Vector3 normal)
    {
        if (ContactCount == ContactBuffer.Length) return;
        ContactBuffer[ContactCount++] = new ContactPoint { Point = point, Normal = normal };
    }
}

/// <summary>Components that want body contacts. Called after the physics step, on the main thread.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    /// <summary>Every physics step while the pair keeps touching, after the step it entered in.</summary>
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}

/// <summary>Components that want trigger volumes entered and left, on either side.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>The nearest hit of a ray.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly PhysicsBody? Body => Collider?.AttachedBody;
    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}
