using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game;

/// <summary>Stands in for the menu until the map is built: the map's sky and a log line.</summary>
public static class MenuPlaceholderScene
{
    public const string Name = "Menu";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5.5f; c.backgroundColor = Color.FromHex("#8FD3FF"); });
        var bg = new SceneObject("Background");
        bg.transform.position = new Vector3(0, -0.5f, 5);
        bg.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite("Sprites/Demo/background"); r.sortingLayerName = "Background"; });
        Log.Info("Menu is a placeholder: the map is not built yet");
    }
}
