/*
 * Pins down the order in which the engine runs a component's life steps, and how objects are
 * found, parented, started again and removed. The life-step tests attach Probe components that
 * write into one shared list, move the world on a frame at a time with Step, and compare the list
 * with the exact order expected. They clear the list between phases, so a comparison covers only
 * what happened since. Objects are created without being handed a world, so each test makes its
 * TestWorld first. Two tests also read the thread's allocation counter around one call, after
 * warming the engine up.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Attaches a probe to an object that already exists. On an active object Awake and OnEnable
    /// run inside AddComponent and write to the probe's own default list, so the shared log begins
    /// with the start step.
    /// </summary>
    private static Probe AddProbe(GameObject go, List<string> log, string label)
    {
        // Log and label are set after Awake, so Awake cannot see them: attach through a template instead.
        var p = go.AddComponent<Probe>();
        p.Log = log;
        p.Label = label;
        return p;
    }

    [Fact]
    public void Life_steps_run_in_order_across_frames_and_removal()
    {
        using var t = new TestWorld(frameTime: 0.02f);
        var log = new List<string>();
        t.World.Templates.Register("probe", go => go.AddComponent<Probe>());
        // beforeAwake runs when the template has added its probe but Awake has not run yet, so
        // "a:awake" already goes to the shared log under the right label.
        var go = GameObject.Instantiate("probe", Vector3.Zero, beforeAwake: o => { var p = o.GetComponent<Probe>()!; p.Log = log; p.Label = "a"; });

        Assert.Equal(["a:awake", "a:enable"], log);
        // Awake and enable came with creation; start waits for this first frame and runs ahead of
        // its fixed step.
        t.Step();
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:fixed", "a:update", "a:late"], log);

        log.Clear();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // removal waits for the end of the frame
        t.Step();
        // An object marked for removal still gets its whole last frame; disable and destroy follow
        // the late step.
        Assert.Equal(["a:fixed", "a:update", "a:late", "a:disable", "a:destroy"], log);
        Assert.True(go.IsDestroyed);

        log.Clear();
        t.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_before_its_first_update_the_next_frame()
    {
        using var t = new TestWorld(frameTime: 0.02f);
        var log = new List<string>();
        var spawner = AddProbe(new GameObject("spawner"), log, "s");
        t.Step();
        log.Clear();

        spawner.OnUpdate = p =>
        {
            // Cleared first, so the child is made in one frame only.
            p.OnUpdate = null;
            AddProbe(new GameObject("child"), log, "c");
        };
        t.Step();
        // Made mid-update: its Awake/OnEnable ran at creation (before its label was set) and it waits for its first frame.
        Assert.Equal(["s:fixed", "s:update", "s:late"], log);
        log.Clear();
        t.Step();
        // The child's start comes before any fixed step of the frame. Each phase then goes through
        // both objects in the order they joined, s before c.
        Assert.Equal(["c:start", "s:fixed", "c:fixed", "s:update", "c:update", "s:late", "c:late"], log);
    }

    [Fact]
    public void Removing_a_tree_whose_part_removes_another_tree_as_it_switches_off_takes_both_down_whole()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // Builds a root with one child. Markers write no log, so a tree without probes can be
        // removed under the allocation counter without log strings adding to the count.
        GameObject Tree(string name, bool probes)
        {
            var root = new GameObject(name);
            var child = new GameObject(name + "1");
            child.Transform.SetParent(root.Transform);
            if (probes)
            {
                AddProbe(root, log, name);
                AddProbe(child, log, name + "1");
            }
            else
            {
                root.AddComponent<Marker>();
                child.AddComponent<Marker>();
            }
            return root;
        }
        // One tree removed first, so the removals below run on warm, reused lists.
        var c = Tree("c", probes: false);
        t.Step();
        GameObject.DestroyImmediate(c);
        var a = Tree("a", probes: true);
        var b = Tree("b", probes: true);
        var a1 = a.Transform.GetChild(0).GameObject;
        var b1 = b.Transform.GetChild(0).GameObject;
        // a's child takes b down in the middle of a's removal: b's own walk must not disturb a's.
        a1.AddComponent<RemovesOnDisable>().Other = b;
        t.Step();
        log.Clear();

        GameObject.DestroyImmediate(a);

        // The probe on a1 was added before RemovesOnDisable, so "a1:disable" is written first. The
        // removal of b then runs whole, disable and destroy for b and b1, inside a's switching-off
        // walk; only after it does a go on to its own destroy steps.
        Assert.Equal(["a:disable", "a1:disable", "b:disable", "b1:disable", "b:destroy", "b1:destroy", "a:destroy", "a1:destroy"], log);
        Assert.All(new[] { a, a1, b, b1 }, o => Assert.True(o.IsDestroyed, o.Name));

        // Once warm, the walk over a removed tree reuses its list.
        var d = Tree("d", probes: false);
        t.Step();
        // The counter belongs to this thread, so tests running on other threads do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameObject.DestroyImmediate(d);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(d.IsDestroyed);
    }

    /// <summary>
    /// Removes another object at once while the engine is still switching off this one, which nests
    /// one removal inside another.
    /// </summary>
    private sealed class RemovesOnDisable : Component
    {
        public GameObject? Other { get; set; }
        protected override void OnDisable() => GameObject.DestroyImmediate(Other);
    }

    [Fact]
    public void Reactivation_runs_enable_again_but_never_start_again()
    {
        using var t = new TestWorld(frameTime: 0.02f);
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        AddProbe(child, log, "c");
        t.Step();
        log.Clear();

        // Only the parent's own flag changes. The child's ActiveSelf stays true, which is why it
        // comes back by itself when the parent is switched on again.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        t.Step();
        parent.SetActive(true);
        t.Step();
        // The frame stepped while the parent was off adds nothing between disable and enable, and
        // no second "c:start" appears.
        Assert.Equal(["c:disable", "c:enable", "c:fixed", "c:update", "c:late"], log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Started_again_an_object_runs_enable_then_start_in_its_first_order_and_updates_after_everything_running(bool wasActive)
    {
        using var t = new TestWorld(frameTime: 0.02f);
        var log = new List<string>();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        // Added root, child, root: the first order is not the tree's.
        AddProbe(root, log, "a");
        AddProbe(child, log, "b");
        AddProbe(root, log, "c");
        var off = AddProbe(root, log, "off");
        // Both "off" and "h" are out of action before the first Step, so neither has had its start
        // when the object is started again.
        off.Enabled = false;
        var hidden = new GameObject("hidden", root.Transform);
        AddProbe(hidden, log, "h");
        hidden.SetActive(false);
        var later = new GameObject("later");
        AddProbe(later, log, "x");
        t.Step();
        if (!wasActive) root.SetActive(false);
        log.Clear();

        root.StartAgain();
        // Switched off first when it was on; Awake does not run again.
        string[] disabled = wasActive ? ["a:disable", "c:disable", "b:disable"] : [];
        // Switching off goes object by object, root's a and c and then the child's b. Switching on
        // follows the order in which the parts were added: a, b, c. The parts that are off or
        // hidden appear in neither.
        Assert.Equal([.. disabled, "a:enable", "b:enable", "c:enable"], log);
        // "later" was created after root, so root in last place shows that starting again moved it
        // to the end.
        Assert.Same(root, root.Scene.RootObjects[^1]);
        log.Clear();
        t.Step();
        // x kept its place and had already started, so it has no start here and leads each phase;
        // the restarted parts follow it.
        Assert.Equal(["a:start", "b:start", "c:start", "x:fixed", "a:fixed", "b:fixed", "c:fixed", "x:update", "a:update", "b:update", "c:update", "x:late", "a:late", "b:late", "c:late"], log);

        // A part that was off or hidden starts when it comes on, as in a new object.
        log.Clear();
        off.Enabled = true;
        hidden.SetActive(true);
        t.Step();
        // The two enables are written as the parts are switched on, before Step, and the two
        // starts open the frame, so four entries are enough to show the order.
        Assert.Equal(["off:enable", "h:enable", "off:start", "h:start"], log.Take(4));
    }

    /// <summary>
    /// Takes a place in the engine's lists but does no work, so bytes counted around StartAgain do
    /// not come from the component itself.
    /// </summary>
    private sealed class Part : Component
    {
    }

    /// <summary>Starts another object again while it is itself being started again (a character its weapon).</summary>
    private sealed class StartsAnotherAgain : Component
    {
        public GameObject? Other;

        protected override void OnEnable() => Other?.StartAgain();
    }

    [Fact]
    public void Starting_a_large_object_again_and_another_inside_it_the_first_time_allocates_nothing()
    {
        using var t = new TestWorld();
        var small = new GameObject("small");
        small.AddComponent<Part>();
        var weapon = new GameObject("weapon");
        for (int i = 0; i < 20; i++) weapon.AddComponent<Part>();
        var character = new GameObject("character");
        for (int i = 0; i < 60; i++) new GameObject("piece " + i, character.Transform).AddComponent<Part>();
        t.Step();
        // The path itself once, on an object of one part.
        small.StartAgain();
        t.Step();
        // OnEnable runs inside AddComponent, while Other is still null, so the weapon is not
        // started again here. The first nested restart therefore falls inside the measured call.
        character.AddComponent<StartsAnotherAgain>().Other = weapon;
        t.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Restarts the character's 61 parts (60 pieces and StartsAnotherAgain) and, from within,
        // the weapon's 20. Only a restart of one part came before, so a list that grew on demand
        // at this point would show up as bytes.
        character.StartAgain();
        long cost = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, cost);
        Assert.True(character.GetComponent<StartsAnotherAgain>()!.Enabled && weapon.ActiveSelf);
    }

    [Fact]
    public void Many_more_components_than_the_frame_lists_start_with_each_run_once_a_frame_while_some_leave_and_others_join_mid_pass()
    {
        using var t = new TestWorld(frameTime: 0.02f);
        var log = new List<string>();
        const int First = 1200, Joining = 700;
        var probes = new List<Probe>();
        // Each label is the probe's own index in the list. The joining probes carry on from 1200,
        // so probes[i] stays right for any number read back from the log.
        for (int i = 0; i < First; i++) probes.Add(AddProbe(new GameObject("p" + i), log, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var all = Enumerable.Range(0, First).ToList();
        var odd = all.Where(i => i % 2 == 1).ToList();
        var joined = Enumerable.Range(First, Joining).ToList();
        // Picks out the lines of one step and returns their numbers in the order written:
        // "17:late" gives 17 for "late". Comparing whole lists then catches a call that is
        // missing, doubled or out of turn.
        List<int> Ran(string step) => [.. log.Where(l => l.EndsWith(":" + step, StringComparison.Ordinal)).Select(l => int.Parse(l[..l.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture))];

        t.Step();
        Assert.Equal(all, Ran("fixed"));
        Assert.Equal(all, Ran("update"));
        Assert.Equal(all, Ran("late"));

        // The first one switches off every even one (itself too, after its turn) and brings in more than
        // all the lists held, so they grow in the middle of the pass with holes in them.
        probes[0].OnUpdate = p =>
        {
            p.OnUpdate = null;
            for (int i = 0; i < First; i += 2) probes[i].GameObject.SetActive(false);
            foreach (int i in joined) probes.Add(AddProbe(new GameObject("p" + i), log, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        };
        log.Clear();
        t.Step();
        Assert.Equal(all, Ran("fixed"));
        // The fixed pass was over before the change, so it shows all 1200. In the update pass
        // probe 0 had already had its turn, the other even ones are skipped in that same pass, and
        // the new ones do not run yet.
        Assert.Equal([0, .. odd], Ran("update"));
        Assert.Equal(odd, Ran("late"));

        log.Clear();
        t.Step();
        Assert.Equal(joined, Ran("start"));
        // The 600 odd probes keep their order and the 700 new ones follow them, 1300 in all.
        Assert.Equal([.. odd, .. joined], Ran("fixed"));
        Assert.Equal([.. odd, .. joined], Ran("update"));
        Assert.Equal([.. odd, .. joined], Ran("late"));

        // The holes are closed now and everyone has moved up: switching off still takes out the right ones.
        var running = new List<int>([.. odd, .. joined]);
        // Takes each third by its place in the running order, not by its number: places 0, 3 and 6
        // hold probes 1, 7 and 13. That makes 434 of the 1300, and 866 stay.
        var leaving = running.Where((_, k) => k % 3 == 0).ToHashSet();
        foreach (int i in leaving) probes[i].GameObject.SetActive(false);
        var staying = running.Where(i => !leaving.Contains(i)).ToList();
        log.Clear();
        t.Step();
        Assert.Equal(staying, Ran("fixed"));
        Assert.Equal(staying, Ran("update"));
        Assert.Equal(staying, Ran("late"));
    }

    [Fact]
    public void Inactive_object_wakes_only_when_first_shown_and_disabled_component_starts_when_enabled()
    {
        using var t = new TestWorld(frameTime: 0.02f);
        var log = new List<string>();
        // The object is switched off before the probe is added, so adding it does not run Awake.
        t.World.Templates.Register("hidden", go => { go.SetActive(false); go.AddComponent<Probe>(); });
        var go = GameObject.Instantiate("hidden", Vector3.Zero, beforeAwake: o => o.GetComponent<Probe>()!.Log = log);
        t.Step();
        Assert.Empty(log);

        go.SetActive(true);
        var probe = go.GetComponent<Probe>()!;
        probe.Enabled = false;
        t.Step();
        // Showing the object runs awake and enable at once. The probe is disabled before the next
        // frame, so that frame brings no start and no updates.
        Assert.Equal(["p:awake", "p:enable", "p:disable"], log);

        log.Clear();
        probe.Enabled = true;
        t.Step();
        // Awake is not repeated, while the start held back so far runs in the first frame after
        // enabling.
        Assert.Equal(["p:enable", "p:start", "p:fixed", "p:update", "p:late"], log);
    }

    [Fact]
    public void Finds_components_in_object_parents_children_and_scenes()
    {
        using var t = new TestWorld();
        var root = new GameObject("root");
        root.AddComponent<Marker>();
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var hidden = new GameObject("hidden", mid.Transform);
        var hiddenProbe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.Same(root.GetComponent<Marker>(), leaf.GetComponentInParent<Marker>());
        // The only probe sits on an inactive object, so the search down the tree and the one
        // across scenes both find nothing until includeInactive is given.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(hiddenProbe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(GameObject.FindObjectOfType<Probe>());
        Assert.Same(hiddenProbe, GameObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Same(leaf, GameObject.Find("leaf"));
    }

    [Fact]
    public void Writing_a_transform_value_it_already_has_keeps_the_world_values_right()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reads the world position before the parent moves, so a value held over from here would
        // show up as wrong below.
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Position);

        // The parent moves and turns; the child's own values are written again unchanged.
        parent.Transform.Position = new Vector3(0, 2, 0);
        parent.Transform.Rotation = 90;
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = 0;
        child.Transform.LocalScale = Vector3.One;
        // The parent stands at (0, 2) and is turned by 90 degrees, which takes the local (1, 0) to
        // (0, 1), so the child ends at (0, 3).
        var p = child.Transform.Position;
        Assert.Equal(0, p.X, 4);
        Assert.Equal(3, p.Y, 4);
        Assert.Equal(90, child.Transform.Rotation, 4);

        // A negative zero is a value of its own.
        child.Transform.LocalRotation = -0f;
        // -0f == 0f is true, so a setter that skipped equal values by that test would lose this
        // write. Only the sign tells the two apart.
        Assert.True(float.IsNegative(child.Transform.LocalRotation));
    }

    [Fact]
    public void Set_parent_keeps_world_or_local_values_and_negative_scale_mirrors_children()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 5, 0);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(12, 5, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // The world position stays, so the local one becomes the difference: 12 - 10 = 2.
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(12, 5, 0), child.Transform.Position);

        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        child.Transform.LocalRotation = 30;
        // The parent's X scale of -1 turns the local 2 into -2, so the child stands at 10 - 2 = 8,
        // and its turn of 30 degrees is mirrored to -30.
        AssertNear(new Vector3(8, 5, 0), child.Transform.Position);
        Assert.Equal(-30, child.Transform.Rotation, 3);

        var other = new GameObject("other");
        other.Transform.LocalPosition = new Vector3(1, 1, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Here the local (1, 1) is kept and read in the mirrored parent: 10 - 1 = 9 and 5 + 1 = 6.
        AssertNear(new Vector3(9, 6, 0), other.Transform.Position);
    }

    [Fact]
    public void Unknown_template_is_a_clear_error_naming_it()
    {
        using var t = new TestWorld();
        t.World.Templates.Register("Grenade", _ => { });
        var e = Assert.Throws<KeyNotFoundException>(() => GameObject.Instantiate("Granade", Vector3.Zero));
        // The message must hold both the name asked for and the registered one, so a misspelling
        // can be seen from the error alone.
        Assert.Contains("'Granade'", e.Message);
        Assert.Contains("Grenade", e.Message);
    }

    /// <summary>
    /// Compares by distance, because positions worked out through rotation and scale may differ
    /// from the exact values by float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
