/*
 * Pins down the order in which the core World does its own work and calls its IWorldSystems.
 * Recorder writes from a component's lifecycle and Points from the world's hooks, both into one
 * Journal, so their entries interleave as they really happen. Two tests clear the Journal, attach
 * Points while creating the world, drive it and compare the whole list. The last test leaves
 * Systems unset and asks for Input.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Engine.Tests;

/// <summary>
/// The core's world on its own, without the rooms its composition adds: its objects, sequences and
/// scheduled calls run, and the rooms' points of the frame come at their places.
/// </summary>
public class WorldCompositionTests
{
    /// <summary>
    /// Static, so both nested classes can write to it and a test that reads it has to clear it
    /// first. xUnit runs the tests of one class one after another, which keeps their entries apart.
    /// </summary>
    static readonly List<string> Journal = new();

    sealed class Recorder : Component
    {
        /// <summary>
        /// StartSequence runs Steps up to its first yield before Start returns, while the call with
        /// zero delay still waits until after Update.
        /// </summary>
        protected override void Start()
        {
            Journal.Add("Start");
            Invoke(() => Journal.Add("invoke"), 0);
            StartSequence(Steps());
        }

        IEnumerator<Wait?> Steps()
        {
            Journal.Add("sequence");
            yield return null;
        }

        protected override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
    }

    sealed class Points : IWorldSystems
    {
        public void FrameBegins(float dt) => Journal.Add("FrameBegins");
        public void FixedStep(float step) => Journal.Add($"FixedStep {step}");
        public void BeforeUpdate() => Journal.Add("BeforeUpdate");
        public void AfterSequences(float dt) => Journal.Add("AfterSequences");
        public void AfterLateUpdate(float dt) => Journal.Add("AfterLateUpdate");
        public void SceneOpening(string scene) => Journal.Add("opening " + scene);
        public void SceneReplaced(string scene) => Journal.Add("replaced " + scene);
        public void SceneOpened(string scene) => Journal.Add("opened " + scene);
        public void ObjectDeactivated(SceneObject obj) => Journal.Add("deactivated " + obj.name);
        public void ObjectTornDown(SceneObject obj) => Journal.Add("torn down " + obj.name);
        public void ObjectDestroyed(SceneObject obj) => Journal.Add("destroyed " + obj.name);
        public void Quitting() => Journal.Add("quitting");
        public void Disposing() => Journal.Add("disposing");
    }

    [Fact]
    public void The_rooms_points_come_at_their_places_in_the_frame_and_the_scene_change()
    {
        Journal.Clear();
        var world = new World(seed: 3) { Systems = new Points(), RethrowFaults = true };
        world.RegisterScene("Bare", () => new SceneObject("Holder").AddComponent<Recorder>());
        world.LoadSceneNow("Bare");
        Assert.Equal(["opening Bare", "replaced Bare", "opened Bare"], Journal);

        Journal.Clear();
        // Stepping by exactly one fixed step gives one FixedUpdate. It comes even before Start,
        // which runs only after BeforeUpdate.
        world.Step(WorldClock.FixedStep);
        Assert.Equal([
            "FrameBegins", "FixedUpdate", $"FixedStep {WorldClock.FixedStep}", "BeforeUpdate",
            "Start", "sequence", "Update", "invoke", "AfterSequences", "LateUpdate", "AfterLateUpdate",
        ], Journal);
        world.Dispose();
    }

    [Fact]
    public void The_rooms_hear_objects_go_inactive_and_go_and_the_world_quit_and_end()
    {
        Journal.Clear();
        var world = new World(seed: 3) { Systems = new Points(), RethrowFaults = true };
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        child.SetActive(false);
        child.SetActive(true);
        SceneObject.Destroy(root);
        // Destroy takes effect in this step, after AfterLateUpdate: the child is torn down before
        // its parent, and only the root gets a "destroyed" entry. A step of 0.01 s is too short to
        // bring a FixedStep.
        world.Step(0.01f);
        world.Quit();
        world.Dispose();
        Assert.Equal([
            "deactivated Child",
            "FrameBegins", "BeforeUpdate", "AfterSequences", "AfterLateUpdate",
            "torn down Child", "torn down Root", "destroyed Root",
            "quitting", "disposing",
        ], Journal);
    }

    [Fact]
    public void A_world_without_a_room_says_which_part_it_lacks()
    {
        // With no Systems set nothing supplies Input, so reading it throws and the message names
        // the missing type.
        var world = new World(seed: 3);
        var ex = Assert.Throws<InvalidOperationException>(() => world.Input);
        Assert.Contains(nameof(InputSystem), ex.Message);
        world.Dispose();
    }
}
