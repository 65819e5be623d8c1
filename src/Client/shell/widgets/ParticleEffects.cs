/*
 * Holds separate visual components: a self-hiding particle group, falling streaks, two 3D text
 * helpers, a gradient quad, a line circle and a zoom-blurred sprite. None of them calls another;
 * each looks up what it needs on its object or children when it wakes, is enabled or starts. The
 * streaks and the shrinking text then work in Update, and the particle group waits in a task. The
 * gradient, circle and sprite do not watch their public fields, so after changing one, call the
 * matching create or update method to show it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;
using ORVEL;

/// <summary>A particle group that plays once and hides itself when its particles are gone.</summary>
public class AutoActiveParticle : Component
{
    public bool playOnAwake;
    private ParticleSystem[] _particles = [];
    private bool _toggled;

    public IReadOnlyList<ParticleSystem> Particles => _particles;

    protected override void Awake() => _particles = GetComponentsInChildren<ParticleSystem>(true);

    protected override void Start()
    {
        if (_toggled) return; // already played or stopped by its owner before its first frame
        if (playOnAwake) ToggleParticle(true);
        else CleanupParticle();
    }

    public void ToggleParticle(bool isEnable)
    {
        _toggled = true;
        if (!isEnable)
        {
            CleanupParticle();
            return;
        }
        GameObject.SetActive(true);
        // A sped-up game clock would shorten the effect; a normal or slowed one is not compensated.
        var scale = Time.TimeScale;
        // A clock running at 2 gives a speed of 0.5, and the two cancel out to the usual duration.
        var speed = scale > 1f ? 1f / scale : 1f;
        foreach (var ps in _particles)
        {
            ps.SimulationSpeed = speed;
            ps.Play();
        }
        StartTask(WaitUntilDone(), nameof(WaitUntilDone));
    }

    public void CleanupParticle()
    {
        foreach (var ps in _particles)
        {
            ps.Stop(true, clear: true);
            ps.Clear();
        }
        GameObject.SetActive(false);
    }

    private IEnumerator WaitUntilDone()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // The last system in the list decides the end: once it has no live particles the whole
            // group is stopped, cleared and hidden, even if an earlier system still has some. A
            // group without systems ends after one frame.
            if (_particles.Length == 0 || !_particles[^1].IsAlive(true)) break;
        }
        CleanupParticle();
    }
}

/// <summary>Upright streaks that fall along their own downward direction and start again above.</summary>
public class StreakNoRotation : Component
{
    public const float SPEED = 25.0f;
    public const float MIN_Y = -20.0f;
    public const float MAX_X = 16.0f;
    public const float RANDOM_Y = 5.0f;

    private readonly List<Transform> _streakTransforms = [];
    private float[] _startYPositions = [];
    private int _count;
    private static readonly Random Rng = new();

    protected override void Awake()
    {
        _streakTransforms.Clear();
        _streakTransforms.AddRange(Transform.Children);
        _count = _streakTransforms.Count;
        // The heights set in the scene stay the base for each restart, so random offsets do not
        // add up over time.
        _startYPositions = [.. _streakTransforms.Select(t => t.LocalPosition.Y)];
    }

    protected override void Start()
    {
        for (var i = 0; i < _count; i++) RandomStreak(i);
    }

    public void RandomStreak(int index)
    {
        if (index < 0 || index >= _count) return;
        var x = ((float)Rng.NextDouble() - 0.5f) * MAX_X;
        // x lands between -8 and 8, and y between 2.5 and 5 above the streak's first height: a
        // streak that began at 10 restarts between 12.5 and 15.
        var y = _startYPositions[index] + (0.5f + 0.5f * (float)Rng.NextDouble()) * RANDOM_Y;
        _streakTransforms[index].LocalPosition = new Vector3(x, y, 0f);
    }

    protected override void Update()
    {
        var step = SPEED * Time.DeltaTime;
        for (var i = 0; i < _count; i++)
        {
            var t = _streakTransforms[i];
            // A destroyed child stays in the list and is skipped, because the list and the start
            // heights share their indexes.
            if (!EngineObject.IsAlive(t)) continue;
            t.Translate(new Vector3(0f, -step, 0f));
            if (t.LocalPosition.Y <= MIN_Y) RandomStreak(i);
        }
    }
}

/// <summary>A 3D text that shrinks its characters when its text is longer than <see cref="maxChars"/>.</summary>
public class TextMeshScaleDownToFit : Component
{
    private TextMesh? _textField;
    private bool _needsScaling;
    public string textStr = "";
    public int maxChars;
    public float originalCharSize;

    protected override void OnEnable()
    {
        _textField = GetComponent<TextMesh>();
        // Forces one pass in the next Update; textStr is set to the current text just below, so
        // the comparison alone would see no change.
        _needsScaling = true;
        textStr = _textField?.Text ?? "";
    }

    protected override void Update()
    {
        if (_textField is null) return;
        if (!_needsScaling && _textField.Text == textStr) return;
        textStr = _textField.Text;
        // The size shrinks in proportion to the excess: with maxChars 10 and originalCharSize 0.5,
        // a text of 20 characters gets 0.25. The cast keeps the integer division from giving 0.
        if (maxChars > 0 && textStr.Length > maxChars) _textField.CharacterSize = (float)maxChars / textStr.Length * originalCharSize;
        _needsScaling = false;
    }
}

/// <summary>A 3D text with a shadow copy: the first text mesh is the shadow, the second the text.</summary>
public class TextMeshWithShadow : Component
{
    public TextMesh? _shadow;
    public TextMesh? _info;

    protected override void Awake() => CheckText();

    public void CheckText()
    {
        // Fields already assigned are kept; only empty ones are filled from the children, inactive
        // ones included. SetText calls this too, so it also works before Awake.
        if (_shadow is not null && _info is not null) return;
        var meshes = GetComponentsInChildren<TextMesh>(true);
        if (_shadow is null && meshes.Length > 0) _shadow = meshes[0];
        if (_info is null && meshes.Length > 1) _info = meshes[1];
    }

    public void SetText(string txt)
    {
        CheckText();
        if (_shadow is not null) _shadow.Text = txt;
        if (_info is not null) _info.Text = txt;
    }
}

/// <summary>A two-colour gradient on a quad, written into this object's own mesh.</summary>
public class ColorGradient : Component
{
    public Color StartColor = new(1, 1, 1, 1);
    public Color EndColor = new(0, 0, 0, 1);
    private MeshFilter? _meshFilter;
    private Mesh? _mesh;
    private bool _isEngineQuad;

    public Mesh? ColouredMesh => _mesh;

    protected override void Awake() => CreateColor();

    public void CreateColor()
    {
        _meshFilter = GetComponent<MeshFilter>();
        if (_meshFilter is null) return;
        // The mesh is chosen on the first call and kept, so later calls only write the colours
        // again.
        if (_mesh is null)
        {
            if (_meshFilter.SharedMesh is not null)
            {
                // The object's own copy: other objects that share the quad keep their colours.
                _mesh = _meshFilter.Mesh;
                _isEngineQuad = true;
            }
            else
            {
                _mesh = CreatePlaneMesh();
                _isEngineQuad = false;
            }
        }
        var colours = new Color[_mesh.VertexCount];
        for (var i = 0; i < colours.Length && i < 4; i++)
        {
            var topEdge = i is 0 or 2;
            // In the plane built below, vertices 0 and 2 lie at y = 1, so StartColor runs along
            // the top and EndColor along the bottom. A mesh taken from the filter gets the two
            // colours the other way round.
            colours[i] = _isEngineQuad ? (topEdge ? EndColor : StartColor) : (topEdge ? StartColor : EndColor);
        }
        for (var i = 4; i < colours.Length; i++) colours[i] = new Color(0, 0, 0, 0);
        _mesh.Colors = colours;
        if (_meshFilter.SharedMesh != _mesh) _meshFilter.SharedMesh = _mesh;
    }

    /// <summary>
    /// A square from -1 to 1 made of two triangles that share the edge between vertices 1 and 2 and
    /// wind the same way. CreateColor picks colours by vertex index, so this order must stay in
    /// step with it.
    /// </summary>
    public Mesh CreatePlaneMesh() => new()
    {
        Name = "GradientPlane",
        Vertices = [new(1, 1, 0), new(1, -1, 0), new(-1, 1, 0), new(-1, -1, 0)],
        Uv = [new(1, 1), new(1, 0), new(0, 1), new(0, 0)],
        Triangles = [0, 1, 2, 2, 1, 3],
    };
}

/// <summary>A circle or arc drawn by a line renderer.</summary>
public class ShapeCreator : Component
{
    private LineRenderer? _lineRenderer;
    private Vector3[]? _positions;
    private float _startDegree, _endDegree;
    private int _segments;
    public int VertexCount = 32;
    public float Radius = 10f;
    public float CurvePercent = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    private Color _originalStartColor = Color.White;
    private Color _originalEndColor = Color.White;

    public int Segments { get { EnsureShape(); return _segments; } }
    public float StartDegree { get { EnsureShape(); return _startDegree; } }
    public float EndDegree { get { EnsureShape(); return _endDegree; } }
    public Vector3[] Positions { get { EnsureShape(); return _positions!; } }
    public Color OriginalStartColor => _originalStartColor;
    public Color OriginalEndColor => _originalEndColor;

    protected override void Awake() => CreateCircle();

    private void EnsureShape()
    {
        // Lets the properties be read before Awake has built the shape. With zero segments the
        // array stays empty, so each read builds it again.
        if (_positions is not { Length: > 0 }) CreateCircle();
    }

    public void CreateCircle()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer is not null) _lineRenderer.UseWorldSpace = false;
        // The extra point closes the circle: 32 vertices at 1 give 33 points, the last at 360
        // degrees. At 0.5 the product 16.5 rounds to the even 16, and the arc ends at 15 × 11.25 =
        // 168.75 degrees. A negative product gives no points.
        _segments = Math.Max(0, (int)Math.Round(CurvePercent * (VertexCount + 1), MidpointRounding.ToEven));
        var rotation = Transform.EulerAngles.Z;
        var world = Transform.Position;
        var local = new Vector3[_segments];
        _positions = new Vector3[_segments];
        var step = VertexCount != 0 ? 360f / VertexCount : 0f;
        var angle = 0f;
        for (var i = 0; i < _segments; i++)
        {
            var a = angle * MathF.PI / 180f;
            local[i] = new Vector3(Radius * MathF.Cos(a), Radius * MathF.Sin(a), 0f);
            var w = (angle + rotation) * MathF.PI / 180f;
            // The line renderer gets local points and follows the object by itself; this second
            // set adds the object's rotation and position as they are now, and goes stale if the
            // object moves before the next CreateCircle.
            _positions[i] = new Vector3(Radius * MathF.Cos(w) + world.X, Radius * MathF.Sin(w) + world.Y, 0f);
            if (i == 0) _startDegree = angle + rotation;
            if (i == _segments - 1 && i > 0) _endDegree = angle + rotation;
            angle += step;
        }
        if (_lineRenderer is not null)
        {
            _lineRenderer.PositionCount = _segments;
            _lineRenderer.SetPositions(local);
        }
        // These are the base for UpdateAlpha, and only CreateCircle records them.
        _originalStartColor = StartColor;
        _originalEndColor = EndColor;
        ApplyColours();
    }

    public void UpdateColor()
    {
        if (_lineRenderer is null) CreateCircle();
        ApplyColours();
    }

    public void UpdateAlpha(float percent)
    {
        if (_lineRenderer is null) return;
        // Alpha is scaled from the recorded colour, not the current one, so repeated calls do not
        // compound: from 0.8, a call with 0.5 gives 0.4 and a later call with 1 gives 0.8 again.
        StartColor = StartColor with { A = _originalStartColor.A * percent };
        EndColor = EndColor with { A = _originalEndColor.A * percent };
        ApplyColours();
    }

    private void ApplyColours()
    {
        if (_lineRenderer is null) return;
        _lineRenderer.StartColor = StartColor;
        _lineRenderer.EndColor = EndColor;
    }
}

/// <summary>A sprite with the zoom-blur material. The material carries the two blur settings; with no
/// custom shaders here, the sprite is drawn through the renderer's blur chain, with more halvings the
/// stronger and wider the zoom.</summary>
public class ZoomBlurSprite : Component
{
    public const string MaterialPath = "ORVEL/Materials/BgZoom";

    public float BlurStrength = 10f;
    public float BlurWidth = 1f;
    private SpriteRenderer? _spriteRenderer;

    protected override void Start()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer is null) return;
        _spriteRenderer.SharedMaterial = Resources.Load<Material>(MaterialPath);
        _spriteRenderer.BlurPasses = BlurPassesFor(BlurStrength, BlurWidth);
    }

    /// <summary>Halvings of the blur for a zoom: log2(1 + strength × width), so the default 10 × 1 gives 3.</summary>
    public static int BlurPassesFor(float strength, float width)
    {
        var spread = strength * width;
        // Written as a negated comparison so that NaN also gives 0 passes.
        if (!(spread > 0f)) return 0;
        // The lower bound keeps a weak zoom visible: a spread of 0.5 gives log2(1.5), about 0.58,
        // which truncates to 0 and is raised to 1.
        return Math.Clamp((int)MathF.Log2(1f + spread), 1, Engine.Rendering.BlurChain.MaxPasses);
    }

    public void UpdateZoom()
    {
        // Before Start there is no renderer and this does nothing, but Start works out the passes
        // from the same fields.
        if (_spriteRenderer is not null) _spriteRenderer.BlurPasses = BlurPassesFor(BlurStrength, BlurWidth);
        var m = _spriteRenderer?.SharedMaterial;
        if (m is null) return;
        m.SetFloat("_BlurStrength", BlurStrength);
        m.SetFloat("_BlurWidth", BlurWidth);
    }

    public void SetColor(Color color)
    {
        if (_spriteRenderer is not null) _spriteRenderer.Color = color;
    }

    public void UpdateColor(Color to, float time)
    {
        // Here time is a share of the way from the current colour, not seconds: calling twice with
        // 0.5 covers half, then half of what is left, 75 percent in all.
        if (_spriteRenderer is not null) _spriteRenderer.Color = Color.Lerp(_spriteRenderer.Color, to, Math.Clamp(time, 0f, 1f));
    }
}
