/*
 * Predicts the opening shot as a row of dots and fires it when the countdown runs out. Update
 * calls Countdown while _autoShotStart is set and a ball line exists; the turn loop calls
 * PrepareFirstShot, which puts the aim on the leading ball. Both draw through DisplayAim, which
 * leaves the geometry to the static PlaceAimDots. ShootRoutine ends the aiming and, by setting
 * SubGameState to Bounce, releases the turn loop from its wait.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

public sealed partial class PellixGameManager
{
    /// <summary>The auto-shot countdown and the aim that follows the paddle (each allowed frame).</summary>
    private void Countdown()
    {
        var left = _startTime.Float;
        var host = gameManager;
        if (left > 0f)
        {
            left -= Time.DeltaTime;
            _startTime.Float = left;
            if (countdownText is not null)
            {
                countdownText.Enabled = true;
                countdownText.Text = host.TutorialComplete ? NumberText.Of(Math.Max(0, (int)MathF.Ceiling(left))) : "";
            }
            if (SubGameState == SubGameStates.Shoot) DisplayAim();
            FollowPaddle();
            return;
        }
        if (!host.TutorialComplete)
        {
            // The shot waits for the tutorial; the player may still slide the paddle (and must, to
            // finish its first step), so the aim keeps following it.
            if (countdownText is not null) countdownText.Text = "";
            if (SubGameState == SubGameStates.Shoot) DisplayAim();
            FollowPaddle();
            return;
        }
        // Without a leader the method gives up for this frame; _autoShotStart stays set, so the
        // next frame tries again.
        if (_ballLines[0].GetLeaderBall() is not { } leader) return;
        ballShot = true;
        SubGameState = SubGameStates.Bounce;
        // DisplayAim records the accepted direction; the start direction serves while that record
        // is still zero.
        var dir = _lastAcceptedShotdir.LengthSquared() > 1e-8f ? _lastAcceptedShotdir : _startShotDir;
        var p = leader.Transform.Position;
        ShootRoutine(new Vector2(p.X + dir.X, p.Y + dir.Y));
        Show(countdownText, false);
        _autoShotStart = false;
    }

    /// <summary>
    /// Shifts the aim by the paddle's change in x since the last move, not to the paddle's
    /// position, so any offset between them survives. The ball moves along only while there is
    /// exactly one line.
    /// </summary>
    private void FollowPaddle()
    {
        var pp = _paddle.Transform.Position;
        var dx = pp.X - _lastPaddlePos.X;
        if (dx == 0f) return;
        paddleMoved = true;
        aim.Position += new Vector3(dx, 0f, 0f);
        _lastPaddlePos = pp;
        if (_ballLines.Count == 1 && _ballLines[0].GetLeaderBall() is { } leader)
        {
            leader.Transform.Position += new Vector3(dx, 0f, 0f);
            if (leader.rigidbody is not null) Physics2D.SyncTransforms();
        }
    }

    public void PrepareFirstShot()
    {
        // A pause makes this return without effect; the turn loop calls it again each frame while
        // _shotPrepared is false.
        if (paused || _ballLines.Count == 0 || _ballLines[0].GetLeaderBall() is not { } leader || _shotPrepared) return;
        if (!ballShot)
        {
            isAiming = true;
            aim.Position = leader.Transform.Position;
        }
        DisplayAim();
    }

    /// <summary>Draws the first shot's path as evenly spaced dots, bent at up to two reflections,
    /// at most <see cref="MAX_AIM_DISTANCE"/> long and ending at the first piece it meets.</summary>
    public void DisplayAim()
    {
        if (!isAiming) return;
        var dir3 = _startShotDir;
        _lastAcceptedShotdir = dir3;
        aim.GameObject.SetActive(true);
        if (!_aimDotsGathered)
        {
            // Done once only, because the scale is multiplied into the dot's current one and would
            // shrink further each time.
            _aimDotsGathered = true;
            aimDots.Clear();
            for (var i = 0; i < aim.ChildCount; i++)
                if (aim.GetChild(i).GameObject.GetComponent<SpriteRenderer>() is { } r) aimDots.Add(r);
            var n = aimDots.Count;
            for (var k = 1; k <= n; k++)
            {
                // With 10 dots the opacity falls from 0.9 to 0, lifted to 0.1 for the last; the
                // size stays full up to dot 6, is 0.75 at dot 7 and 0.7 from dot 8 on.
                var a = 1f - (float)k / n;
                var dot = aimDots[k - 1];
                dot.Color = new Color(1f, 1f, 1f, MathF.Max(a, 0.1f));
                var s = Math.Clamp(2.5f * a, 0.7f, 1f);
                var x = dot.Transform.LocalScale.X;
                dot.Transform.LocalScale = new Vector3(s * x, s * x, 1f);
            }
        }
        var ap = aim.Position;
        PlaceAimDots(new Vector2(ap.X, ap.Y), new Vector2(dir3.X, dir3.Y), scaledRadius, aimDots.Count, _aimPoints, out var shown);
        for (var i = 0; i < aimDots.Count; i++)
        {
            var dot = aimDots[i];
            var on = i < shown;
            if (dot.GameObject.ActiveSelf != on) dot.GameObject.SetActive(on);
            if (on) dot.Transform.Position = new Vector3(_aimPoints[i], 0f);
        }
    }

    /// <summary>
    /// PlaceAimDots demands one place for each dot under aim, so more than 64 dots would make it
    /// throw.
    /// </summary>
    private Vector2[] _aimPoints = new Vector2[64];

    /// <summary>Where the dots of an aim path fall: from <paramref name="start"/> along
    /// <paramref name="direction"/>, cast as a circle against the walls and pieces.</summary>
    public static void PlaceAimDots(Vector2 start, Vector2 direction, float radius, int dotCount, Vector2[] points, out int placed)
    {
        if (points.Length < dotCount) throw new ArgumentException("too few points for the dots", nameof(points));
        var mask = (1 << BrickballLayers.Boundary) | (1 << BrickballLayers.Piece);
        var p = start;
        var dir = direction.LengthSquared() > 1e-10f ? Vector2.Normalize(direction) : Vector2.Zero;
        var remaining = MAX_AIM_DISTANCE;
        var i = 0;
        var o = 0f;
        var reflections = 0;
        var hitsTriggers = Physics2D.QueriesHitTriggers;
        var startInside = Physics2D.QueriesStartInColliders;
        // Lets a cast that begins inside a collider ignore it. The setting is global, hence the
        // restore in finally.
        Physics2D.QueriesStartInColliders = false;
        try
        {
            while (i < dotCount && dir != Vector2.Zero)
            {
                var hit = Physics2D.CircleCast(p, radius, dir, 100f, mask);
                var h = hit.IsHit ? hit.Centroid : p + dir * 100f;
                // A miss counts as a surface 100 units away, which uses up whatever is left of the
                // 15 units and so ends the path.
                var nrm = hit.IsHit ? hit.Normal : -dir;
                var isPiece = hit.IsHit && hit.Collider!.GameObject.Layer == BrickballLayers.Piece;
                var d = Vector2.Distance(p, h);
                var seg = MathF.Min(remaining, d);
                remaining = MathF.Max(remaining - d, 0f);
                var m = 0;
                while (i + m < dotCount && o + m * DOT_SPACING < seg)
                {
                    points[i + m] = p + dir * (o + m * DOT_SPACING);
                    m++;
                }
                i += m;
                // Carries the unfinished gap round the corner: with o = 0 and seg = 1 the dots
                // fall at 0, 0.3, 0.6 and 0.9, and g = 1.2 - 1 = 0.2 puts the next one 0.2 past
                // the bounce.
                var g = m > 0 ? o + m * DOT_SPACING - seg : o - seg;
                var r = dir - 2f * Vector2.Dot(dir, nrm) * nrm;
                dir = r.Length() > 1e-5f ? Vector2.Normalize(r) : Vector2.Zero;
                if (reflections >= 2) break;
                // Steps off the surface so that the next cast does not meet it again at once.
                p = h + dir * 0.01f;
                reflections++;
                o = MathF.Abs(g);
                if (!(remaining > 0f) || isPiece) break;
            }
        }
        finally
        {
            Physics2D.QueriesStartInColliders = startInside;
            Physics2D.QueriesHitTriggers = hitsTriggers;
        }
        placed = i;
    }

    public void ShootRoutine(Vector2 target)
    {
        if (_ballLines.Count == 0) return;
        SubGameState = SubGameStates.Bounce;
        // The newest line is the one shot, which AddLine relies on when it fires a duplicate.
        _ballLines[^1].ShootLine(target);
        aim.GameObject.SetActive(false);
        isAiming = false;
    }
}
