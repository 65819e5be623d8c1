using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the app's start-up benchmark (scripts/startup-bench.sh): the same graphics library's
// plainest window at the app's size and frame rate, drawing one sprite each frame. It prints the time from
// the process start to its first frame, then quits after the seconds given (default 20).
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
using var game = new EmptyWindow(seconds);
game.Run();

internal sealed class EmptyWindow : Game
{
    private readonly double _seconds;
    private readonly Stopwatch _clock = new();
    private SpriteBatch? _batch;
    private Texture2D? _sprite;
    private bool _shown;

    public EmptyWindow(double seconds)
    {
        _seconds = seconds;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "empty window";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _sprite = new Texture2D(GraphicsDevice, 64, 64);
        var pixels = new Color[64 * 64];
        Array.Fill(pixels, Color.Orange);
        _sprite.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_shown && _clock.Elapsed.TotalSeconds >= _seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        var x = 238 + (float)(Math.Sin(gameTime.TotalGameTime.TotalSeconds) * 200);
        _batch!.Begin();
        _batch.Draw(_sprite, new Vector2(x, 448), Color.White);
        _batch.End();
        base.Draw(gameTime);
        if (_shown) return;
        _shown = true;
        _clock.Start();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"empty-window: first frame {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after process start");
    }

    protected override void UnloadContent()
    {
        _sprite?.Dispose();
        _batch?.Dispose();
    }
}
