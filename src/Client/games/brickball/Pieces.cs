/*
 * Models the board as cells (Slot) and the pieces standing in them, linked both ways through
 * Slot.CurrentPiece and Piece.CurrentSlot. Pieces are pooled: Slot.SetPiece takes one from a free
 * list of PellixGameManager, the subclass's Set places it and takes it off that list, and its
 * Reset unlinks it and hands it back. In between, MoveSlotDown carries it down row by row, and
 * damage reaches it through Hit, which a subclass overrides to react. A null CurrentSlot marks a
 * piece that is out of play, and Reset and the overrides of Hit test it to ignore late or repeated
 * calls.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using ORVEL;

/// <summary>One cell of the board: column <see cref="XPos"/> from the left, row <see cref="YPos"/> from the bottom.</summary>
public sealed class Slot : Component
{
    public int XPos;
    public int YPos;
    /// <summary>
    /// Null for an empty cell. Piece writes it too, in Set, Relink and Reset, so a piece can enter
    /// or leave without a call on the cell.
    /// </summary>
    public Piece? CurrentPiece;

    private static PellixGameManager M => PellixGameManager.Instance!;

    /// <summary>Puts the first free piece of the kind here; the cell stays empty when none is free.</summary>
    public void SetPiece(Piece.PieceTypes pieceType, int number)
    {
        var m = M;
        System.Collections.Generic.List<Piece> free = pieceType switch
        {
            Piece.PieceTypes.Circle => m.freeCircles,
            Piece.PieceTypes.Bomb => m.freeBombs,
            Piece.PieceTypes.Line => m.freeLines,
            Piece.PieceTypes.Laser => m.freeLasers,
            Piece.PieceTypes.Ticket => m.freeTickets,
            Piece.PieceTypes.Split => m.freeSplits,
            Piece.PieceTypes.Brick => m.freeBricks,
            _ => m.freeSquares,
        };
        if (free.Count == 0) return;
        // The piece stays on the free list until its own Set removes it. A new kind whose Set
        // forgets this would be handed out again while it is still on the board.
        var piece = free[0];
        CurrentPiece = piece;
        piece.Set(this, number);
    }

    /// <summary>Moves the piece one row down; pieces other than squares and lines leave the board
    /// instead of entering row 0.</summary>
    public void MoveSlotDown()
    {
        if (CurrentPiece is not { } piece) return;
        // Row 1 is the last row for the other kinds: at YPos 1 they are reset, while a square goes
        // on to row 0. A square or line already in row 0 would ask for row -1, so callers must not
        // move it.
        if (piece.PieceType is not (Piece.PieceTypes.Square or Piece.PieceTypes.Line) && YPos <= 1)
            piece.Reset();
        else
            piece.MoveDown(M.Slots[XPos, YPos - 1]);
        // The piece links itself to the cell below and overwrites that cell's CurrentPiece without
        // a check. Rows therefore have to be moved from the bottom up, or a piece still standing
        // there loses its cell.
        CurrentPiece = null;
    }

    public void ResetSlot() => CurrentPiece?.Reset();
}

/// <summary>Base of everything that stands in a cell of the board.</summary>
public abstract class Piece : Component
{
    public enum PieceTypes { Square = 0, Circle = 1, Bomb = 2, Line = 3, Laser = 4, Ticket = 5, Split = 6, Brick = 7 }

    public const float MoveDownDuration = 0.8f;

    public PieceTypes PieceType;
    public Slot? CurrentSlot;
    /// <summary>
    /// Set while a slide runs and null once it has ended; FinishMove and Reset use it to tell
    /// whether there is a task to stop.
    /// </summary>
    public EngineTask? moveDownRoutine;
    private bool _active;

    public bool ActiveOnGrid => _active;

    protected static PellixGameManager M => PellixGameManager.Instance!;

    /// <summary>
    /// Overrides call this first, then leave their free list and prepare their own state. Scale and
    /// position go back to defaults because a reused piece may carry values from its last slide.
    /// </summary>
    public virtual void Set(Slot slot, int number)
    {
        GameObject.SetActive(true);
        Transform.SetParent(slot.Transform, false);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        CurrentSlot = slot;
        slot.CurrentPiece = this;
        _active = true;
    }

    public virtual void Reset()
    {
        // Makes a second Reset do nothing. Overrides repeat the test before calling here, because
        // this method clears CurrentSlot; without it they would join the free list twice and one
        // piece could be given to two cells.
        if (CurrentSlot is null) return;
        if (moveDownRoutine is not null)
        {
            StopTask(moveDownRoutine);
            moveDownRoutine = null;
        }
        // Another piece may already have moved into the cell, so it is emptied only while it still
        // points here.
        if (CurrentSlot.CurrentPiece == this) CurrentSlot.CurrentPiece = null;
        CurrentSlot = null;
        GameObject.SetActive(false);
        _active = false;
    }

    /// <summary>
    /// Called by the base slide and by FinishMove once the piece stands below the top row; Square
    /// uses it to settle its collider.
    /// </summary>
    public virtual void SetOnBoard() { }

    public void MoveDown(Slot nextSlot)
    {
        if (CurrentSlot is null) return;
        if (moveDownRoutine is not null) StopTask(moveDownRoutine);
        moveDownRoutine = StartTask(MoveDownRoutine(nextSlot));
    }

    /// <summary>Relinks the piece to <paramref name="nextSlot"/> at once, then slides it there over
    /// 0.8 s of play (the slide stands still while the game is paused).</summary>
    public virtual IEnumerator MoveDownRoutine(Slot nextSlot)
    {
        var start = Transform.Position;
        var end = nextSlot.Transform.Position;
        var startTime = Time.TimeSinceStartup;
        // The links change before the picture moves, so hits, board searches and Reset work with
        // the new cell during the whole slide.
        Relink(nextSlot);
        Transform.Position = new Vector3(start.X, start.Y, 0f);
        var progress = 0f;
        while (progress < 1f)
        {
            if (M.paused)
            {
                // Moving the start forward by the frame's time keeps the elapsed time unchanged,
                // so the slide resumes from the same point.
                startTime += Time.DeltaTime;
                yield return null;
                continue;
            }
            // After 0.2 s progress is 0.25, a quarter of the way. A late last frame may give 1.05,
            // which the clamp turns into 1 so that the piece lands exactly on its cell.
            progress = (Time.TimeSinceStartup - startTime) / MoveDownDuration;
            var t = Math.Clamp(progress, 0f, 1f);
            Transform.Position = new Vector3(start.X + (end.X - start.X) * t, start.Y + (end.Y - start.Y) * t, 0f);
            yield return null;
        }
        if (CurrentSlot is { } s && s.YPos < M.rows - 1) SetOnBoard();
        moveDownRoutine = null;
    }

    /// <summary>Ends a running move down at once, the piece standing in its cell.</summary>
    public virtual void FinishMove()
    {
        // CurrentSlot is already the destination, since the slide relinks before it moves, so only
        // the picture has to catch up. The stopped task never reaches its own end, which is why
        // its closing steps are repeated here.
        if (moveDownRoutine is null || CurrentSlot is not { } slot) return;
        StopTask(moveDownRoutine);
        moveDownRoutine = null;
        var end = slot.Transform.Position;
        Transform.Position = new Vector3(end.X, end.Y, 0f);
        if (slot.YPos < M.rows - 1) SetOnBoard();
    }

    protected void Relink(Slot nextSlot)
    {
        Transform.SetParent(nextSlot.Transform, true);
        CurrentSlot = nextSlot;
        nextSlot.CurrentPiece = this;
    }

    public virtual void Hit(int damage, bool byBall, bool bySplitBall) { }

    /// <summary>
    /// Hits on pieces in this row are ignored by circles, tickets and charged pieces, and by
    /// squares while the game is Playing.
    /// </summary>
    protected bool InTopRow => CurrentSlot is { } s && s.YPos == M.rows - 1;

    /// <summary>Starts the first free square burst on this piece, when one is free.</summary>
    protected void Burst(Color colour, float scale, float lifetime)
    {
        var free = M.freeSquareParticleSystems;
        if (free.Count > 0) free[0].Set(Transform, colour, scale, lifetime);
    }
}

/// <summary>A numbered block: ball hits count its number down; at 0 it breaks and scores 1.</summary>
public sealed class Square : Piece
{
    public TextMesh numberText = null!;
    public TextMesh numberShadow = null!;
    public SpriteRenderer image = null!;
    public BoxCollider2D boxCollider2D = null!;
    /// <summary>
    /// The value shown, which trails _targetNumber: hits lower the target, and UpdateNumber walks
    /// number down to it one step at a time. A target below number means that a countdown is
    /// running.
    /// </summary>
    public int number;
    private readonly GameValue _targetNumber = new();
    public float countdownInterval = 0.02f;
    public float countdownElapsed;
    public Color _destColour = Color.White;
    public bool _countdownDestruction;
    public float _sinceLastNumberChange;
    public float _destructionNumChangeCheck = 0.2f;

    public int Number => number;
    public int TargetNumber => _targetNumber.Int;
    public bool CountingDown => _targetNumber.Int < number;

    protected override void OnEnable()
    {
        // A reused square starts solid again, whatever its last use left. The test covers an
        // enable that comes before the collider is assigned.
        if (boxCollider2D is not null) boxCollider2D.IsTrigger = false;
    }

    public override void Set(Slot slot, int n)
    {
        base.Set(slot, n);
        M.freeSquares.Remove(this);
        M.activeSquares.Add(this);
        boxCollider2D.Enabled = true;
        number = n;
        _targetNumber.Int = n;
        // Outside play the number still counts down, but the label is hidden and the colour is
        // random instead of following the number.
        if (M.GameState == PellixGameManager.GameStates.Playing)
        {
            ShowLabel(true);
            SetLabel(n);
            UpdateColor();
        }
        else
        {
            ShowLabel(false);
            var colours = M.squareColors;
            image.Color = colours[M.Rng.Range(0, colours.Length)];
        }
        _countdownDestruction = false;
        _sinceLastNumberChange = 0f;
    }

    private void ShowLabel(bool on)
    {
        numberText.Enabled = on;
        numberShadow.Enabled = on;
    }

    private void SetLabel(int n)
    {
        var text = NumberText.Of(n);
        numberText.Text = text;
        numberShadow.Text = text;
    }

    /// <summary>Colour by number band: band 0 holds 1..5, band k from 5k(k+1)/2 is 5(k+1) wide.</summary>
    public void UpdateColor()
    {
        image.Color = BandColor(number, M.squareColors, out _destColour);
    }

    public static Color BandColor(float n, Color[] colours, out Color destColour)
    {
        var c = colours.Length;
        var k = 0;
        float start = 0f, width = 5f;
        // For n = 12, band 0 ends at 5, so k becomes 1 with start 5 and width 10; t is 0.7 and the
        // result lies 70 % of the way from colours[1] to colours[2]. A border value such as 5
        // stays in the lower band with t = 1, the colour from which the next band starts, so there
        // is no jump. Indices wrap around the array, which must not be empty.
        while (n > start + width)
        {
            k++;
            start = 5f * k * (k + 1) / 2f;
            width = 5f * (k + 1);
        }
        var t = Math.Clamp((n - start) / width, 0f, 1f);
        destColour = colours[(k + 1) % c];
        return Color.Lerp(colours[k % c], colours[(k + 1) % c], t);
    }

    /// <summary>Pass-through while invincibility is on or the number is below the ball count, else solid;
    /// decided only while the square is not counting down.</summary>
    public void UpdateCollider()
    {
        // During a countdown number is not yet final, so the collider keeps its state. With 10
        // balls, a square falling from 12 to 8 becomes pass-through only through a call made after
        // it has reached 8.
        if (_targetNumber.Int != number || M.GameState != PellixGameManager.GameStates.Playing || !GameObject.ActiveInHierarchy) return;
        boxCollider2D.IsTrigger = M.BallInvincibleMode || number < M.NumBalls;
    }

    public override void SetOnBoard() => UpdateCollider();

    public void StartCountdownDestruction() => _countdownDestruction = true;

    public override void Hit(int damage, bool byBall, bool bySplitBall)
    {
        if (CurrentSlot is null || number <= 0) return;
        if (InTopRow && M.GameState == PellixGameManager.GameStates.Playing) return;
        if (boxCollider2D.IsTrigger)
        {
            if (M.BallInvincibleMode)
            {
                // With the target at 0 and number at 1, the single step of UpdateNumber below
                // breaks the square at once, whatever it held.
                _targetNumber.Int = 0;
                number = 1;
            }
            else
            {
                var target = Math.Max(number - damage, 0);
                _targetNumber.Int = target;
                // Damage by a split ball lands in one step: from 9 with damage 3 the target is 6
                // and number becomes 7, so UpdateNumber ends at 6 and no countdown follows.
                if (bySplitBall) number = target + 1;
            }
        }
        else
        {
            // Damage is taken from the pending target, so hits during a countdown add up: 10 hit
            // for 3 has target 7 and shows 9, and another hit for 3 lowers the target to 4.
            _targetNumber.Int = Math.Max(Math.Min(_targetNumber.Int, number) - damage, 0);
        }
        UpdateNumber();
    }

    private void UpdateNumber()
    {
        // Hit calls this for the first step at once and Update for the later ones. Equal values
        // return here, so a hit without damage changes nothing.
        if (_targetNumber.Int >= number) return;
        _sinceLastNumberChange = 0f;
        countdownElapsed = 0f;
        number--;
        var m = M;
        var playing = m.GameState == PellixGameManager.GameStates.Playing;
        if (number <= 0)
        {
            // The burst and the position have to be taken before Reset, which moves the square
            // under the pool.
            Burst(_destColour, 1f, 0.35f);
            var position = Transform.Position;
            Reset();
            if (!playing) return;
            m.AddToScore(1);
            AudioManager.Play("SFX/pop", SoundType.SFX, 1f, pitch: m.Rng.Range(0.9f, 1.1f));
            var kind = m.AwardSpecialItem(SpecialItemType.Random);
            if (kind != SpecialItemType.None)
                foreach (var item in m.specialItems)
                    if (item.ItemType == kind && !item.onBoard)
                    {
                        item.Set(position);
                        break;
                    }
            return;
        }
        if (!playing) return;
        SetLabel(number);
        UpdateColor();
        // Each hit sound leaves its time in the list, and while eight entries are in it further
        // hits are silent. The sound of a breaking square is not counted.
        if (m.audioHitTimes.Count < 8)
        {
            var volume = m.Rng.Range(0.4f, 0.6f);
            var pitch = m.Rng.Range(0.9f, 1.1f);
            AudioManager.Play("SFX/hit", SoundType.SFX, volume, pitch: pitch);
            m.audioHitTimes.Add(Time.TimeSinceStartup);
        }
    }

    protected override void Update()
    {
        var m = M;
        if (m.paused) return;
        var dt = Time.DeltaTime;
        if (_targetNumber.Int < number)
        {
            countdownElapsed += dt;
            // White must be set before UpdateNumber, which puts the band colour back at each step
            // during play. The other way round, the last step would leave the square white.
            image.Color = Color.White;
            numberText.Color = Color.Black;
            numberShadow.Enabled = false;
            if (countdownElapsed >= countdownInterval) UpdateNumber();
        }
        else if (numberText.Color == Color.Black)
        {
            // Black text doubles as the sign that a countdown has just ended. The shadow returns
            // only where the label itself is shown.
            numberText.Color = Color.White;
            numberShadow.Enabled = numberText.Enabled;
        }
        // After 0.2 s without a change of number the target drops to 0 and the ordinary countdown
        // takes over; a damaging hit restarts the wait. The cell is tested because UpdateNumber
        // above may have reset the square.
        if (_countdownDestruction && CurrentSlot is not null)
        {
            _sinceLastNumberChange += dt;
            if (_sinceLastNumberChange >= _destructionNumChangeCheck)
            {
                _targetNumber.Int = 0;
                UpdateNumber();
            }
        }
    }

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        base.Reset();
        M.freeSquares.Add(this);
        M.activeSquares.Remove(this);
        boxCollider2D.Enabled = false;
        Transform.SetParent(M.poolSquares, false);
        _targetNumber.Int = 0;
        number = 0;
        _countdownDestruction = false;
        _sinceLastNumberChange = 0f;
        numberText.Color = Color.White;
    }
}

/// <summary>An unbreakable block that counts 5 s down once it reaches the fourth row and vanishes.</summary>
public sealed class Brick : Piece
{
    public TextMesh numberText = null!;
    public SpriteRenderer image = null!;
    public BoxCollider2D boxCollider2D = null!;
    public Color _defaultColour = BrickballArt.BrickColor;
    private readonly GameValue _expireTime = new();
    private readonly GameValue _expireTimeLength = new();

    public float ExpireTime => _expireTime.Float;

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        M.freeBricks.Remove(this);
        boxCollider2D.Enabled = true;
        numberText.Enabled = false;
        _expireTimeLength.Float = 5f;
        _expireTime.Float = 5f;
        image.Color = _defaultColour;
    }

    protected override void Update()
    {
        // Rows count from 0, so YPos 3 is the fourth. A slide relinks first, so the time starts to
        // run as the slide into that row begins. Hits do not shorten it, since Brick keeps the
        // empty Hit of Piece.
        if (CurrentSlot is not { YPos: <= 3 }) return;
        numberText.Enabled = true;
        var left = _expireTime.Float - Time.DeltaTime;
        _expireTime.Float = left;
        // Rounded up, so 4.2 s shows 5 and 0.3 s shows 1; the lower limit covers a last frame that
        // overshoots 0.
        numberText.Text = NumberText.Of(Math.Max(0, (int)MathF.Ceiling(left)));
        image.Color = Square.BandColor(MathF.Max(left, 0f), M.squareColors, out _);
        if (left > 0f) return;
        Burst(image.Color, 1f, 0.35f);
        Reset();
    }

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        base.Reset();
        numberText.Enabled = false;
        M.freeBricks.Add(this);
        boxCollider2D.Enabled = false;
        Transform.SetParent(M.poolBricks, false);
        image.Color = _defaultColour;
    }
}

/// <summary>An extra-ball pickup: a ball that passes through it adds one ball to every line.</summary>
public sealed class Circle : Piece
{
    public SpriteRenderer image0 = null!, image1 = null!, image2 = null!;

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        M.freeCircles.Remove(this);
        M.activeCircles.Add(this);
    }

    protected override void Update()
    {
        // The sine, shifted to 0..1, swings k between 0 and 0.6, so the scales stay between 0.4
        // and 1. The two images work against each other: one is widest when the other is tallest,
        // and both are 0.7 by 0.7 at k = 0.3.
        var k = 0.6f * Math.Clamp((MathF.Sin(1.5f * Time.UnscaledTime) + 1f) / 2f, 0f, 1f);
        image0.Transform.LocalScale = new Vector3(0.4f + k, 1f - k, 1f);
        image1.Transform.LocalScale = new Vector3(1f - k, 0.4f + k, 1f);
    }

    public override void Hit(int damage, bool byBall, bool bySplitBall)
    {
        // Only a ball collects it; blasts and beams pass byBall as false. Reset clears the cell,
        // so a repeated contact does not count twice.
        if (!byBall || CurrentSlot is null || InTopRow) return;
        M.IncreaseNumBallsCollected();
        Reset();
    }

    public void CharacterChange() { }

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        base.Reset();
        M.freeCircles.Add(this);
        M.activeCircles.Remove(this);
        Transform.SetParent(M.poolCircles, false);
    }
}

/// <summary>A ticket piece: a ball that touches it earns a ticket event from its screen position.</summary>
public sealed class Ticket : Piece
{
    public SpriteRenderer ticketImage = null!;
    public Sprite[] ticketSprites = [];
    public int currentIndex;
    public EngineTask? ticketRoutine;
    private float _spin;

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        M.freeTickets.Remove(this);
        if (ticketSprites.Length > 0) ticketImage.Sprite = ticketSprites[0];
        // The next sprite to show; the remainder keeps it at 0 when there is only one.
        currentIndex = ticketSprites.Length > 0 ? 1 % ticketSprites.Length : 0;
        // Reset leaves ticketRoutine alone, so a handle from the last use may still be here;
        // stopping it keeps two animations from running together.
        if (ticketRoutine is not null) StopTask(ticketRoutine);
        ticketRoutine = StartTask(Animate());
    }

    private IEnumerator Animate()
    {
        var wait = new WaitForSeconds(0.08f);
        while (GameObject.ActiveInHierarchy)
        {
            yield return wait;
            // A step turns the image by 0.12 rad, so a full turn takes about 52 steps or 4.2 s.
            // The count is not set back on reuse, so a ticket goes on from its last angle.
            _spin += 1f;
            // Frames of the spin: the star turns and pulses.
            ticketImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin * 0.12f);
            var s = 0.62f + 0.06f * MathF.Sin(_spin * 0.7f);
            ticketImage.Transform.LocalScale = new Vector3(s, s, 1f);
            if (ticketSprites.Length > 0)
            {
                ticketImage.Sprite = ticketSprites[currentIndex];
                currentIndex = (currentIndex + 1) % ticketSprites.Length;
            }
        }
        ticketRoutine = null;
    }

    public override void Hit(int damage, bool byBall, bool bySplitBall)
    {
        if (!byBall || CurrentSlot is null || InTopRow) return;
        var m = M;
        var cam = m.gameManager.Camera ?? m.gameCamera;
        // Worked out while the ticket still stands in its cell, before Reset moves it to the pool.
        // Without either camera the position is zero.
        var screen = cam is null ? Vector2.Zero : ToVector2(cam.WorldToScreenPoint(Transform.Position));
        m.gameManager.AwardTicketBonus(screen);
        if (ticketRoutine is not null) StopTask(ticketRoutine);
        ticketRoutine = null;
        Reset();
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        base.Reset();
        Transform.SetParent(M.poolTickets, false);
        M.freeTickets.Add(this);
    }
}
