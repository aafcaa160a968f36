/*
 * Runs one tree through a fixed sequence of changes and reads activeInHierarchy after each. The
 * steps build on one another, so moving or dropping one changes what the later ones prove. An
 * object reads active here only while it is in a world and neither it nor an ancestor is switched
 * off.
 */
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

/// <summary>The active-in-hierarchy state follows every activation, re-parenting, adoption and destroy.</summary>
public class HierarchyStateTests
{
    [Fact]
    public void The_state_of_a_deep_tree_follows_every_change()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.transform);
        var c = world.CreateObject("c", b.transform);
        var other = world.CreateObject("other");
        Assert.True(c.activeInHierarchy);

        a.SetActive(false);
        Assert.False(b.activeInHierarchy);
        Assert.False(c.activeInHierarchy);

        c.transform.SetParent(other.transform);
        Assert.True(c.activeInHierarchy);

        // With a back on, b's own flag is the only thing left that can hold c inactive.
        b.SetActive(false);
        a.SetActive(true);
        c.transform.SetParent(b.transform);
        Assert.False(c.activeInHierarchy);
        b.SetActive(true);
        Assert.True(c.activeInHierarchy);

        var loose = new GameObject("loose");
        var child = new GameObject("child");
        child.transform.SetParent(loose.transform);
        Assert.False(child.activeInHierarchy); // not in a world yet
        loose.transform.SetParent(c.transform);
        Assert.True(child.activeInHierarchy);

        var copy = world.Instantiate(a);
        Assert.True(copy.transform.Find("b/c/loose/child")!.gameObject.activeInHierarchy);

        world.Destroy(b);
        world.Frame(0.02f);
        Assert.False(b.IsAlive);
        Assert.True(a.activeInHierarchy);
    }
}
