using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The aids with which the pictures' piece places are recorded into the game data: buttons that move
/// every piece to its start place or destination, record the pieces' current places as either, add
/// the six categories of pictures, switch between the board's drag and free placing, move and zoom the
/// camera, and go to the menu. Built only under the desktop host's development setting
/// (KAVROLIN_BOARD_AIDS=1); a child never sees them.
/// </summary>
public static class RecordingAids
{
    public const string PanelName = "RecordingAids";

    /// <summary>The buttons, left to right: label and what a press does.</summary>
    public static IReadOnlyList<(string label, Action press)> Buttons { get; } =
    [
        ("First", () => Placer?.FirstPositions()),
        ("Dest", () => Placer?.DestPositions()),
        ("Set start", () => Placer?.SetStartPositions()),
        ("Set dest", () => Placer?.SetDestPositions()),
        ("Add all", () => Placer?.AddAllCategory()),
        ("Free", ToggleFreePlacing),
        ("<", () => Cam?.Left()),
        (">", () => Cam?.Right()),
        ("^", () => Cam?.Up()),
        ("v", () => Cam?.Down()),
        ("+", () => Cam?.ZoomIn()),
        ("-", () => Cam?.ZoomOut()),
        ("0", () => Cam?.Default()),
        ("Menu", () => Placer?.BackToHome()),
    ];

    static ShapeManagerShapePlacer? Placer => World.Current.GetService<ShapeManagerShapePlacer>();
    static CameraController? Cam => SceneObject.FindComponent<CameraController>();

    /// <summary>Free placing on (any piece follows the finger, nothing snaps) or off (the board's own drag).</summary>
    public static void ToggleFreePlacing()
    {
        var free = SceneObject.FindComponent<DragAndDropShapePlacer>();
        var board = SceneObject.FindComponent<DragAndDrop>();
        if (free == null || board == null) return;
        free.enabled = !free.enabled;
        board.enabled = !free.enabled;
        Log.Info("Free placing " + (free.enabled ? "on" : "off"));
    }

    public static SceneObject Build(SceneObject canvas)
    {
        var panel = new SceneObject(PanelName, canvas);
        panel.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1800, 70), new Vector2(0.5f, 0)));
        float w = 1800f / Buttons.Count;
        for (int i = 0; i < Buttons.Count; i++)
        {
            var (label, press) = Buttons[i];
            var b = new SceneObject("Aid " + label, panel);
            float x = -900 + w * (i + 0.5f);
            b.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(w - 8, 64)));
            b.AddComponent<UIImage>(img => img.sprite = Resources.LoadSprite("Sprites/UI/button"));
            b.AddComponent<UIButton>().AddListener(press);
            var t = new SceneObject("label", b);
            t.AddComponent<UIRect>(r => r.Fill());
            t.AddComponent<UIText>(x => { x.text = label; x.fontSize = 26; x.bold = true; x.color = Color.White; });
        }
        return panel;
    }
}
