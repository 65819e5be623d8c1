/*
 * Runs cameras, sprites, particles, lines, text and meshes in a headless host and checks what they
 * add to the recorded draw list. The tests build game objects, call Step to advance and draw a
 * frame, then read the Recorder, where each command names the component it came from. Expected
 * pixels follow from the orthographic size, which is half the visible height in world units, and
 * the host's screen height. The test classes share one xunit collection, so they do not run in
 * parallel with each other over static state such as Camera.Main and Input.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>
/// The camera stands at (10, 20) and shows 10 units over 800 px, so the 400 px width shows 5 units:
/// x from 7.5 to 12.5 and y from 15 to 25.
/// </summary>
[Collection("Engine")]
public class CameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new(400, 800);
    private readonly Camera _cam;

    public CameraTests()
    {
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(10, 20, -10);
        _cam = go.AddComponent<Camera>();
        _cam.OrthographicSize = 5; // 10 units over 800 px: 80 px per unit
    }

    public void Dispose() => _host.Dispose();

    // world (x, y) -> screen (bottom-left, y up), draw-list pixel (top-left, y down), viewport
    [Theory]
    [InlineData(10f, 20f, 200f, 400f, 200f, 400f, 0.5f, 0.5f)]
    [InlineData(10f, 25f, 200f, 800f, 200f, 0f, 0.5f, 1f)]
    [InlineData(7.5f, 15f, 0f, 0f, 0f, 800f, 0f, 0f)]
    [InlineData(11f, 21f, 280f, 480f, 280f, 320f, 0.7f, 0.6f)]
    public void ConvertsBetweenWorldScreenPixelAndViewport(float wx, float wy, float sx, float sy, float px, float py, float vx, float vy)
    {
        // Traced for (11, 21): one unit right of and above the camera is 80 px from the centre
        // (200, 400), giving screen (280, 480). The draw-list y is 800 - 480 = 320, and the
        // viewport is 280 / 400 = 0.7 and 480 / 800 = 0.6.
        var world = new Vector3(wx, wy, 0);
        var screen = _cam.WorldToScreenPoint(world);
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        // Screen z is the distance from the camera, here from z = -10 to z = 0. The way back below
        // must pass the same 10 to land on z = 0 again.
        Assert.Equal(10f, screen.Z, 3);
        var pixel = _cam.WorldToPixelPoint(world);
        Assert.Equal(px, pixel.X, 3);
        Assert.Equal(py, pixel.Y, 3);
        var vp = _cam.WorldToViewportPoint(world);
        Assert.Equal(vx, vp.X, 4);
        Assert.Equal(vy, vp.Y, 4);
        var back = _cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
        // Only x and y are compared, as an orthographic view gives the same x and y at any depth.
        var fromVp = _cam.ViewportToWorldPoint(new Vector3(vx, vy, 0));
        Assert.Equal(wx, fromVp.X, 3);
        Assert.Equal(wy, fromVp.Y, 3);
        Assert.Equal(new Vector2(wx, wy), _cam.PixelToWorldPoint(new Vector2(px, py)));
    }

    [Fact]
    public void ThePointerPositionMapsOntoTheWorld()
    {
        _host.PointerMove(new Vector2(280, 320)); // draw-list pixels
        _host.Step();
        // MousePosition counts y from the bottom, so pixel y 320 has become 800 - 320 = 480, one
        // unit above the camera.
        var w = _cam.ScreenToWorldPoint(Input.MousePosition);
        Assert.Equal(11f, w.X, 3);
        Assert.Equal(21f, w.Y, 3);
    }

    [Fact]
    public void CamerasDrawByDepthBeforeCanvasesWithTheirCullingMaskAndSortingOrder()
    {
        // Main is found by the MainCamera tag given in the constructor; the second camera has no
        // such tag and so does not compete.
        Assert.Same(_cam, Camera.Main);
        var second = new GameObject("overlay").AddComponent<Camera>();
        second.Depth = 5;
        // With nothing cleared, the second camera draws over the first one's picture instead of
        // wiping it, and its mask has only the bit of layer 8.
        second.ClearFlags = CameraClearFlags.Nothing;
        second.CullingMask = 1 << 8;
        // A greater Depth gives a greater RenderOrder, yet the value stays under -90,000, which
        // keeps cameras ahead of the canvases.
        Assert.True(second.RenderOrder > ((IRenderSource)_cam).RenderOrder);
        Assert.True(second.RenderOrder < -90_000);
        Assert.Equal([_cam, second], Camera.AllCameras);

        var tex = new Texture2D(10, 10);
        var sprite = Sprite.Create(tex, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 10);
        // Places a sprite at the camera's height, y = 20, so that only x, layer and sorting order
        // differ between the three.
        SpriteRenderer Make(string name, int layer, int order, float x)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(x, 20, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            return r;
        }
        var top = Make("top", 0, 5, 10);
        var bottom = Make("bottom", 0, -1, 10);
        var onlyOverlay = Make("ui", 8, 0, 11);
        _host.Step();
        // Sorting orders -1, 0 and 5 give bottom, ui, top for the main camera, though top was made
        // first. The second camera then draws ui once more, so a renderer appears once per camera
        // that sees it.
        var order = _host.Recorder.LastFrame.Where(c => c.Source is SpriteRenderer).Select(c => ((SpriteRenderer)c.Source!).Name).ToArray();
        Assert.Equal(["bottom", "ui", "top", "ui"], order); // the main camera sees all layers, the overlay layer 8 only
        // First picks the main camera's command. The sprite is 10 px at 10 px per unit, so 80 px
        // on screen; centred on (200, 400) its corner is (160, 360).
        var quad = _host.Recorder.LastFrame.First(c => c.Source == top);
        Assert.Equal(new Rect(160, 360, 80, 80), quad.Bounds); // 1 unit square at the centre
        // The camera's own command is its background fill, black unless set otherwise.
        Assert.Equal(Color.Black, _host.Recorder.LastFrame.First(c => c.Source == _cam).Color);
        _ = bottom; _ = onlyOverlay;
    }

    [Fact]
    public void ScreenshotOfChosenCamerasRasterisesTheirDrawing()
    {
        _cam.BackgroundColor = new Color(0, 0, 1);
        var tex = new Texture2D(2, 2);
        tex.Fill(Color.Red);
        var go = new GameObject("block");
        go.Transform.Position = new Vector3(10, 20, 0);
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, pixelsPerUnit: 2); // 1 unit = 80 px
        _host.Step();
        var shot = ScreenCapture.CaptureCameras([_cam], new Rect(0, 0, 400, 800), Color.Clear);
        Assert.Equal(400, shot.Width);
        // The block is 80 px wide around the centre, covering x 160 to 240 and y 360 to 440, so
        // (200, 400) is inside it and (10, 10) shows the background.
        Assert.Equal(Color.Red, shot.GetPixel(200, 400));
        Assert.Equal(new Color(0, 0, 1), shot.GetPixel(10, 10));
        // The crop starts outside the block and ends inside it: its (0, 0) is (150, 350) in the
        // shot and its (19, 19) is (169, 369).
        var part = ScreenCapture.Crop(shot, new Rect(150, 350, 20, 20)); // from the bottom-left
        Assert.Equal(new Color(0, 0, 1), part.GetPixel(0, 0));
        Assert.Equal(Color.Red, part.GetPixel(19, 19));
        Assert.NotEmpty(shot.EncodeToPng());

        // The target keeps the screen's 1:2 shape at a tenth of the size, so a unit is 8 px and
        // the block covers x 16 to 24 and y 36 to 44.
        var target = new Texture2D(40, 80);
        _cam.TargetTexture = target;
        _host.Step();
        Assert.DoesNotContain(_host.Recorder.LastFrame, c => c.Source == _cam); // not on screen any more
        // The target is read only after this explicit call, which draws at once, without another
        // Step.
        _cam.Render();
        Assert.Equal(Color.Red, target.GetPixel(20, 40));
    }
}

[Collection("Engine")]
public class ParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a system whose particles come only from one burst at time 0, with no rate and no
    /// loop, so tests can expect exact counts. Callers must call Play themselves, as the system is
    /// left stopped and empty.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, int count, float lifetime)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0;
        ps.StartLifetime = lifetime;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Stop(clear: true); // it played on being added
        return ps;
    }

    [Fact]
    public void ABurstLivesItsLifetimeOverFramesThenStops()
    {
        var ps = Burst(new GameObject("fx"), 12, 0.33f);
        Assert.False(ps.IsAlive());
        ps.Play();
        // Particles born in a step are not aged by it, so the six steps after this one bring them
        // to 0.30 s. The lifetime of 0.33 lies between two steps, which keeps float rounding from
        // deciding the frame they die in.
        _host.Step(0.05f);    // born
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        _host.Step(6, 0.05f); // 0.30 s old
        Assert.True(ps.IsAlive());
        Assert.Equal(12, ps.ParticleCount);
        _host.Step(0.05f);    // 0.35 s: all gone
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // A system that does not loop ends by itself once its duration is over and its last
        // particle is gone; no Stop is called here.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SimulationSpeedAndUnscaledTimeChangeHowFastItAges()
    {
        var ps = Burst(new GameObject("fx"), 3, 1f);
        ps.SimulationSpeed = 0.5f;
        ps.Play();
        _host.Step(20, 0.05f); // 1 s of game time, 0.5 s of particle time
        Assert.Equal(3, ps.ParticleCount);
        // Only unscaled time still advances now. SimulationSpeed still applies, so 24 * 0.05 * 0.5
        // adds 0.6 s to the roughly 0.5 s already lived and passes the 1 s lifetime.
        _host.World.Time.TimeScale = 0f;
        ps.UseUnscaledTime = true;
        _host.Step(24, 0.05f); // another 0.6 s of particle time while the game is frozen
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ChildSystemsCountForAliveAndObeyStopAndClear()
    {
        var root = new GameObject("fx");
        var parent = Burst(root, 1, 0.1f);
        var child = Burst(new GameObject("sparks", root.Transform), 5, 2f);
        // Only the parent is played; the five particles found in the child below show that Play
        // reaches child systems too.
        parent.Play();
        // Born in the first step, the parent's particle reaches its 0.1 s lifetime in the third,
        // while the child's live for 2 s.
        _host.Step(3, 0.05f);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        // Children count unless withChildren is false, so the parent still reports alive with no
        // particles of its own.
        Assert.True(parent.IsAlive());
        Assert.Equal(5, child.ParticleCount);
        parent.Clear();
        Assert.False(parent.IsAlive());
        parent.Play();
        parent.Stop(clear: true);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void RateEmissionLoopsMaxParticlesCapsAndTheyAreDrawn()
    {
        // World renderers are drawn per camera, so the draw command looked up at the end depends
        // on this one.
        var cam = new GameObject("cam").AddComponent<Camera>();
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.EmissionRate = 100;
        ps.StartLifetime = 10;
        ps.MaxParticles = 30;
        ps.StartSize = new MinMax(0.5f, 1f);
        ps.StartColor = new MinMaxColor(Color.Red, Color.Yellow);
        ps.Shape = ParticleShape.Circle;
        // 100 particles a second for 0.1 s makes 10. Ten more such steps would bring 110, but the
        // cap holds the count at 30, and with a 10 s lifetime none dies to make room.
        _host.Step(0.1f);
        Assert.Equal(10, ps.ParticleCount);
        _host.Step(10, 0.1f);
        Assert.Equal(30, ps.ParticleCount);
        var draw = _host.Recorder.LastFrame.Single(c => c.Source == ps);
        // The whole system is a single draw command with four corners per particle.
        Assert.Equal(30 * 4, draw.Vertices!.Length);
        _ = cam;
    }
}

[Collection("Engine")]
public class RendererTests : IDisposable
{
    private readonly HeadlessHost _host = new(400, 400);

    /// <summary>
    /// The camera stays at the origin, so world (0, 0) falls on pixel (200, 200) in all tests of
    /// this class.
    /// </summary>
    public RendererTests() => new GameObject("cam").AddComponent<Camera>().OrthographicSize = 5; // 40 px per unit

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LineRendererUsesLocalOrWorldPointsWithColoursAndWidths()
    {
        var go = new GameObject("line");
        go.Transform.Position = new Vector3(1, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(2, 0, 0)]);
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        line.StartWidth = 0.5f;
        line.EndWidth = 0.1f;
        _host.Step();
        // Each point gives two vertices, one on either side of the line: 0 and 1 at the start, 2
        // and 3 at the end. The start width of 0.5 is 20 px, hence 10 px each way from y = 200.
        var v = _host.Recorder.LastFrame.Single(c => c.Source == line).Vertices!;
        Assert.Equal(4, v.Length);
        Assert.Equal(new Vector2(240, 210), v[0].Position); // local (0,0) is world (1,0); 0.25 either side
        Assert.Equal(new Vector2(240, 190), v[1].Position);
        Assert.Equal(Color.Red, v[0].Color);
        Assert.Equal(Color.Blue, v[3].Color);
        Assert.Equal(4f, v[2].Position.Y - v[3].Position.Y, 3); // 0.1 wide at the end
        // The same points are now taken as world places, so the object's offset of 1 unit drops
        // out and x goes from 240 to 200.
        line.UseWorldSpace = true;
        _host.Step();
        Assert.Equal(200f, _host.Recorder.LastFrame.Single(c => c.Source == line).Vertices![0].Position.X);
    }

    [Fact]
    public void TextMeshDrawsItsTextAtItsAnchor()
    {
        var go = new GameObject("label");
        var tm = go.AddComponent<TextMesh>();
        tm.Font = new Font("test", []);
        tm.Text = "ab\nabcd";
        tm.CharacterSize = 0.5f;
        tm.FontSize = 20; // 1 unit tall lines: 40 px
        tm.Anchor = TextAnchor.MiddleCenter;
        tm.Color = Color.Green;
        _host.Step();
        // Text is recorded apart from the shapes, with one command for each line of the string.
        var lines = _host.Recorder.Texts.Where(c => c.Source == tm).ToArray();
        Assert.Equal(["ab", "abcd"], lines.Select(l => l.Text));
        Assert.Equal(40f, lines[0].FontSize, 3);
        Assert.Equal(Color.Green, lines[0].Color);
        // Block: 4 chars x 24 px wide, 2 lines x 48 px tall, centred on the screen centre.
        Assert.Equal(new Vector2(200 - 48, 200 - 48), lines[0].P0);
        // Both lines start at the same x although "ab" is shorter: the anchor centres the block as
        // a whole, not each line. The second line lies one line height, 48 px, lower.
        Assert.Equal(new Vector2(200 - 48, 200), lines[1].P0);
    }

    [Fact]
    public void MeshRendererDrawsVertexColoursAndMaterialOffsets()
    {
        var go = new GameObject("quad");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = new Mesh
        {
            Vertices = [new(1, 1, 0), new(1, -1, 0), new(-1, 1, 0), new(-1, -1, 0)],
            Uv = [new(1, 1), new(1, 0), new(0, 1), new(0, 0)],
            Triangles = [0, 1, 2, 2, 1, 3],
            Colors = [Color.White, Color.Black, Color.White, Color.Black],
        };
        var r = go.AddComponent<MeshRenderer>();
        r.Material.MainTextureOffset = new Vector2(0.25f, 0f);
        r.Material.SetFloat("_Percent", 0.4f);
        Assert.Equal(0.4f, r.Material.GetFloat("_Percent"));
        Assert.True(r.Material.HasProperty("_Percent"));
        _host.Step();
        var v = _host.Recorder.LastFrame.Single(c => c.Source == r).Vertices!;
        // Corner (1, 1) is 40 px right of and above the centre (200, 200), and pixel y runs down,
        // so 200 + 40 and 200 - 40.
        Assert.Equal(new Vector2(240, 160), v[0].Position);
        // The material's offset is added to the mesh's own coordinate: 1 + 0.25 = 1.25.
        Assert.Equal(new Vector2(1.25f, 0f), v[0].Uv); // top of the texture: v flipped
        Assert.Equal(Color.Black, v[1].Color);
        // The filter's own mesh is a copy; the shared one stays as it was.
        var shared = filter.SharedMesh;
        // Reading Mesh makes the copy and puts it in place of the shared one, so the old reference
        // had to be taken before this line.
        filter.Mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        Assert.NotSame(shared, filter.SharedMesh);
        Assert.Equal(Color.White, shared!.Colors[0]);
    }
}
