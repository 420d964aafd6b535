using Engine;

namespace demo;

/// <summary>A party member, the leader included: how the party manager reaches its sprite and animator.</summary>
public class Hero : Component
{
    public SpriteRenderer heroSprite = null!;
    public Animator heroAnim = null!;
}
