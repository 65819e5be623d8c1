/*
 * Each public builder makes one object under the transform it is given and returns its main
 * component. For the pooled kinds, Pooled creates the node and component, Image and Label hang
 * pictures and texts on child nodes, colliders go on the main node, and Park switches the object
 * off as the last step. Pickup, Charge, BallBody and BurstSystem hold the setup that several kinds
 * share. Slot is the exception: it makes a board cell that stays active, and it needs the manager
 * to exist already. Builders set looks and physics only; no text is filled in and nothing is
 * started.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The object templates of the brick-and-ball game: one builder per pooled kind, each making an
/// inactive object with its components wired. Sizes are world units (one board cell is 1).
/// </summary>
[SurvivesReset("a fixed table of the special items' colours and icons")]
public sealed class BrickballTemplates
{
    /// <summary>
    /// The scene sizes its walls by this as well, so slots and walls stay in step when it changes.
    /// </summary>
    public const float CellSize = 1f;
    /// <summary>
    /// Less than a cell, which leaves a gap of 0.1 between neighbouring blocks.
    /// </summary>
    public const float BlockSize = 0.9f;

    /// <summary>
    /// Friction 0 and bounce 1, so bounces take no speed away. One instance is shared by the solid
    /// pieces and the balls, so a change to it at run time reaches them all.
    /// </summary>
    private static readonly PhysicsMaterial2D Bouncy = new(0f, 1f) { Name = "lossless" };

    /// <summary>
    /// Drawing order, higher on top. Builders add or subtract 1 or 2 for parts of one object, so
    /// keep room between the values: PieceDetail + 2 is 14 and must stay under LabelShadow at 19.
    /// </summary>
    private static class Order
    {
        public const int Grid = 0, Piece = 10, PieceDetail = 12, Label = 20, LabelShadow = 19, Follower = 30, Leader = 32,
            Item = 34, Bullet = 33, Aim = 36, Burst = 40, Hud = 50;
    }

    /// <summary>
    /// The position is local to the parent; left out, the child sits at the parent's centre.
    /// </summary>
    private static GameObject Child(string name, Transform parent, Vector3 localPosition = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>
    /// The art sprites are one unit wide, so size is the width in the parent's units. The scale is
    /// put on the child, which keeps the parent's collider and its other children unscaled.
    /// </summary>
    private static SpriteRenderer Image(string name, Transform parent, Sprite sprite, float size, Color colour, int order, Vector3 at = default)
    {
        var go = Child(name, parent, at);
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = colour;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Height is in world units and is turned into a character size through the font size. The text
    /// stays empty until the owner sets it.
    /// </summary>
    private static TextMesh Label(string name, Transform parent, float height, Color colour, int order, Vector3 at = default)
    {
        var go = Child(name, parent, at);
        var t = go.AddComponent<TextMesh>();
        t.CharacterSize = height * 10f / TextMesh.DefaultFontSize;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
        t.Bold = true;
        t.Color = colour;
        t.SortingOrder = order;
        return t;
    }

    /// <summary>
    /// Returns the object still active, so a builder must call Park once it has added the rest.
    /// </summary>
    private static T Pooled<T>(string name, Transform pool, int layer) where T : Component, new()
    {
        var go = new GameObject(name, pool) { Layer = layer };
        var c = go.AddComponent<T>();
        return c;
    }

    /// <summary>
    /// Last step of a builder: the object waits inactive in its pool until it is taken out and
    /// activated.
    /// </summary>
    private static void Park(Component c) => c.GameObject.SetActive(false);

    // ----- board -----

    public Slot Slot(Transform grid, int column, int row)
    {
        // Needed for the column count; building a slot before the manager exists fails at the next
        // line but one.
        var m = PellixGameManager.Instance!;
        var go = new GameObject($"[{column},{row}]", grid);
        // Columns are centred on the grid and rows count upwards from its origin. With seven
        // columns, column 0 is at x = -3 and column 6 at 3; row 0 is at y = 0.5.
        go.Transform.LocalPosition = new Vector3((column - (m.columns - 1) / 2f) * CellSize, (row + 0.5f) * CellSize, 0f);
        var s = go.AddComponent<Slot>();
        // Column and row are stored as board coordinates, separate from the world position worked
        // out above.
        s.XPos = column;
        s.YPos = row;
        // A faint cell behind the pieces gives the board its shape.
        Image("cell", go.Transform, BrickballArt.Block, BlockSize, new Color(1f, 1f, 1f, row == 0 ? 0.055f : 0.03f), Order.Grid);
        return s;
    }

    public Piece Square(Transform pool)
    {
        var sq = Pooled<Square>("Square", pool, BrickballLayers.Piece);
        sq.PieceType = Piece.PieceTypes.Square;
        sq.boxCollider2D = sq.AddComponent<BoxCollider2D>();
        // Same size as the picture, so balls bounce where the block is seen to end.
        sq.boxCollider2D.Size = new Vector2(BlockSize, BlockSize);
        sq.boxCollider2D.SharedMaterial = Bouncy;
        sq.image = Image("image", sq.Transform, BrickballArt.Block, BlockSize, Color.White, Order.Piece);
        // A dark copy of the number, set slightly right and down and drawn one order below it.
        // Both texts have to be given the same string when the number changes.
        sq.numberShadow = Label("shadow", sq.Transform, 0.42f, new Color(0f, 0f, 0f, 0.38f), Order.LabelShadow, new Vector3(0.025f, -0.03f, 0f));
        sq.numberText = Label("number", sq.Transform, 0.42f, Color.White, Order.Label);
        Park(sq);
        return sq;
    }

    public Piece Brick(Transform pool)
    {
        var b = Pooled<Brick>("Brick", pool, BrickballLayers.Piece);
        b.PieceType = Piece.PieceTypes.Brick;
        b.boxCollider2D = b.AddComponent<BoxCollider2D>();
        b.boxCollider2D.Size = new Vector2(BlockSize, BlockSize);
        b.boxCollider2D.SharedMaterial = Bouncy;
        b.image = Image("image", b.Transform, BrickballArt.Block, BlockSize, BrickballArt.BrickColor, Order.Piece);
        // A darker block of about 0.56 units over the middle, which sets a brick apart from a
        // numbered square.
        Image("inset", b.Transform, BrickballArt.Block, BlockSize * 0.62f, new Color(0f, 0f, 0f, 0.28f), Order.PieceDetail);
        // Drawn at Label order, above the inset at PieceDetail, so that the darker block does not
        // cover it.
        b.numberText = Label("seconds", b.Transform, 0.36f, Color.White, Order.Label);
        Park(b);
        return b;
    }

    /// <summary>A piece the balls pass through to collect: a small trigger circle under a glow.</summary>
    private static T Pickup<T>(string name, Transform pool, Piece.PieceTypes type, float glowSize, Color glow) where T : Piece, new()
    {
        // Left active on return: the caller still has to add its own pictures and park it.
        var p = Pooled<T>(name, pool, BrickballLayers.Piece);
        p.PieceType = type;
        var col = p.AddComponent<CircleCollider2D>();
        col.Radius = 0.3f;
        // A trigger reports the touch without deflecting the ball, so no bouncing material is set.
        col.IsTrigger = true;
        Image("glow", p.Transform, BrickballArt.Glow, glowSize, glow, Order.Piece);
        return p;
    }

    public Piece Circle(Transform pool)
    {
        var c = Pickup<Circle>("Circle", pool, Piece.PieceTypes.Circle, 0.9f, BrickballArt.CircleColor with { A = 0.35f });
        // The rings breathe by their own scale inside holders that give them their size.
        var r0 = Child("ring0", c.Transform);
        // Holder 0.55 times image scale 1 gives the ring's size, so an animation can set the
        // image's scale around 1 without knowing the real size.
        r0.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        c.image0 = Image("image0", r0.Transform, BrickballArt.Ring, 1f, BrickballArt.CircleColor, Order.PieceDetail);
        var r1 = Child("ring1", c.Transform);
        r1.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        // The second ring starts the same size as the first and fainter, so they look like one
        // until their scales differ.
        c.image1 = Image("image1", r1.Transform, BrickballArt.Ring, 1f, BrickballArt.CircleColor with { A = 0.7f }, Order.PieceDetail);
        // One order higher than the rings, so the white centre stays visible over them.
        c.image2 = Image("image2", c.Transform, BrickballArt.Ball, 0.16f, Color.White, Order.PieceDetail + 1);
        Park(c);
        return c;
    }

    public Piece Ticket(Transform pool)
    {
        var t = Pickup<Ticket>("Ticket", pool, Piece.PieceTypes.Ticket, 1.0f, BrickballArt.TicketColor with { A = 0.45f });
        // The star is the only part kept by reference; the glow from Pickup just follows the
        // piece.
        t.ticketImage = Image("image", t.Transform, BrickballArt.Star, 0.62f, BrickballArt.TicketColor, Order.PieceDetail);
        Park(t);
        return t;
    }

    /// <summary>
    /// Shared body of Bomb, Laser and Split: a solid round collider, the pictures under one node
    /// and a ring of charge marks under another, so each group can be moved or hidden apart from
    /// the other.
    /// </summary>
    private static void Charge(ChargedPiece p, Color colour, Sprite body)
    {
        p.circleCollider2D = p.AddComponent<CircleCollider2D>();
        // Half of the body picture's 0.64, so the collider matches the drawn circle.
        p.circleCollider2D.Radius = 0.32f;
        p.circleCollider2D.SharedMaterial = Bouncy;
        p.images = Child("images", p.Transform);
        Image("glow", p.images.Transform, BrickballArt.Glow, 1.1f, colour with { A = 0.35f }, Order.Piece);
        Image("body", p.images.Transform, body, 0.64f, colour, Order.PieceDetail);
        p.pie = Child("pie", p.Transform);
        // The marks come out as six; code that lights them should go by slices.Length.
        const int n = 6;
        p.slices = new SpriteRenderer[n];
        for (var i = 0; i < n; i++)
        {
            // Starts at the top and goes clockwise in steps of 60 degrees: slice 0 is at (0,
            // 0.42), slice 1 near (0.36, 0.21), slice 3 at the bottom. With a dot size of 0.11
            // they reach 0.475 from the centre and stay inside the cell.
            var a = MathF.PI / 2f - i * MathF.Tau / n;
            p.slices[i] = Image("slice" + i, p.pie.Transform, BrickballArt.Ball, 0.11f, BrickballArt.SliceOff, Order.PieceDetail + 2,
                new Vector3(MathF.Cos(a) * 0.42f, MathF.Sin(a) * 0.42f, 0f));
        }
    }

    public Piece Bomb(Transform pool)
    {
        var b = Pooled<Bomb>("Bomb", pool, BrickballLayers.Piece);
        b.PieceType = Piece.PieceTypes.Bomb;
        Charge(b, BrickballArt.BombColor, BrickballArt.Ball);
        // Added to the images node, not to the bomb itself, so it moves and hides with the body.
        Image("core", b.images.Transform, BrickballArt.Cross, 0.3f, new Color(1f, 1f, 1f, 0.85f), Order.PieceDetail + 1);
        Park(b);
        return b;
    }

    public Piece Laser(Transform pool)
    {
        var l = Pooled<Laser>("Laser", pool, BrickballLayers.Piece);
        l.PieceType = Piece.PieceTypes.Laser;
        Charge(l, BrickballArt.LaserColor, BrickballArt.Ring);
        // Common parent of the four arms, so turning this one node turns every emitter and beam
        // together.
        l.emitterNode = Child("emitters", l.Transform).Transform;
        for (var i = 0; i < 4; i++)
        {
            var arm = Child("arm" + i, l.emitterNode);
            // Arms point to 0, 90, 180 and 270 degrees. What hangs on an arm is laid out along its
            // own x axis and needs no direction of its own.
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f);
            l.lasers[i] = Image("emitter", arm.Transform, BrickballArt.Capsule, 0.3f, BrickballArt.LaserColor, Order.PieceDetail + 1, new Vector3(0.22f, 0f, 0f));
            // Replaces the size of 0.3 passed in the line before, so 0.26 is the one that counts.
            l.lasers[i].Transform.LocalScale = new Vector3(0.26f, 0.26f, 1f);
            var beamGo = Child("beam", arm.Transform);
            // The beam's own units: 180 to a cell.
            beamGo.Transform.LocalScale = new Vector3(1f / 180f, 1f / 180f, 1f);
            var beam = beamGo.AddComponent<LineRenderer>();
            // The points must go through the arm's rotation and the small scale; in world space
            // all four beams would lie along the same line.
            beam.UseWorldSpace = false;
            beam.PositionCount = 2;
            beam.SetPosition(0, Vector3.Zero);
            // 90 of the beam's units are half a cell, so the resting beam ends at the edge of the
            // laser's own cell.
            beam.SetPosition(1, new Vector3(90f, 0f, 0f));
            beam.StartWidth = 22f;
            beam.EndWidth = 22f;
            beam.StartColor = Color.White;
            beam.EndColor = BrickballArt.LaserColor with { A = 0.85f };
            // Order 39: over pieces, balls and items, but under the particle bursts.
            beam.SortingOrder = Order.Burst - 1;
            // Only the renderer is off, so the beam stays hidden even when the laser is taken from
            // its pool and activated.
            beam.Enabled = false;
            l.beams[i] = beam;
        }
        Park(l);
        return l;
    }

    /// <summary>
    /// Same build as the bomb, told apart by the diamond body and a small white core.
    /// </summary>
    public Piece Split(Transform pool)
    {
        var s = Pooled<Split>("Split", pool, BrickballLayers.Piece);
        s.PieceType = Piece.PieceTypes.Split;
        Charge(s, BrickballArt.SplitColor, BrickballArt.Diamond);
        Image("core", s.images.Transform, BrickballArt.Ball, 0.18f, Color.White, Order.PieceDetail + 1);
        Park(s);
        return s;
    }

    public Piece Line(Transform pool)
    {
        var l = Pooled<Line>("Line", pool, BrickballLayers.Piece);
        l.PieceType = Piece.PieceTypes.Line;
        l.boxCollider2D = l.AddComponent<BoxCollider2D>();
        // A full cell wide, unlike the 0.9 of blocks, so lines in neighbouring cells meet and
        // leave no gap for a ball.
        l.boxCollider2D.Size = new Vector2(CellSize, 0.42f);
        l.boxCollider2D.SharedMaterial = Bouncy;
        const int n = 5;
        l.images = new SpriteRenderer[n];
        for (var i = 0; i < n; i++)
        {
            // Centres the five segments on the piece: x runs -0.4, -0.2, 0, 0.2, 0.4.
            var x = (i - (n - 1) / 2f) * (CellSize / n);
            var img = Image("segment" + i, l.Transform, BrickballArt.Block, 1f, Color.White, Order.Piece, new Vector3(x, 0f, 0f));
            // Each segment is 0.192 wide in a step of 0.2, which leaves a thin gap that shows the
            // separate parts.
            img.Transform.LocalScale = new Vector3(CellSize / n * 0.96f, 0.38f, 1f);
            l.images[i] = img;
        }
        Park(l);
        return l;
    }

    // ----- balls -----

    private static void BallBody(Ball b, RigidbodyType2D type, bool reportAll)
    {
        // Gives the three ball kinds the same collider and body. The caller picks whether physics
        // moves the ball (dynamic) or code does (kinematic), and whether it asks for all contacts.
        b.circleCollider = b.AddComponent<CircleCollider2D>();
        b.circleCollider.Radius = global::Ball.Radius;
        b.circleCollider.SharedMaterial = Bouncy;
        var rb = b.AddComponent<Rigidbody2D>();
        // Without gravity a ball flies straight between bounces.
        rb.GravityScale = 0f;
        // A bounce off centre would otherwise set the ball and its picture spinning.
        rb.FreezeRotation = true;
        rb.BodyType = type;
        rb.ReportAllContacts = reportAll;
        rb.SharedMaterial = Bouncy;
        rb.Continuous = false; // a ball moves a third of its size per step: the step's own test is enough
        b.rigidbody = rb;
    }

    public LeaderBall Leader(Transform pool, string name)
    {
        var b = Pooled<LeaderBall>(name, pool, BrickballLayers.Ball);
        // Order 31 puts the glow over the followers at 30 and under the leader's own picture.
        Image("glow", b.Transform, BrickballArt.Glow, 0.8f, new Color(1f, 1f, 1f, 0.22f), Order.Leader - 1);
        // Drawn 15 percent wider than the collider, whose diameter is 2 radii, so the leader looks
        // bigger than a follower but bounces the same.
        b.image = Image("image", b.Transform, BrickballArt.Ball, global::Ball.Radius * 2.3f, Color.White, Order.Leader);
        // Copies the list, so each leader has its own. Reading it also makes sure that the atlas
        // has been drawn.
        b._characterSprites = [.. BrickballArt.CharacterBalls];
        b._invincibilityBall = BrickballArt.Star;
        BallBody(b, RigidbodyType2D.Dynamic, false);
        Park(b);
        return b;
    }

    public FollowerBall Follower(Transform pool)
    {
        var b = Pooled<FollowerBall>("FollowerBall", pool, BrickballLayers.Ball);
        b.image = Image("image", b.Transform, BrickballArt.Ball, global::Ball.Radius * 2f, Color.White, Order.Follower);
        // Kinematic, so collisions do not push a follower off its path; reporting all contacts is
        // what still lets it register hits on pieces.
        BallBody(b, RigidbodyType2D.Kinematic, true);
        Park(b);
        return b;
    }

    public SplitBall SplitBall(Transform pool)
    {
        var b = Pooled<SplitBall>("SplitBall", pool, BrickballLayers.Ball);
        // A ring at the leader's order tells split balls from the solid ones; the body is dynamic,
        // so they bounce by themselves.
        b.image = Image("image", b.Transform, BrickballArt.Ring, global::Ball.Radius * 2f, Color.White, Order.Leader);
        BallBody(b, RigidbodyType2D.Dynamic, false);
        Park(b);
        return b;
    }

    // ----- power-ups and bullets -----

    private static readonly Dictionary<SpecialItemType, (Color colour, Sprite icon)> ItemLooks = new()
    {
        [SpecialItemType.PaddleGrow] = (BrickballArt.Hex(0x35C7FF), BrickballArt.Capsule),
        [SpecialItemType.Invincible] = (BrickballArt.Hex(0xFFC21A), BrickballArt.Star),
        [SpecialItemType.Duplicate] = (BrickballArt.Hex(0x44E07A), BrickballArt.Cross),
        [SpecialItemType.Ammo] = (BrickballArt.Hex(0xFF4B4B), BrickballArt.Diamond),
    };

    /// <summary>
    /// Each SpecialItemType passed in needs an entry in ItemLooks; the lookup below throws for a
    /// type without one.
    /// </summary>
    public SpecialItem Item(Transform pool, SpecialItemType type)
    {
        var it = Pooled<SpecialItem>("Item" + type, pool, BrickballLayers.PowerUp);
        it._itemType = type;
        it._collider = it.AddComponent<BoxCollider2D>();
        it._collider.Size = new Vector2(0.5f, 0.5f);
        // A trigger, so a falling item passes through what it meets and only reports it.
        it._collider.IsTrigger = true;
        it._rigidBody = it.AddComponent<Rigidbody2D>();
        // Falls at 0.28 of the global gravity, which the scene makes sure is not zero.
        it._rigidBody.GravityScale = 0.28f;
        it._rigidBody.FreezeRotation = true;
        var (colour, icon) = ItemLooks[type];
        // Takes order 33, the same as bullets; the coloured disc and the white icon follow at 34
        // and 35.
        Image("glow", it.Transform, BrickballArt.Glow, 1.0f, colour with { A = 0.4f }, Order.Item - 1);
        it._itemImage = Image("image", it.Transform, BrickballArt.Ball, 0.5f, colour, Order.Item);
        Image("icon", it.Transform, icon, 0.28f, Color.White, Order.Item + 1);
        Park(it);
        return it;
    }

    public Ammo Bullet(Transform pool)
    {
        var a = Pooled<Ammo>("Bullet", pool, BrickballLayers.PowerUp);
        a._collider = a.AddComponent<BoxCollider2D>();
        // Narrow and upright, close to the drawn 0.07 by 0.22.
        a._collider.Size = new Vector2(0.06f, 0.2f);
        a._collider.IsTrigger = true;
        var rb = a.AddComponent<Rigidbody2D>();
        // Moved by code and not by forces; with all contacts reported, the trigger can still tell
        // what the bullet touches.
        rb.BodyType = RigidbodyType2D.Kinematic;
        rb.ReportAllContacts = true;
        rb.GravityScale = 0f;
        var img = Image("image", a.Transform, BrickballArt.Capsule, 1f, BrickballArt.Hex(0xFFE45C), Order.Bullet);
        img.Transform.LocalScale = new Vector3(0.22f, 0.07f, 1f);
        // The capsule is scaled long in x and then turned a quarter, so it stands upright on
        // screen.
        img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Park(a);
        return a;
    }

    // ----- effects -----

    private static ParticleSystem BurstSystem(GameObject go, int count, float speed)
    {
        // Sets up a single burst: the steady emission rate is 0 and the one burst at time 0
        // releases count particles. It neither plays on waking nor loops, so its owner has to
        // start it each time.
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.05f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.25f;
        // Speeds spread from 40 percent up to the full value: 4 gives 1.6 to 4, which fills the
        // burst instead of drawing a thin ring.
        ps.StartSpeed = new MinMax(speed * 0.4f, speed);
        ps.StartSize = new MinMax(0.07f, 0.2f);
        // Particles stay where they were thrown, even if the object moves on.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.ColorOverLifetime = (Color.White, Color.White with { A = 0f });
        ps.SizeOverLifetime = (1f, 0.2f);
        // Equal to the burst's size, so one full burst fits; raise both together.
        ps.MaxParticles = count;
        ps.Blend = BlendMode.Additive;
        ps.SortingOrder = Order.Burst;
        return ps;
    }

    public BurstBase SquareBurst(Transform pool)
    {
        // Effects have no collider, so they use layer 0 and not one of the game's own layers.
        var b = Pooled<SquareParticleSystem>("SquareBurst", pool, 0);
        b.ps = BurstSystem(b.GameObject, 16, 4f);
        Park(b);
        return b;
    }

    public BurstBase CircleBurst(Transform pool)
    {
        var b = Pooled<CircleParticleSystem>("CircleBurst", pool, 0);
        // Fewer and slower than the square's burst, with speeds from 1.2 to 3.
        b.ps = BurstSystem(b.GameObject, 12, 3f);
        Park(b);
        return b;
    }

    public FloatingText FloatingText(Transform pool)
    {
        var f = Pooled<FloatingText>("FloatingText", pool, 0);
        // At Hud order, so the text stays readable over bursts at 40.
        f.text = Label("text", f.Transform, 0.4f, Color.White, Order.Hud);
        Park(f);
        return f;
    }
}
