/*
 * Assembles a demonstration scene in two halves under one root and keeps it moving. Build first
 * calls BuildWorld for the camera, sprites, particles and path, then fills an inactive canvas with
 * cards and wakes it when everything is in place. The root carries two drivers that share no
 * state: WorldDriver launches ticket batches, and SampleDriver feeds the counter and turns pages.
 * Components get their settings right after they are added, and calls such as UpdateNode, Init and
 * CreateCircle come after the settings they depend on.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.Samples.SampleColours;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL.Samples;

/// <summary>
/// A screen that runs the shell widgets on their own: a header coloured from its colour list, a
/// frame animation and a moving marker, a ticket counter that sizes itself, a snapping pager with
/// page dots, and below, in world space, tickets flying in a curved batch to a counter with a burst
/// on landing, an object travelling a spline path and a breathing arc.
/// </summary>
public static class WidgetSampleScreen
{
    /// <summary>
    /// Build reads one colour per page by index, so there must be at least as many entries as
    /// pages. The marker, rider and arc borrow theirs by fixed index.
    /// </summary>
    private static readonly Color[] PageColours =
        [Color.FromBytes(255, 107, 107), Color.FromBytes(255, 179, 71), Color.FromBytes(78, 209, 161), Color.FromBytes(91, 184, 255)];

    public static GameObject Build(Transform? parent = null)
    {
        EventSystem.EnsureExists();
        var root = new GameObject("WidgetSampleRoot", parent);
        BuildWorld(root.Transform);

        var canvasGo = GameObject.CreateUI("WidgetSample", root.Transform);
        canvasGo.SetActive(false); // coloured from its list when it wakes, once its children exist
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();

        var header = Rect("Header", canvasGo.Transform, new(0, 1), new(1, 1), new(0, -70), new(0, 0));
        Img("Band", header, Color.White).RectTransform!.Stretch();
        var title = Label("Title", header, "Shell widgets", 24, Color.White, TextAnchor.MiddleCenter, true);
        // Anchors are fractions of the 70-unit header: the title takes the upper 42 units, and the
        // subtitle a strip of 28 that starts 3.5 above the bottom.
        Place(title.RectTransform!, new(0, 0.4f), new(1, 1));
        var sub = Label("Subtitle", header, "animations · counters · pager · tickets · paths", 11, Color.White, TextAnchor.MiddleCenter);
        Place(sub.RectTransform!, new(0, 0.05f), new(1, 0.45f));

        // Frame animation and a moving marker.
        var animCard = CardAt(canvasGo.Transform, "AnimationCard", 80, 78);
        Caption(animCard, "Frame animation");
        var frames = Rect("Frames", animCard, new(0, 0.5f), new(0, 0.5f), new(46, -6), new(36, 36), size: true);
        frames.GameObject.AddComponent<Image>().Color = Accent;
        var anim = frames.GameObject.AddComponent<AnimatedImageUI>();
        anim.sprites = [SpriteFactory.Icon(IconShape.Star, 48), SpriteFactory.Icon(IconShape.Check, 48), SpriteFactory.Icon(IconShape.Plus, 48), SpriteFactory.Icon(IconShape.ArrowRight, 48)];
        anim.FramePerSec = 4;
        anim.StopFor = 0.6f;
        var track = Rect("Track", animCard, new(0, 0.5f), new(1, 0.5f), new(0, -6), new(0, 4), size: true);
        // The anchors span the card, so these are insets: 100 on the left, past the frame
        // animation, and 20 on the right. The Y parts keep the height of 4 that Rect set.
        track.OffsetMin = new(100, track.OffsetMin.Y);
        track.OffsetMax = new(-20, track.OffsetMax.Y);
        track.GameObject.AddComponent<Image>().Color = Background;
        var marker = Rect("Marker", track, new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(16, 16), size: true);
        marker.Pivot = new(0.5f, 0.5f);
        var mi = marker.GameObject.AddComponent<Image>();
        mi.Sprite = SpriteFactory.Circle(32);
        mi.Color = PageColours[2];
        var move = marker.GameObject.AddComponent<MovementImageUI>();
        // Positions are relative to the track's pivot, which Rect leaves at top centre, so Y = -2
        // is the middle of the 4-unit track.
        move.MoveLocalPositions = [new(-88, -2, 0), new(0, -2, 0), new(88, -2, 0)];
        move.Speed = 160;
        move.StopFor = 0.3f;

        // Ticket counter.
        var countCard = CardAt(canvasGo.Transform, "CounterCard", 168, 70);
        Caption(countCard, "Tickets");
        var field = Rect("Count", countCard, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -6), new(140, 34), size: true);
        // A middle pivot lets the field widen evenly to both sides when the counter resizes it.
        field.Pivot = new(0.5f, 0.5f);
        var fieldText = field.GameObject.AddComponent<Text>();
        fieldText.FontSize = 22;
        fieldText.Color = Accent;
        fieldText.FontStyle = FontStyle.Bold;
        fieldText.Alignment = TextAnchor.MiddleCenter;
        var counter = field.GameObject.AddComponent<AutoUpdateTextField>();

        // Pager with dots.
        var pagerCard = CardAt(canvasGo.Transform, "PagerCard", 248, 150);
        var view = Rect("Pager", pagerCard, new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        // The 26 units left free below the view hold the dots, whose row is centred at 13.
        view.OffsetMin = new(12, 26);
        view.OffsetMax = new(-12, -12);
        view.GameObject.AddComponent<Image>().Color = Background;
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = Rect("Content", view, new(0, 0), new(0, 1), Vector2.Zero, Vector2.Zero);
        content.Pivot = new(0, 0.5f);
        // Takes off 16 of card inset and 12 of view inset per side, leaving 281.5, so a page fills
        // the view when the canvas is 337.5 units wide. The page count of 4 recurs in the loop, in
        // SetDot and in PageColours; change them together.
        var pageWidth = 337.5f - 2 * 16 - 24;
        content.SizeDelta = new(pageWidth * 4, 0);
        scroll.Content = content;
        for (var i = 0; i < 4; i++)
        {
            // Each page is 12 units narrower than its slot and starts 6 in: Page1 runs from 287.5
            // to 557 within the slot from 281.5 to 563.
            var page = Rect($"Page{i}", content, new(0, 0), new(0, 1), new(pageWidth * i + 6, 0), new(pageWidth - 12, -12), size: true);
            // With the pivot on the left edge, the X given above is the page's left side instead
            // of its middle.
            page.Pivot = new(0, 0.5f);
            page.GameObject.AddComponent<ScrollContent>().index = i;
            var pi = page.GameObject.AddComponent<Image>();
            pi.Sprite = SpriteFactory.RoundedRect(12);
            pi.Type = ImageType.Sliced;
            pi.Color = PageColours[i];
            Label("Label", page, $"Page {i + 1}", 20, Background, TextAnchor.MiddleCenter, true).RectTransform!.Stretch();
        }
        var dotsRow = Rect("Dots", pagerCard, new(0.5f, 0), new(0.5f, 0), new(0, 13), new(60, 10), size: true);
        dotsRow.Pivot = new(0.5f, 0.5f);
        var hl = dotsRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        hl.Spacing = 8;
        hl.ChildControlWidth = hl.ChildControlHeight = false;
        hl.ChildForceExpandWidth = false;
        for (var i = 0; i < 6; i++)
        {
            var d = Rect($"Dot{i}", dotsRow, new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(10, 10), size: true).GameObject.AddComponent<Image>();
            d.Sprite = SpriteFactory.Circle(20);
            d.Color = Color.White;
        }
        var dots = dotsRow.GameObject.AddComponent<DotsContainer>();
        // The order matters: the dots are assigned before SetDot, Init runs once the pages exist
        // under the content, and then the first page is chosen.
        var snap = view.GameObject.AddComponent<ScrollRectSnap>();
        snap.dots = dots;
        snap.SetDot(4);
        snap.Init();
        snap.SetPage(0);

        canvasGo.AddComponent<ColourUI>();
        // The canvas components wake only now, with their sprites, speeds and stops already set.
        canvasGo.SetActive(true);

        var driver = root.AddComponent<SampleDriver>();
        driver.Counter = counter;
        driver.Snap = snap;
        return root;
    }

    private static void BuildWorld(Transform parent)
    {
        var camGo = new GameObject("SampleCamera", parent);
        camGo.Tag = "MainCamera";
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Background;

        var world = new GameObject("World", parent);
        // Counter the tickets fly to.
        var goal = new GameObject("TicketGoal", world.Transform);
        goal.Transform.LocalPosition = new Vector3(1.6f, -2.3f, 0);
        var goalSprite = goal.AddComponent<SpriteRenderer>();
        goalSprite.Sprite = SpriteFactory.Ring(64, 6);
        goalSprite.Color = Accent;

        var burst = new GameObject("LandingBurst", world.Transform);
        // Same parent and local position as the goal, so the burst appears at the ring.
        burst.Transform.LocalPosition = goal.Transform.LocalPosition;
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        // There is no steady emission; with looping off, one run yields just the burst of 14
        // particles at time 0.
        ps.EmissionRate = 0;
        ps.StartLifetime = new MinMax(0.4f, 0.7f);
        ps.StartSpeed = new MinMax(1f, 2.5f);
        ps.StartSize = 0.18f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.1f;
        ps.StartColor = new MinMaxColor(Accent, Color.White);
        ps.ColorOverLifetime = (Color.White, new Color(1, 1, 1, 0));
        ps.Bursts.Add(new ParticleBurst(0, 14));
        burst.AddComponent<AutoActiveParticle>();

        var tickets = new FlyingTicket[5];
        for (var i = 0; i < tickets.Length; i++)
        {
            var t = new GameObject($"Ticket{i}", world.Transform);
            var sr = t.AddComponent<SpriteRenderer>();
            sr.Color = Accent;
            var trail = new GameObject("Trail", t.Transform).AddComponent<ParticleSystem>();
            trail.EmissionRate = 30;
            trail.StartLifetime = 0.3f;
            trail.StartSpeed = 0f;
            trail.StartSize = 0.08f;
            // World space leaves particles where they were emitted while the ticket flies on, and
            // with zero speed they form a trail. At 30 a second and 0.3 seconds of life, about 9
            // exist per ticket.
            trail.SimulationSpace = ParticleSimulationSpace.World;
            trail.StartColor = new Color(1, 0.9f, 0.5f, 0.7f);
            trail.ColorOverLifetime = (Color.White, new Color(1, 1, 1, 0));
            var ft = t.AddComponent<FlyingTicket>();
            // Both variants get the same star, so the tickets look alike whichever one is shown.
            ft.blackTicket = ft.whiteTicket = SpriteFactory.Icon(IconShape.Star, 48);
            tickets[i] = ft;
        }

        // A spline path with a curved corner, travelled back and forth.
        var path = new GameObject("Path", world.Transform);
        var sp = path.AddComponent<SplinePath>();
        sp.Segment = 16;
        (POINT_TYPE type, Vector3 pos, Vector3 right)[] pts =
        [
            (POINT_TYPE.CONNER, new(-2.2f, -3.2f, 0), new(1.2f, 1.2f, 0)),
            (POINT_TYPE.BEZIER_CONNER, new(0f, -3.6f, 0), new(1.2f, -1.2f, 0)),
            (POINT_TYPE.BEZIER_CONNER, new(2.2f, -3.2f, 0), new(1, 0, 0)),
        ];
        // The spread runs the lazy Select to its end here, so the point objects exist before
        // UpdateNode is called.
        sp.Points = [.. pts.Select((p, i) =>
        {
            var go = new GameObject($"Point{i}", path.Transform);
            go.Transform.Position = p.pos;
            var pt = go.AddComponent<Point>();
            pt.Type = p.type;
            pt.Index = i;
            pt.PointRight = p.right;
            // The left handle mirrors the right, so the two tangents at a point lie on one line.
            pt.PointLeft = -p.right;
            return pt;
        })];
        // Must follow the filling of Points and precede the line's reading of Nodes.
        sp.UpdateNode();
        var line = path.AddComponent<LineRenderer>();
        line.SetPositions(sp.Nodes);
        line.StartWidth = line.EndWidth = 0.05f;
        line.StartColor = line.EndColor = new Color(1, 1, 1, 0.35f);
        var rider = new GameObject("Rider", world.Transform);
        var rs = rider.AddComponent<SpriteRenderer>();
        rs.Sprite = SpriteFactory.Circle(40);
        rs.Color = PageColours[0];
        var mover = rider.AddComponent<SplineMovement>();
        mover.Paths = sp;
        mover.speed = 2.5f;
        mover.loopType = SplineMovement.LOOP_TYPE.PINGPONG;
        mover.delay = 0.4f;
        mover.autoPlay = true;
        rider.AddComponent<MaintainRotation>();

        var arcGo = new GameObject("Arc", world.Transform);
        // WorldDriver.From repeats these numbers so that tickets leave from the arc; move both
        // together.
        arcGo.Transform.LocalPosition = new Vector3(-1.6f, -2.3f, 0);
        var arcLine = arcGo.AddComponent<LineRenderer>();
        arcLine.StartWidth = arcLine.EndWidth = 0.07f;
        var arc = arcGo.AddComponent<ShapeCreator>();
        arc.Radius = 0.45f;
        arc.CurvePercent = 0.75f;
        arc.StartColor = PageColours[3];
        arc.EndColor = PageColours[2];
        arc.CreateCircle();
        arcGo.AddComponent<RotateThingAroundAxis>().amount = 90;

        // The parent is the root made in Build, so this driver sits on the same object as
        // SampleDriver.
        var driver = parent.GameObject.AddComponent<WorldDriver>();
        driver.Tickets = tickets;
        driver.From = new Vector3(-1.6f, -2.3f, 0);
        driver.To = goal.Transform.LocalPosition;
        driver.Burst = burst.GetComponent<AutoActiveParticle>();
        driver.Arc = arc;
    }

    // ----- builders -----

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 sizeOrOffset, bool size = false)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Callers that need another pivot set it after this call.
        rt.Pivot = new(0.5f, 1f);
        rt.AnchoredPosition = pos;
        // With size true, sizeOrOffset is added to the anchored span. Otherwise the offsets on the
        // next line decide, and the rectangle spans its anchors and reaches down by -pos.Y. The
        // header passes (0, -70) with both anchors on the top edge and becomes a full-width band
        // 70 units high.
        rt.SizeDelta = size ? sizeOrOffset : new(sizeOrOffset.X, -pos.Y);
        if (!size) { rt.OffsetMin = new(0, pos.Y); rt.OffsetMax = Vector2.Zero; }
        return rt;
    }

    private static void Place(RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    private static RectTransform CardAt(Transform parent, string name, float top, float height)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(0.5f, 1);
        // The top value counts downward while offsets grow upward, hence the signs. AnimationCard,
        // at 80 with height 78, spans -80 to -158, and the next card at 168 leaves a gap of 10.
        rt.OffsetMin = new(16, -top - height);
        rt.OffsetMax = new(-16, -top);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(14);
        img.Type = ImageType.Sliced;
        img.Color = Card;
        img.RaycastTarget = false;
        return rt;
    }

    private static Image Img(string name, RectTransform parent, Color c)
    {
        var img = GameObject.CreateUI(name, parent).AddComponent<Image>();
        img.Color = c;
        img.RaycastTarget = false;
        return img;
    }

    private static void Caption(RectTransform card, string text)
    {
        var rt = Label("Caption", card, text, 12, Soft, TextAnchor.UpperLeft).RectTransform!;
        rt.Stretch();
        rt.OffsetMin = new(12, 8);
        rt.OffsetMax = new(-12, -8);
    }

    private static Text Label(string name, RectTransform parent, string text, int size, Color color, TextAnchor align, bool bold = false)
    {
        var t = GameObject.CreateUI(name, parent).AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>Moves the UI sample along: counts tickets up and turns the pager's pages.</summary>
    private sealed class SampleDriver : Component
    {
        public AutoUpdateTextField? Counter;
        public ScrollRectSnap? Snap;
        /// <summary>
        /// With 7 added per Update, the third one reaches 1001, so the number soon gains a digit
        /// and the self-sizing field has to adapt.
        /// </summary>
        private long _count = 980;
        private float _pageClock;

        protected override void Start() => Counter?.UpdateAverageTicket(_count, true);

        protected override void Update()
        {
            // Added per frame, not per second: at 60 frames a second the count climbs by 420.
            _count += 7;
            Counter?.UpdateAverageTicket(_count, true);
            _pageClock += Time.DeltaTime;
            if (_pageClock >= 2.5f && Snap is not null)
            {
                // Resetting to zero drops any overshoot, so a late frame delays later turns
                // instead of being made up.
                _pageClock = 0;
                // The remainder wraps the last page round to the first. Points must not be empty,
                // because an integer remainder by zero throws.
                Snap.SetPage((Snap.CurrentPage + 1) % Snap.Points.Count);
            }
        }
    }

    /// <summary>Sends a batch of tickets every few seconds and bursts once the batch has landed.</summary>
    private sealed class WorldDriver : Component
    {
        public FlyingTicket[] Tickets = [];
        public Vector3 From, To;
        public AutoActiveParticle? Burst;
        public ShapeCreator? Arc;
        /// <summary>
        /// Starting at 0.9 sends the first batch after a tenth of a second instead of a full one.
        /// </summary>
        private float _clock = 0.9f;
        /// <summary>
        /// Tickets of the current batch that have not called back yet.
        /// </summary>
        private int _waiting;

        protected override void Update()
        {
            _clock += Time.DeltaTime;
            // The sine swings the alpha between 0.1 and 1, so the arc never fades out fully. It
            // uses the batch clock, so the wave restarts with each launch.
            Arc?.UpdateAlpha(0.55f + 0.45f * MathF.Sin(_clock * 3f));
            // A launch needs the whole last batch to have called back and a second to have passed
            // since it left. The clock runs on during the flight, so after a longer one the next
            // batch leaves at the first Update that finds _waiting at 0.
            if (_waiting > 0 || _clock < 1f) return;
            _clock = 0;
            // Set before the loop so that callbacks count down from the full batch. A ticket that
            // never called back would hold up all later batches.
            _waiting = Tickets.Length;
            // The last argument staggers the batch: the five tickets get 0, 0.12, 0.24, 0.36 and
            // 0.48. The callback that brings _waiting to 0 sets off the burst, whichever ticket it
            // belongs to.
            for (var i = 0; i < Tickets.Length; i++)
                Tickets[i].Play(From, To, i, () => { if (--_waiting == 0) Burst?.ToggleParticle(true); }, true, true, i * 0.12f);
        }
    }
}
