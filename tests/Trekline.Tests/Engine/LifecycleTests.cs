/*
 * Pins down when the world calls its components and in which order, from creation through first
 * activation, frames and fixed steps to destruction. Recorder components write lines of the form
 * "name:event" into a Journal, and the tests compare those lines after stepping the world. Many
 * tests clear the journal after the set-up, so that only the lines of the action under test
 * remain. The others cover what cloning does with references and arrays, and how entities and
 * components are found.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Gives each recorder on the template the shared journal before anything is cloned. Clones
    /// write to it from inside Instantiate, so setting it on the clone afterwards would miss the
    /// created and enabled lines.
    /// </summary>
    private static Entity TemplateWith(Journal journal, string name, params Type[] types)
    {
        Entity t = TestWorld.Template(name, types);
        for (int i = 0; i < t.ComponentCount; i++)
        {
            if (t.GetComponentAt(i) is Recorder r) r.Journal = journal;
        }
        return t;
    }

    [Fact]
    public void Clone_creates_inside_the_call_and_activates_at_the_next_frame_in_declared_order()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        // Declared as late, plain, early, the reverse of the activation order, so that the two
        // orders cannot be mistaken for each other.
        Entity template = TemplateWith(journal, "T", typeof(LateRecorder), typeof(Recorder), typeof(EarlyRecorder));
        ((Recorder)template.GetComponentAt(0)).Tag = "late";
        ((Recorder)template.GetComponentAt(1)).Tag = "plain";
        ((Recorder)template.GetComponentAt(2)).Tag = "early";

        Entity clone = tw.World.Instantiate(template);

        // No frame has run yet. Creation finishes for all components before the first is enabled,
        // and both passes follow the declared order rather than the early and late one.
        Assert.Equal(new[] { "late:created", "plain:created", "early:created", "late:enabled", "plain:enabled", "early:enabled" }, journal);
        Assert.NotSame(template, clone);
        journal.Clear();
        tw.Step();
        Assert.Equal(new[] { "early:first", "plain:first", "late:first" }, journal.Take(3));
        Assert.Contains("plain:frame", journal);
        Assert.Contains("plain:late", journal);
    }

    [Fact]
    public void A_component_disabled_before_its_first_activation_gets_it_only_when_enabled_again()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        Entity clone = tw.World.Instantiate(TemplateWith(journal, "T", typeof(Recorder)));
        var recorder = clone.GetComponent<Recorder>()!;
        // The component was enabled during Instantiate but has not had its first activation, which
        // is due at the next frame. Disabling it now must hold that back for as long as it stays
        // disabled.
        recorder.Enabled = false;
        tw.Step(3);
        Assert.DoesNotContain("T:first", journal);
        Assert.DoesNotContain("T:frame", journal);

        recorder.Enabled = true;
        tw.Step();
        // Counted rather than just looked for, since the delayed activation must happen exactly
        // once. The first frame call follows in the same step.
        Assert.Equal(1, journal.Count(l => l == "T:first"));
        Assert.Contains("T:frame", journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        Entity parent = tw.World.CreateEntity("P");
        Entity child = tw.World.CreateEntity("C", parent);
        child.AddComponent<Recorder>().Journal = journal;
        tw.Step();
        journal.Clear();

        // The child keeps its own flag and is inactive only through its parent, so reactivating
        // the parent is enough to bring it back.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        tw.Step();
        parent.SetActive(true);
        tw.Step();

        // The frame stepped while inactive leaves no line, and coming back brings "enabled" but no
        // second "first". Fixed steps are filtered out because they do not fall evenly on frames.
        Assert.Equal(new[] { "C:disabled", "C:enabled", "C:frame", "C:late" }, journal.Where(l => !l.EndsWith(":fixed")));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        Entity e = tw.World.CreateEntity("E");
        e.AddComponent<Recorder>().Journal = journal;
        tw.Step();
        journal.Clear();

        // Destroy only marks the entity. Until the frame ends it can still be found and used by
        // other code.
        tw.World.Destroy(e);
        Assert.False(e.IsDestroyed);
        Assert.Same(e, tw.World.Find("E"));
        tw.Step();

        Assert.True(e.IsDestroyed);
        Assert.Null(tw.World.Find("E"));
        // Skips what the component still logs in its last frame. From "disabled" on, the list must
        // match exactly, so nothing may be called after "destroyed".
        Assert.Equal(new[] { "E:disabled", "E:destroyed" }, journal.SkipWhile(l => l != "E:disabled"));
        Assert.Equal(0, tw.World.ComponentCount);
    }

    [Fact]
    public void Scene_load_creates_every_component_before_any_first_activation()
    {
        using var content = new ContentFixture();
        content.Scene("A", """
            {"entities":[{"name":"One","components":[{"type":"Recorder"}]},{"name":"Two","components":[{"type":"EarlyRecorder"}]}]}
            """);
        var tw = new TestWorld(content.Load());
        var journal = new Journal();
        // The scene data carries no journal, so it is handed out once the scene's entities exist
        // and before the step that activates them.
        tw.World.SceneLoaded += _ => { foreach (var r in tw.World.Roots.Select(x => x.GetComponent<Recorder>()!)) r.Journal = journal; };
        tw.World.LoadSceneNow("A");
        tw.Step();
        // "Two" is declared second but holds the early component. It can come first only if both
        // entities were created before either was activated.
        Assert.Equal(new[] { "Two:first", "One:first" }, journal.Where(l => l.EndsWith(":first")));
    }

    [Fact]
    public void Clones_copy_settings_deeply_and_point_inner_references_at_the_copy()
    {
        var tw = new TestWorld();
        // Template and child are made without the world, while "Elsewhere" belongs to it and lies
        // outside the copied tree.
        Entity template = new("Root");
        Entity child = new("Child");
        child.Transform.SetParent(template.Transform);
        var holder = template.AddComponent<ReferenceHolder>();
        holder.inner = child;
        holder.outer = template; // the root itself is inside the copied tree
        holder.numbers = new[] { 1, 2, 3 };
        Entity other = tw.World.CreateEntity("Elsewhere");
        holder.elsewhere = other;

        Entity clone = tw.World.Instantiate(template);
        var copy = clone.GetComponent<ReferenceHolder>()!;

        // References into the copied tree are redirected to the matching clone, including one to
        // the root itself. A reference to an entity outside the tree stays as it is.
        Assert.Same(clone.Transform.GetChild(0).Entity, copy.inner);
        Assert.Same(clone, copy.outer);
        Assert.Same(other, copy.elsewhere);
        Assert.Equal(new[] { 1, 2, 3 }, copy.numbers);
        // Equal content in a separate array, so changing one clone's numbers cannot affect the
        // template.
        Assert.NotSame(holder.numbers, copy.numbers);
        Assert.Equal(0, copy.state); // private state starts fresh
    }

    [Fact]
    public void Fixed_steps_run_by_game_time_and_the_time_scale_freezes_them()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        tw.World.CreateEntity("F").AddComponent<Recorder>().Journal = journal;
        tw.Step(60);
        int fixedSteps = journal.Count(l => l == "F:fixed");
        // 1 / 0.02 = 50 steps, but 60 added frame times may end just short of the last one, so 49
        // is accepted as well.
        Assert.InRange(fixedSteps, 49, 50); // 1 s at a 0.02 s step
        // Game time stops and fixed steps with it, while the per-frame calls go on.
        tw.World.Time.TimeScale = 0f;
        journal.Clear();
        tw.Step(30);
        Assert.DoesNotContain("F:fixed", journal);
        Assert.Contains("F:frame", journal);
    }

    [Fact]
    public void Application_suspend_reaches_active_components()
    {
        var tw = new TestWorld();
        var journal = new Journal();
        tw.World.CreateEntity("S").AddComponent<Recorder>().Journal = journal;
        // No frame is stepped, so the notice must be delivered inside this call.
        tw.World.SetApplicationSuspended(true);
        Assert.Contains("S:suspend True", journal);
    }

    [Fact]
    public void Finds_by_name_and_by_component_type_in_order()
    {
        var tw = new TestWorld();
        Entity root = tw.World.CreateEntity("Root");
        Entity a = tw.World.CreateEntity("A", root);
        Entity b = tw.World.CreateEntity("B", a);
        root.AddComponent<Recorder>().Tag = "root";
        b.AddComponent<EarlyRecorder>().Tag = "b";
        // Makes B inactive through its parent although its own flag is still set, so the plain
        // searches below must skip it.
        a.SetActive(false);

        Assert.Null(tw.World.Find("B"));
        Assert.Same(b, tw.World.Find("B", includeInactive: true));
        Assert.Equal(new[] { "root" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Tag));
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Tag));
        // The upward search starts at the entity itself and does not skip inactive ones. A has no
        // recorder, so its search goes on to the root.
        Assert.Equal("b", b.GetComponentInParent<Recorder>()!.Tag);
        Assert.Equal("root", a.GetComponentInParent<Recorder>()!.Tag);
    }
}

/// <summary>
/// Carries one reference of each kind that cloning must tell apart, plus an array to show that
/// settings are copied by content.
/// </summary>
public sealed class ReferenceHolder : Component
{
    public Entity? inner;
    public Entity? outer;
    public Entity? elsewhere;
    public int[] numbers = Array.Empty<int>();
    internal int state;

    protected override void OnCreated() => state = 0;
}
