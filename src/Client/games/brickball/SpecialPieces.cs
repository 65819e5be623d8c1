/*
 * Runs the pieces that act over time: Bomb, Laser and Split, which charge up and fire, and Line, a
 * barrier that flashes and falls. For the first three, Set arms the piece, ChargedPiece.Hit adds
 * damage until the trigger is reached and then calls Fire, and Fire starts a task whose handle
 * serves as the Firing flag. That task damages other pieces through Piece.Hit or throws balls,
 * then calls Reset, which returns the piece to its free list. Because blasts and beams go through
 * Hit, one charged piece can set off another. Line keeps the empty Hit and leaves the board
 * through Fall.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using ORVEL;

/// <summary>Shared by bombs, lasers and splits: hits charge the piece, and it fires once full.</summary>
public abstract class ChargedPiece : Piece
{
    public GameObject images = null!;
    public GameObject pie = null!;
    public SpriteRenderer[] slices = [];
    public CircleCollider2D circleCollider2D = null!;
    public Color OnColor = BrickballArt.SliceOn;
    public Color OffColor = BrickballArt.SliceOff;
    public int currentNumber;
    public int numberTrigger;

    protected abstract bool Firing { get; }
    protected abstract void Fire();

    /// <summary>
    /// Called from Set with the piece's number as the charge it needs. Switches on again what the
    /// last use switched off, so a reused piece is visible, solid and uncharged.
    /// </summary>
    protected void Arm(int n)
    {
        currentNumber = 0;
        numberTrigger = n;
        circleCollider2D.Enabled = true;
        images.SetActive(true);
        pie.SetActive(true);
        Light();
    }

    public override void Hit(int damage, bool byBall, bool bySplitBall)
    {
        // A full charge shuts out further hits even before Fire has stored its task, so the piece
        // fires at most once for each Set. With a trigger of 0 no hit gets past this test. The
        // source of the damage does not matter: balls, blasts and beams charge alike.
        if (CurrentSlot is null || InTopRow || Firing || currentNumber >= numberTrigger) return;
        currentNumber += damage;
        Light();
        if (currentNumber >= numberTrigger) Fire();
    }

    /// <summary>Slice i lights from OffColor to OnColor as the charge passes i/n of the trigger.</summary>
    protected void Light()
    {
        var n = slices.Length;
        var f = numberTrigger > 0 ? (float)currentNumber / numberTrigger : 0f;
        for (var i = 0; i < n; i++)
        {
            // With 4 slices and a charge of 6 out of 10, f is 0.6: slices 0 and 1 are fully lit,
            // slice 2 gets (0.6 - 0.5) * 4 = 0.4 and slice 3 stays off.
            var t = Math.Clamp(Math.Clamp(f - (float)i / n, 0f, 1f) * n, 0f, 1f);
            slices[i].Color = Color.Lerp(OffColor, OnColor, t);
        }
    }

    /// <summary>
    /// Leaves images as it is: Laser and Split hide it in their own Reset, and Bomb hides it when
    /// it explodes.
    /// </summary>
    protected void Disarm(Transform pool)
    {
        Transform.SetParent(pool, false);
        circleCollider2D.Enabled = false;
        pie.SetActive(false);
        foreach (var s in slices) s.Color = OffColor;
    }
}

/// <summary>Hits everything within three steps in three waves when charged.</summary>
public sealed class Bomb : ChargedPiece
{
    public EngineTask? bombRoutine;
    /// <summary>
    /// Targets are fixed when the bomb fires. A piece that slides on before its wave is still hit,
    /// and one that is back in its pool ignores the hit because it has no cell.
    /// </summary>
    private readonly List<Piece> _wave1 = [], _wave2 = [], _wave3 = [];
    private static readonly WaitForSeconds WaveGap = new(0.125f);

    protected override bool Firing => bombRoutine is not null;

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        M.freeBombs.Remove(this);
        Arm(number);
    }

    protected override void Fire()
    {
        Burst(new Color(1f, 0f, 0f, 1f), 4.5f, 0.7f);
        Burst(new Color(1f, 0.46078432f, 0.007843138f, 1f), 3.5f, 0.7f);
        Burst(new Color(1f, 0.92156863f, 0.015686275f, 1f), 2.5f, 0.7f);
        _wave1.Clear(); _wave2.Clear(); _wave3.Clear();
        var m = M;
        var x0 = CurrentSlot!.XPos;
        var y0 = CurrentSlot.YPos;
        var lastX = Math.Min(m.columns - 1, x0 + 3);
        for (var y = Math.Max(y0 - 3, 0); y <= Math.Min(m.rows - 1, y0 + 3); y++)
        {
            for (var x = Math.Max(x0 - 3, 0); x <= lastX; x++)
            {
                if (x == x0 && y == y0) continue;
                if (m.Slots[x, y].CurrentPiece is not { } p) continue;
                // Distance counts steps along rows and columns, so the area is a diamond: a piece
                // one right and two up is at 3 and falls in the last wave, while two right and two
                // up is 4 and is spared.
                var d = Math.Abs(x - x0) + Math.Abs(y - y0);
                if (d == 1) _wave1.Add(p);
                else if (d == 2) _wave2.Add(p);
                else if (d == 3) _wave3.Add(p);
            }
            // Rows are scanned from the bottom up, and the scan ends after a row whose last
            // scanned cell holds a Line: that row is still taken in, the rows above it are not.
            if (m.Slots[lastX, y].CurrentPiece is Line) break;
        }
        bombRoutine = StartTask(Explode());
    }

    private IEnumerator Explode()
    {
        AudioManager.Play("SFX/bomb", SoundType.SFX, 1f, pitch: 1f);
        // The bomb disappears and stops colliding at once, but its object stays active because
        // this task still has waves to deliver.
        circleCollider2D.Enabled = false;
        images.SetActive(false);
        pie.SetActive(false);
        // Damage grows with the spawn row, is cut to a whole number and is at least 2. At row 25
        // the waves deal 22, 10 and 5; at row 5 they deal 4, 2 and 2, the last one raised from 1.
        var r = M.CurrentSpawnRow;
        foreach (var p in _wave1) p.Hit(Math.Max((int)(0.9f * r), 2), false, false);
        yield return WaveGap;
        foreach (var p in _wave2) p.Hit(Math.Max((int)(0.4f * r), 2), false, false);
        yield return WaveGap;
        foreach (var p in _wave3) p.Hit(Math.Max((int)(0.2f * r), 2), false, false);
        // Resetting deactivates the bomb, which ends this task: nothing may follow it.
        bombRoutine = null;
        Reset();
    }

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        // Explode has already cleared the handle when it calls Reset, so only a reset from
        // elsewhere finds a task here; stopping it cancels the waves still to come.
        var routine = bombRoutine;
        bombRoutine = null;
        base.Reset();
        Disarm(M.poolBombs);
        M.freeBombs.Add(this);
        if (routine is not null) StopTask(routine);
    }
}

/// <summary>Fires beams along its row and column for a few seconds when charged; turns a quarter
/// at every move down.</summary>
public sealed class Laser : ChargedPiece
{
    public Transform emitterNode = null!;
    public SpriteRenderer[] lasers = new SpriteRenderer[4];
    public LineRenderer[] beams = new LineRenderer[4];
    public readonly List<int> activeLasers = [];
    /// <summary>
    /// Net quarter turns since Set, negative when the laser turns clockwise. DirectionOf wraps it
    /// into 0..3: emitter 0 with a count of -1 gives 3, which is down.
    /// </summary>
    public int rotatedCount;
    public bool rotatedDir;
    public EngineTask? laserRoutine;
    private readonly List<Piece?> _targets = [];
    /// <summary>
    /// True while a slide runs. FireRoutine waits on it, so whatever ends a slide early has to
    /// clear it.
    /// </summary>
    private bool _moving;
    private static readonly WaitForSeconds Tick = new(0.1f);

    protected override bool Firing => laserRoutine is not null;

    /// <summary>
    /// At spawn row 50 this is 4.5 s, and from row 150 on it stays at 6.5 s. FireRoutine reads it
    /// again at each tick, so a rising row lengthens a burst that is already running.
    /// </summary>
    public float FiringLength => MathF.Min(M.CurrentSpawnRow / 50f, 3f) + 3.5f;

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        M.freeLasers.Remove(this);
        Arm(number);
        var rng = M.Rng;
        activeLasers.Clear();
        // With an even draw from 0 to 1, emitter 0 comes alone half of the time, 1 alone a quarter
        // and both a quarter. Emitters 2 and 3 are drawn in the same way, so a laser has two to
        // four.
        if (rng.Value() > 0.5f) activeLasers.Add(0);
        else
        {
            activeLasers.Add(1);
            if (rng.Value() > 0.5f) activeLasers.Add(0);
        }
        if (rng.Value() > 0.5f) activeLasers.Add(2);
        else
        {
            activeLasers.Add(3);
            if (rng.Value() > 0.5f) activeLasers.Add(2);
        }
        rotatedDir = rng.Value() > 0.5f;
        for (var i = 0; i < 4; i++)
        {
            lasers[i].Enabled = activeLasers.Contains(i);
            beams[i].Enabled = false;
        }
        rotatedCount = 0;
        emitterNode.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Direction of emitter i: 0 right, 1 up, 2 left, 3 down, turned by the moves so far.</summary>
    public int DirectionOf(int emitter) => (((emitter + rotatedCount) % 4) + 4) % 4;

    public override IEnumerator MoveDownRoutine(Slot nextSlot)
    {
        var start = Transform.Position;
        var end = nextSlot.Transform.Position;
        var startTime = Time.TimeSinceStartup;
        var from = emitterNode.LocalRotation;
        var to = from * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (rotatedDir ? 90f : -90f) * MathUtil.Deg2Rad);
        // Counted at the start of the slide, so DirectionOf gives the new directions before the
        // picture has finished turning; FireRoutine does not trace until the slide is over.
        rotatedCount += rotatedDir ? 1 : -1;
        Relink(nextSlot);
        _moving = true;
        var progress = 0f;
        while (progress < 1f)
        {
            progress = (Time.TimeSinceStartup - startTime) / MoveDownDuration;
            var t = Math.Clamp(progress, 0f, 1f);
            Transform.Position = new Vector3(start.X + (end.X - start.X) * t, start.Y + (end.Y - start.Y) * t, 0f);
            // A linear blend of two rotations is shorter than unit length in between, so it is
            // normalized to remain a pure rotation.
            emitterNode.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(from, to, t));
            yield return null;
        }
        _moving = false;
        moveDownRoutine = null;
    }

    public override void FinishMove()
    {
        if (moveDownRoutine is null) return;
        base.FinishMove();
        // The stopped slide cannot clear this itself, and FireRoutine would wait for ever.
        _moving = false;
        // The count already includes this slide's turn, so it gives the finished angle however far
        // the blend had come: a count of 2 gives 180 degrees.
        emitterNode.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotatedCount * 90f * MathUtil.Deg2Rad);
    }

    protected override void Fire() => laserRoutine = StartTask(FireRoutine());

    /// <summary>Fires every 0.1 s until the firing time is spent: the tick in which the progress reaches 1
    /// still fires, the reset follows a tick later.</summary>
    private IEnumerator FireRoutine()
    {
        var startTime = Time.TimeSinceStartup;
        var progress = 0f;
        while (true)
        {
            if (progress >= 1f)
            {
                // Resetting deactivates the laser, which ends this task: nothing may follow it.
                Reset();
                yield break;
            }
            var m = M;
            while (m.paused) yield return null;
            while (_moving)
            {
                foreach (var i in activeLasers) beams[i].Enabled = false;
                // Time spent sliding is added to the start, so a move down does not use up firing
                // time.
                startTime += Time.DeltaTime;
                yield return null;
            }
            foreach (var i in activeLasers) beams[i].Enabled = true;
            AudioManager.Play("SFX/laser", SoundType.SFX, 1f, pitch: 1f);
            progress = (Time.TimeSinceStartup - startTime) / FiringLength;
            _targets.Clear();
            foreach (var i in activeLasers)
            {
                var target = Trace(DirectionOf(i), out var empty);
                // Beam length follows the empty cells passed: a neighbouring piece gives 90, a
                // piece behind two empty cells 450, and a Line in that place 585. A beam that
                // meets nothing gets 5000.
                var length = target is null ? 5000f : 180f * empty + 90f + (target is Line ? 135f : 0f);
                beams[i].SetPosition(1, new Vector3(length, 0f, 0f));
                _targets.Add(target);
            }
            // At spawn row 60 this is 4.8, cut to 4 for each tick; up to row 37 it is 2.
            var damage = (int)MathF.Floor(MathF.Max(0.08f * M.CurrentSpawnRow, 2f));
            // Damage comes after the tracing, so the lengths and targets of one tick belong to the
            // same state of the board. A null entry is a beam that met nothing.
            foreach (var t in _targets) t?.Hit(damage, false, false);
            yield return Tick;
        }
    }

    /// <summary>The first piece from the next cell outward in a direction, and the empty cells passed.</summary>
    public Piece? Trace(int direction, out int emptyCells)
    {
        emptyCells = 0;
        var m = M;
        if (CurrentSlot is null) return null;
        var (dx, dy) = direction switch { 0 => (1, 0), 1 => (0, 1), 2 => (-1, 0), _ => (0, -1) };
        // Starting one step out keeps the laser from finding itself. A laser in column 2 firing
        // right at a piece in column 5 passes columns 3 and 4, so emptyCells is 2; at the edge of
        // the board the result is null.
        for (int x = CurrentSlot.XPos + dx, y = CurrentSlot.YPos + dy; x >= 0 && y >= 0 && x < m.columns && y < m.rows; x += dx, y += dy)
        {
            if (m.Slots[x, y].CurrentPiece is { } p) return p;
            emptyCells++;
        }
        return null;
    }

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        var routine = laserRoutine;
        laserRoutine = null;
        base.Reset();
        Disarm(M.poolLasers);
        M.freeLasers.Add(this);
        images.SetActive(false);
        foreach (var b in beams) b.Enabled = false;
        if (routine is not null) StopTask(routine);
        rotatedCount = 0;
        // A reset in mid-slide stops the slide before it can clear this, and the next use would
        // start with its beams held back.
        _moving = false;
        emitterNode.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>A full-width barrier row: takes no damage, flashes, and falls away when cleared.</summary>
public sealed class Line : Piece
{
    public const float FLASH_INTERVAL = 1.0f;
    public SpriteRenderer[] images = [];
    /// <summary>
    /// Recorded once in Start and put back by Reset, since a fall moves the images. It is empty
    /// until Start has run, which the loop in Reset allows for.
    /// </summary>
    public Vector3[] localStartPositions = [];
    public BoxCollider2D boxCollider2D = null!;
    public float max, length;
    public Color color1, color2;
    public static readonly Color[] firstColorList =
    [
        new(0, 1, 1, 1), new(1, 0.92156863f, 0.015686275f, 1), new(1, 0, 0, 1), new(1, 0.92156863f, 0.015686275f, 1), new(0, 1, 1, 1),
    ];
    public static readonly Color[] secondColorList =
    [
        new(1, 0, 1, 1), new(0, 1, 1, 1), new(1, 0.92156863f, 0.015686275f, 1), new(1, 0, 1, 1), new(1, 0, 0, 1),
    ];
    public float fallPercent;
    public EngineTask? fallRoutine;

    protected override void Start()
    {
        localStartPositions = new Vector3[images.Length];
        for (var i = 0; i < images.Length; i++) localStartPositions[i] = images[i].Transform.LocalPosition;
    }

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        boxCollider2D.Enabled = true;
        length = 1f / M.columns;
        // Gives the piece its moment in the flash cycle, later the further right it stands. With 7
        // columns the piece at XPos 3 peaks at 4/8 = 0.5 s, and its flash fades out 1/7 s to
        // either side.
        max = (slot.XPos + 1f) / (M.columns + 1f);
        // The double remainder keeps the index in 0..4 for a negative counter too: 7 gives 2 and
        // -1 gives 4. Both colour lists need at least five entries.
        var index = ((M.currentLineColorIndex % 5) + 5) % 5;
        color1 = firstColorList[index];
        color2 = secondColorList[index];
        M.freeLines.Remove(this);
    }

    protected override void Update()
    {
        var a = 1f - fallPercent;
        var c1 = color1 with { A = a };
        var c2 = color2 with { A = a };
        var t = Time.TimeSinceStartup % FLASH_INTERVAL;
        // s is 1 at the piece's own moment and 0 from length away on. Image i is blended by its
        // distance from s, so image 0 goes from 0.2 at rest to 0.8 at the peak. The pieces read
        // the same clock, which keeps the flash in step along the row.
        var s = Math.Clamp(1f - MathF.Abs(max - t) / length, 0f, 1f);
        for (var i = 0; i < images.Length; i++)
            images[i].Color = Color.Lerp(c1, c2, MathF.Min(MathF.Abs(0.2f * (i + 1) - s), 1f));
    }

    public void DisableLineCollider() => boxCollider2D.Enabled = false;
    public void EnableLineCollider() => boxCollider2D.Enabled = true;

    public void Fall(float delay)
    {
        // A new call replaces a fall that is waiting or running, so two tasks never move the same
        // images.
        if (fallRoutine is not null) StopTask(fallRoutine);
        fallRoutine = StartTask(FallRoutine(delay));
    }

    private IEnumerator FallRoutine(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var start = Time.TimeSinceStartup;
        var startY = images.Length > 0 ? images[0].Transform.LocalPosition.Y : 0f;
        var endY = startY - 200f / PellixGameManager.CanvasUnitsPerWorldUnit;
        while (fallPercent < 1f)
        {
            // The factor 4 makes the fall last 0.25 s once the delay is over.
            fallPercent = (Time.TimeSinceStartup - start) * 4f;
            for (var i = images.Length - 1; i >= 0; i--)
            {
                var p = images[i].Transform.LocalPosition;
                // The images drop one after another: image i starts at 0.1 * i and needs half of
                // the progress. At fallPercent 0.5 image 0 is down, image 2 is at 0.6 and image 4
                // at 0.2. The height of image 0 is the starting height for the others too.
                var k = Math.Clamp((fallPercent - 0.1f * i) * 2f, 0f, 1f);
                images[i].Transform.LocalPosition = new Vector3(p.X, startY + (endY - startY) * k, p.Z);
            }
            yield return null;
        }
        // The row is cleared when the last of its line pieces has fallen (a row short of pieces
        // would otherwise wait for ever for its last column). Resetting the cell deactivates this
        // piece, which stops and disposes this very task, so it comes last: nothing may follow it.
        fallRoutine = null;
        var m = M;
        // The handle is already null, so Falling is false for this piece when the row is asked
        // about. ResetSlot below leads back to this piece's own Reset through the cell.
        if (!m.AnyLineFalling(CurrentSlot?.YPos ?? -1)) m.WaitToDestroyLine = false;
        CurrentSlot?.ResetSlot();
    }

    public bool Falling => fallRoutine is not null;

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        base.Reset();
        for (var i = 0; i < images.Length && i < localStartPositions.Length; i++)
            images[i].Transform.LocalPosition = localStartPositions[i];
        Transform.SetParent(M.poolLines, false);
        M.freeLines.Add(this);
        // Update takes its alpha from this value, so a reused line would be invisible if it were
        // left at 1.
        fallPercent = 0f;
        if (fallRoutine is not null) StopTask(fallRoutine);
        fallRoutine = null;
        boxCollider2D.Enabled = true;
    }
}

/// <summary>Throws a few split balls when charged.</summary>
public sealed class Split : ChargedPiece
{
    public EngineTask? splitRoutine;
    private static readonly WaitForSeconds Gap = new(0.1f);

    protected override bool Firing => splitRoutine is not null;

    public override void Set(Slot slot, int number)
    {
        base.Set(slot, number);
        M.freeSplits.Remove(this);
        Arm(number);
    }

    protected override void Fire() => splitRoutine = StartTask(Throw());

    private IEnumerator Throw()
    {
        circleCollider2D.Enabled = false;
        yield return null;
        var m = M;
        // One release for each started 20 rows, at most five: spawn row 19 gives one, row 45 gives
        // three (i = 0, 1, 2) and row 80 or more gives five.
        for (var i = 0; i < 5 && i * 20 <= m.CurrentSpawnRow; i++)
        {
            // With every split ball in flight there is nothing to throw: that release is skipped.
            if (m.freeSplitBalls.Count > 0)
            {
                var ball = m.freeSplitBalls[0];
                // Read at each release, so a piece that is sliding down throws from where it is
                // now.
                var p = Transform.Position;
                ball.SetSplitBall(new Vector2(p.X, p.Y));
                var a = m.Rng.Range(-1f, 1f);
                var b = m.Rng.Range(-1f, 1f);
                // The aim is a random point up to 1 away from the piece on either axis.
                ball.Shoot(new Vector2(p.X + a, p.Y + b));
                AudioManager.Play("SFX/throw", SoundType.SFX, 1f, pitch: 1f);
            }
            yield return Gap;
        }
        // Cleared before Reset, so Reset has no task to stop. When Reset comes from elsewhere the
        // handle is still set, and the releases left are cancelled.
        splitRoutine = null;
        Reset();
    }

    public override void Reset()
    {
        if (CurrentSlot is null) return;
        var routine = splitRoutine;
        splitRoutine = null;
        base.Reset();
        Disarm(M.poolLasers);
        images.SetActive(false);
        M.freeSplits.Add(this);
        if (routine is not null) StopTask(routine);
    }
}
