/*
 * Measures how many heap bytes repeated searches allocate and requires zero for a small and a
 * large tree alike. The text of each case selects one search. Cost builds a fresh world and tree
 * for a given width, steps it once and passes the chosen search to Bytes, which warms it up and
 * then measures twenty runs.
 */
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class SearchAllocationTests
{
    private sealed class Marker : Component;
    /// <summary>
    /// Attached to no object, so a search for it cannot stop early at a match.
    /// </summary>
    private sealed class Absent : Component;

    /// <summary>A root with <paramref name="width"/> children, each with as many again, each part marked and tagged.</summary>
    private static GameObject Tree(int width)
    {
        // Makes 1 + width + width² objects: 7 for width 2 and 157 for width 12.
        var root = new GameObject("root") { Tag = "part" };
        root.AddComponent<Marker>();
        for (int i = 0; i < width; i++)
        {
            var child = new GameObject($"c{i}", root.Transform) { Tag = "part" };
            child.AddComponent<Marker>();
            for (int j = 0; j < width; j++)
                new GameObject($"c{i}.{j}", child.Transform) { Tag = "part" }.AddComponent<Marker>();
        }
        return root;
    }

    private static long Bytes(Action search)
    {
        // The unmeasured first run absorbs one-time costs such as compilation and buffers that
        // grow once.
        search();
        // Counts this thread only, so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) search();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Dead characters, dropping characters and spawned items search their trees every frame: once warm a
    /// search allocates nothing, however big the tree (the scenes it walks included).
    /// </summary>
    [Theory]
    [InlineData("components in children")]
    [InlineData("objects of a type")]
    [InlineData("objects with a tag")]
    [InlineData("one object by name")]
    [InlineData("one object with a tag")]
    [InlineData("one object of a type")]
    public void Searching_a_bigger_tree_allocates_no_more(string search)
    {
        long Cost(int width)
        {
            using var t = new TestWorld();
            var root = Tree(width);
            t.Step();
            // Sized for one entry per object, so filling the list never makes it grow.
            var markers = new List<Marker>(width * width + width + 1);
            var tagged = new List<GameObject>(markers.Capacity);
            // The delegate is created before Bytes starts counting, so its own allocation is left
            // out.
            return Bytes(search switch
            {
                "components in children" => () => root.GetComponentsInChildren(markers, includeInactive: true),
                "objects of a type" => () => GameObject.FindObjectsOfType(markers),
                "objects with a tag" => () => GameObject.FindGameObjectsWithTag("part", tagged),
                "one object with a tag" => () => GameObject.FindWithTag("missing"),
                "one object of a type" => () => GameObject.FindObjectOfType<Absent>(),
                _ => () => GameObject.Find("missing"),
            });
        }

        long small = Cost(2), big = Cost(12);
        Assert.True(big == small, $"{search}: {small} B for 7 objects, {big} B for 157");
        Assert.Equal(0, small);
    }
}
