/*
 * Opens a bare MonoGame window that clears, optionally draws full-window textured quads, and
 * counts its frames. Run turns the command-line words into settings and starts MonoGame's loop,
 * which calls LoadContent once and then Update and Draw. Update paces the frames and ends the run
 * once its time is up, while Draw does the rendering and raises the count that Update reports.
 * WindowBench starts this window as a child process and reads the two printed lines by pattern, so
 * their wording must change together with the patterns there.
 */
using Kavrolin.Engine.Hosting;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework;

namespace Kavrolin.Bench;

/// <summary>
/// The floor of the window measurements: a window of the game's size that only clears and presents,
/// every frame, at the game's frame pace, in the same kind of host as the game (vertical sync asked
/// for, the same frame pacer, MonoGame's own waiting switched off).
/// </summary>
public sealed class EmptyWindow : Microsoft.Xna.Framework.Game
{
    readonly GraphicsDeviceManager graphics;
    readonly FramePacer pacer = new(new SystemFrameClock());
    readonly double seconds;
    /// <summary>
    /// The clock starts with the object, so the run's seconds also cover opening the window and
    /// loading content.
    /// </summary>
    readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    long frames;
    /// <summary>Experiments: textured quads drawn over the clear, to price pixels on this renderer.</summary>
    public int Quads { get; init; }
    public int TextureWidth { get; init; } = 1280;
    public int TextureHeight { get; init; } = 720;
    public bool Blend { get; init; } = true;
    public bool Point { get; init; }
    public bool UseSpriteBatch { get; init; }
    Texture2D? texture;
    SpriteBatch? batch;
    BasicEffect? effect;

    /// <summary>
    /// A static constructor runs before the first instance is made, so the environment is prepared
    /// before the graphics device manager exists.
    /// </summary>
    static EmptyWindow() => Kavrolin.Desktop.Rendering.SoftwareRenderer.PrepareEnvironment();

    public EmptyWindow(int width, int height, double seconds)
    {
        this.seconds = seconds;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        // With the fixed step off and no sleep while inactive, MonoGame adds no waiting of its
        // own, and the pace is left to the pacer and vertical sync even when the window lacks
        // focus.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Kavrolin bench: empty window";
    }

    protected override void Update(GameTime gameTime)
    {
        pacer.Wait();
        if (wall.Elapsed.TotalSeconds >= seconds)
        {
            Console.WriteLine($"empty window: {frames} frames in {wall.Elapsed.TotalSeconds:0.0} s");
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void LoadContent()
    {
        // Without quads the texture, batch and effect all stay null; Draw tests only the texture,
        // so the three must be created together.
        if (Quads <= 0) return;
        texture = new Texture2D(GraphicsDevice, TextureWidth, TextureHeight);
        var px = new Microsoft.Xna.Framework.Color[TextureWidth * TextureHeight];
        for (int i = 0; i < px.Length; i++)
        {
            int x = i % TextureWidth, y = i / TextureWidth;
            // Squares of 64 texels alternate between alpha 255 and 128. Texel (70, 10) lies in an
            // odd square, so it gets alpha 128, red 70 * 128 / 255 = 35 and blue 64.
            byte a = (byte)(((x / 64 + y / 64) & 1) == 0 ? 255 : 128);
            px[i] = new Microsoft.Xna.Framework.Color((byte)(x * a / 255 % 256), (byte)(y * a / 255 % 256), (byte)(a / 2), a);
        }
        texture.SetData(px);
        batch = new SpriteBatch(GraphicsDevice);
        effect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, VertexColorEnabled = true, Texture = texture };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(0x8F, 0xD3, 0xFF));
        // The count is raised at the end of Draw, so it is 0 only in the first call. The time runs
        // from the start of the process and so includes loading the runtime.
        if (frames == 0)
            Console.WriteLine($"empty window: first frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
        if (texture != null)
        {
            var blend = Blend ? BlendState.AlphaBlend : BlendState.Opaque;
            var sampler = Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
            int w = GraphicsDevice.Viewport.Width, h = GraphicsDevice.Viewport.Height;
            if (UseSpriteBatch)
            {
                // Deferred sorting holds the quads until End, where those sharing a texture can go
                // out in batches; the other branch makes a draw call for every quad.
                batch!.Begin(SpriteSortMode.Deferred, blend, sampler);
                for (int i = 0; i < Quads; i++) batch.Draw(texture, new Rectangle(0, 0, w, h), Microsoft.Xna.Framework.Color.White);
                batch.End();
            }
            else
            {
                GraphicsDevice.BlendState = blend;
                GraphicsDevice.SamplerStates[0] = sampler;
                // With the depth test off, quads at the same depth are all drawn over one another,
                // so each one costs its pixels.
                GraphicsDevice.DepthStencilState = DepthStencilState.None;
                GraphicsDevice.RasterizerState = RasterizerState.CullNone;
                // One unit is one pixel with the origin at the bottom left and y pointing up,
                // which is why the lower corners take texture row 1 and the upper ones row 0.
                effect!.Projection = Matrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
                var white = Microsoft.Xna.Framework.Color.White;
                var v = new VertexPositionColorTexture[]
                {
                    new(new Vector3(0, 0, 0), white, new Vector2(0, 1)), new(new Vector3(w, 0, 0), white, new Vector2(1, 1)),
                    new(new Vector3(w, h, 0), white, new Vector2(1, 0)), new(new Vector3(0, h, 0), white, new Vector2(0, 0)),
                };
                short[] idx = [0, 1, 2, 0, 2, 3];
                for (int i = 0; i < Quads; i++)
                    foreach (var pass in effect.CurrentTechnique.Passes)
                    {
                        pass.Apply();
                        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, v, 0, 4, idx, 0, 2);
                    }
            }
        }
        frames++;
        base.Draw(gameTime);
    }

    public static int Run(double seconds, string[] experiment)
    {
        // An option's value is the word after its name; a missing name, or a name that comes last,
        // gives the fallback. The words "quads 4 texture 640x360 opaque" give four quads of a 640
        // by 360 texture without blending.
        string Opt(string name, string fallback) { int i = Array.IndexOf(experiment, name); return i >= 0 && i + 1 < experiment.Length ? experiment[i + 1] : fallback; }
        var size = Opt("texture", "1280x720").Split('x');
        using var game = new EmptyWindow(1280, 720, seconds)
        {
            Quads = int.Parse(Opt("quads", "0")),
            TextureWidth = int.Parse(size[0]), TextureHeight = int.Parse(size[1]),
            Blend = !experiment.Contains("opaque"), Point = experiment.Contains("point"), UseSpriteBatch = experiment.Contains("spritebatch"),
        };
        game.Run();
        return 0;
    }
}
