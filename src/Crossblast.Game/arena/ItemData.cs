namespace Crossblast.Game.Arena;

/// <summary>A catalogue item: a product with a lock flag and the stat bonuses it gives each life.</summary>
public abstract class ItemData : InGameProductData
{
    /// <summary>False: always available; true: available once bought.</summary>
    public bool isLock;
    public CharacterStats stats = new();

    public bool IsUnlock() => !isLock || IsBought();

    /// <summary>Catalogue items are bought at most once.</summary>
    public override bool CanBuy()
    {
        canBuyOnlyOnce = true;
        return base.CanBuy();
    }
}
