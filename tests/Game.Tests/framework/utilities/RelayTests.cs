/*
 * Checks that CollisionListener2D passes the other object's transform from each Raise method to
 * the matching event, and to that event only. The handlers write into one shared list, so the
 * final comparison covers the routing, the argument and the order of two subscribers together.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public sealed class RelayTests
{
    [Fact]
    public void The_2D_relay_raises_each_event_to_its_subscribers_in_order()
    {
        var relay = GameObject.Detached("relay").AddComponent<CollisionListener2D>();
        var other = GameObject.Detached("other").Transform;
        var seen = new List<string>();
        // Runs before any handler is added, so it must neither throw nor leave an entry in the
        // list.
        relay.RaiseCollisionEnter2D(other); // no subscribers: nothing happens
        relay.CollisionEnterEvent2D += t => seen.Add("enter1 " + t.Name);
        relay.CollisionEnterEvent2D += t => seen.Add("enter2 " + t.Name);
        relay.CollisionExitEvent2D += t => seen.Add("exit " + t.Name);
        relay.TriggerEnterEvent2D += t => seen.Add("trigger " + t.Name);
        relay.TriggetExitEvent2D += t => seen.Add("untrigger " + t.Name);

        relay.RaiseCollisionEnter2D(other);
        relay.RaiseCollisionExit2D(other);
        relay.RaiseTriggerEnter2D(other);
        relay.RaiseTriggerExit2D(other);

        Assert.Equal(["enter1 other", "enter2 other", "exit other", "trigger other", "untrigger other"], seen);
    }
}
