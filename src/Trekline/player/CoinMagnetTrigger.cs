using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.Player;

/// <summary>The coin magnet's volume on the character: every coin that enters it is collected.</summary>
public sealed class CoinMagnetTrigger : Component
{
    private int coinLayer;

    protected override void OnCreated()
    {
        coinLayer = World.Layers.NameToLayer("Coin");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer != coinLayer) return;
        other.Entity.GetComponent<CoinObject>()?.CollectCoin();
    }
}
