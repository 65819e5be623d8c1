using System.Numerics;
using Engine;

namespace Client.Tests.Brickball;

/// <summary>
/// Plays the paddle as a player would: keeps a finger down and drags it so the paddle stands under
/// the ball that comes down next, a little off-centre so the bounce goes somewhere. Every input it
/// gives goes through the host's pointer, so a recorder sees exactly what it did.
/// </summary>
internal sealed class PaddleBot(HeadlessHost host, PellixGameManager game, int seed = 3)
{
    private readonly Random _rng = new(seed);
    private Vector2 _pointer;
    private bool _down;
    private float _offset;

    public void BeforeFrame()
    {
        var w = host.ScreenWidth;
        var h = host.ScreenHeight;
        if (!_down)
        {
            _pointer = new Vector2(w / 2f, h * 0.8f);
            host.PointerMove(_pointer);
            host.PointerDown(_pointer);
            _down = true;
            return;
        }
        var target = TargetX();
        if (target is null) return;
        var paddle = game._paddle;
        var delta = target.Value * PellixGameManager.CanvasUnitsPerWorldUnit - paddle.anchoredPosition.X;
        var dx = delta / (paddle.CanvasWidth * 1.5f) * w;
        dx = Math.Clamp(dx, -40f, 40f); // a finger moves only so fast
        var next = _pointer.X + dx;
        if (next < 2f || next > w - 2f)
        {
            // Lift and put the finger down again in the middle, as a player runs out of screen.
            host.PointerUp(_pointer);
            _down = false;
            return;
        }
        _pointer = new Vector2(next, _pointer.Y);
        host.PointerMove(_pointer);
    }

    private float? TargetX()
    {
        Ball? best = null;
        var bestTime = float.MaxValue;
        foreach (var b in game.activeLeaderBalls) Consider(b);
        foreach (var b in game.activeSplitBalls) Consider(b);
        if (best is null) return null;
        return best.Transform.Position.X + _offset;

        void Consider(Ball b)
        {
            if (b.rigidbody is null) return;
            var v = b.rigidbody.Velocity;
            if (v.Y >= -0.1f) return;
            var t = (b.Transform.Position.Y - BrickballScene.PaddleY) / -v.Y;
            if (t < bestTime)
            {
                bestTime = t;
                best = b;
                if (t > 0.6f) _offset = (float)(_rng.NextDouble() * 0.8 - 0.4);
            }
        }
    }
}
