namespace Kavrolin.Engine.Core;

/// <summary>
/// What the rooms above the core do at the fixed points of a world: its frame, its scene changes,
/// the end of its objects, quitting and disposal. The core knows its objects, scenes and clock
/// only; the world's composition (see <c>Hosting.WorldSetup</c>) gives it one of these, which drives
/// input, physics, tweens, sound and the scenes' sprites in their order.
/// </summary>
public interface IWorldSystems
{
    /// <summary>The clock has moved on; nothing of the frame has run yet (the host's input is read here).</summary>
    void FrameBegins(float dt) { }
    /// <summary>After the components' fixed update of one fixed step.</summary>
    void FixedStep(float step) { }
    /// <summary>After the fixed steps, before the components start and update (presses go out here).</summary>
    void BeforeUpdate() { }
    /// <summary>After the scheduled calls and the sequences, before the late update.</summary>
    void AfterSequences(float dt) { }
    /// <summary>After the late update, before the frame's destroys and scene change.</summary>
    void AfterLateUpdate(float dt) { }

    /// <summary>A scene was registered with the sprite folders it shows.</summary>
    void SceneSpritesAre(string scene, string[] spriteFolders) { }
    /// <summary>Starts making a scene's sprites ahead of asking for it.</summary>
    Task PrepareScene(string scene, int? threads) => Task.CompletedTask;
    /// <summary>The scene was asked for; it opens at the end of a frame once <see cref="SceneReady"/>.</summary>
    void SceneAskedFor(string scene) { }
    bool SceneReady(string scene) => true;
    /// <summary>The scene opens now, before the old one is taken down.</summary>
    void SceneOpening(string scene) { }
    /// <summary>The old scene is gone and the new one is current, before its builder runs.</summary>
    void SceneReplaced(string scene) { }
    /// <summary>The new scene is built and its objects are awake.</summary>
    void SceneOpened(string scene) { }

    /// <summary>An object went inactive (after its components were disabled).</summary>
    void ObjectDeactivated(SceneObject obj) { }
    /// <summary>An object (a root of the destroy or one of its children) has been taken down.</summary>
    void ObjectTornDown(SceneObject obj) { }
    /// <summary>The root object of a destroy is gone from its scene.</summary>
    void ObjectDestroyed(SceneObject obj) { }

    /// <summary>The quit listeners have heard that the game quits.</summary>
    void Quitting() { }
    /// <summary>The world's objects are destroyed; it is being let go.</summary>
    void Disposing() { }
}

/// <summary>The systems of a world that has none composed: every point passes.</summary>
sealed class NoSystems : IWorldSystems
{
    public static readonly NoSystems Instance = new();
}
