/*
 * Steps through an array of sprites by accumulated frame time. Start rewinds and releases the stop
 * flag, then Update advances the index when a step has elapsed and Show puts that picture on the
 * renderer.
 */
using Engine;
using Engine.Effects;
using Engine.Rendering;

namespace ORVEL;

/// <summary>A frame-by-frame animation of a world sprite; plays by itself, without pauses or events.</summary>
public class AnimatedSprite : Component
{
    public Sprite?[] sprites = [];
    public int framePerSec = 60;
    public bool isLoop = true;

    public SpriteRenderer? _sprite;
    private int _index;
    private float _deltaTime;
    private bool _isStart;
    private bool _stopUpdate = true;

    public int CurrentFrame => _index;
    public bool IsStopped => _stopUpdate;

    protected override void Awake() => _sprite ??= GetComponent<SpriteRenderer>();
    protected override void OnEnable() => _sprite ??= GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        _index = 0;
        _deltaTime = 0f;
        _isStart = true;
        _stopUpdate = false;
        Show();
    }

    protected override void Update()
    {
        if (_stopUpdate || _sprite is null || !_isStart || sprites.Length == 0) return;
        _deltaTime += Time.DeltaTime;
        // A rate of zero or less gives an infinite step, which holds the current picture.
        var step = framePerSec > 0 ? 1f / framePerSec : float.PositiveInfinity;
        if (_deltaTime <= step) return;
        // Keeps the remainder: 0.13 s against a 0.1 s step leaves 0.03 s. One call advances one
        // picture at most.
        _deltaTime -= step;
        _index++;
        if (_index >= sprites.Length)
        {
            if (isLoop) _index = 0;
            else
            {
                _index = sprites.Length - 1;
                _stopUpdate = true;
            }
        }
        Show();
    }

    private void Show()
    {
        // The length check covers an empty array, where index 0 is already out of range.
        if (_sprite is not null && _index < sprites.Length) _sprite.Sprite = sprites[_index];
    }
}
