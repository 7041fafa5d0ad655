/*
 * Checks the life of pooled effects in Effect_Manager: showing, hiding at the end of the
 * animation, reuse, release and survival across scenes. Show_Effect hands out a hidden copy from
 * the pool for that name or makes a new one, and the tests follow particular copies by reference.
 * Each test starts its own GameHost before touching the manager.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class EffectManagerTests
{
    /// <summary>
    /// The instance is looked up at each use, so no manager from an earlier host is held on to.
    /// </summary>
    private static Effect_Manager Fx => Effect_Manager.instance!;

    [Fact]
    public void A_shown_effect_plays_one_of_the_two_damage_animations_at_the_position_and_hides_at_its_end()
    {
        using var g = new GameHost();
        Effect e = Fx.Show_Effect("Damage", new Vector3(2f, 3f, 0f));
        Assert.IsType<EfDamage>(e);
        Assert.True(e.IsActive());
        Assert.Equal(new Vector3(2f, 3f, 0f), e.Get_Pos());
        Assert.Same(Fx._parent[(int)Effect_Manager.Effect_Parent.InGame], e.Transform.Parent!.SceneObject);
        Animator anim = e.GetComponent<Animator>()!;
        // Which of the two animations plays varies from call to call, so either name is accepted.
        Assert.Contains(anim.CurrentState, new[] { "Damage_1", "Damage_2" });
        Assert.True(Fx.Is_Effect("Damage"));

        g.Host.RunFor(0.5f);
        Assert.False(e.IsActive());
        Assert.False(Fx.Is_Effect("Damage"));
    }

    [Fact]
    public void Both_damage_animations_are_drawn()
    {
        using var g = new GameHost();
        var seen = new HashSet<string>();
        // The loop stops once both names have been seen. If the two are equally likely, 64 draws
        // of the same one are practically impossible.
        for (int i = 0; i < 64 && seen.Count < 2; i++)
        {
            Effect e = Fx.Show_Effect("Damage", Vector3.Zero);
            seen.Add(e.GetComponent<Animator>()!.CurrentState!);
            // Hiding frees the copy, so the next round can use it again.
            e.Hide_Effect();
        }
        Assert.Equal(new[] { "Damage_1", "Damage_2" }, seen.Order());
    }

    [Fact]
    public void Overlapping_effects_grow_the_pool_and_a_later_one_reuses_the_first_copy()
    {
        using var g = new GameHost();
        Effect first = Fx.Show_Effect("Damage", Vector3.Zero);
        g.Step();
        Effect second = Fx.Show_Effect("Damage", Vector3.One);
        Assert.NotSame(first, second);
        Assert.Equal(2, Fx.PoolCount("Damage"));
        Assert.Equal(second.Transform.Parent!.ChildCount - 1, second.Transform.GetSiblingIndex());

        g.Host.RunFor(0.6f);
        Assert.False(first.IsActive());
        Assert.False(second.IsActive());
        Effect third = Fx.Show_Effect("Damage", Vector3.Zero);
        Assert.Same(first, third);
        Assert.Equal(2, Fx.PoolCount("Damage"));
        // The first copy was created before the second, so it must be moved to the last sibling
        // place when it is reused.
        Assert.Equal(third.Transform.Parent!.ChildCount - 1, third.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Hiding_all_and_an_unknown_name()
    {
        using var g = new GameHost();
        Assert.False(Fx.Is_Effect("Damage"));
        // Nothing has been shown yet, so hiding all has to cope with a name that has no visible
        // copies.
        Fx.HideAll_Effect("Damage");
        Fx.Show_Effect("Damage", Vector3.Zero);
        Fx.Show_Effect("Damage", Vector3.Zero);
        Fx.HideAll_Effect("Damage");
        Assert.False(Fx.Is_Effect("Damage"));

        Assert.Throws<KeyNotFoundException>(() => Fx.Show_Effect("Nope", Vector3.Zero));
        Assert.Equal(0, Fx.PoolCount("Nope"));
        Assert.False(Fx.Is_Effect("Nope"));
        // Asking again must fail in the same way: the first failure may not leave an entry behind
        // for the unknown name.
        Assert.Throws<KeyNotFoundException>(() => Fx.Show_Effect("Nope", Vector3.Zero));
    }

    [Fact]
    public void After_release_a_fresh_copy_is_made()
    {
        using var g = new GameHost();
        Effect old = Fx.Show_Effect("Damage", Vector3.Zero);
        Fx.Release_Resource();
        g.Step();
        // The variable still holds its reference; the comparison is true because the engine treats
        // a destroyed object as equal to null.
        Assert.True(old == null);
        Assert.Equal(0, Fx.PoolCount("Damage"));
        Effect fresh = Fx.Show_Effect("Damage", Vector3.Zero);
        Assert.True(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal(1, Fx.PoolCount("Damage"));
    }

    [Fact]
    public void The_manager_and_its_pool_outlive_a_scene_change_and_it_is_absent_while_quitting()
    {
        using var g = new GameHost();
        g.Boot("PopupTest");
        Effect e = Fx.Show_Effect("Damage", Vector3.Zero);
        e.Hide_Effect();
        SceneLoader.Load("Lobby");
        g.Step();
        Assert.True(e);
        Assert.Same(e, Fx.Show_Effect("Damage", Vector3.Zero));
        Constant.applicationIsQuitting = true;
        // The manager was in use just before, so it is the quitting flag that makes the getter
        // return null.
        Assert.True(Effect_Manager.instance == null);
    }
}
