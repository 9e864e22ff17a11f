namespace Baraholka.Catalogue.Records;

/// A weapon's damage fall-off: damage up close, where it starts to fall, damage far off,
/// where the fall ends, and the maximum distance (metres).
public sealed class ElementDamage : Element
{
    public float startDamage;
    public float damageDecreaseStart;
    public float endDamage;
    public float damageDecreaseEnd;
    public float maxDistance;
}
