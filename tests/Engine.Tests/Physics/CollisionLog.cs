/*
 * Stores each collision begin that its object receives as an Entry, in order of arrival, so that
 * tests can check it after the run.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Physics;

/// <summary>Copies every collision it receives (the engine reuses the instance) and can react to it.</summary>
public sealed class CollisionLog : Behaviour
{
    public sealed record Entry(string Other, string Tag, Vector2[] Normals, Vector2[] Points, Collider2D OtherCollider, Collider2D? Own);

    public List<Entry> Entries { get; } = new();

    public Action<CollisionLog, Collision2D>? OnHit { get; set; }

    protected override void OnCollisionBegin2D(Collision2D collision)
    {
        // Fresh arrays keep the values of an entry when the collision instance is filled again.
        var normals = new Vector2[collision.ContactCount];
        var points = new Vector2[collision.ContactCount];
        for (int i = 0; i < collision.ContactCount; i++)
        {
            normals[i] = collision.GetContact(i).Normal;
            points[i] = collision.GetContact(i).Point;
        }
        Entries.Add(new Entry(collision.SceneObject.Name, collision.Tag, normals, points, collision.OtherCollider, collision.Collider));
        // Called after the entry is stored, so a callback that throws still leaves its hit in the
        // log.
        OnHit?.Invoke(this, collision);
    }
}
