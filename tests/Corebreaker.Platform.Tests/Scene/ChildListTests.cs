/*
 * Checks that a transform's children keep the order they joined in, whichever of them leave,
 * return or are destroyed. Family builds a parent with children c0, c1 and so on, and Names reads
 * their names back through Children; ChildCount and GetChild must agree with it. The last test
 * plays a long random mix against a plain list of names that serves as the model. Each test has
 * its own HeadlessHost, disposed when it ends.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Scene;

[Collection("Engine")]
public sealed class ChildListTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static (GameObject parent, GameObject[] children) Family(int n)
    {
        var parent = new GameObject("p");
        // ToArray creates the children here, once and in order; a lazy query would make new
        // objects each time it was read.
        var children = Enumerable.Range(0, n).Select(i => new GameObject("c" + i, parent.Transform)).ToArray();
        return (parent, children);
    }

    private static string[] Names(Transform t) => t.Children.Select(c => c.GameObject.Name).ToArray();

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 9 })]
    [InlineData(new[] { 3, 7, 1 })]
    [InlineData(new[] { 9, 8, 7 })]
    [InlineData(new[] { 5, 0, 9, 2, 6, 4 })]
    public void Children_taken_away_in_any_order_leave_the_others_in_the_order_they_were_added(int[] taken)
    {
        var (parent, children) = Family(10);
        var other = new GameObject("other");

        foreach (var i in taken) children[i].Transform.SetParent(other.Transform);

        // Except keeps the order of the range, so taking 3, 7, 1 expects c0, c2, c4, c5, c6, c8,
        // c9.
        var expected = Enumerable.Range(0, 10).Except(taken).Select(i => "c" + i).ToArray();
        Assert.Equal(expected, Names(parent.Transform));
        Assert.Equal(expected.Length, parent.Transform.ChildCount);
        Assert.Equal(expected, Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject.Name));
        Assert.Equal(taken.Select(i => "c" + i), Names(other.Transform));
    }

    [Fact]
    public void A_child_that_comes_back_goes_to_the_end()
    {
        var (parent, children) = Family(4);
        children[1].Transform.SetParent(null);
        // Reads by index between the two removals, so the second one meets a list that has been
        // read since the first.
        _ = parent.Transform.GetChild(0);
        children[2].Transform.SetParent(null);

        children[1].Transform.SetParent(parent.Transform);

        Assert.Equal(new[] { "c0", "c3", "c1" }, Names(parent.Transform));
        // With c1 and c2 gone, c0 and c3 hold places 0 and 1, so the returning c1 is at 2 and
        // index 3 is past the end.
        Assert.Same(children[1].Transform, parent.Transform.GetChild(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(3));
    }

    [Fact]
    public void Destroying_children_and_their_parent_reaches_every_one_once()
    {
        var (parent, children) = Family(6);
        EngineObject.DestroyImmediate(children[2]);
        EngineObject.DestroyImmediate(children[4]);

        EngineObject.DestroyImmediate(parent);

        Assert.All(children, c => Assert.False(c.Exists()));
        // The count takes in the parent too, which the check over the children does not look at.
        Assert.Equal(0, host.Engine.LiveObjectCount);
    }

    [Fact]
    public void Mixed_leaving_joining_and_reading_keeps_the_same_order_as_a_plain_list()
    {
        var (parent, children) = Family(500);
        var model = children.Select(c => c.Name).ToList();
        var outside = new List<GameObject>();
        // The fixed seed makes a failing sequence repeatable.
        var random = new Random(5);

        for (var step = 0; step < 3_000; step++)
        {
            // Rolls 0 to 5 take a child away, 6 to 8 bring one back and 9 reads one by index. A
            // roll whose list is empty falls through to the next branch, so a leave with no
            // children left becomes a join.
            var roll = random.Next(10);
            if (roll < 6 && model.Count > 0)
            {
                var name = model[random.Next(model.Count)];
                var child = children.First(c => c.Name == name);
                child.Transform.SetParent(null);
                // Names are unique within the family, so removing by name takes out exactly the
                // child that left.
                model.Remove(name);
                outside.Add(child);
            }
            else if (roll < 9 && outside.Count > 0)
            {
                var child = outside[random.Next(outside.Count)];
                child.Transform.SetParent(parent.Transform);
                outside.Remove(child);
                model.Add(child.Name);
            }
            else if (model.Count > 0)
            {
                var at = random.Next(model.Count);
                Assert.Equal(model[at], parent.Transform.GetChild(at).GameObject.Name);
            }
        }

        Assert.Equal(model, Names(parent.Transform));
        Assert.Equal(model.Count, parent.Transform.ChildCount);
    }
}
