/*
 * Checks the rule that turns contact normals and tags into an outcome for the avatar, at two
 * levels. Judge rates a single contact from plain values, and Decide goes through a list in order
 * and stops at the first contact that is not None. Nothing and None therefore differ: Nothing is a
 * decision without effect, None passes the question on to the next contact.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Match;

public sealed class AvatarContactTests
{
    /// <summary>
    /// The normal points from the other collider towards the avatar, so y = 1 means it is
    /// underneath. The threshold is inclusive: 0.5 decides and 0.49 does not. The row (0.6, 0.5)
    /// reaches both the side and the landing threshold and expects Bounce, so landing is judged
    /// before the side.
    /// </summary>
    [Theory]
    // Landing: the other collider is underneath.
    [InlineData(0f, 1f, "Ground", false, AvatarContact.Result.Land)]
    [InlineData(0f, 1f, "Object", false, AvatarContact.Result.Land)]
    [InlineData(0f, 1f, "Player", false, AvatarContact.Result.Bounce)]
    [InlineData(0f, 1f, "Human", true, AvatarContact.Result.Bounce)]
    [InlineData(0.6f, 0.5f, "Human", false, AvatarContact.Result.Bounce)]
    // Side contacts: only a creature kills, in any state.
    [InlineData(1f, 0f, "Human", false, AvatarContact.Result.Die)]
    [InlineData(-1f, 0f, "Human", true, AvatarContact.Result.Die)]
    [InlineData(-0.5f, 0.2f, "Human", false, AvatarContact.Result.Die)]
    [InlineData(1f, 0f, "Player", false, AvatarContact.Result.Nothing)]
    [InlineData(-1f, 0f, "Object", false, AvatarContact.Result.Nothing)]
    // From above: a block kills unless jumping; a creature above does nothing.
    [InlineData(0f, -1f, "Object", false, AvatarContact.Result.Die)]
    [InlineData(0f, -1f, "Object", true, AvatarContact.Result.Nothing)]
    [InlineData(0.2f, -0.5f, "Object", false, AvatarContact.Result.Die)]
    [InlineData(0f, -1f, "Human", false, AvatarContact.Result.Nothing)]
    // Inside every threshold: undecided.
    [InlineData(0.49f, 0.49f, "Human", false, AvatarContact.Result.None)]
    [InlineData(-0.49f, -0.49f, "Object", false, AvatarContact.Result.None)]
    public void One_contact_is_judged_by_its_normal_and_the_other_colliders_tag(float nx, float ny, string tag, bool jumping, AvatarContact.Result expected)
    {
        Assert.Equal(expected, AvatarContact.Judge(new Vector2(nx, ny), tag, jumping));
    }

    /// <summary>
    /// Normals are flattened x, y pairs, so the array must be twice as long as the tags. In the
    /// third row (1, 0) with "Player" gives Nothing and ends the search, although (0, -1) with
    /// "Object" would give Die.
    /// </summary>
    [Theory]
    // The first decisive contact wins: a landing before a creature's side hit never kills.
    [InlineData(new[] { 0f, 1f, 1f, 0f }, new[] { "Ground", "Human" }, AvatarContact.Result.Land)]
    [InlineData(new[] { 1f, 0f, 0f, 1f }, new[] { "Human", "Ground" }, AvatarContact.Result.Die)]
    // A decisive contact that does nothing still ends the examination.
    [InlineData(new[] { 1f, 0f, 0f, -1f }, new[] { "Player", "Object" }, AvatarContact.Result.Nothing)]
    // Undecided contacts are skipped.
    [InlineData(new[] { 0.3f, 0.3f, 0f, -1f }, new[] { "Human", "Object" }, AvatarContact.Result.Die)]
    [InlineData(new[] { 0.3f, 0.3f, -0.2f, 0.1f }, new[] { "Human", "Human" }, AvatarContact.Result.None)]
    public void The_first_contact_past_a_threshold_decides_the_collision(float[] normals, string[] tags, AvatarContact.Result expected)
    {
        // Decide needs real colliders with tagged owners, so a host is running here, unlike for
        // Judge.
        using var g = new GameHost().Boot("Lobby");
        SceneObject self = SceneObject.Create("Avatar");
        self.Tag = "Player";
        BoxCollider2D mine = self.AddComponent<BoxCollider2D>();
        var contacts = new ContactPoint2D[tags.Length];
        for (int i = 0; i < tags.Length; i++)
        {
            SceneObject other = SceneObject.Create("Other" + i);
            other.Tag = tags[i];
            // The contact position is zero throughout; just the normal and the tag vary between
            // rows.
            contacts[i] = new ContactPoint2D(Vector2.Zero, new Vector2(normals[2 * i], normals[2 * i + 1]), mine, other.AddComponent<BoxCollider2D>());
        }
        Assert.Equal(expected, AvatarContact.Decide(contacts, jumping: false));
    }
}
