using System.Numerics;
using Engine;

namespace Client.Tests.Brickball;

/// <summary>
/// Plays the paddle as a player would: keeps a finger down and drags it so the paddle stands under
/// the ball that comes down next, a little off-centre so the bounce goes somewhere (with
/// <paramref name="aimAtTickets"/>, towards the lowest ticket piece on the board when there is one). Every
/// input it gives goes through the host's pointer, so a recorder sees exactly what it did.
/// </summary>
internal sealed class PaddleBot(HeadlessHost host, PellixGameManager game, int seed = 3, bool aimAtTickets = false)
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
        var x = best.Transform.Position.X;
        if (aimAtTickets && LowestTicket() is { } t && t.Y > BrickballScene.PaddleY)
        {
            // The bounce leaves along (where it touched the paddle - 0.5, 1): touch where that heads for the ticket.
            var lean = Math.Clamp((t.X - x) / (t.Y - BrickballScene.PaddleY), -0.42f, 0.42f);
            return x - lean * game._paddle.width / PellixGameManager.CanvasUnitsPerWorldUnit;
        }
        return x + _offset;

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

    private static Vector2? LowestTicket()
    {
        Vector2? lowest = null;
        foreach (var t in EngineObject.FindObjectsByType<Ticket>())
        {
            if (!t.GameObject.ActiveInHierarchy) continue;
            var p = t.Transform.Position;
            if (lowest is null || p.Y < lowest.Value.Y) lowest = new Vector2(p.X, p.Y);
        }
        return lowest;
    }
}
