using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

[Collection(AllocationCollection.Name)]
public class ContactAllocationTests
{
    /// <summary>
    /// A run can bring the character into more triggers at once than it ever met before (a coin row
    /// across a power-up and a jump volume): the contact sets must not grow in that frame.
    /// </summary>
    [Fact]
    public void A_body_in_more_triggers_at_once_than_ever_before_allocates_nothing()
    {
        var tw = new TestWorld();
        Entity player = tw.Entity("Player", new Vector3(0, 0, -50));
        player.AddComponent<RigidBody>();
        player.AddComponent<CapsuleCollider>();
        for (int i = 0; i < 24; i++)
        {
            Entity e = tw.Entity("Trigger " + i, new Vector3(0, 0, i * 0.01f));
            e.AddComponent<SphereCollider>().isTrigger = true;
        }
        Entity single = tw.Entity("Single", new Vector3(0, 0, -100));
        single.AddComponent<SphereCollider>().isTrigger = true;
        // Warm: one trigger met and left, so that every path has run once.
        player.Transform.Position = single.Transform.Position;
        tw.Step(5);
        player.Transform.Position = new Vector3(0, 0, -50);
        tw.Step(5);
        long before = tw.AllocatedInFrames;
        player.Transform.Position = Vector3.Zero;
        tw.Step(5);
        player.Transform.Position = new Vector3(0, 0, 50);
        tw.Step(5);
        Assert.Equal(0, tw.AllocatedInFrames - before);
    }
}
