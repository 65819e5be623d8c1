/*
 * Builds the daily bonus scene in code: cameras, sky, machine, prize board, then the canvas with
 * the hints and the skip button. Build makes these under an inactive root and gives
 * dailyBonusControl its references; when the clips play and the phases change is left to that
 * component. Clips find their targets by object name and start from the places BuildMachine sets,
 * so names, Slot and the keys must change together. The small components at the end adjust hints,
 * lids and prize labels in LateUpdate, after the frame's ordinary updates.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;
using TextAnchor = Engine.Effects.TextAnchor;

namespace ORVEL;

/// <summary>
/// The daily scene's content: a machine seen from the front and a little above, drawn by its own cameras.
/// Six pods stand on a turning plinth under a glass top; beams, steam and a burst of rays light the
/// reveal; the prize board shows above, seen through the text camera; a skip button sits in a canvas.
/// </summary>
public static class DailyBonusTemplate
{
    public const string RootName = "DailyBonusScene";
    /// <summary>The layers the machine and the board are drawn on.</summary>
    public const int MachineLayer = 20, TextLayer = 21;
    /// <summary>Half the view's height in world units, as designed for a 9:16 window.</summary>
    public const float ViewHalfHeight = 6.4f;
    /// <summary>The plinth's ellipse on which the pods stand (half axes) and a turn's time per sixth.</summary>
    public const float RingX = 1.85f, RingY = 0.62f, TurnTimePerStep = 0.32f, PodSize = 1.35f;

    /// <summary>The glass top's centre above the plinth and its size.</summary>
    private const float TopY = 1.0f, TopScale = 2.7f;

    /// <summary>
    /// One colour for each pod, taken by the pod's number less one, so the list needs at least six
    /// entries.
    /// </summary>
    private static readonly Color[] PodColours =
    [
        new(1f, 0.55f, 0.70f), new(0.45f, 0.88f, 0.70f), new(0.45f, 0.72f, 1f),
        new(1f, 0.86f, 0.38f), new(0.74f, 0.58f, 1f), new(1f, 0.66f, 0.42f),
    ];

    /// <summary>Where a slot of the ring lies (slot 0 in front), and how near it is.</summary>
    public static (Vector3 position, float scale) Slot(float angleDegrees)
    {
        // The sine serves as depth, from -1 in front to 1 at the back. It raises the far pods,
        // sets them farther from the cameras at z -10 and shrinks them. At -90 degrees the result
        // is (0, -0.62, -1) with the full size of 1.35; at 90 degrees it is (0, 0.62, 1) with 1.35
        // x 0.82, about 1.11.
        var a = angleDegrees * MathF.PI / 180f;
        var depth = MathF.Sin(a);
        return (new Vector3(RingX * MathF.Cos(a), RingY * depth, depth), PodSize * (1f - 0.18f * (depth + 1f) / 2f));
    }

    /// <summary>
    /// Slot 0 is at -90 degrees, the front; slot 1 at -30 lies to its right, and slot 3 at 90 is at
    /// the back.
    /// </summary>
    private static float SlotAngle(int slot) => -90f + 60f * slot;

    public static GameObject Build()
    {
        // Built inactive: the flow shows it, and its parts wake with every reference in place.
        var root = new GameObject(RootName);
        root.SetActive(false);
        // The main camera has the lower depth, so it draws first and clears to a colour. The text
        // camera draws the board's layer over it and clears depth alone; clearing to a colour as
        // well would wipe out the machine.
        var main = Camera(root, "Main Camera", 0, 1 << MachineLayer, CameraClearFlags.SolidColor);
        main.GameObject.Tag = "MainCamera";
        var text = Camera(root, "TextCamera", 1, 1 << TextLayer, CameraClearFlags.Depth);

        var world = new GameObject("Background", root.Transform) { Layer = MachineLayer };
        // The gradient is 1 x 64 pixels at 100 per unit: stretched over 20 x 14 units.
        Sprite(world.Transform, "Sky", SpriteFactory.VerticalGradient(new Color(0.30f, 0.13f, 0.45f), new Color(0.06f, 0.04f, 0.14f)),
            new Vector3(0, 0, 30), new Vector3(2000f, 22f, 1f), Color.White);
        // The fixed seed gives the same stars at each build. The numbers are drawn in a set order,
        // size, x, y and opacity, so one more draw would change the stars that follow. x spans
        // -3.6 to 3.6, the width of a 9:16 view 12.8 high, and y goes from -1 up to the view's top
        // at 6.4.
        var rng = new System.Random(27);
        for (var i = 0; i < 26; i++)
        {
            var size = 0.05f + (float)rng.NextDouble() * 0.09f;
            Sprite(world.Transform, "Star" + i, DailyBonusArt.Disc,
                new Vector3(-3.6f + 7.2f * (float)rng.NextDouble(), -1f + 7.4f * (float)rng.NextDouble(), 29),
                new Vector3(size, size, 1), new Color(1f, 1f, 1f, 0.25f + 0.5f * (float)rng.NextDouble()));
        }

        var machine = BuildMachine(root);
        BuildBoard(root);
        // BuildMachine puts this component on the machine, so it has to run first; BuildSkip comes
        // later because its hints hold on to the component.
        var control = machine.GetComponent<dailyBonusControl>()!;
        control.mainCam = main;
        control.textCamera = text;
        control.background = world;
        control._skipBtn = BuildSkip(root, control);
        return root;
    }

    private static Camera Camera(GameObject root, string name, float depth, int mask, CameraClearFlags clear)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.ClearFlags = clear;
        cam.BackgroundColor = new Color(0.06f, 0.04f, 0.14f);
        return cam;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 position, Vector3 scale, Color colour, int layer = MachineLayer)
    {
        // Each camera draws a single layer, so an object given neither of the two would not be
        // seen at all.
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = colour;
        return r;
    }

    /// <summary>A prize's label: shown only while the prize faces the player (a flat text cannot turn with it).</summary>
    private static void PrizeLabel(Transform prize, string text, float y, float height, Color colour)
        => Words(prize, "Label", text, new Vector3(0, y, -0.01f), height, colour).GameObject.AddComponent<DailyPrizeLabel>();

    private static TextMesh Words(Transform parent, string name, string text, Vector3 position, float height, Color colour, int layer = MachineLayer)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = position;
        var t = go.AddComponent<TextMesh>();
        // The scene is built each time it opens, in the language of the moment.
        t.Text = UiCaptions.Text(text);
        t.Color = colour;
        // The font size is the same for the texts made here, so the height argument alone decides
        // how large the words appear.
        t.FontSize = 10;
        t.CharacterSize = height;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
        t.Bold = true;
        return t;
    }

    /// <summary>
    /// Positions below are relative to the machine, and a smaller z is nearer to the cameras. From
    /// back to front come the beams at 7 to 9, the plinth around 6, the rays at 4, the steam at 3,
    /// the pods between 1 and -1 and the glass top at -2. A new part needs a z that fits this
    /// order.
    /// </summary>
    private static GameObject BuildMachine(GameObject root)
    {
        var machine = new GameObject("Daily_Bonus_Machine", root.Transform) { Layer = MachineLayer };
        machine.Transform.LocalPosition = new Vector3(0, -1.9f, 0);
        var m = machine.Transform;
        // Clip paths start from the object that holds the animation, hence targets such as
        // Pods/Pod_1_Base. No clip runs until it is asked for.
        var ani = machine.AddComponent<Engine.Animation.Animation>();
        ani.PlayAutomatically = false;

        // The plinth: a short cylinder with a gold rim, the pods standing on its top.
        var plinthDark = new Color(0.22f, 0.12f, 0.38f);
        Sprite(m, "PlinthBottom", DailyBonusArt.Disc, new Vector3(0, -1.25f, 6.3f), new Vector3(5.5f, 2.0f, 1), new Color(plinthDark.R * 0.8f, plinthDark.G * 0.8f, plinthDark.B * 0.8f));
        // The gradient picture measures 0.01 by 0.64 units, so 550 makes the side 5.5 wide, and
        // 1.15 x 100 / 64 makes it 1.15 high.
        Sprite(m, "PlinthSide", SpriteFactory.VerticalGradient(new Color(0.42f, 0.24f, 0.62f), plinthDark), new Vector3(0, -0.7f, 6.2f),
            new Vector3(550f, 1.15f * 100f / 64f, 1), Color.White);
        Sprite(m, "PlinthRim", DailyBonusArt.Disc, new Vector3(0, -0.05f, 6.1f), new Vector3(5.7f, 2.15f, 1), new Color(0.98f, 0.76f, 0.22f));
        Sprite(m, "PlinthTop", DailyBonusArt.Disc, new Vector3(0, -0.02f, 6.0f), new Vector3(5.35f, 1.95f, 1), new Color(0.55f, 0.36f, 0.78f));
        Sprite(m, "PlinthInner", DailyBonusArt.Disc, new Vector3(0, 0f, 5.9f), new Vector3(3.2f, 1.05f, 1), new Color(0.45f, 0.27f, 0.68f));

        var pods = new GameObject("Pods", m) { Layer = MachineLayer };
        var beams = new GameObject("Lights", m) { Layer = MachineLayer };
        var points = new GameObject("PrizePoints", m) { Layer = MachineLayer };
        for (var n = 1; n <= 6; n++)
        {
            // Names count the pods from 1, slots and colours from 0: pod 1 takes slot 0, the
            // front.
            var (at, scale) = Slot(SlotAngle(n - 1));
            var beam = Sprite(beams.Transform, "Light_Beam_0" + n, DailyBonusArt.Beam, new Vector3(at.X, at.Y, 8f + at.Z), new Vector3(2.6f, 5.2f, 1), Color.White);
            beam.GameObject.SetActive(false);

            var pod = Sprite(pods.Transform, "Pod_" + n + "_Base", DailyBonusArt.PodBody, at, new Vector3(scale, scale, 1), PodColours[n - 1]);
            // The picture's pivot is its middle, so the pod is raised by half its scale to stand
            // on the ring. The turning clips use the same lift; if the two differed, the pods
            // would jump as a turn starts.
            pod.Transform.LocalPosition = at + new Vector3(0, 0.5f * scale, 0);
            var lidRenderer = Sprite(pod.Transform, "Lid", DailyBonusArt.PodLid, new Vector3(0, 0.5f, -0.02f), Vector3.One, PodColours[n - 1] * new Color(0.92f, 0.92f, 0.92f));
            lidRenderer.Transform.SetAsFirstSibling();
            lidRenderer.GameObject.AddComponent<DailyLidDepth>();
            var hit = pod.GameObject.AddComponent<DailyHitArea>();
            // In the pod's own units the area reaches from -0.575 to 1.175. That takes in the
            // body, 1.05 high around the middle, and the closed lid, which ends at 1.15.
            hit.Size = new Vector2(1.15f, 1.75f);
            hit.Offset = new Vector2(0, 0.3f);

            // Marks a prize's place at this slot, slightly behind the pod. The clips move the pods
            // and not these points, so after a turn a point still belongs to its place on the
            // ring, whichever pod has come to stand there.
            var point = new GameObject("Point_Pod_" + n, points.Transform) { Layer = MachineLayer };
            point.Transform.LocalPosition = at + new Vector3(0, 0.7f * scale, 0.05f);
        }
        var shown = new GameObject("PrizeAwardedPos", m) { Layer = MachineLayer };
        shown.Transform.LocalPosition = new Vector3(0, 3.0f, -0.99f);

        // The burst of rays behind the won prize.
        var rays = Sprite(m, "unofficial_winner_burst_of_rays", DailyBonusArt.Rays, new Vector3(0, 3.0f, 4f), Vector3.Zero, Color.White);
        rays.SharedMaterial = new Material { BlendMode = BlendMode.Additive };
        rays.GameObject.AddComponent<Animator>().Controller = GlowController();

        // The prizes, by prize index; each is moved to its point and hidden when the prizes are placed.
        var prizes = new GameObject("Prizes", m) { Layer = MachineLayer };
        var boosterNames = new[] { "SUPER", "MEGA", "EPIC" };
        // The index is the prize's place in DailyBonusRules.PrizeNames, which must hold at least
        // six names: 0 to 2 get the booster badges, 3 to 5 the tickets marked 50, 100 and 1,000.
        // Pictures and captions are chosen by index alone, so they have to follow that list's
        // order.
        for (var i = 0; i < 6; i++)
        {
            var go = new GameObject(DailyBonusRules.PrizeNames[i], prizes.Transform) { Layer = MachineLayer };
            go.Transform.LocalPosition = new Vector3(0, 0.5f, 1f);
            if (i < 3)
            {
                var badge = i switch { 0 => SessionArt.Super, 1 => SessionArt.Mega, _ => SessionArt.Epic };
                Sprite(go.Transform, "Picture", badge, Vector3.Zero, new Vector3(2.1f, 2.1f, 1), Color.White);
                PrizeLabel(go.Transform, boosterNames[i], -0.62f, 0.34f, Color.White);
            }
            else
            {
                Sprite(go.Transform, "Picture", DailyBonusArt.Ticket, Vector3.Zero, new Vector3(0.8f, 0.8f, 1), Color.White);
                PrizeLabel(go.Transform, i switch { 3 => "50", 4 => "100", _ => "1,000" }, 0f, 0.3f, new Color(0.45f, 0.25f, 0.02f));
            }
            go.SetActive(false);
        }

        // The glass top, the first thing to tap.
        var top = Sprite(m, "Daily_Bonus_Machine_Top", DailyBonusArt.Dome, new Vector3(0, TopY, -2f), new Vector3(TopScale, TopScale, 1), Color.White);
        var topHit = top.GameObject.AddComponent<DailyHitArea>();
        // Matches the dome's picture, 320 by 240 pixels at 160 to the unit, so the whole glass can
        // be tapped.
        topHit.Size = new Vector2(2.0f, 1.5f);
        Words(top.Transform, "Hint", "TAP TO OPEN", new Vector3(0, -0.6f, -0.01f), 0.13f, new Color(0.35f, 0.18f, 0.02f));

        // Steam on both sides of the plinth.
        foreach (var side in (ReadOnlySpan<float>)[-2.3f, 2.3f])
        {
            var steamGo = new GameObject("Daily_Bonus_Steam", m) { Layer = MachineLayer };
            steamGo.Transform.LocalPosition = new Vector3(side, -0.5f, 3f);
            var steam = steamGo.AddComponent<ParticleSystem>();
            steam.Texture = DailyBonusArt.Puff;
            steam.StartLifetime = new MinMax(1.2f, 2.0f);
            steam.StartSpeed = new MinMax(0.5f, 0.9f);
            steam.StartSize = new MinMax(0.35f, 0.6f);
            steam.EmissionRate = 10f;
            steam.ShapeAngle = 18f;
            steam.ShapeRadius = 0.15f;
            steam.StartColor = new Color(1f, 1f, 1f, 0.7f);
            // Puffs grow to about three times their first size while they fade to nothing, so none
            // ends abruptly. At 10 a second, each living 2 seconds at most, a side has about 20 in
            // the air.
            steam.SizeOverLifetime = (0.7f, 2.2f);
            steam.ColorOverLifetime = (new Color(1f, 1f, 1f, 0.7f), new Color(1f, 1f, 1f, 0f));
        }

        AddClips(ani);
        machine.AddComponent<dailyBonusControl>();
        return machine;
    }

    /// <summary>"Take 001" lifts the top away; "Pod_n" turns the plinth so pod n stands in front.</summary>
    private static void AddClips(Engine.Animation.Animation ani)
    {
        var open = new AnimationClip(dailyBonusControl.OpenClip);
        // Starts at the height BuildMachine gives the top, dips by 0.25 and then rises to 13. Less
        // the machine's own 1.9 that is 11.1, far above the view's edge at 6.4, so the glass is
        // out of sight when the clip ends.
        open.Add("Daily_Bonus_Machine_Top", TrackProperty.LocalPositionY,
            new Keyframe(0f, TopY, Ease.OutQuad), new Keyframe(0.18f, TopY - 0.25f, Ease.InQuad), new Keyframe(1.1f, 13f));
        open.Add("Daily_Bonus_Machine_Top", TrackProperty.LocalScaleX, new Keyframe(0f, TopScale), new Keyframe(0.18f, TopScale * 1.06f), new Keyframe(1.1f, TopScale * 0.9f));
        ani.AddClip(open);

        // Starts at 2 because pod 1 already stands in front; there is no Pod_1 clip to play.
        for (var n = 2; n <= 6; n++)
        {
            // Takes the shorter way round: pods 2, 3 and 4 turn by -1, -2 and -3 steps, pods 5 and
            // 6 by 2 and 1. Pod 5 goes from 150 degrees to 270, the same place as -90. The time
            // grows with the steps, from 0.32 to 0.96 seconds.
            var steps = n - 1 <= 3 ? -(n - 1) : 6 - (n - 1);
            var clip = new AnimationClip("Pod_" + n);
            var duration = TurnTimePerStep * Math.Abs(steps);
            // The pods travel along an arc, and a key at each end would take them straight across,
            // so a turn is cut into 16 pieces with 17 keys.
            const int samples = 16;
            for (var pod = 0; pod < 6; pod++)
            {
                var path = "Pods/Pod_" + (pod + 1) + "_Base";
                var xs = new Keyframe[samples + 1];
                var ys = new Keyframe[samples + 1];
                var zs = new Keyframe[samples + 1];
                var ss = new Keyframe[samples + 1];
                for (var k = 0; k <= samples; k++)
                {
                    var t = k / (float)samples;
                    // Slow at both ends: a quarter of the time gives about 0.16 of the turn, half
                    // the time gives half.
                    var eased = t * t * (3f - 2f * t);
                    // The pods turn by the same angle, which keeps their spacing. Angles count
                    // from the starting slots, so a clip takes for granted that no turn came
                    // before it; played after another, it would first throw the pods back to their
                    // starting places.
                    var (at, scale) = Slot(SlotAngle(pod) + 60f * steps * eased);
                    var time = duration * t;
                    xs[k] = new Keyframe(time, at.X);
                    ys[k] = new Keyframe(time, at.Y + 0.5f * scale);
                    zs[k] = new Keyframe(time, at.Z);
                    ss[k] = new Keyframe(time, scale);
                }
                clip.Add(path, TrackProperty.LocalPositionX, xs).Add(path, TrackProperty.LocalPositionY, ys)
                    .Add(path, TrackProperty.LocalPositionZ, zs).Add(path, TrackProperty.LocalScaleX, ss).Add(path, TrackProperty.LocalScaleY, ss);
            }
            ani.AddClip(clip);
        }
    }

    /// <summary>
    /// No transition leads into ExpandGlow or CloseGlow, so these states have to be started by name
    /// from code. ExpandGlow passes on to Glowing by itself once it has run through. The empty path
    /// stands for the object that holds the animator.
    /// </summary>
    private static AnimatorController GlowController()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle").Add("", TrackProperty.LocalScaleX, new Keyframe(0, 0)).Add("", TrackProperty.LocalScaleY, new Keyframe(0, 0)));
        var expand = new AnimationClip("ExpandGlow")
            .Add("", TrackProperty.LocalScaleX, new Keyframe(0, 0, Ease.OutBack), new Keyframe(0.5f, 5.2f))
            .Add("", TrackProperty.LocalScaleY, new Keyframe(0, 0, Ease.OutBack), new Keyframe(0.5f, 5.2f))
            .Add("", TrackProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.5f, 12f));
        c.AddState("ExpandGlow", expand).AddTransition("Glowing").WithExitTime(1f);
        // Takes over at the size of 5.2 and the angle of 12 where ExpandGlow ends. The size comes
        // back to 5.2 at the end, so the pulse repeats without a step.
        var spin = new AnimationClip("Glowing") { Loop = true }
            .Add("", TrackProperty.LocalScaleX, new Keyframe(0, 5.2f), new Keyframe(1.5f, 5.6f), new Keyframe(3f, 5.2f))
            .Add("", TrackProperty.LocalScaleY, new Keyframe(0, 5.2f), new Keyframe(1.5f, 5.6f), new Keyframe(3f, 5.2f))
            .Add("", TrackProperty.RotationZ, new Keyframe(0, 12f), new Keyframe(3f, 48f));
        c.AddState("Glowing", spin);
        c.AddState("CloseGlow", new AnimationClip("CloseGlow")
            .Add("", TrackProperty.LocalScaleX, new Keyframe(0, 5.2f, Ease.InQuad), new Keyframe(0.35f, 0))
            .Add("", TrackProperty.LocalScaleY, new Keyframe(0, 5.2f, Ease.InQuad), new Keyframe(0.35f, 0)));
        c.DefaultState = "Idle";
        return c;
    }

    private static void BuildBoard(GameObject root)
    {
        var board = new GameObject("DailyBonusBoard", root.Transform) { Layer = TextLayer };
        board.Transform.LocalPosition = new Vector3(0, 3.9f, 0);
        board.Transform.LocalScale = Vector3.Zero;
        var b = board.Transform;
        Sprite(b, "Plate", DailyBonusArt.BoardPlate, new Vector3(0, 0, 1f), new Vector3(2.55f, 2.55f, 1), Color.White, TextLayer);
        Words(b, "Title", "TODAY'S BONUS", new Vector3(0, 0.78f, 0), 0.3f, new Color(0.98f, 0.76f, 0.22f), TextLayer);
        // Receives the parts that change with the bonus: picture, amount, factor and result. The
        // times and equals signs are fixed, so no reference to them is kept. From left to right
        // the row reads as a sum, such as 50 times 1x equals 50.
        var info = board.AddComponent<DailyBonusInfo>();
        var picture = Sprite(b, "BonusImage", DailyBonusArt.Ticket, new Vector3(-2.35f, -0.12f, 0.5f), new Vector3(0.55f, 0.55f, 1), Color.White, TextLayer);
        info.bonusImages = [picture];
        info.ticket = DailyBonusArt.Ticket;
        info.boosterSuper = SessionArt.Super;
        info.boosterMega = SessionArt.Mega;
        info.boosterEpic = SessionArt.Epic;
        info.bonusText = Words(b, "BonusText", "50", new Vector3(-1.2f, -0.12f, 0), 0.44f, Color.White, TextLayer);
        Words(b, "Times", "\u00d7", new Vector3(-0.28f, -0.12f, 0), 0.4f, new Color(0.75f, 0.7f, 0.9f), TextLayer);
        info.multiplyText = Words(b, "MultiplyText", "1x", new Vector3(0.38f, -0.12f, 0), 0.44f, new Color(0.55f, 0.95f, 0.75f), TextLayer);
        Words(b, "Equals", "=", new Vector3(1.0f, -0.12f, 0), 0.4f, new Color(0.75f, 0.7f, 0.9f), TextLayer);
        info.prizeText = Words(b, "PrizeText", "50", new Vector3(2.0f, -0.12f, 0), 0.5f, new Color(0.98f, 0.80f, 0.25f), TextLayer);
        var animator = board.AddComponent<Animator>();
        animator.Controller = BoardController();
        info.animator = animator;
    }

    private static AnimatorController BoardController()
    {
        static AnimationClip Scale(string name, params Keyframe[] keys)
            => new AnimationClip(name).Add("", TrackProperty.LocalScaleX, keys).Add("", TrackProperty.LocalScaleY, keys);
        var c = new AnimatorController();
        // This flag alone drives the board. No transition leads back to Closed: Closing ends at
        // scale 0, which looks the same, and from there the flag can open the board again.
        c.AddParameter("Open", AnimatorParameterType.Bool);
        c.AddState("Closed", Scale("Closed", new Keyframe(0, 0))).AddTransition("Opening").When("Open", ConditionMode.If);
        c.AddState("Opening", Scale("Opening", new Keyframe(0, 0, Ease.OutBack), new Keyframe(0.4f, 1f))).AddTransition("Closing").When("Open", ConditionMode.IfNot);
        c.AddState("Closing", Scale("Closing", new Keyframe(0, 1f, Ease.InQuad), new Keyframe(0.25f, 0))).AddTransition("Opening").When("Open", ConditionMode.If);
        c.DefaultState = "Closed";
        return c;
    }

    /// <summary>The hint under the machine while the player picks a pod.</summary>
    public const string PickHint = "PICK A POD";
    /// <summary>The hint while the won prize shows: the tap that reveals the other pods.</summary>
    public const string RevealHint = "TAP TO OPEN THE OTHER PODS";

    /// <summary>The skip button, and the hints that say what the next tap does once the top is open.</summary>
    private static Button BuildSkip(GameObject root, dailyBonusControl control)
    {
        var canvasGo = GameObject.CreateUI("DailyCanvas", root.Transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 1;
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(337.5f, 600f);
        Hint(canvasGo.Transform, control, bonusPhase.Select, PickHint);
        Hint(canvasGo.Transform, control, bonusPhase.ShowReward, RevealHint);
        // Hung from the lower right corner: with half of 96 by 36 taken off the offset, 14 units
        // stay free at the side and 16 below. No click handler is added here; Build passes the
        // button to the control.
        var (button, _) = Button("SkipButton", canvasGo.Transform, new Vector2(96, 36), new Vector2(-62, 34), "SKIP", 15, new Color(0.3f, 0.18f, 0.5f, 0.85f), anchor: new Vector2(1f, 0f));
        return button;
    }

    private static void Hint(Transform canvas, dailyBonusControl control, bonusPhase phase, string text)
    {
        var holder = Rect(phase + "Hint", canvas, new Vector2(320, 40), new Vector2(0, 110), anchor: new Vector2(0.5f, 0f));
        // The component sits on the holder and switches the pill inside it. Placed on the pill it
        // would switch itself off: an inactive object gets no LateUpdate, so a hidden hint could
        // not come back.
        var hint = holder.GameObject.AddComponent<DailyPhaseHint>();
        (hint.control, hint.phase) = (control, phase);
        var pill = Rect("Label", holder, new Vector2(300, 34), Vector2.Zero);
        Fill(pill, new Color(0.12f, 0.06f, 0.25f, 0.8f), SpriteFactory.RoundedRect(16));
        Label(Stretch("Text", pill), UiCaptions.Text(text), 14, new Color(1f, 0.88f, 0.45f), bold: true);
        hint.label = pill.GameObject;
        pill.GameObject.SetActive(false);
    }
}

/// <summary>Shows its label while the machine waits for the tap of one phase: a pod to pick (once the top
/// has opened and while nothing turns), or the tap that reveals the other pods.</summary>
public sealed class DailyPhaseHint : Component
{
    public dailyBonusControl? control;
    public bonusPhase phase;
    public GameObject? label;

    protected override void LateUpdate()
    {
        if (label is null || control is null) return;
        // A control without an animation counts as not playing. The label is switched when the
        // answer differs from its present state, not in every frame.
        var show = control.currentPhase == phase && !control.isRotate && !(control.ani?.IsPlaying ?? false);
        if (label.ActiveSelf != show) label.SetActive(show);
    }
}

/// <summary>Keeps a pod's lid in front of its pod while it stands up, behind it once it has turned past upright.</summary>
public sealed class DailyLidDepth : Component
{
    protected override void LateUpdate()
    {
        // The lid's up direction points downwards once it has turned by more than 90 degrees; then
        // it moves from 0.02 in front of the body to 0.02 behind it. Just z is replaced, so the
        // hinge keeps its place on the pod.
        var z = Transform.Up.Y < 0f ? 0.02f : -0.02f;
        if (Transform.LocalPosition.Z != z) Transform.LocalPosition = Transform.LocalPosition with { Z = z };
    }
}

/// <summary>Shows a prize's label only while the prize turns its face to the player.</summary>
public sealed class DailyPrizeLabel : Component
{
    private TextMesh? _text;

    protected override void LateUpdate()
    {
        _text ??= GetComponent<TextMesh>();
        if (_text is null || Transform.Parent is not { } prize) return;
        // The x of the prize's right side is 1 when it faces the player and falls as it turns. At
        // 0.35, about 70 degrees, the label goes, and it stays off while the back shows. The text
        // is disabled and not its object, because an inactive object would no longer run this
        // check.
        var facing = prize.Right.X > 0.35f;
        if (_text.Enabled != facing) _text.Enabled = facing;
    }
}
