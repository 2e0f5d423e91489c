using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Bench;

/// <summary>
/// What every window bench stands on: a 1280 × 720 window without vsync, the shipped content's sprites
/// in one atlas, the game's renderer and a bare sprite batch for the baseline.
/// </summary>
public abstract class BenchWindow : Microsoft.Xna.Framework.Game
{
    protected BenchWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
    }

    protected ContentFolder ContentFolder { get; private set; } = null!;
    protected RecordingLog Log { get; } = new();
    protected SpriteAtlas Atlas { get; private set; } = null!;
    protected SceneRenderer Renderer { get; private set; } = null!;
    protected SpriteBatch Bare { get; private set; } = null!;

    protected override void LoadContent()
    {
        ContentFolder = new ContentFolder(ContentFolder.Locate());
        Atlas = SpriteAtlas.Build(GraphicsDevice, ContentFolder, 0.75f, null, Log);
        Renderer = new SceneRenderer(GraphicsDevice, Atlas, new Fonts(Path.Combine(ContentFolder.Root, "fonts")));
        Bare = new SpriteBatch(GraphicsDevice);
        LoadScene();
    }

    /// <summary>The bench's own scene, once the drawing is ready.</summary>
    protected abstract void LoadScene();

    protected override void Update(GameTime gameTime) { }
}
