using System.Numerics;

namespace ReefAir.Engine;

/// <summary>One point of a touch that has just begun.</summary>
/// <param name="ThisCollider">The collider of the receiving body in this contact (a wheel when a wheel touched).</param>
/// <param name="OtherCollider">The other collider, or null when the other side is not a component (never in practice).</param>
/// <param name="Point">Where the two touch (world).</param>
/// <param name="Normal">The contact normal there, of unit length.</param>
/// <param name="OtherObject">The object the other collider is on.</param>
public readonly record struct ContactPoint(
    Vector3 Point,
    Vector3 Normal,
    Component ThisCollider,
    Component? OtherCollider,
    GameObject OtherObject);

/// <summary>
/// The report of a touch that has begun. The contact list is owned by the physics and reused: read it
/// inside the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> contacts = [];

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public GameObject? OtherObject { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }

    public ContactPoint GetContact(int index) => contacts[index];

    internal void EnsureCapacity(int count) => contacts.EnsureCapacity(count);

    internal void Clear()
    {
        contacts.Clear();
        OtherObject = null;
        RelativeVelocity = Vector3.Zero;
    }

    /// <summary>Adds a contact; public so that tests and other simulations can build reports.</summary>
    public void Add(ContactPoint contact)
    {
        contacts.Add(contact);
        OtherObject ??= contact.OtherObject;
    }
}
