using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Storage;

/// <summary>
/// Gives its object's sprite renderer a sprite that is rasterised on a worker thread, so that a scene
/// can show its first frame before its big pictures are ready; the renderer draws nothing until then.
/// </summary>
public sealed class SpriteLoader : Component
{
    public string spritePath = "";
    Task<Sprite>? loading;

    protected override void Awake() => loading = World.Current.Resources.LoadSpriteInBackground(spritePath);

    protected override void Update()
    {
        if (loading is not { IsCompleted: true }) return;
        var r = GetComponent<SpriteRenderer>();
        if (r != null && loading.IsCompletedSuccessfully) r.sprite = loading.Result;
        loading = null;
        SceneObject.Destroy(this);
    }
}
