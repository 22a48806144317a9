using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// Pieces and the scene objects they belong to are matched by name: piece "Box-3" (or its copy
/// "Box-3(Clone)") is number 3 and belongs to "Animal-3".
/// </summary>
public static class PieceNames
{
    /// <summary>
    /// The whole number left of the name once the scene's word with its hyphen and "(Clone)" are taken
    /// away; 0 with one log line when there is none.
    /// </summary>
    public static int Number(string name, string sceneWord)
    {
        var rest = name.Replace(sceneWord + "-", "").Replace("(Clone)", "").Trim();
        if (int.TryParse(rest, out int n)) return n;
        Log.Info($"Piece '{name}' has no number after '{sceneWord}-'");
        return 0;
    }

    /// <summary>The number in the last character of the name ("Clothes-3" → 3), 0 when it is not a digit.</summary>
    public static int LastDigit(string name)
    {
        var s = name.Replace("(Clone)", "");
        return s.Length > 0 && char.IsAsciiDigit(s[^1]) ? s[^1] - '0' : 0;
    }

    /// <summary>The element for piece n (counted from 1), or null with one log line when the array is too short.</summary>
    public static T? For<T>(IReadOnlyList<T>? items, int n, string what) where T : class
    {
        if (items != null && n >= 1 && n <= items.Count && items[n - 1] != null) return items[n - 1];
        Log.Info($"No {what} for piece {n}");
        return null;
    }

    /// <summary>The scene object of this name, or null with one log line.</summary>
    public static SceneObject? Find(string name)
    {
        var o = SceneObject.Find(name);
        if (o == null) Log.Info($"Scene object '{name}' not found");
        return o;
    }

    /// <summary>
    /// Object <paramref name="n"/> (from 1) of the ones a scene handed over, which it named
    /// <paramref name="name"/>; null with the line of <see cref="Find"/> when there is none.
    /// </summary>
    public static SceneObject? Handed(IReadOnlyList<SceneObject?>? items, int n, string name)
    {
        var o = items != null && n >= 1 && n <= items.Count ? items[n - 1] : null;
        if (o == null || o.IsDestroyed || !o.activeInHierarchy)
        {
            Log.Info($"Scene object '{name}' not found");
            return null;
        }
        return o;
    }

    /// <summary>The child of this name, or null with one log line.</summary>
    public static SceneObject? Child(SceneObject? parent, string name)
    {
        var c = parent?.FindChild(name);
        if (c == null) Log.Info($"'{parent?.name}' has no child '{name}'");
        return c;
    }
}
