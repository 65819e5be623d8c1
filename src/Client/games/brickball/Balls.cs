/*
 * Implements the pooled balls that fly, hit pieces and return to their pools. Set takes a ball
 * from its free list and dresses it, Shoot gives it a velocity, and Reset hands it back. In
 * between, FixedUpdate corrects speed and angle, Update keeps the colour in step with invincible
 * mode, and the collision and trigger callbacks lead to HandleContact and HandleOverlap, which
 * call Hit on pieces. The subclasses change how a ball is moved, coloured and lost, and they share
 * the manager's lists and its current speed. BrickballLayers supplies the layer numbers that the
 * contact code compares.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Base of the balls: holds its speed to the game's, keeps it off purely horizontal and vertical
/// paths, pauses and resumes it, skins it for the player's character, and turns contacts with
/// pieces into hits worth the ball count.
/// </summary>
public abstract class Ball : Component, ICollisionHandler2D, ITriggerHandler2D
{
    public const float Radius = 0.13f;

    public Rigidbody2D? rigidbody;
    public CircleCollider2D circleCollider = null!;
    public SpriteRenderer image = null!;
    /// <summary>The ball's sprite for each character (empty: the ball keeps its template's sprite).</summary>
    public Sprite[] _characterSprites = [];
    public Color[] _characterOddColour = BrickballArt.OddTints;
    public Color[] _characterEvenColour = BrickballArt.EvenTints;
    public Color _evenInvincibilityColour = BrickballArt.InvincibleEven;
    public Color _oddInvincibiltyColour = BrickballArt.InvincibleOdd;
    public bool isSplitBall;
    public bool paused;
    /// <summary>
    /// Holds the velocity while the ball is paused. LeaderBall also writes it when a halt on a
    /// square ends during a pause.
    /// </summary>
    public Vector2 pauseVelocity;
    protected bool _shot;
    /// <summary>
    /// The last object touched. A repeated contact with the same piece is ignored until the ball
    /// has touched something else.
    /// </summary>
    public GameObject? _lastObjHit;
    /// <summary>
    /// The colour Update expects outside invincible mode. A ColourMe override has to store the
    /// colour it sets here, or Update would call CharacterChange on every frame.
    /// </summary>
    public Color _assignedColour = Color.White;
    public Color _explosionColour = Color.White;
    public Color _invincibilityColour = BrickballArt.InvincibleEven;
    public bool _needToStopVertical;
    /// <summary>
    /// Seconds of unbroken, nearly vertical flight. A single step with a sideways speed of 0.05 or
    /// more sets it back to zero.
    /// </summary>
    public float _timeGoingVertical;
    private float _lastNudgeY, _lastNudgeX;

    protected static PellixGameManager M => PellixGameManager.Instance!;

    public bool Shot => _shot;

    protected static int LayerBall => BrickballLayers.Ball;

    protected override void FixedUpdate()
    {
        if (paused || rigidbody is null || rigidbody.BodyType != RigidbodyType2D.Dynamic) return;
        var v = rigidbody.Velocity;
        // Split balls fly at half the game's speed but not below 5: a game speed of 14 gives 7,
        // and a game speed of 8 gives 5.
        var s = isSplitBall ? MathF.Max(0.5f * M.CurrentBallSpeed, 5f) : M.CurrentBallSpeed;
        var len = v.Length();
        var nv = len > 1e-5f ? v / len * s : Vector2.Zero;
        // A ball at rest has to leave here, since the nudges below would otherwise push a leader
        // off the square it is halted on.
        if (nv.LengthSquared() < 1e-10f)
        {
            rigidbody.Velocity = nv;
            return;
        }
        // A nudge into a surface the ball rests against is too slow to bounce (the physics engine
        // reflects nothing below 1 unit/s) and would be lost at every step, leaving the ball to creep
        // along a wall for ever: a nudge that was swallowed goes the other way at the next step.
        var ny = 0f;
        // A vertical speed under 0.5 grows by 0.1 per step in its own direction, with zero
        // counting as up. From 0.2 it goes to about 0.3, 0.4 and 0.5, and stops growing once it is
        // past the limit.
        if (nv.Y >= 0f && nv.Y < 0.5f) ny = 0.1f;
        else if (nv.Y < 0f && nv.Y > -0.5f) ny = -0.1f;
        // This tests v, the velocity the physics left behind, and not nv: a value near zero after
        // a nudge means the nudge was lost.
        if (ny != 0f && _lastNudgeY != 0f && MathF.Abs(v.Y) < 1e-3f) ny = -_lastNudgeY;
        nv.Y += ny;
        _lastNudgeY = ny;
        var h = nv.X;
        var nx = 0f;
        if (MathF.Abs(h) < 0.05f)
        {
            _timeGoingVertical += Time.FixedDeltaTime;
            // Steep flight is tolerated for 10 seconds. After that, 0.01 is added sideways at each
            // step until the speed reaches 0.05, where the other branch clears both the timer and
            // the flag.
            if (_timeGoingVertical > 10f) _needToStopVertical = true;
            if (_needToStopVertical)
            {
                nx = h < 0f ? -0.01f : 0.01f;
                if (_lastNudgeX != 0f && MathF.Abs(v.X) < 1e-4f) nx = -_lastNudgeX;
                nv.X += nx;
            }
        }
        else
        {
            _timeGoingVertical = 0f;
            _needToStopVertical = false;
        }
        _lastNudgeX = nx;
        rigidbody.Velocity = nv;
    }

    protected override void Update()
    {
        // Comparing colours at each frame lets a ball follow the start and end of invincible mode
        // without being told of either.
        if (M.BallInvincibleMode)
        {
            if (!Same(image.Color, _invincibilityColour)) InvincibleMe();
        }
        else if (!Same(image.Color, _assignedColour)) CharacterChange();
    }

    private static bool Same(Color a, Color b)
    {
        // Squared distance over the four channels, so colours closer than 0.00001 count as equal
        // and rounding does not trigger a repaint.
        var d = (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B) + (a.A - b.A) * (a.A - b.A);
        return d < 1e-10f;
    }

    protected virtual void InvincibleMe() => image.Color = _invincibilityColour;

    public void CharacterChange()
    {
        ColourMe();
        var i = CharacterIndex;
        // An index outside the array leaves the current sprite in place.
        if (i >= 0 && i < _characterSprites.Length) image.Sprite = _characterSprites[i];
    }

    public virtual void ColourMe()
    {
        image.Color = Color.White;
        _assignedColour = image.Color;
    }

    protected int CharacterIndex => M.CurrentCharacterIndex;

    public virtual void SetPause()
    {
        paused = true;
        if (rigidbody is null) return;
        // The velocity is saved before it is cleared. A second pause without a resume between them
        // would save zero and lose the ball's motion.
        pauseVelocity = rigidbody.Velocity;
        rigidbody.Velocity = Vector2.Zero;
        rigidbody.BodyType = RigidbodyType2D.Kinematic;
    }

    public virtual void SetResume()
    {
        paused = false;
        if (rigidbody is null) return;
        rigidbody.BodyType = RigidbodyType2D.Dynamic;
        rigidbody.Velocity = pauseVelocity;
    }

    public virtual void Set(Vector2 pos, int childNum)
    {
        GameObject.SetActive(true);
        Transform.SetParent(M.canvas, false);
        Transform.LocalScale = Vector3.One;
        Transform.Position = new Vector3(pos, 0f);
        isSplitBall = false;
        GameObject.Layer = LayerBall;
        paused = false;
        _timeGoingVertical = 0f;
        _needToStopVertical = false;
        // Runs last and calls ColourMe, so whatever an override's colouring depends on must be set
        // before base.Set is called.
        CharacterChange();
    }

    /// <summary>Two bursts where the ball died, in its own colour.</summary>
    public void ShowDeathEffect()
    {
        var c = M.BallInvincibleMode ? _invincibilityColour : _explosionColour;
        var free = M.freeCircleParticleSystems;
        if (free.Count > 0) free[0].Set(Transform, c, 1.5f, 0.7f);
        // The list is tested again because the first burst may have used up the last free system.
        // With none free, the ball goes without a burst.
        if (free.Count > 0) free[0].Set(Transform, c, 0.5f, 0.7f);
    }

    public virtual void Reset()
    {
        image.Color = Color.White;
        Transform.LocalRotation = Quaternion.Identity;
        if (rigidbody is not null)
        {
            rigidbody.Velocity = Vector2.Zero;
            rigidbody.GravityScale = 0f;
        }
        GameObject.SetActive(false);
        isSplitBall = false;
        GameObject.Layer = LayerBall;
        _shot = false;
        _timeGoingVertical = 0f;
        _needToStopVertical = false;
        paused = false;
        // Forgetting the last object lets a reused ball score on the same piece with its first
        // touch.
        _lastObjHit = null;
    }

    public virtual void Shoot(Vector2 worldPos)
    {
        _shot = true;
        if (rigidbody is null) return;
        var p = Transform.Position;
        var d = worldPos - new Vector2(p.X, p.Y);
        // The target only gives a direction: from (0, 0) towards (3, 4) at speed 10, the velocity
        // is (6, 8). A target on the ball itself gives zero, as there is nothing to normalise.
        rigidbody.Velocity = d.LengthSquared() > 1e-10f ? Vector2.Normalize(d) * M.CurrentBallSpeed : Vector2.Zero;
    }

    public void BounceOffPaddle(Vector2 worldPos)
    {
        // A paddle hit sets a new direction, so the time already spent flying vertically no longer
        // counts. This happens even when the ball is paused and its velocity is left alone.
        _timeGoingVertical = 0f;
        _needToStopVertical = false;
        _shot = true;
        if (rigidbody is null || paused) return;
        var p = Transform.Position;
        var d = worldPos - new Vector2(p.X, p.Y);
        rigidbody.Velocity = d.LengthSquared() > 1e-10f ? Vector2.Normalize(d) * M.CurrentBallSpeed : Vector2.Zero;
    }

    void ICollisionHandler2D.OnCollisionEnter2D(Collision2D collision) => HandleContact(collision);
    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => HandleOverlap(other);

    protected static bool OnLayer(GameObject go, int layer) => go.Layer == layer;

    protected virtual void HandleContact(Collision2D contact)
    {
        var other = contact.GameObject;
        var m = M;
        if (!OnLayer(other, BrickballLayers.Boundary) && !OnLayer(other, BrickballLayers.Paddle))
        {
            if (OnLayer(other, BrickballLayers.Piece))
            {
                // Returns without touching _lastObjHit. A wall or paddle contact does replace it,
                // which makes the same piece hittable again after a bounce.
                if (other == _lastObjHit) return;
                other.GetComponent<Piece>()?.Hit(m.NumBalls, true, isSplitBall);
            }
        }
        else if (other.CompareTag("Bottom") && m.GameState == PellixGameManager.GameStates.Playing)
        {
            m.BallHitBottom(this);
            if (rigidbody is not null) rigidbody.Velocity = Vector2.Zero;
        }
        _lastObjHit = other;
    }

    protected virtual void HandleOverlap(Collider2D collider)
    {
        var other = collider.GameObject;
        if (other == _lastObjHit) return;
        // Recorded for any object, so passing through something else also re-arms the previous
        // piece.
        _lastObjHit = other;
        if (OnLayer(other, BrickballLayers.Piece)) other.GetComponent<Piece>()?.Hit(M.NumBalls, true, isSplitBall);
    }
}

/// <summary>The ball at the head of a line, moved by the physics.</summary>
public sealed class LeaderBall : Ball
{
    public BallLine? _myBallLine;
    /// <summary>
    /// The velocity at the moment the leader was halted, given back when the halt ends.
    /// </summary>
    public Vector2 _dirVelocity;
    public Square? _stickyCollisionSquare;
    public Sprite? _invincibilityBall;
    private string? _followerName;

    /// <summary>The name its line's followers take, made once (the leader's name never changes).</summary>
    public string FollowerName => _followerName ??= "FollowerBallOf" + Name;

    public override void Set(Vector2 pos, int childNum)
    {
        M.freeLeaderBalls.Remove(this);
        M.activeLeaderBalls.Add(this);
        base.Set(pos, childNum);
        // SetPause makes the body kinematic and Reset does not undo that, so a ball pooled while
        // paused needs this to move again.
        if (rigidbody is not null) rigidbody.BodyType = RigidbodyType2D.Dynamic;
    }

    public override void ColourMe()
    {
        image.Color = Color.White;
        var i = CharacterIndex;
        if (i >= 0 && i < _characterEvenColour.Length) _explosionColour = _characterEvenColour[i];
        _invincibilityColour = _evenInvincibilityColour;
        _assignedColour = image.Color;
    }

    protected override void InvincibleMe()
    {
        // Both sprite and colour are checked, so the swap is made once and not at every call.
        // Without an invincibility sprite the leader keeps its look.
        if (_invincibilityBall is not null && (image.Sprite != _invincibilityBall || !image.Color.Equals(_invincibilityColour)))
        {
            image.Sprite = _invincibilityBall;
            image.Color = _invincibilityColour;
        }
    }

    public override void SetResume()
    {
        base.SetResume();
        // Covers a square that broke while the game was paused and whose halt has not been ended
        // yet: the restored velocity is zero, so the one saved at the halt is used.
        if (rigidbody is not null && rigidbody.Velocity.LengthSquared() < 1e-10f
            && _stickyCollisionSquare is { } sq && !sq.ActiveOnGrid)
            rigidbody.Velocity = _dirVelocity;
    }

    public override void Reset()
    {
        M.freeLeaderBalls.Add(this);
        M.activeLeaderBalls.Remove(this);
        Transform.SetParent(M.poolLeaderBalls, false);
        _myBallLine = null;
        _stickyCollisionSquare = null;
        base.Reset();
    }

    public void StopOnSquare(Square square)
    {
        if (rigidbody is not null)
        {
            _dirVelocity = rigidbody.Velocity;
            rigidbody.Velocity = Vector2.Zero;
        }
        _stickyCollisionSquare = square;
    }

    public void EndStickSquareCollision()
    {
        // During a pause the body must stay still, so the velocity goes into pauseVelocity and
        // SetResume applies it.
        if (rigidbody is not null && !paused) rigidbody.Velocity = _dirVelocity;
        else pauseVelocity = _dirVelocity;
        _stickyCollisionSquare = null;
    }

    protected override void HandleContact(Collision2D contact)
    {
        var other = contact.GameObject;
        var m = M;
        if (OnLayer(other, BrickballLayers.Piece))
        {
            if (other == _lastObjHit) return;
            other.GetComponent<Piece>()?.Hit(m.NumBalls, true, false);
            // Touching a different piece means the leader is no longer held by the remembered
            // square.
            if (_stickyCollisionSquare is not null && _stickyCollisionSquare.GameObject != other) _stickyCollisionSquare = null;
        }
        m.UpdateActiveSqaures();
        _lastObjHit = other;
    }

    protected override void HandleOverlap(Collider2D collider)
    {
        var other = collider.GameObject;
        var m = M;
        // The bottom is tested before the repeat check and is not stored in _lastObjHit, so a
        // later fall through it is reported again.
        if (OnLayer(other, BrickballLayers.Boundary) && other.CompareTag("Bottom") && m.GameState == PellixGameManager.GameStates.Playing)
        {
            m.BallHitBottom(this);
            if (rigidbody is not null) rigidbody.Velocity = Vector2.Zero;
            return;
        }
        if (other == _lastObjHit) return;
        _lastObjHit = other;
        if (OnLayer(other, BrickballLayers.Piece))
        {
            var piece = other.GetComponent<Piece>();
            if (piece is Square sq && _myBallLine is not null)
            {
                var p = Transform.Position;
                // Called before Hit, so the line compares the square's number with its ball count
                // before this hit is applied.
                _myBallLine.HitSqaure(sq, this, new Vector2(p.X, p.Y));
            }
            piece?.Hit(m.NumBalls, true, false);
        }
        // A square that has just halted the leader is the object touched here, so it stays
        // remembered, while an older one is dropped.
        if (_stickyCollisionSquare is not null && _stickyCollisionSquare.GameObject != other) _stickyCollisionSquare = null;
    }
}

/// <summary>A ball of a line's train: replays the leader's recent positions.</summary>
public sealed class FollowerBall : Ball
{
    public int _childNum;

    public int ChildNum => _childNum;

    public override void Set(Vector2 pos, int childNum)
    {
        M.freeFollowerBalls.Remove(this);
        M.activeFollowerBalls.Add(this);
        // Must precede base.Set, which colours the ball by this number.
        _childNum = childNum;
        base.Set(pos, childNum);
        // The index is relative to the parent, so it is set after base.Set has moved the ball
        // under the canvas.
        Transform.SetSiblingIndex(1);
    }

    public override void ColourMe()
    {
        var i = CharacterIndex;
        image.Color = Color.White;
        // Neighbours alternate: follower 1 takes the odd tint, follower 2 the even one. With a
        // character index outside the list the ball turns white and keeps its previous
        // invincibility colour.
        var odd = _childNum % 2 == 1;
        var list = odd ? _characterOddColour : _characterEvenColour;
        var inv = odd ? _oddInvincibiltyColour : _evenInvincibilityColour;
        if (i >= 0 && i < list.Length)
        {
            image.Color = list[i];
            _invincibilityColour = inv;
        }
        _explosionColour = image.Color;
        _assignedColour = image.Color;
    }

    /// <summary>
    /// Only the flag changes, because BallLine places the followers and stops doing so while the
    /// leader is paused.
    /// </summary>
    public override void SetPause() => paused = true;
    public override void SetResume() => paused = false;
    public override void Shoot(Vector2 worldPos) { }

    public override void Reset()
    {
        M.freeFollowerBalls.Add(this);
        M.activeFollowerBalls.Remove(this);
        Transform.SetParent(M.poolFollowerBalls, false);
        _childNum = 0;
        base.Reset();
    }
}

/// <summary>A ball thrown by a split piece; it flies on its own until it falls through the bottom.</summary>
public sealed class SplitBall : Ball
{
    public override void Set(Vector2 pos, int childNum)
    {
        M.freeSplitBalls.Remove(this);
        base.Set(pos, 0);
    }

    public void SetSplitBall(Vector2 pos)
    {
        M.freeSplitBalls.Remove(this);
        GameObject.SetActive(true);
        Transform.SetParent(M.canvas, false);
        Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Transform.Position = new Vector3(pos, 0f);
        // Selects the reduced speed in FixedUpdate and is passed on with hits. Base Set would
        // clear it, which is why the set-up is written out here.
        isSplitBall = true;
        GameObject.Layer = LayerBall;
        paused = false;
        _timeGoingVertical = 0f;
        _needToStopVertical = false;
        ColourMe();
        if (rigidbody is not null) rigidbody.BodyType = RigidbodyType2D.Dynamic;
    }

    public override void ColourMe()
    {
        image.Color = Color.White;
        _explosionColour = Color.White;
        _invincibilityColour = _evenInvincibilityColour;
        _assignedColour = image.Color;
    }

    public override void Shoot(Vector2 worldPos)
    {
        _shot = true;
        // A split ball joins the active list when it is shot, not when it is set up.
        M.activeSplitBalls.Add(this);
        // Launches at the game's full speed, and the next FixedUpdate brings a split ball down to
        // its own: at a game speed of 12 it starts at 12 and continues at 6.
        base.Shoot(worldPos);
    }

    public override void Reset()
    {
        M.freeSplitBalls.Add(this);
        M.activeSplitBalls.Remove(this);
        Transform.SetParent(M.poolSplitBalls, false);
        // Undoes the double size from SetSplitBall, since base.Reset leaves the scale alone.
        Transform.LocalScale = Vector3.One;
        base.Reset();
    }

    protected override void HandleContact(Collision2D contact)
    {
        var other = contact.GameObject;
        // There is no repeat check here, so a split ball hits a piece on each new contact, even
        // twice in a row.
        if (!OnLayer(other, BrickballLayers.Boundary) && !OnLayer(other, BrickballLayers.Paddle) && OnLayer(other, BrickballLayers.Piece))
            other.GetComponent<Piece>()?.Hit(M.NumBalls, true, true);
    }

    protected override void HandleOverlap(Collider2D collider)
    {
        var other = collider.GameObject;
        var m = M;
        if (OnLayer(other, BrickballLayers.Boundary) && other.CompareTag("Bottom") && m.GameState == PellixGameManager.GameStates.Playing)
        {
            // A lost split ball ends by itself, without a call to BallHitBottom. The burst is
            // placed at the ball's transform, so it has to come before Reset.
            ShowDeathEffect();
            Reset();
            return;
        }
        if (OnLayer(other, BrickballLayers.Piece)) other.GetComponent<Piece>()?.Hit(m.NumBalls, true, true);
    }
}

/// <summary>The layers and tags the game tests by name.</summary>
public static class BrickballLayers
{
    public const int Ball = 8, Boundary = 9, Paddle = 10, Piece = 11, PowerUp = 12;

    /// <summary>Names the game's layers and sets which of them meet.</summary>
    public static void Define()
    {
        LayerMask.Define(Ball, "Ball");
        LayerMask.Define(Boundary, "Boundary");
        LayerMask.Define(Paddle, "Paddle");
        LayerMask.Define(Piece, "Piece");
        LayerMask.Define(PowerUp, "PowerUp");
        // Balls ignore each other, so the overlapping balls of a line do not push one another
        // apart. Balls still meet boundaries, paddles and pieces, as none of those pairs is
        // switched off here.
        Physics2D.IgnoreLayerCollision(Ball, Ball);
        Physics2D.IgnoreLayerCollision(Piece, Piece);
        Physics2D.IgnoreLayerCollision(Piece, Boundary);
        Physics2D.IgnoreLayerCollision(Piece, Paddle);
        Physics2D.IgnoreLayerCollision(PowerUp, Ball);
        Physics2D.IgnoreLayerCollision(PowerUp, PowerUp);
    }
}
