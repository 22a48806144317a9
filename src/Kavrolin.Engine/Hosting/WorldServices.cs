using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;

namespace Kavrolin.Engine.Hosting;

/// <summary>Everything a world is given by its host.</summary>
public sealed class WorldServices
{
    public required IPlatformServices Platform { get; init; }
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public ITextRasterizer Text { get; init; } = new NullTextRasterizer();
    public ISpriteRasterizer Sprites { get; init; } = new MeasuringSpriteRasterizer();
    /// <summary>The folder that holds Sprites/, Sounds/, Config/ …</summary>
    public required string AssetsRoot { get; init; }
    /// <summary>Preferences file; null keeps preferences in memory.</summary>
    public string? PreferencesFile { get; init; }
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    public float Dpi { get; init; } = 96;
    /// <summary>Pixels of raster per design pixel of art (window height / 1080 on the desktop).</summary>
    public float ArtScale { get; init; } = 1f;
    public int? Seed { get; init; }
    /// <summary>Services of the layers above (settings they hand down), found by type.</summary>
    public IReadOnlyDictionary<Type, object> Extras { get; init; } = new Dictionary<Type, object>();
    /// <summary>
    /// A scene asked for opens once its sprites have been made on worker threads, the current scene
    /// going on meanwhile (the desktop). Off (tests, tools), they are made when the scene opens, in the
    /// same frame.
    /// </summary>
    public bool SceneSpritesInBackground { get; init; }
}
