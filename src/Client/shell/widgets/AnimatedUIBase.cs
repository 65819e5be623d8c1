using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Base of the UI image animations that hold still between loops. States: stopped, pausing,
/// playing. A step runs at most once per engine frame, advanced by the scaled frame time.
/// </summary>
public abstract class AnimatedUIBase : Component
{
    public bool AutoPlaying = true;
    public bool IsLoop = true;
    public bool IsBackward;
    /// <summary>Seconds to hold at the start and after each loop; negative: never hold.</summary>
    public float StopFor = 0.5f;

    public Image? _image;
    protected float _deltaTime;
    protected bool _isStart;
    protected bool _isStopPlaying = true;
    protected bool _pause = true;

    public bool IsStopped => _isStopPlaying;
    public bool IsPausing => _pause;

    protected override void Awake() => TakeImage();
    protected override void OnEnable() => TakeImage();

    private void TakeImage()
    {
        if (_image is null) _image = GetComponent<Image>();
    }

    protected override void Start()
    {
        ResetData();
        _isStopPlaying = !AutoPlaying;
    }

    /// <summary>Plays from the first step, after the start pause.</summary>
    public void StartUpdate()
    {
        TakeImage();
        ResetData();
        _isStopPlaying = false;
    }

    /// <summary>Freezes where it is.</summary>
    public void StopUpdate() => _isStopPlaying = true;

    public virtual void ResetData()
    {
        _deltaTime = 0f;
        _isStart = true;
        _pause = StopFor > 0f;
    }

    /// <summary>One step of the animation; called each frame while playing.</summary>
    public abstract void UpdateData();

    /// <summary>Called once when a pause ends.</summary>
    public abstract void UpdateDataAfterPause();

    protected override void Update()
    {
        if (_isStopPlaying) return;
        if (_pause)
        {
            _deltaTime += Time.DeltaTime;
            if (_deltaTime > StopFor)
            {
                _pause = false;
                _deltaTime = 0f;
                UpdateDataAfterPause();
            }
            return;
        }
        if (_image is not null && _isStart) UpdateData();
    }

    /// <summary>A loop has ended: hold for <see cref="StopFor"/> unless it is negative.</summary>
    protected void PauseAfterLoop()
    {
        if (StopFor >= 0f)
        {
            _pause = true;
            _deltaTime = 0f;
        }
    }
}

/// <summary>A frame-by-frame picture animation of a UI image.</summary>
public class AnimatedImageUI : AnimatedUIBase
{
    public delegate void OnDonePlaying();
    public event OnDonePlaying? onDonePlaying;

    public int FramePerSec = 60;
    public Sprite?[] sprites = [];
    protected int _index;
    protected float _updateTime;

    public int CurrentFrame => _index;

    public override void ResetData()
    {
        _index = IsBackward ? Math.Max(0, sprites.Length - 1) : 0;
        _updateTime = FramePerSec > 0 ? 1f / FramePerSec : float.PositiveInfinity;
        Show();
        base.ResetData();
    }

    public override void UpdateData()
    {
        if (sprites.Length == 0) return;
        _deltaTime += Time.DeltaTime;
        if (_deltaTime <= _updateTime) return;
        _deltaTime -= _updateTime;
        _index += IsBackward ? -1 : 1;
        if (_index < 0 || _index >= sprites.Length)
        {
            if (IsLoop)
            {
                PauseAfterLoop();
                _index = IsBackward ? sprites.Length - 1 : 0;
            }
            else
            {
                _index = IsBackward ? 0 : sprites.Length - 1;
                _isStopPlaying = true;
                Show();
                onDonePlaying?.Invoke();
                return;
            }
        }
        Show();
    }

    public override void UpdateDataAfterPause() { }

    /// <summary>Shows picture <paramref name="index"/>; an index past the pictures is ignored.</summary>
    public void SetSpriteFrame(int index)
    {
        if (index < 0 || index >= sprites.Length) return;
        _index = index;
        Show();
    }

    private void Show()
    {
        if (_image is not null && _index >= 0 && _index < sprites.Length) _image.Sprite = sprites[_index];
    }
}

/// <summary>Moves a UI object through a list of local positions, pausing between loops.</summary>
public class MovementImageUI : AnimatedUIBase
{
    public const float kMinDist = 0.1f;

    public delegate void OnDonePlaying();
    public event OnDonePlaying? onDonePlaying;

    public System.Numerics.Vector3[] MoveLocalPositions = [];
    public float Speed = 200f;
    public bool UseLerp;
    protected int _index;

    public int TargetIndex => _index;

    public override void ResetData()
    {
        _index = 0;
        _isStopPlaying = !AutoPlaying;
        _deltaTime = 0f;
        _pause = StopFor > 0f;
        _isStart = true;
    }

    public void SetStartPosition()
    {
        _index = 0;
        if (MoveLocalPositions.Length > 0) Transform.LocalPosition = MoveLocalPositions[0];
        ResetData();
    }

    public override void UpdateData()
    {
        var n = MoveLocalPositions.Length;
        if (n == 0) return;
        var target = MoveLocalPositions[_index];
        var pos = Transform.LocalPosition;
        var dt = Time.DeltaTime;
        if (System.Numerics.Vector3.DistanceSquared(pos, target) > kMinDist)
        {
            Transform.LocalPosition = UseLerp
                ? System.Numerics.Vector3.Lerp(pos, target, Math.Clamp(Speed * 0.05f * dt, 0f, 1f))
                : WidgetMath.MoveTowards(pos, target, Speed * dt);
            return;
        }
        Transform.LocalPosition = target;
        _index += IsBackward ? -1 : 1;
        if (_index >= 0 && _index < n) return;
        if (IsLoop)
        {
            PauseAfterLoop();
            _index = IsBackward ? n - 1 : 0;
        }
        else
        {
            _index = IsBackward ? 0 : n - 1;
            _isStopPlaying = true;
            onDonePlaying?.Invoke();
        }
    }

    public override void UpdateDataAfterPause()
    {
        if (_image is null || _index < 0 || _index >= MoveLocalPositions.Length) return;
        _image.Transform.LocalPosition = MoveLocalPositions[_index];
    }
}
