/*
 * Moves the player's paddle and handles what it catches and shoots: falling power-ups and bullets.
 * The paddle's Update turns pointer movement into canvas position, advances the long and ammo
 * modes, and then applies the result to the scene; its trigger handler sends balls back up. Items
 * and bullets are pooled: Set or Launch takes one from the manager's list, and DestroyMe returns
 * it. All three classes read the manager's ballHitBottom flag, which stops the paddle and sends
 * active items and bullets back to their pools.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

public enum SpecialItemType { None = 0, PaddleGrow = 1, Invincible = 2, Duplicate = 3, Ammo = 4, Random = 5 }

/// <summary>
/// The paddle the player drags along the bottom. Its place and width are kept in canvas units (the
/// game canvas is <see cref="PellixGameManager.CanvasWidth"/> wide, centred on x = 0); balls that
/// touch it leave upward in a direction set by where they touched it.
/// </summary>
public sealed class Paddle : Component, ITriggerHandler2D
{
    public Vector2 anchoredPosition;
    public float width;
    public float height = 34f;
    public SpriteRenderer _paddleImage = null!;
    public SpriteRenderer _paddleGlow = null!;
    public CapsuleCollider2D _collider = null!;
    public float paddleDefaultWidth = 210f;
    public float paddleLargeWidth = 360f;
    public Vector2 paddleStartPoint;
    /// <summary>
    /// Screen position of the pointer when it was last read; the drag distance of a frame is
    /// measured from here.
    /// </summary>
    public Vector2 _lastTouchPoint;
    public bool _longPaddleEnabled;
    private readonly GameValue _paddleLongTimeLength = new(7f);
    private readonly GameValue _paddleLongElapsed = new();
    public Color[] _longPaddleExpireColours = BrickballArt.LongPaddleExpire;
    public int _destLongPaddleColourIndex;
    public int _destLongPaddleColourRound = 1;
    public bool _ammoPaddleEnabled;
    private readonly GameValue _paddleAmmoShotAmount = new();
    private readonly GameValue _paddleAmmoShotMaxPerItem = new(300);
    private readonly GameValue _spawnAmmoRate = new();
    private readonly GameValue _timeSinceLastAmmo = new();
    public bool _shakePaddle;
    /// <summary>
    /// Canvas units the paddle sinks when a ball hits it. At a rise of 1.2 per Update, a drop of 12
    /// takes about ten updates to recover, whatever the frame time.
    /// </summary>
    public float paddleDropDiff = 12f;
    public float paddleRiseRate = 1.2f;
    public Color Colour = Color.White;

    private static PellixGameManager M => PellixGameManager.Instance!;

    public float CanvasWidth => PellixGameManager.CanvasWidth;
    public int AmmoShot => _paddleAmmoShotAmount.Int;
    public float LongElapsed => _paddleLongElapsed.Float;

    protected override void Start()
    {
        anchoredPosition = new Vector2(0f, anchoredPosition.Y);
        _paddleLongTimeLength.Float = 7f;
        _longPaddleEnabled = false;
        Apply();
    }

    /// <summary>Places the picture and the pass-through collider from the canvas rectangle.</summary>
    private void Apply()
    {
        // Converts canvas units to world units. Changes to anchoredPosition, width or Colour reach
        // the scene through this method, so code that changes them must call it or leave that to
        // the end of Update.
        var k = 1f / PellixGameManager.CanvasUnitsPerWorldUnit;
        Transform.LocalPosition = new Vector3(anchoredPosition.X * k, anchoredPosition.Y * k, 0f);
        var size = new Vector2(width * k, height * k);
        _paddleImage.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        _paddleGlow.Transform.LocalScale = new Vector3(size.X * 1.5f, size.Y * 5f, 1f);
        _collider.Direction = CapsuleDirection2D.Horizontal;
        _collider.Size = size;
        _collider.IsTrigger = true;
        _paddleImage.Color = Colour;
        _paddleGlow.Color = Colour with { A = 0.16f };
    }

    public void StartGame()
    {
        DisableAmmoPaddle();
        EnableDefaultPaddle();
        anchoredPosition = paddleStartPoint;
        Colour = Color.White;
        _shakePaddle = false;
        Apply();
    }

    /// <summary>
    /// Ends the long mode but leaves Colour alone, so a caller that interrupts the expiry flash has
    /// to restore white itself.
    /// </summary>
    public void EnableDefaultPaddle()
    {
        width = paddleDefaultWidth;
        _paddleLongTimeLength.Float = 7f;
        _longPaddleEnabled = false;
        _destLongPaddleColourRound = 1;
        Apply();
    }

    /// <summary>
    /// Sets the elapsed time to zero, so catching this again while already long gives the full
    /// seven seconds anew. A running ammo mode is left on.
    /// </summary>
    public void EnableLongPaddle()
    {
        width = paddleLargeWidth;
        _paddleLongElapsed.Float = 0f;
        _longPaddleEnabled = true;
        _destLongPaddleColourRound = 1;
        Apply();
    }

    /// <summary>
    /// Also ends a long paddle, since it goes through EnableDefaultPaddle; the reverse does not
    /// hold, so both modes run together when the long one is enabled second.
    /// </summary>
    public void EnableAmmoPaddle()
    {
        ResetAmmo(true, 0.2f);
        EnableDefaultPaddle();
    }

    public void DisableAmmoPaddle()
    {
        ResetAmmo(false, 0f);
        Colour = Color.White;
        Apply();
    }

    /// <summary>Starts the ammo count afresh, shooting at <paramref name="rate"/> seconds a shot while enabled.</summary>
    private void ResetAmmo(bool enabled, float rate)
    {
        _paddleAmmoShotAmount.Int = 0;
        _paddleAmmoShotMaxPerItem.Int = 300;
        _timeSinceLastAmmo.Float = 0f;
        _spawnAmmoRate.Float = rate;
        _ammoPaddleEnabled = enabled;
    }

    /// <summary>
    /// True once the first line is shot or while aiming, and during a tutorial only at step 0.
    /// </summary>
    private bool Live
    {
        get
        {
            var m = M;
            var host = m.gameManager;
            return (m.ShotFirstLine() || m.isAiming) && (!host.InTutorialMode || host.GetTutorialStep() == 0);
        }
    }

    protected override void Update()
    {
        var m = M;
        var touch = Input.PointerPosition;
        if (!Live)
        {
            // Keeps following a held pointer while the paddle may not move, so it does not jump by
            // the whole missed distance once it becomes live.
            if (Input.GetMouseButton(0)) _lastTouchPoint = touch;
            return;
        }
        // Returning here also holds the long and ammo timers, so a power-up loses no time while
        // interaction is blocked.
        if (m.ballHitBottom || !m.gameManager.GameHasPriority() || !m.gameManager.InteractionAllowed()) return;
        if (Input.GetMouseButtonDown(0)) _lastTouchPoint = touch;
        if (Input.GetMouseButton(0))
        {
            var w = MathF.Max(Screen.Width, 1);
            var c = CanvasWidth;
            var dx = touch.X - _lastTouchPoint.X;
            // The drag is scaled by 1.5: sliding across 10% of the screen moves the paddle by 15%
            // of the canvas width.
            var x = anchoredPosition.X + c * (dx / w) * 1.5f;
            var limit = c / 2f - width / 2f;
            // Clamps just the side being moved towards, so the paddle's edge stops at the canvas
            // edge. A paddle widened beside a wall is not shifted by a drag away from it.
            x = dx > 0 ? MathF.Min(x, limit) : MathF.Max(x, -limit);
            anchoredPosition = new Vector2(x, anchoredPosition.Y);
            _lastTouchPoint = touch;
        }
        var dt = Time.DeltaTime;
        if (_longPaddleEnabled)
        {
            var elapsed = _paddleLongElapsed.Float + dt;
            _paddleLongElapsed.Float = elapsed;
            ExpiryFlash(elapsed);
            if (elapsed >= _paddleLongTimeLength.Float)
            {
                // Must follow ExpiryFlash, which has just written a blended colour that would
                // otherwise remain on the normal paddle.
                Colour = Color.White;
                EnableDefaultPaddle();
            }
        }
        if (_ammoPaddleEnabled)
        {
            if (_timeSinceLastAmmo.Float >= _spawnAmmoRate.Float)
            {
                // A volley needs eight bullets, and a smaller pool skips it without adding to the
                // shot count. The timer restarts either way, so the next try comes one interval
                // later.
                if (m.freeAmmo.Count > 8)
                {
                    var p = Transform.Position;
                    for (var i = 0; i < 4; i++)
                    {
                        // Launch removes the bullet from the list, so index 0 is a different one
                        // on each call. The offsets form two columns of four, at heights 1, 0.5, 0
                        // and -0.5 from the paddle.
                        m.freeAmmo[0].Launch(p, new Vector3(0.15f, 1f - 0.5f * i, 0f));
                        m.freeAmmo[0].Launch(p, new Vector3(-0.15f, 1f - 0.5f * i, 0f));
                        _paddleAmmoShotAmount.Int += 2;
                    }
                }
                _timeSinceLastAmmo.Float = 0f;
            }
            var red = new Color(1f, 0.03137255f, 0.03137255f, 1f);
            // Runs after the expiry flash, so red wins while both modes are active.
            if (Colour != red) Colour = red;
            _timeSinceLastAmmo.Float += dt;
            // Shots grow by 8 a volley, so the limit of 300 is reached at the 38th, with 304
            // fired.
            if (_paddleAmmoShotAmount.Int >= _paddleAmmoShotMaxPerItem.Int) DisableAmmoPaddle();
        }
        if (_shakePaddle)
        {
            var y = anchoredPosition.Y + paddleRiseRate;
            if (y >= paddleStartPoint.Y)
            {
                y = paddleStartPoint.Y;
                _shakePaddle = false;
            }
            anchoredPosition = new Vector2(anchoredPosition.X, y);
        }
        else if (anchoredPosition.Y != paddleStartPoint.Y) anchoredPosition = new Vector2(anchoredPosition.X, paddleStartPoint.Y);
        Apply();
    }

    /// <summary>
    /// Blends through the expiry colours during the last two seconds, 0.1 seconds a colour in the
    /// first round. With a length of 7, elapsed 5.15 and index 1, e is 0.15 and h is 0.5, halfway
    /// between the first and second colours. An empty colour array leaves the paddle white.
    /// </summary>
    private void ExpiryFlash(float elapsed)
    {
        var length = _paddleLongTimeLength.Float;
        if (elapsed < length - 2f) return;
        var e = elapsed - (length - 2f);
        var i = _destLongPaddleColourIndex;
        var r = _destLongPaddleColourRound;
        var k = _longPaddleExpireColours.Length;
        Color from = Color.White, to = Color.White;
        var h = 0f;
        if (i < k)
        {
            from = i == 0 ? Color.White : _longPaddleExpireColours[i - 1];
            to = _longPaddleExpireColours[i];
            h = (e - i * r * 0.1f) / 0.1f;
        }
        Colour = Color.Lerp(from, to, Math.Clamp(h, 0f, 1f));
        if (h >= 1f)
        {
            _destLongPaddleColourIndex++;
            if (_destLongPaddleColourIndex >= k)
            {
                _destLongPaddleColourIndex = 0;
                _destLongPaddleColourRound++;
            }
        }
    }

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        var m = M;
        if (m.ballHitBottom || m.GameState != PellixGameManager.GameStates.Playing) return;
        // Balls that have not been shot are ignored, so they neither bounce nor count as paddle
        // hits.
        if (other.GameObject.Layer != BrickballLayers.Ball || other.GetComponent<Ball>() is not { Shot: true } ball) return;
        _shakePaddle = true;
        anchoredPosition = new Vector2(anchoredPosition.X, paddleStartPoint.Y - paddleDropDiff);
        var left = anchoredPosition.X - width / 2f;
        var right = anchoredPosition.X + width / 2f;
        var bp = ball.Transform.Position;
        var b = bp.X * PellixGameManager.CanvasUnitsPerWorldUnit;
        // Contact point as a fraction of the width, 0 at the left edge and 1 at the right. For a
        // paddle of width 210 at x = 0, a ball at 52.5 gives 0.75, so the point passed on lies
        // 0.25 to the right of the ball and 1 above it. The centre gives straight up.
        var u = (b - left) / (right - left);
        ball.BounceOffPaddle(new Vector2(bp.X + u - 0.5f, bp.Y + 1f));
        m.PaddleHitsSinceLastMoveDown++;
        Apply();
    }
}

/// <summary>A power-up that falls from a broken square; the paddle catches it.</summary>
public sealed class SpecialItem : Component, ITriggerHandler2D
{
    public SpecialItemType _itemType;
    public BoxCollider2D _collider = null!;
    public Rigidbody2D _rigidBody = null!;
    public SpriteRenderer _itemImage = null!;
    public bool onBoard;
    /// <summary>
    /// Set once the item is back in its pool, so a trigger and Update that both end it add it to
    /// the list just once.
    /// </summary>
    public bool _destorying;
    public bool _needToDestory;

    private static PellixGameManager M => PellixGameManager.Instance!;

    public SpecialItemType ItemType => _itemType;

    protected override void OnEnable()
    {
        if (_collider is not null) _collider.IsTrigger = true;
        _needToDestory = false;
        _destorying = false;
    }

    public void Set(Vector3 position)
    {
        var m = M;
        m.specialItems.Remove(this);
        GameObject.SetActive(true);
        onBoard = true;
        _destorying = false;
        _needToDestory = false;
        Transform.SetParent(m.safeSpawnTransform, false);
        Transform.LocalScale = Vector3.One;
        // Written after the change of parent, so that the new parent does not shift the item from
        // the requested place.
        Transform.Position = new Vector3(position.X, position.Y, 0f);
        _rigidBody.Velocity = Vector2.Zero;
        _collider.Enabled = true;
    }

    protected override void Update()
    {
        var m = M;
        if (m.ballHitBottom)
        {
            _needToDestory = true;
            DestroyMe();
            return;
        }
        // Viewport height runs from 0 at the bottom to 1 at the top, so the item goes once it is
        // 5% of the view below the lower edge.
        if (m.gameManager.Camera is { } cam && cam.WorldToViewportPoint(Transform.Position).Y < -0.05f) DestroyMe();
    }

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        if (_destorying) return;
        if (other.CompareTag("Paddle"))
        {
            HitPaddle();
            return;
        }
        if (other.GameObject.Layer == BrickballLayers.Boundary && other.CompareTag("Bottom") && M.GameState == PellixGameManager.GameStates.Playing)
        {
            _rigidBody.Velocity = Vector2.Zero;
            var free = M.freeSquareParticleSystems;
            // Must come before DestroyMe, as the burst copies the item's position here. Once the
            // item is inactive the burst stops following and plays out on the spot.
            if (free.Count > 0) free[0].Set(Transform, _itemImage.Color, 1f, 0.35f);
            DestroyMe();
        }
    }

    public void HitPaddle()
    {
        M.CollectedItem(_itemType);
        DestroyMe();
    }

    public void DestroyMe()
    {
        if (_destorying) return;
        _destorying = true;
        var m = M;
        m.specialItems.Add(this);
        Transform.SetParent(m.poolItems, false);
        _collider.Enabled = false;
        GameObject.SetActive(false);
        onBoard = false;
    }
}

/// <summary>A bullet of the ammo paddle: flies up and takes 1 from the first piece it meets.</summary>
public sealed class Ammo : Component, ITriggerHandler2D
{
    public BoxCollider2D _collider = null!;
    public bool _needToDestory;
    public bool _destorying;

    private static PellixGameManager M => PellixGameManager.Instance!;

    protected override void OnEnable()
    {
        if (_collider is not null) _collider.IsTrigger = true;
        _needToDestory = false;
        _destorying = false;
    }

    public void Launch(Vector3 spawnPosition, Vector3 offset)
    {
        var m = M;
        m.freeAmmo.Remove(this);
        GameObject.SetActive(true);
        _needToDestory = false;
        _destorying = false;
        Transform.SetParent(m.safeSpawnTransform, false);
        Transform.LocalScale = Vector3.One;
        Transform.Position = spawnPosition + offset;
        _collider.Enabled = true;
    }

    /// <summary>
    /// Moves the bullet 0.2 units along its own up direction each physics step, so its speed
    /// depends on the step rate and not on the frame rate.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (_needToDestory) return;
        Transform.Position += Transform.Up * 0.2f;
    }

    protected override void Update()
    {
        var m = M;
        if (m.ballHitBottom)
        {
            _needToDestory = true;
            DestroyMe();
            return;
        }
        if (m.gameManager.Camera is { } cam && cam.WorldToViewportPoint(Transform.Position).Y > 1.02f) DestroyMe();
    }

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        // The flag limits a bullet to one piece even if it enters two at once.
        if (_destorying || other.GameObject.Layer != BrickballLayers.Piece) return;
        var piece = other.GetComponent<Piece>();
        // Bullets fly through tickets and circles without being used up.
        if (piece is Ticket or Circle) return;
        piece?.Hit(1, false, false);
        DestroyMe();
    }

    /// <summary>
    /// Adds the bullet at the end of the list while volleys take from the front, so the one that
    /// has waited longest is reused first.
    /// </summary>
    public void DestroyMe()
    {
        if (_destorying) return;
        _destorying = true;
        var m = M;
        m.freeAmmo.Add(this);
        Transform.SetParent(m.poolAmmo, false);
        _collider.Enabled = false;
        GameObject.SetActive(false);
    }
}
