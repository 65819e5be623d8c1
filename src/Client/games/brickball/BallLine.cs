/*
 * Runs one line of balls from spawn to reset. Spawn and AddFollower fill _balls from the manager's
 * free lists, ShootLine starts the leader, and FixedUpdate then records the leader's position at
 * each step and places the followers from that record. HitSqaure halts the leader on a square, and
 * Update restarts it once that square has left the grid. The leader must sit at index 0, because
 * shooting, the pause test and the recorded path all read that entry.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A snake of balls: a leader moved by the physics and followers that replay its recent
/// positions, one physics step of travel apart.
/// </summary>
public sealed class BallLine : Component
{
    public readonly List<Ball> _balls = [];
    /// <summary>
    /// Oldest position first. FixedUpdate trims it to one entry more than there are balls.
    /// </summary>
    public readonly List<Vector3> _lastBallPositions = [];
    public Vector2 _targetShootPos;
    private bool _lineShot;
    public Square? _stickyModeCollisionSquare;
    public bool _lineStopped;
    public bool _stickyCollisionMode;
    public Vector3 _collidingSquarePos;

    private static PellixGameManager M => PellixGameManager.Instance!;

    public bool LineShot => _lineShot;
    public int BallCount => _balls.Count;

    public void Spawn(Vector2 pos, LeaderBall? leaderBall, int numFollowers)
    {
        if (leaderBall is null) return;
        leaderBall.Set(pos, 0);
        leaderBall._myBallLine = this;
        _balls.Add(leaderBall);
        var m = M;
        // The free list must hold more balls than are asked for: with 5 free, a request for 4 is
        // met, while a request for 5 leaves the leader on its own.
        if (numFollowers >= m.freeFollowerBalls.Count) return;
        var name = FollowerName(leaderBall);
        for (var i = 0; i < numFollowers; i++)
        {
            // Set takes the ball out of the free list, so index 0 is a different ball on the next
            // pass. The count passed in becomes the ball's own index in _balls.
            var f = m.freeFollowerBalls[0];
            f.Name = name;
            f.Set(pos, _balls.Count);
            _balls.Add(f);
        }
    }

    public void AddFollower(int newFollowers)
    {
        var m = M;
        if (newFollowers >= m.freeFollowerBalls.Count || _balls.Count == 0) return;
        var name = FollowerName(_balls[0]);
        for (var i = 0; i < newFollowers; i++)
        {
            var last = _balls[^1].Transform.Position;
            var f = m.freeFollowerBalls[0];
            f.Name = name;
            f.Set(new Vector2(last.X, last.Y), _balls.Count);
            _balls.Add(f);
        }
    }

    private static string FollowerName(Ball leader) => leader is LeaderBall l ? l.FollowerName : "FollowerBallOf" + leader.Name;

    public LeaderBall? GetLeaderBall() => _balls.Count > 0 ? _balls[0] as LeaderBall : null;

    public void ShootLine(Vector2 target)
    {
        if (_balls.Count == 0) return;
        _targetShootPos = target;
        _balls[0].Shoot(target);
        _lineShot = true;
    }

    public void ResetLine(bool exceptForLeader, bool hitGround)
    {
        _lineShot = false;
        if (_balls.Count == 0) return;
        // The bursts come before the resets, which move the balls to their pools and wipe their
        // state.
        if (hitGround)
            foreach (var b in _balls) b.ShowDeathEffect();
        for (var i = _balls.Count - 1; i >= 0; i--)
            if (!(exceptForLeader && i == 0)) _balls[i].Reset();
        _balls.Clear();
    }

    public void CharacterChange()
    {
        foreach (var b in _balls) b.CharacterChange();
    }

    /// <summary>The leader entered a square it cannot pass in one go: it stops there until the
    /// square has counted down and broken (unless invincible).</summary>
    public void HitSqaure(Square? sqaure, LeaderBall? leader, Vector2 collPos)
    {
        // Only a square whose number is below the ball count stops the line: with 5 balls, a 3
        // stops it and a 5 does not.
        if (_stickyCollisionMode || sqaure is null || sqaure.Number >= _balls.Count || M.BallInvincibleMode || leader is null || _lineStopped) return;
        _stickyModeCollisionSquare = sqaure;
        leader.StopOnSquare(sqaure);
        sqaure.StartCountdownDestruction();
        _lineStopped = true;
        _stickyCollisionMode = true;
        _collidingSquarePos = sqaure.Transform.Position;
        _lastBallPositions.Add(new Vector3(collPos, 0f));
    }

    protected override void FixedUpdate()
    {
        if (!_lineShot || _balls.Count == 0 || _balls[0].paused) return;
        var lead = _balls[0].Transform.Position;
        _lastBallPositions.Add(lead);
        var keep = _balls.Count + 1;
        if (_lastBallPositions.Count > keep) _lastBallPositions.RemoveRange(0, _lastBallPositions.Count - keep);
        var p = _lastBallPositions.Count;
        // With 3 balls and 4 recorded positions, ball 1 takes entry 3, the one just added, and
        // ball 2 takes entry 2, one step older. While the record is still short, the balls beyond
        // it stay put. A halted leader keeps adding the same point, so the followers close up on
        // it.
        for (var k = 1; k < _balls.Count && k <= p; k++)
        {
            var target = _lastBallPositions[p - k];
            var t = _balls[k].Transform;
            var own = t.Position;
            t.Position = new Vector3(target.X, target.Y, own.Z);
        }
    }

    protected override void Update()
    {
        if (_lineStopped)
        {
            if (_stickyModeCollisionSquare is { } sq && sq.ActiveOnGrid)
            {
                var now = sq.Transform.Position;
                // A square that shifts vertically carries the halted leader along by the same
                // offset.
                if (now.Y != _collidingSquarePos.Y && GetLeaderBall() is { } leader)
                {
                    var d = now - _collidingSquarePos;
                    leader.Transform.Position += new Vector3(d.X, d.Y, 0f);
                }
                _collidingSquarePos = now;
            }
            else if (_stickyModeCollisionSquare is not null)
            {
                GetLeaderBall()?.EndStickSquareCollision();
                _lineStopped = false;
                _stickyCollisionMode = false;
                _stickyModeCollisionSquare = null;
            }
            else
            {
                GetLeaderBall()?.EndStickSquareCollision();
                _lineStopped = false;
            }
        }
        if (_balls.Count > 0 && GetLeaderBall() is null)
        {
            ResetLine(false, true);
            M.RemoveLine(this);
        }
    }
}
