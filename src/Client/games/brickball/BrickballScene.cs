/*
 * Assembles one playable game in code, with no scene asset behind it. Build makes the root, adds
 * the host and then the manager, reads the column and row counts from that manager to size the
 * walls, and fills the manager's references to camera, grid, paddle, aim, labels and pool nodes
 * before returning it. The private helpers each make one kind of child object. RegisterTemplate
 * wraps Build for the resource system and puts the platform's host on the root. Build also changes
 * engine-wide time and physics settings, so those reach beyond the object it returns.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

/// <summary>
/// Builds the brick-and-ball game's objects: its camera, walls, board, paddle, aim, labels and
/// pool nodes, with <see cref="PellixGameManager"/> on the root. The manager makes its pools on its
/// first frames and then runs its attract mode until a play starts.
/// </summary>
public static class BrickballScene
{
    /// <summary>Half the view's height in world units: a 1080 x 1920 canvas at 150 units a cell.</summary>
    public const float ViewHalfHeight = 6.4f;
    /// <summary>
    /// World y of the lower edge of row 0. The Grid node sits here and slots add (row + 0.5) cells,
    /// so the centre of row 0 is at -3.4.
    /// </summary>
    public const float BoardBottom = -3.9f;
    /// <summary>
    /// Leaves 1.4 units of free space under the board and 1.1 above the view's lower edge at -6.4.
    /// </summary>
    public const float PaddleY = -5.3f;
    /// <summary>
    /// Works out at -5.0; tied to the paddle so that moving the paddle moves the spawn point and
    /// the ball count label too.
    /// </summary>
    public const float BallSpawnY = PaddleY + 0.3f;
    public const int AimDotCount = 40;

    /// <summary>The object template the game parent makes the built-in game from.</summary>
    public const string Template = "Prefab/MiniGame";

    /// <summary>
    /// Runs before the first use of a static member; reading the constants does not trigger it,
    /// because the compiler copies them into the caller.
    /// </summary>
    static BrickballScene() => StaticState.Register(typeof(BrickballScene));

    /// <summary>The seed of the game the template makes; a fresh one per run when unset (a replay sets one).</summary>
    public static int? TemplateSeed { get; set; }

    /// <summary>Registers the built-in game's template: the game with its host adapter on its root.</summary>
    public static void RegisterTemplate()
        => Resources.RegisterTemplate(Template, parent =>
            Build(null, TemplateSeed ?? Environment.TickCount, parent, static root => root.AddComponent<ORVEL.MiniGame.GameManager>()).GameObject);

    /// <param name="hostOn">Puts the host on the game's root before the game's manager (the platform's
    /// adapter); without it <paramref name="host"/>, or a standalone host, is used.</param>
    public static PellixGameManager Build(IBrickballHost? host = null, int seed = 1, Transform? parent = null,
        Func<GameObject, IBrickballHost>? hostOn = null)
    {
        // Comes before the first object is made, since the walls and the paddle take their layers
        // from BrickballLayers.
        BrickballLayers.Define();
        Time.FixedDeltaTime = PellixGameManager.PhysicsStep;
        // Falling power-ups scale this gravity by 0.28 and would hang still at zero; the balls use
        // a scale of 0 and ignore it. A gravity that is already set is kept.
        if (Physics2D.Gravity == Vector2.Zero) Physics2D.Gravity = Physics2D.DefaultGravity;
        Physics2D.ReuseCollisionCallbacks = true; // the game's handlers read a contact only while called

        var root = new GameObject("Game", parent);
        // hostOn wins over the host argument. It runs before the manager is added, so the host
        // component comes first on the root.
        if (hostOn is not null) host = hostOn(root);
        var m = root.AddComponent<PellixGameManager>();
        // The seed fixes the sequence of random draws, so two games built with the same seed start
        // from the same one.
        m.Rng = new BrickballRandom(seed);
        m.templates = new BrickballTemplates();

        var camGo = new GameObject("GameCamera", root.Transform);
        // Set back ten units on z from the plane z = 0, where the board, the walls and the labels
        // lie.
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.BackgroundColor = BrickballArt.Background;
        cam.Depth = -10;
        m.gameCamera = cam;
        // Either kind of host needs the camera to answer IBrickballHost.Camera; a standalone host
        // keeps one its caller has already set.
        if (host is ORVEL.MiniGame.OrvelMiniGameManager platformHost) platformHost._camera = cam;
        if (host is StandaloneBrickballHost standalone) standalone.Camera ??= cam;
        // With neither hostOn nor host given, a standalone host is made, so the manager is never
        // left without one here.
        m.gameManager = host ?? new StandaloneBrickballHost { Camera = cam };

        // The board's size is the manager's to decide, which is why the walls can only be placed
        // after it exists.
        var columns = m.columns;
        var rows = m.rows;
        // Half the columns plus a gap of 0.1 between the outer cells and the wall. Seven columns
        // would give 3.6.
        var halfWidth = columns * BrickballTemplates.CellSize / 2f + 0.1f;
        // Upper edge of the highest row: eight rows would give -3.9 + 8 = 4.1.
        var top = BoardBottom + rows * BrickballTemplates.CellSize;
        // A wall is one unit thick and centred half a unit outwards, so its inner face lies
        // exactly at halfWidth. Keep the 0.5 at half the thickness if that changes.
        Wall(root.Transform, "LeftWall", new Vector2(-halfWidth - 0.5f, 0f), new Vector2(1f, 40f), false);
        Wall(root.Transform, "RightWall", new Vector2(halfWidth + 0.5f, 0f), new Vector2(1f, 40f), false);
        // The extra 2 in width reaches over both side walls, which closes the upper corners.
        Wall(root.Transform, "TopWall", new Vector2(0f, top + 0.5f), new Vector2(halfWidth * 2f + 2f, 1f), false);
        // Its upper face is at -6.5, just 0.1 under the visible area, so a ball is out of sight
        // soon after it reaches it.
        var bottom = Wall(root.Transform, "BottomBoundary", new Vector2(0f, -ViewHalfHeight - 0.6f), new Vector2(halfWidth * 2f + 2f, 1f), false);
        // Marked twice: by tag for whoever looks at the object, and by a direct reference to the
        // collider on the manager.
        bottom.GameObject.Tag = "Bottom";
        m._bottomBoundaryCollider = bottom;
        SideLine(root.Transform, "leftLine", -halfWidth, BoardBottom - 2.2f, top);
        SideLine(root.Transform, "rightLine", halfWidth, BoardBottom - 2.2f, top);
        var roof = new GameObject("roof", root.Transform);
        roof.Transform.Position = new Vector3(0f, top + 0.02f, 0f);
        // The Pixel sprite is one unit wide and high, so the scale is the line's size in world
        // units.
        roof.Transform.LocalScale = new Vector3(halfWidth * 2f, 0.035f, 1f);
        var roofImage = roof.AddComponent<SpriteRenderer>();
        roofImage.Sprite = BrickballArt.Pixel;
        roofImage.Color = new Color(1f, 1f, 1f, 0.12f);

        var grid = new GameObject("Grid", root.Transform);
        // Slots are placed in this node's local space, so moving it moves the whole board, but not
        // the walls.
        grid.Transform.Position = new Vector3(0f, BoardBottom, 0f);
        m.grid = grid.Transform;

        var canvas = new GameObject("GameCanvas", root.Transform);
        m.canvas = canvas.Transform;
        var spawn = new GameObject("BallSpawn", root.Transform);
        spawn.Transform.Position = new Vector3(0f, BallSpawnY, 0f);
        m.ballSpawnPos = spawn.Transform;
        m.safeSpawnTransform = new GameObject("SafeSpawn", root.Transform).Transform;

        m._paddle = BuildPaddle(root.Transform);
        m.aim = BuildAim(root.Transform);
        // The score sits under the paddle: the platform's bar covers the band above the board.
        m.score = Label(root.Transform, "Score", new Vector3(0f, PaddleY - 0.66f, 0f), 0.46f, Color.White);
        // At y = -4.5, between the spawn point and the board's lower edge.
        m.numBallsText = Label(root.Transform, "NumBalls", new Vector3(0f, BallSpawnY + 0.5f, 0f), 0.3f, new Color(1f, 1f, 1f, 0.85f));
        m.countdownText = Label(root.Transform, "Countdown", new Vector3(0f, 0.2f, 0f), 1.6f, new Color(1f, 1f, 1f, 0.55f));

        var pools = new GameObject("Pools", root.Transform);
        // Makes an empty node that only groups the parked objects of one kind; the object
        // templates take such a node as their parent.
        Transform Pool(string name) => new GameObject(name, pools.Transform).Transform;
        m.poolItems = Pool("poolItems");
        m.poolAmmo = Pool("poolAmmo");
        m.poolSquares = Pool("poolSquares");
        m.poolBricks = Pool("poolBricks");
        m.poolCircles = Pool("poolCircles");
        m.poolFollowerBalls = Pool("poolFollowerBalls");
        m.poolLeaderBalls = Pool("poolLeaderBalls");
        m.poolSplitBalls = Pool("poolSplitBalls");
        m.poolTickets = Pool("poolTickets");
        m.poolFloatingText = Pool("poolFloatingText");
        m.poolLines = Pool("poolLines");
        m.poolSquareParticles = Pool("poolSquareParticles");
        m.poolCircleParticles = Pool("poolCircleParticles");
        m.poolBombs = Pool("poolBombs");
        m.poolLasers = Pool("poolLasers");
        return m;
    }

    /// <summary>
    /// A solid or trigger box with no rigid body. Friction 0 and bounce 1 let a ball leave with the
    /// speed it came with; all the walls built above are solid.
    /// </summary>
    private static BoxCollider2D Wall(Transform parent, string name, Vector2 centre, Vector2 size, bool trigger)
    {
        var go = new GameObject(name, parent) { Layer = BrickballLayers.Boundary };
        go.Transform.Position = new Vector3(centre, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.SharedMaterial = new PhysicsMaterial2D(0f, 1f);
        return box;
    }

    /// <summary>
    /// Draws a thin upright line from one height to another, centred between them; from must be the
    /// lower one, or the scale turns negative. It has no collider: the wall beside it does the
    /// bouncing.
    /// </summary>
    private static void SideLine(Transform parent, string name, float x, float from, float to)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = new Vector3(x, (from + to) / 2f, 0f);
        go.Transform.LocalScale = new Vector3(0.035f, to - from, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = BrickballArt.Pixel;
        r.Color = BrickballArt.WallColor;
    }

    private static Paddle BuildPaddle(Transform parent)
    {
        var go = new GameObject("Paddle", parent) { Layer = BrickballLayers.Paddle, Tag = "Paddle" };
        var p = go.AddComponent<Paddle>();
        // The paddle keeps its position in canvas units, not world units, hence the conversion.
        // The node itself is not moved here.
        p.paddleStartPoint = new Vector2(0f, PaddleY * PellixGameManager.CanvasUnitsPerWorldUnit);
        p.anchoredPosition = p.paddleStartPoint;
        p.width = p.paddleDefaultWidth;
        var glow = new GameObject("glow", go.Transform);
        p._paddleGlow = glow.AddComponent<SpriteRenderer>();
        p._paddleGlow.Sprite = BrickballArt.Glow;
        // The sorting orders in this class share one scale with BrickballTemplates: 30 and 31 keep
        // the paddle under the leader ball at 32.
        p._paddleGlow.SortingOrder = 30;
        var image = new GameObject("image", go.Transform);
        p._paddleImage = image.AddComponent<SpriteRenderer>();
        p._paddleImage.Sprite = BrickballArt.Capsule;
        p._paddleImage.SortingOrder = 31;
        // The collider sits on the paddle's own node and the pictures on children, so scaling a
        // picture leaves the collider alone. Its size is not set here.
        p._collider = go.AddComponent<CapsuleCollider2D>();
        return p;
    }

    /// <summary>
    /// Makes the aiming line as a fixed row of dots, all still at the parent's origin and switched
    /// off together through the parent.
    /// </summary>
    private static Transform BuildAim(Transform parent)
    {
        var aim = new GameObject("Aim", parent);
        for (var i = 0; i < AimDotCount; i++)
        {
            var dot = new GameObject("dot" + i, aim.Transform);
            dot.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1f);
            var r = dot.AddComponent<SpriteRenderer>();
            r.Sprite = BrickballArt.Ball;
            r.SortingOrder = 36;
        }
        aim.SetActive(false);
        return aim.Transform;
    }

    /// <summary>
    /// Makes a centred text whose height is given in world units, converted through the font size.
    /// It starts disabled and empty, so whoever shows it must set the text and enable it.
    /// </summary>
    private static TextMesh Label(Transform parent, string name, Vector3 at, float height, Color colour)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        var t = go.AddComponent<TextMesh>();
        t.CharacterSize = height * 10f / TextMesh.DefaultFontSize;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
        t.Bold = true;
        t.Color = colour;
        t.SortingOrder = 50;
        t.Enabled = false;
        return t;
    }
}
