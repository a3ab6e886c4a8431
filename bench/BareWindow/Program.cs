using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// A window the size of the game's that clears itself every frame and does nothing else. It prints the moment its
// first frame was presented (unix milliseconds) so a script can set the game's start-up beside it.
using var game = new BareWindow();
game.Run();

internal sealed class BareWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private bool _shown;

    public BareWindow()
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            PreferredBackBufferWidth = 480,
            PreferredBackBufferHeight = 800,
        };
        IsFixedTimeStep = false;
        Window.Title = "bare window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(18, 24, 30));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_shown) return;
        _shown = true;
        Console.WriteLine($"first frame presented at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
    }
}
