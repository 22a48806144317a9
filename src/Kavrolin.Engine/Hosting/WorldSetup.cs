using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;

namespace Kavrolin.Engine.Hosting;

/// <summary>
/// Makes a world with every room's part from what its host gives it: the composition root of the
/// engine. The core's world knows its objects, scenes and clock; this adds tweens, input, physics,
/// resources, preferences, sound, the screen and the interface, and says when each of them runs.
/// </summary>
public static class WorldSetup
{
    public static World Create(WorldServices services)
    {
        var world = new World(services.Seed, services.Extras);
        world.AddPart(services);
        world.AddPart(services.Platform);
        var tweens = new TweenRunner(world);
        var screen = new ScreenInfo(services.ScreenWidth, services.ScreenHeight, services.Dpi);
        var input = new InputSystem(screen);
        var physics = new PhysicsWorld(world);
        var resources = new ResourceStore(world, services.AssetsRoot, services.Sprites, services.ArtScale);
        var prefs = new PreferencesStore(services.PreferencesFile);
        var audio = new AudioMixer(world, services.Audio);
        var ui = new UISystem(screen, services.Text);
        input.State.Overlay = ui;
        var cameras = new MainCameraSlot();
        world.AddPart(tweens);
        world.AddPart(input);
        world.AddPart(physics);
        world.AddPart(resources);
        world.AddPart(prefs);
        world.AddPart(audio);
        world.AddPart(screen);
        world.AddPart(ui);
        world.AddPart(cameras);
        world.AddPart(new SortingLayers());
        world.AddPart(new WorldDrawing(world));
        world.Systems = new Systems(world, services, tweens, input, physics, resources, prefs, audio, screen, cameras);
        return world;
    }

    /// <summary>The rooms at the world's fixed points, in the order the frame needs them.</summary>
    sealed class Systems(World world, WorldServices services, TweenRunner tweens, InputSystem input, PhysicsWorld physics,
        ResourceStore resources, PreferencesStore prefs, AudioMixer audio, ScreenInfo screen, MainCameraSlot cameras) : IWorldSystems
    {
        bool InBackground => services.SceneSpritesInBackground;

        public void FrameBegins(float dt) => input.BeginFrame(screen, dt);
        public void FixedStep(float step) => physics.Step(step);
        public void BeforeUpdate() => input.State.DispatchPointerEvents(world);
        public void AfterSequences(float dt) => tweens.Tick(dt);
        public void AfterLateUpdate(float dt) => audio.Tick(dt);

        public void SceneSpritesAre(string scene, string[] spriteFolders) => resources.SetSceneSprites(scene, spriteFolders);
        public Task PrepareScene(string scene, int? threads) => InBackground ? resources.PrepareScene(scene, threads) : Task.CompletedTask;
        public void SceneAskedFor(string scene) { if (InBackground) resources.PrepareScene(scene); }
        public bool SceneReady(string scene) => !InBackground || resources.IsSceneReady(scene);
        public void SceneOpening(string scene) { if (!InBackground) resources.PrepareSceneNow(scene); }

        public void SceneReplaced(string scene)
        {
            if (cameras.Camera != null && cameras.Camera.IsDestroyed) cameras.Camera = null;
            resources.SceneInUse(scene);
        }

        public void SceneOpened(string scene) => resources.FreeUnused(scene, SpritesShown());

        /// <summary>The sprites that live renderers and images hold now.</summary>
        IEnumerable<Sprite> SpritesShown()
        {
            foreach (var c in world.LiveComponents)
            {
                if (c.IsDestroyed) continue;
                if (c is SpriteRenderer { sprite: { } s }) yield return s;
                else if (c is UIImage { sprite: { } u }) yield return u;
            }
        }

        public void ObjectDeactivated(SceneObject obj) => input.State.ObjectDeactivated(obj);

        public void ObjectTornDown(SceneObject obj)
        {
            input.State.ObjectDeactivated(obj);
            tweens.CancelFor(obj);
        }

        public void ObjectDestroyed(SceneObject obj)
        {
            if (cameras.Camera != null && cameras.Camera.gameObject == obj) cameras.Camera = null;
        }

        public void Quitting()
        {
            prefs.Save();
            services.Platform.Quit();
        }

        public void Disposing() => audio.Dispose();
    }
}

/// <summary>What a world's host reads of it.</summary>
public static class WorldHosting
{
    extension(World world)
    {
        /// <summary>Everything the world was given by its host.</summary>
        public WorldServices Services => world.Part<WorldServices>();

        /// <summary>Builds the draw list of the current frame for the main camera.</summary>
        public DrawList BuildDrawList(DrawList? reuse = null) => world.Part<WorldDrawing>().Build(reuse);
    }
}
