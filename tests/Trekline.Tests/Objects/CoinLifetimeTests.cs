/*
 * Makes sure a destroyed coin gives up its pause subscription, whether or not it rotates, by
 * comparing subscriber counts around its life.
 */
using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Objects;

public class CoinLifetimeTests
{
    [Theory]
    [InlineData(0f)]  // a still coin's component is disabled, so it is never told it was disabled
    [InlineData(2f)]
    public void A_destroyed_coin_no_longer_listens_to_pausing(float rotationSpeed)
    {
        var g = new GameWorld();
        // The world may have subscribers of its own, so the counts are compared with this start
        // value and not with 0.
        int before = g.Manager.PauseSubscriberCount;
        var template = new Entity("Layout Coin");
        template.AddComponent<CoinObject>().rotationSpeed = rotationSpeed;
        Entity coin = g.World.Instantiate(template);
        g.Test.Step();
        Assert.Equal(before + 1, g.Manager.PauseSubscriberCount);

        g.World.Destroy(coin);
        g.Test.Step();
        Assert.Equal(before, g.Manager.PauseSubscriberCount);
    }
}
