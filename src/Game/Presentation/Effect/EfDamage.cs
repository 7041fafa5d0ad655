using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The hit effect: one of two animations, chosen at random each time it shows.</summary>
public class EfDamage : Effect
{
    // "Damage_{0}" for 1 and 2, made once so a pooled show allocates nothing.
    private static readonly string[] States = { "Damage_1", "Damage_2" };

    public Animator? _animator;

    public override void Show_Effect()
    {
        base.Show_Effect();
        _animator!.Play(States[Random.Shared.Next(1, 3) - 1]);
    }
}
