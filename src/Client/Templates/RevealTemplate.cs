/*
 * Builds the prize draw's reveal in code: the host panel, the sequence's object tree and the
 * animator controllers that time it. EnsureRegistered puts BuildSequence behind a template path,
 * so the tree is made when that template is asked for. BuildSequence assembles the pieces, hands
 * their references to a BigOrvelVortex on the root and activates the root last. From then on the
 * clips carry the timing: their events call handlers by method name on the animated object, and
 * their tracks find children by object name, so renaming a ring or a handler has to be matched in
 * the clips.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL;

/// <summary>
/// The draw-reveal panel and its sequence: a spinning vortex of rings and stars over a deep backdrop, out of
/// which the winner ticket spins in, lands with a glow and waits for a tap; a flip shows the charity winner;
/// the close sends the stars up while the next prize opens, and ends the reveal. The clips call the
/// sequence's handlers by name (hide message, ready, charity image, glow, end of the reveal).
/// </summary>
internal static class RevealTemplate
{
    /// <summary>
    /// An explicit static constructor runs just before the first static method or field here is
    /// used, so the type is known to StaticState before _registered can change. Reading a constant
    /// such as PanelName does not trigger it.
    /// </summary>
    static RevealTemplate() => StaticState.Register(typeof(RevealTemplate));

    public const string PanelName = OrvelVortex.PanelName;
    /// <summary>
    /// Length of the ticket's spin clip, from which its keys and events are reckoned: at 7.2 the
    /// turning stops at 6.6 s, the glow fires at 6.65 s and Ready comes at 7.2 s. A change here
    /// moves them together.
    /// </summary>
    public const float SpinSeconds = 7.2f;
    public static readonly Color Deep = new(0.10f, 0.04f, 0.22f);
    public static readonly Color Violet = new(0.42f, 0.20f, 0.85f);
    public static readonly Color Gold = new(1f, 0.80f, 0.22f);
    public static readonly Color TicketPaper = new(1f, 0.97f, 0.88f);
    public static readonly Color TicketInk = new(0.16f, 0.10f, 0.30f);

    /// <summary>
    /// 0 until the first EnsureRegistered, 1 from then on; switched through Interlocked so that two
    /// threads cannot both see 0.
    /// </summary>
    private static int _registered;

    public static void EnsureRegistered()
    {
        // Exchange stores 1 and returns the old value, so the first caller gets 0 and goes on to
        // register, while later callers get 1 and leave.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        PanelTemplates.EnsureRegistered();
        Resources.RegisterTemplate(OrvelVortex.SequenceTemplate, BuildSequence);
        Resources.RegisterTemplate(TabulatingTemplate.Path, TabulatingTemplate.Build);
    }

    internal static GameObject BuildPanel(Transform? parent)
    {
        // Makes just the empty, stretched host with its OrvelVortex; the visible sequence comes
        // from the template. The panel is returned inactive, so whoever opens it has to activate
        // it.
        var go = GameObject.CreateUI(PanelName, parent);
        var rt = go.RectTransform!;
        rt.Stretch();
        go.AddComponent<CanvasGroup>();
        go.AddComponent<OrvelVortex>();
        go.SetActive(false);
        return go;
    }

    // ----- the sequence -----

    private static GameObject BuildSequence(Transform? parent)
    {
        var root = GameObject.CreateUI("OrvelVortexSequence", parent);
        var rt = root.RectTransform!;
        rt.Stretch();
        // Stays inactive while the tree is built and wired, so the sequence does not start on
        // half-set references; the last step of this method switches it on.
        root.SetActive(false);

        // The white tint leaves the gradient sprite's own colours unchanged. The backdrop fills
        // the root and takes raycasts, so taps beside the ticket land here and not on the screen
        // behind.
        Fill(Stretch("Backdrop", rt), Color.White, SpriteFactory.VerticalGradient(new Color(0.20f, 0.08f, 0.38f), Deep), raycast: true);
        // Handed to BigOrvelVortex in the order of the adds: stars, glow, ticket, next prize, bar.
        // Check how that class reads the list before reordering or inserting one.
        var animators = new List<Animator>();

        var stars = Rect("Orvels_With_Stars", rt, new Vector2(337.5f, 600), Vector2.Zero);
        var starAnimator = stars.GameObject.AddComponent<Animator>();
        starAnimator.Controller = StarsController();
        stars.GameObject.AddComponent<CanvasGroup>();
        BuildVortex(stars);
        animators.Add(starAnimator);

        // Built before the ticket so that it lies behind it, and centred on the same point (0,
        // 40). Its alpha starts at 0, which the controller's default state then holds.
        var glow = Rect("Glow", rt, new Vector2(220, 220), new Vector2(0, 40));
        Fill(glow, new Color(1f, 0.9f, 0.55f, 0.55f), SpriteFactory.Circle(128));
        glow.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var glowAnimator = glow.GameObject.AddComponent<Animator>();
        glowAnimator.Controller = GlowController();
        animators.Add(glowAnimator);

        var bar = BuildBar(rt);
        var defaultPicture = DefaultPicture();
        var (ticket, name, quote, picture) = BuildTicket(rt);
        // The ticket shows the drawn silhouette until a winner's picture replaces it; the same
        // texture goes to vortex.defaultImage below.
        picture.Sprite = Sprite.Create(defaultPicture);
        var ticketAnimator = ticket.GameObject.AddComponent<Animator>();
        ticketAnimator.Controller = TicketController();
        ticket.GameObject.AddComponent<WinnerTicketStart>();
        // The spin clip's ShowGlow event is raised on the ticket, so the ticket needs an
        // AnimationEvent of its own, pointed at the glow's animator.
        ticket.GameObject.AddComponent<AnimationEvent>().glowExplosion = glowAnimator;
        animators.Add(ticketAnimator);
        // A second AnimationEvent, because EndOffer is raised by the stars' closing clip and so is
        // looked for on the stars object.
        stars.GameObject.AddComponent<AnimationEvent>().glowExplosion = glowAnimator;

        var next = BuildNextPrize(rt);
        animators.Add(next);
        animators.Add(bar.animator!);

        // The way on: a tap anywhere once the ticket stands, which the line under it says while it waits.
        var hintRt = Rect("TapHint", rt, new Vector2(260, 22), new Vector2(0, -62));
        Label(hintRt, "", 12, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, bold: true);
        hintRt.GameObject.AddComponent<UITextTarget>();
        hintRt.GameObject.AddComponent<LocalizedTextUI>().Key = BigOrvelVortex.TapHintKey;
        // Starts hidden; BigOrvelVortex gets the object as tapHint and decides when the line
        // shows. The skip button below is handled the same way.
        hintRt.GameObject.SetActive(false);

        var (skip, _) = Button("Skip", rt, new Vector2(84, 30), new Vector2(-54, 36), "SKIP  \u00bb", 12, new Color(1, 1, 1, 0.18f),
            anchor: new Vector2(1, 0), radius: 15);
        skip.GameObject.SetActive(false);

        var vortex = root.AddComponent<BigOrvelVortex>();
        vortex.facebookImage = picture;
        vortex.ticketAnimation = ticketAnimator;
        vortex.ticketNameText = name;
        vortex.ticketInfoText = quote;
        vortex._skipBtn = skip;
        vortex.tapHint = hintRt.GameObject;
        vortex._orvelAnimators = animators;
        vortex.defaultImage = defaultPicture;
        vortex.dragonImage = DemoPicture(new Color(0.95f, 0.55f, 0.25f));
        vortex.dragonCharityImage = DemoPicture(new Color(0.30f, 0.75f, 0.55f));
        // Must stay after the assignments above: activating the root starts the animators in their
        // default states and lets BigOrvelVortex run with its fields filled.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Draws four rings with stars as their children, so turning a ring carries its stars round,
    /// then loose sparkles that belong to no ring. The names "Ring0" to "Ring3" are the paths the
    /// StarsTurn clip animates.
    /// </summary>
    private static void BuildVortex(RectTransform stars)
    {
        float[] sizes = [300, 230, 165, 105];
        for (var i = 0; i < sizes.Length; i++)
        {
            var ring = Rect("Ring" + i, stars, new Vector2(sizes[i], sizes[i]), new Vector2(0, 40));
            // The blend runs 0, 0.25, 0.5, 0.75 from the outer ring inwards, so the smallest ring
            // is nearest to gold without reaching it.
            var c = Color.Lerp(Violet, Gold, i / 4f);
            Fill(ring, new Color(c.R, c.G, c.B, 0.55f - i * 0.08f), SpriteFactory.Ring(128, 3 + i));
            // The outer ring gets 6 stars and the inner ones 5, 4 and 3, which makes 18.
            for (var s = 0; s < 6 - i; s++)
            {
                // Spaces the stars evenly and turns each ring's set by i radians so that they do
                // not line up. Ring 1 has 5 stars 72 degrees apart, the first at 1 radian, about
                // 57 degrees.
                var angle = s * MathF.Tau / (6 - i) + i;
                var r = sizes[i] / 2;
                var star = Rect("Star" + s, ring, new Vector2(14 - i * 2, 14 - i * 2), new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
                Fill(star, i % 2 == 0 ? Gold : Color.White, SpriteFactory.Icon(IconShape.Star, 24));
            }
        }
        for (var i = 0; i < 18; i++)
        {
            // Multiplying and wrapping scatters the sparkles without a random source, so each
            // build looks the same. For i = 5, x is 365 % 320 - 160 = -115 and y is 655 % 560 -
            // 280 = -185. Results stay within the 337.5 x 600 stars area.
            var x = ((i * 73) % 320) - 160f;
            var y = ((i * 131) % 560) - 280f;
            var dot = Rect("Sparkle" + i, stars, new Vector2(3 + i % 3, 3 + i % 3), new Vector2(x, y));
            Fill(dot, new Color(1, 1, 1, 0.35f + (i % 4) * 0.12f), SpriteFactory.Circle(8));
        }
    }

    private static (RectTransform ticket, Text name, Text quote, Image picture) BuildTicket(RectTransform parent)
    {
        var ticket = Rect("Big_Orvel_Ticket", parent, new Vector2(236, 150), new Vector2(0, 40));
        // Matches the first keys of the spin clip, so the ticket is not seen at full size before
        // the animator takes over.
        ticket.LocalScale = new Vector3(0, 0, 1);
        Fill(ticket, Gold, SpriteFactory.RoundedRect(16));
        // The inset of 5 leaves the gold beneath showing as a border.
        var paper = Stretch("Paper", ticket, 5, 5, 5, 5);
        Fill(paper, TicketPaper, SpriteFactory.RoundedRect(13));
        // Five dots at y = -50 to 50 in steps of 25, centred on the card's edge (half of 236 is
        // 118). In the backdrop's dark colour they read as punched holes.
        for (var i = 0; i < 5; i++)
            Fill(Rect("Notch" + i, ticket, new Vector2(8, 8), new Vector2(-118, -50 + i * 25)), Deep, SpriteFactory.Circle(16));
        for (var i = 0; i < 5; i++)
            Fill(Rect("NotchR" + i, ticket, new Vector2(8, 8), new Vector2(118, -50 + i * 25)), Deep, SpriteFactory.Circle(16));
        var frame = Rect("PictureFrame", ticket, new Vector2(78, 78), new Vector2(-62, 8));
        Fill(frame, Gold, SpriteFactory.RoundedRect(10));
        var pictureRt = Rect("Picture", frame, new Vector2(70, 70), Vector2.Zero);
        // No sprite yet: BuildSequence sets one on the returned image.
        var picture = Fill(pictureRt, Color.White, null);
        var caption = Rect("Caption", ticket, new Vector2(120, 14), new Vector2(46, 42));
        Label(caption, "WINNER", 10, Violet, TextAnchor.MiddleCenter, bold: true);
        var name = Label(Rect("BigWinnerName", ticket, new Vector2(128, 40), new Vector2(46, 14)), "", 14, TicketInk, TextAnchor.MiddleCenter, bold: true);
        // A long name shrinks from 14 down to 9 to fit the 128 x 40 box.
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 9;
        name.ResizeTextMaxSize = 14;
        var quote = Label(Rect("BigWinnerQuote", ticket, new Vector2(128, 26), new Vector2(46, -20)), "", 18, new Color(0.15f, 0.55f, 0.30f),
            TextAnchor.MiddleCenter, bold: true);
        var stub = Rect("Stub", ticket, new Vector2(200, 16), new Vector2(0, -56));
        Label(stub, "\u2022 \u2022 \u2022  PRIZE DRAW  \u2022 \u2022 \u2022", 8, new Color(0.55f, 0.45f, 0.70f), bold: true);
        return (ticket, name, quote, picture);
    }

    private static OrvelBarFade BuildBar(RectTransform parent)
    {
        var rt = Rect("Bar", parent, new Vector2(260, 34), new Vector2(0, 170));
        rt.GameObject.AddComponent<CanvasGroup>();
        Fill(rt, new Color(0, 0, 0, 0.35f), SpriteFactory.RoundedRect(17));
        var lineRt = Stretch("Line1", rt);
        Label(lineRt, "", 13, Color.White, TextAnchor.MiddleCenter, bold: true);
        var fade = rt.GameObject.AddComponent<OrvelBarFade>();
        lineRt.GameObject.AddComponent<UITextTarget>();
        fade.line1 = lineRt.GameObject.AddComponent<LocalizedTextUI>();
        fade.animator = rt.GameObject.AddComponent<Animator>();
        var c = new AnimatorController();
        // The empty path means the animated object itself, here the CanvasGroup on the bar. The
        // three states have no transitions between them, so after the default fade-in a change of
        // state has to be requested from outside the controller.
        c.AddState("barFadeIn", new AnimationClip("BarIn").Alpha("", Ease.OutCubic, (0, 0), (0.6f, 1)));
        c.AddState("barFadeOut", new AnimationClip("BarOut").Alpha("", Ease.InCubic, (0, 1), (0.3f, 0)));
        // Holds the bar clear for 0.4 s before fading it in over the next 0.5 s.
        c.AddState("barFadeInCharity", new AnimationClip("BarInCharity").Alpha("", Ease.OutCubic, (0, 0), (0.4f, 0), (0.9f, 1)));
        c.DefaultState = "barFadeIn";
        fade.animator.Controller = c;
        return fade;
    }

    private static Animator BuildNextPrize(RectTransform parent)
    {
        var rt = Rect("NextPrize", parent, new Vector2(200, 86), new Vector2(0, -150));
        rt.LocalScale = new Vector3(0, 0, 1);
        Fill(rt, new Color(0.18f, 0.10f, 0.36f), SpriteFactory.RoundedRect(14));
        Fill(Stretch("Edge", rt, 3, 3, 3, 3), new Color(0.26f, 0.15f, 0.50f), SpriteFactory.RoundedRect(12));
        Label(Rect("Caption", rt, new Vector2(180, 16), new Vector2(0, 24)), "NEXT PRIZE", 11, new Color(0.8f, 0.75f, 1f), bold: true);
        Label(Rect("Prize", rt, new Vector2(180, 40), new Vector2(0, -10)), "", 30, Gold, bold: true);
        var animator = rt.GameObject.AddComponent<Animator>();
        var c = new AnimatorController();
        // The card waits in PrizeHidden until "Open" becomes true, grows in, then pulses in
        // PrizeStay. No transition leads back, so setting "Open" to false later does not hide it.
        c.AddParameter("Open", AnimatorParameterType.Bool);
        c.AddState("PrizeHidden", new AnimationClip("PrizeHidden").Scale("", Ease.Linear, (0, new Vector3(0, 0, 1)), (0.1f, new Vector3(0, 0, 1))))
            .AddTransition("PrizeOpen").When("Open", ConditionMode.If);
        c.AddState("PrizeOpen", new AnimationClip("PrizeOpen").Scale("", Ease.OutBack, (0, new Vector3(0, 0, 1)), (0.5f, Vector3.One)))
            .AddTransition("PrizeStay").WithExitTime(1f);
        c.AddState("PrizeStay", new AnimationClip("PrizeStay") { Loop = true }
            .Scale("", Ease.InOutSine, (0, Vector3.One), (0.8f, new Vector3(1.04f, 1.04f, 1)), (1.6f, Vector3.One)));
        c.DefaultState = "PrizeHidden";
        animator.Controller = c;
        return animator;
    }

    // ----- the clips -----

    /// <summary>The ticket spins in out of the vortex, lands with a glow, and waits ("FinishedWinner"); the
    /// charity flip switches the winner half-way and waits again ("Finished"); the end shrinks it away.</summary>
    private static AnimatorController TicketController()
    {
        var c = new AnimatorController();
        // 1080 degrees is three whole turns, so the ticket stops upright at 6.6 s. By then it has
        // grown to 0.55, and the last 0.6 s springs it to full size. Ready fires on the clip's
        // last moment, when the state also passes to FinishedWinner.
        var spin = new AnimationClip("Big_Orvel_Ticket_Start")
            .Add("", TrackProperty.RotationZ, new Keyframe(0, 0, Ease.OutCubic), new Keyframe(SpinSeconds - 0.6f, 1080))
            .Add("", TrackProperty.LocalScaleX, new Keyframe(0, 0, Ease.InCubic), new Keyframe(SpinSeconds - 0.6f, 0.55f, Ease.OutBack), new Keyframe(SpinSeconds, 1))
            .Add("", TrackProperty.LocalScaleY, new Keyframe(0, 0, Ease.InCubic), new Keyframe(SpinSeconds - 0.6f, 0.55f, Ease.OutBack), new Keyframe(SpinSeconds, 1))
            .AddEvent(0.05f, nameof(WinnerTicketStart.HideMessage))
            .AddEvent(SpinSeconds - 0.55f, nameof(AnimationEvent.ShowGlow))
            .AddEvent(SpinSeconds, nameof(WinnerTicketStart.Ready));
        // One looping clip serves two states, so the state's name tells whether the wait follows
        // the winner or the charity flip.
        var rest = new AnimationClip("TicketRest") { Loop = true }
            .Scale("", Ease.InOutSine, (0, Vector3.One), (1f, new Vector3(1.03f, 1.03f, 1)), (2f, Vector3.One));
        // UpdateImage fires at 0.3 s, when the width is 0, so the picture changes while the ticket
        // is edge-on. Move the key and the event together.
        var flip = new AnimationClip("Big_Orvel_Ticket_Charity")
            .Add("", TrackProperty.LocalScaleX, new Keyframe(0, 1, Ease.InCubic), new Keyframe(0.3f, 0, Ease.OutBack), new Keyframe(0.9f, 1))
            .AddEvent(0.3f, nameof(WinnerTicketStart.UpdateImage));
        var end = new AnimationClip("Big_Orvel_Ticket_End")
            .Scale("", Ease.InBack, (0, Vector3.One), (0.7f, new Vector3(0, 0, 1)));
        c.AddState("Spin", spin).AddTransition("FinishedWinner").WithExitTime(1f);
        c.AddState("FinishedWinner", rest);
        // No transition leads into this state or Big_Orvel_Ticket_End; both have to be started
        // from outside by name.
        c.AddState("Big_Orvel_Ticket_Charity", flip).AddTransition("Finished").WithExitTime(1f);
        c.AddState("Finished", rest);
        c.AddState("Big_Orvel_Ticket_End", end);
        c.DefaultState = "Spin";
        return c;
    }

    /// <summary>The vortex turns while the ticket spins; at the end it rises away while the next prize shows, and
    /// the clip's last moment ends the reveal.</summary>
    private static AnimatorController StarsController()
    {
        var c = new AnimatorController();
        var turn = new AnimationClip("StarsTurn") { Loop = true };
        for (var i = 0; i < 4; i++)
        {
            // Neighbouring rings turn opposite ways, the inner ones faster: 360, -540, 720 and
            // -900 degrees in 8 s.
            var dir = i % 2 == 0 ? 1 : -1;
            turn.Add("Ring" + i, TrackProperty.RotationZ, new Keyframe(0, 0), new Keyframe(8f, dir * 360f * (1 + i * 0.5f)));
        }
        // The stars have risen and faded by 1.2 s. The flat LocalScaleZ track changes nothing
        // visible but carries the clip on to 4.2 s, which leaves 3 s for the next prize before
        // EndOffer.
        var up = new AnimationClip("OrvelsDrawUp")
            .AnchoredPosition("", Ease.InCubic, (0, Vector2.Zero), (1.2f, new Vector2(0, 420)))
            .Alpha("", Ease.Linear, (0, 1), (1.2f, 0))
            .Add("", TrackProperty.LocalScaleZ, new Keyframe(0, 1), new Keyframe(4.2f, 1))
            .AddEvent(4.2f, nameof(AnimationEvent.EndOffer));
        c.AddState("StarsTurn", turn);
        c.AddState("OrvelsDrawUp", up);
        c.DefaultState = "StarsTurn";
        return c;
    }

    private static AnimatorController GlowController()
    {
        var c = new AnimatorController();
        c.AddState("Off", new AnimationClip("GlowOff").Alpha("", Ease.Linear, (0, 0), (0.1f, 0)));
        // Ends at alpha 0, so the glow stays unseen afterwards although no transition returns to
        // Off.
        c.AddState("Glow_ExplosionShort", new AnimationClip("Glow_ExplosionShort")
            .Scale("", Ease.OutCubic, (0, new Vector3(0.3f, 0.3f, 1)), (0.7f, new Vector3(1.6f, 1.6f, 1)))
            .Alpha("", Ease.OutCubic, (0, 1), (0.7f, 0)));
        c.DefaultState = "Off";
        return c;
    }

    // ----- pictures and sounds -----

    private static Texture2D DefaultPicture()
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                // Two circles make a head and shoulders: the head has radius 26 around row 44, the
                // body radius 60 around row 140. That centre lies below the last row, 127, so just
                // the top of the body shows, from row 81 down. Comparing squares avoids a square
                // root per pixel.
                float dx = x - 63.5f, dy = y - 44f, dz = y - 140f;
                var head = dx * dx + dy * dy < 26 * 26;
                var body = dx * dx + dz * dz < 60 * 60;
                var c = head || body ? new Color(0.78f, 0.74f, 0.90f) : new Color(0.36f, 0.28f, 0.58f);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
            }
        return new Texture2D(size, size, px) { Name = "winner-default" };
    }

    private static Texture2D DemoPicture(Color colour)
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            // Row plus column modulo 8 gives diagonal bands, with shades from 0.75 to about 0.97.
            // The shade stays below 1, so channels of at most 1 still fit a byte.
            var shade = 0.75f + 0.25f * ((i / size + i % size) % 8) / 8f;
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) =
                ((byte)(colour.R * shade * 255), (byte)(colour.G * shade * 255), (byte)(colour.B * shade * 255), 255);
        }
        return new Texture2D(size, size, px) { Name = "winner-demo" };
    }
}
