using System.Numerics;

namespace Engine;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// Transform of a UI object: a rectangle placed in its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of its own size), an anchored position (pivot offset from the
/// anchor reference point) and a size delta (size beyond the anchors' span). Y points up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;
    private Vector2? _rootSize;

    /// <summary>Where this object's commands sat in its canvas's last drawing: the start of its branch
    /// (from its parent's start), how many are its own (before its children's) and the branch's count.</summary>
    internal int DrawStart, DrawOwn, DrawLength;

    /// <summary>Layout's notes: the size this object had when last laid out, the sizes a layout group
    /// above last read from it (minimum, preferred, flexible; per axis), and the layout update that
    /// last queued it.</summary>
    internal Vector2 LaidOutSize;
    internal Vector3 GroupReadX, GroupReadY;
    internal long LayoutQueuedIn;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Touch(); } }

    /// <summary>Anchored position with depth.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            var p = new Vector2(value.X, value.Y);
            if (p == _anchoredPosition && value.Z == _z) return;
            _anchoredPosition = p;
            _z = value.Z;
            Touch();
        }
    }

    /// <summary>The size of a root rect (one with no rect parent), set by its canvas.</summary>
    public Vector2 RootSize
    {
        get => _rootSize ?? _sizeDelta;
        set { if (_rootSize == value) return; _rootSize = value; Touch(); }
    }

    /// <summary>The parent's rectangle in the parent's local space (x, y is the lower-left corner).</summary>
    public Rect ParentRect
    {
        get
        {
            if (Parent is Engine.RectTransform p) return p.Rect;
            var s = RootSize;
            return new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
        }
    }

    private bool IsRoot => Parent is not Engine.RectTransform;

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsRoot && _rootSize is { } rs) return rs;
            var pr = ParentRect;
            return _sizeDelta + (_anchorMax - _anchorMin) * new Vector2(pr.Width, pr.Height);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (IsRoot && _rootSize is not null) return Vector2.Zero;
            var pr = ParentRect;
            var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return new Vector2(pr.X + a.X * pr.Width, pr.Y + a.Y * pr.Height);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + _anchoredPosition;
            return new Vector3(p, _z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _z = value.Z;
            Touch();
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Touch();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Touch();
        }
    }

    /// <summary>Sets width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var pr = ParentRect;
        var i = (int)axis;
        var parentSize = i == 0 ? pr.Width : pr.Height;
        var span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        var d = size - parentSize * span;
        var next = i == 0 ? new Vector2(d, _sizeDelta.Y) : new Vector2(_sizeDelta.X, d);
        if (next == _sizeDelta) return;
        _sizeDelta = next;
        Touch();
    }

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Touch();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        var all = GetWorldCorners();
        all.CopyTo(corners);
    }
}
