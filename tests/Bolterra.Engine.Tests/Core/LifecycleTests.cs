/*
 * Pins down when components receive their callbacks and when objects change state, from creation
 * through frames, pausing and scene moves to destruction. Most tests attach a Recorder, step the
 * host by hand and compare its Journal, in which the order of entries matters as much as their
 * presence. Clearing the Journal midway limits a check to what follows. The last class checks that
 * destroyed objects also leave the render world's list.
 */
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_frame_order_and_start_precedes_the_first_update()
    {
        using var w = new TestWorld();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Journal);
        // A frame of 0.02 s is long enough for one fixed step, so FixedUpdate appears exactly once
        // in the expected order.
        w.Host.Step(0.02);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame()
    {
        using var w = new TestWorld();
        var spawner = new SceneObject("s").AddComponent<SpawnOnUpdate>();
        w.Host.Step(1 / 60.0);
        var child = spawner.Spawned!;
        // The new component was woken during the Update that created it, but gets neither Start
        // nor Update in that same frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, child.Journal);
        w.Host.Step(1 / 60.0);
        // FixedUpdate is filtered out, so the result does not depend on whether a fixed step falls
        // within a 1/60 s frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, child.Journal.Where(j => j != "FixedUpdate"));
    }

    sealed class SpawnOnUpdate : Behaviour
    {
        public Recorder? Spawned;
        /// <summary>
        /// The ??= creates the object only on the first Update, so later frames keep the same
        /// Recorder to check.
        /// </summary>
        protected internal override void Update() => Spawned ??= new SceneObject("x").AddComponent<Recorder>();
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disabled_behaviours_awake_without_enabling()
    {
        using var w = new TestWorld();
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // Adding a component to an inactive object runs no callback at all; Awake is put off until
        // the object is first activated.
        Assert.Empty(r.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Journal);

        var o2 = new SceneObject("b");
        var child = new SceneObject("c", o2.Transform);
        var r2 = child.AddComponent<Recorder>();
        r2.Journal.Clear();
        r2.Enabled = false;
        Assert.Equal(new[] { "OnDisable" }, r2.Journal);
        o2.SetActive(false);
        o2.SetActive(true);
        // Switching the parent off and on adds no entry, because a disabled behaviour has no
        // enabled state to leave or return to.
        Assert.Equal(new[] { "OnDisable" }, r2.Journal);
        // The child's own flag stays true while its parent is switched; ActiveSelf does not
        // reflect the parent's state.
        Assert.False(child.ActiveSelf == false);
    }

    [Fact]
    public void Destroy_is_observable_at_once_and_released_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        var o = new SceneObject("o", parent.Transform);
        var r = o.AddComponent<Recorder>();
        w.Host.Step(1 / 60.0);
        r.Journal.Clear();

        // Only the parent is destroyed, and the child and its component must follow. They count as
        // destroyed and drop out of searches at once, while OnDisable and OnDestroy wait for the
        // next step.
        EngineObject.Destroy(parent);
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.DoesNotContain(parent, w.Scene.GetRootObjects());
        Assert.Null(w.Host.FindObjectOfType<Recorder>());
        Assert.Empty(r.Journal);

        w.Host.Step(1 / 60.0);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Journal);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        using var log = w.Host.Log.Capture();
        new SceneObject("bad").AddComponent<Throws>();
        var r = new SceneObject("good").AddComponent<Recorder>();
        w.Host.Step(1 / 60.0);
        // The Recorder must still get its Update in the frame where the other component throws,
        // and Step must not pass the exception on.
        Assert.Contains("Update", r.Journal);
        Assert.True(log.Contains("boom"));
    }

    sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Pause_and_quit_reach_every_live_component()
    {
        using var w = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Journal.Clear();
        w.Host.SetPaused(true);
        // Repeating the current state must send nothing, so the Journal holds one Pause(True) and
        // not two.
        w.Host.SetPaused(true);
        w.Host.SetPaused(false);
        w.Host.RequestQuit(5);
        // RequestQuit is carried out by the step that follows, and Quit must be the last callback
        // the component sees.
        w.Host.Step(1 / 60.0);
        Assert.Equal(new[] { "Pause(True)", "Pause(False)" }, r.Journal.Where(j => j.StartsWith("Pause")).ToArray());
        Assert.Equal("Quit", r.Journal.Last());
        Assert.True(w.Host.HasQuit);
        Assert.Equal(5, w.Host.ExitCode);
    }

    [Fact]
    public void Templates_never_wake_and_a_parented_object_moves_into_its_parents_scene()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("t");
        var tr = template.AddComponent<Recorder>();
        w.Host.Step(1 / 60.0);
        Assert.Empty(tr.Journal);
        Assert.True(template.IsTemplate);

        var layers = new SceneObject("layers");
        w.Host.Scenes.Register("Other", _ => { });
        // The load is finished by the next step, so the scene is looked up and made active only
        // after it.
        w.Host.Scenes.LoadSceneAsync("Other");
        w.Host.Step(1 / 60.0);
        var other = w.Host.Scenes.GetSceneByName("Other")!;
        w.Host.Scenes.SetActiveScene(other);
        // With Other active, new objects land there; the child goes where its parent is.
        var view = new SceneObject("view");
        var child = new SceneObject("child", view.Transform);
        Assert.Same(other, view.Scene);
        // Parenting under an object of the first scene moves the whole subtree there, child
        // included.
        view.Transform.SetParent(layers.Transform, false);
        Assert.Same(w.Scene, view.Scene);
        Assert.Same(w.Scene, child.Scene);
        w.Host.Scenes.UnloadSceneAsync("Other");
        w.Host.Step(1 / 60.0);
        // The unload must spare view, which was created in Other but no longer belongs to it.
        Assert.False(view.IsDestroyed);
        Assert.Null(w.Host.Scenes.GetSceneByName("Other"));
    }
}

public class DestroyedObjectsLeaveTheirSystemsTests
{
    [Fact]
    public void A_destroyed_child_still_leaves_its_systems_when_it_is_released()
    {
        // A destroyed child leaves its parent at once, so at release time it is in no scene any more.
        using var w = new TestWorld();
        var bone = new SceneObject("bone");
        var sparks = new SceneObject("sparks", bone.Transform);
        sparks.AddComponent<Bolterra.Engine.Rendering.ParticleSystem>();
        var world = Bolterra.Engine.Rendering.RenderWorld.Get(w.Host);
        w.Host.Step();
        // Proves the system was listed in the first place; without this the empty list at the end
        // would say nothing.
        Assert.Single(world.ParticleSystems);
        // Only the child is destroyed and the bone lives on, so the entry has to go through the
        // child's own release in the next step.
        EngineObject.Destroy(sparks);
        w.Host.Step();
        Assert.Empty(world.ParticleSystems);
    }
}
