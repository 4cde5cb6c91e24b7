namespace Crossblast.Game.Arena;

/// <summary>The active currency store's list of owned products, registered as a host service by the economy.</summary>
public interface IOwnedProducts
{
    /// <summary>True when the owned-item list holds <paramref name="productId"/>.</summary>
    bool IsOwned(string productId);
}
