using System.Text.Json.Serialization;
using System.Text.Json;

namespace Kavrolin.Game.Core;

/// <summary>The catalogue of shape-board pictures.</summary>
public sealed class GamingData
{
    public float version;
    public Shape[] shapes = [];
}

public sealed class Shape
{
    public string Name = "";
    public string Category = "";
    public List<ShapePiece> shapePieces = new();

    /// <summary>
    /// What keeps the picture off the board, as words for a log line ("has no pieces"); null when
    /// its list of pieces is there and whole. The file may hold a null list or null entries.
    /// </summary>
    public string? PiecesFault() =>
        shapePieces == null || shapePieces.Count == 0 ? "has no pieces"
        : shapePieces.Any(p => p == null) ? "has an empty entry in its list of pieces"
        : null;
}

public sealed class ShapePiece
{
    public float StartX, StartY, DestX, DestY;
}

/// <summary>One interface language's texts.</summary>
public sealed class LocalizationData
{
    public CategoriesForUINames[] categoriesForUINames = [];
    public LocalizationItem[] items = [];
}

public sealed class CategoriesForUINames
{
    public string CategoryName = "";
    public string[] UINames = [];
}

public sealed class LocalizationItem
{
    public string key = "";
    public string value = "";
}

/// <summary>JSON of the plain records: member names are the field names, in declaration order, no white space.</summary>
public static class GameJson
{
    /// <summary>
    /// IncludeFields is essential: the serializer skips public fields by default, so the records
    /// would come back with only their initial values.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Returns null for the JSON literal null; malformed text throws JsonException instead.
    /// </summary>
    public static T? Parse<T>(string text) where T : class => JsonSerializer.Deserialize<T>(text, Options);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
