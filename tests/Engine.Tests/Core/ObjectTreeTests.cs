/*
 * Tests the object tree and what is built on it: searches, sibling order, reparenting, scene
 * loads, copies, templates and cached resources. Objects are created straight into the world of
 * the host that each test class makes, and a step is needed only where work is put off to a frame,
 * as with scene loads. Marker supplies fields of different kinds for the copy test and serves as
 * the searched type elsewhere. Scene and template registrations and the resource root are static,
 * so tests use their own names and put the root back. RectTransformTests checks layout arithmetic
 * against worked rectangles.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Holds one member of each kind that copying treats differently: a plain value, a reference within
/// the copied tree, one that may point outside it, a list and an event.
/// </summary>
public class Marker : Component
{
    public int Value;
    public Marker? Partner;
    public GameObject? Target;
    public List<int> Numbers = [];
    public event Action? Changed;
    /// <summary>
    /// An event can be compared with null only inside its declaring class, so the copy test needs
    /// this to see whether listeners came along.
    /// </summary>
    public bool HasListeners => Changed is not null;
    public void Listen() => Changed += () => { };
}

/// <summary>
/// Run without parallel neighbours, because the tests change static state such as
/// Resources.RootFolder.
/// </summary>
[Collection("Engine")]
public class ObjectTreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FirstComponentInChildrenIsTheFirstOfAllOfThemDepthFirst()
    {
        // root (Marker) > early (inactive) > deep (Transform only) > deeper (Marker, Marker)
        //               > late (Marker)
        var root = new GameObject("Root");
        var early = new GameObject("Early", root.Transform);
        var deep = new GameObject("Deep", early.Transform);
        var deeper = new GameObject("Deeper", deep.Transform);
        var late = new GameObject("Late", root.Transform);
        var own = root.AddComponent<Marker>();
        var hiddenFirst = deeper.AddComponent<Marker>();
        deeper.AddComponent<Marker>();
        var shown = late.AddComponent<Marker>();
        early.SetActive(false);

        // Each row is checked against a named marker and against the first entry of the full list,
        // so the short search and the list search cannot drift apart. With inactive objects left
        // out, a search that starts at the inactive Early gives null, although the markers lie
        // further down.
        foreach (var (from, inactive, expected) in new (GameObject, bool, Marker?)[]
        {
            (root, false, own), (early, true, hiddenFirst), (early, false, null), (deep, true, hiddenFirst),
            (late, false, shown), (late, true, shown),
        })
        {
            Assert.Same(expected, from.GetComponentInChildren<Marker>(inactive));
            Assert.Same(from.GetComponentsInChildren<Marker>(inactive).FirstOrDefault(), from.GetComponentInChildren<Marker>(inactive));
        }
        EngineObject.Destroy(own);
        // No step has run since Destroy, so a destroyed component is passed over at once. The
        // search then also skips the inactive Early branch and lands on Late.
        Assert.Same(shown, root.GetComponentInChildren<Marker>());
        Assert.Same(hiddenFirst, root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void FindsByNamePathTypeAndTagHonouringInactiveObjects()
    {
        var canvas = new GameObject("MidgroundCanvas");
        var camera = new GameObject("MidgroundCamera", canvas.Transform);
        var hidden = new GameObject("Hidden", canvas.Transform);
        hidden.AddComponent<Marker>();
        camera.AddComponent<Marker>();
        camera.Tag = "MainCamera";
        hidden.SetActive(false);

        Assert.Same(camera, GameObject.Find("MidgroundCamera"));
        Assert.Same(camera, GameObject.Find("MidgroundCanvas/MidgroundCamera"));
        Assert.Same(camera, GameObject.Find("/MidgroundCanvas/MidgroundCamera"));
        // A leading slash ties the path to a root object, and the camera is a child; the bare name
        // finds it at any depth.
        Assert.Null(GameObject.Find("/MidgroundCamera"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(camera, GameObject.FindWithTag("MainCamera"));

        Assert.Single(EngineObject.FindObjectsByType<Marker>());
        Assert.Equal(2, EngineObject.FindObjectsByType<Marker>(includeInactive: true).Length);
        Assert.Single(canvas.GetComponentsInChildren<Marker>());
        Assert.Equal(2, canvas.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(canvas.Transform, hidden.Transform.Parent);
        Assert.NotNull(hidden.GetComponentInParent<Transform>(includeInactive: true));
        // Unlike GameObject.Find, a search from a transform does return an inactive child.
        Assert.Same(hidden.Transform, canvas.Transform.Find("Hidden"));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new GameObject("p");
        var a = new GameObject("a", p.Transform);
        var b = new GameObject("b", p.Transform);
        var c = new GameObject("c", p.Transform);
        a.Transform.SetAsLastSibling();
        // Moving a to the end turns a, b, c into b, c, a.
        Assert.Equal(["b", "c", "a"], p.Transform.Children.Select(t => t.GameObject.Name));
        a.Transform.SetAsFirstSibling();
        // With a back in front the order is a, b, c; putting c at index 1 pushes b to index 2.
        c.Transform.SetSiblingIndex(1);
        Assert.Equal(["a", "c", "b"], p.Transform.Children.Select(t => t.GameObject.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionWhenAsked()
    {
        var p = new GameObject("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(14, 6, 0);
        child.Transform.SetParent(p.Transform);
        // The parent sits at x = 10 with scale 2, so the local position becomes (14 − 10) / 2 = 2
        // and 6 / 2 = 3, while the world position stays.
        Assert.Equal(new Vector3(2, 3, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(14, 6, 0), child.Transform.Position);

        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector3(1, 1, 0);
        other.Transform.SetParent(p.Transform, worldPositionStays: false);
        // Here the local (1, 1) is kept instead, and the world position follows from it: 10 + 1 ×
        // 2 = 12 and 0 + 1 × 2 = 2.
        Assert.Equal(new Vector3(12, 2, 0), other.Transform.Position);
        // The child already hangs below p, so this would close a loop in the tree; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void KeepAliveObjectsSurviveASingleSceneLoad()
    {
        SceneManager.Register("test-lobby", scene => _ = new GameObject("LobbyRoot"));
        var kept = new GameObject("Manager");
        _ = new GameObject("Child", kept.Transform);
        // Marking the root is enough: the child is found under it after the load.
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("Dropped");

        var op = _host.World.Scenes.LoadSceneAsync("test-lobby");
        // The call only requests the load; the old objects go and the new ones are built during
        // the next step.
        Assert.False(op.IsDone);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("Manager/Child"));
        Assert.NotNull(GameObject.Find("LobbyRoot"));
        Assert.Equal("test-lobby", _host.World.Scenes.ActiveScene.Name);

        SceneManager.Register("test-extra", scene => _ = new GameObject("ExtraRoot"));
        _host.World.Scenes.LoadScene("test-extra", LoadSceneMode.Additive);
        _host.Step();
        Assert.NotNull(GameObject.Find("LobbyRoot"));
        Assert.NotNull(GameObject.Find("ExtraRoot"));
        // An additive load leaves the existing objects and does not change which scene is active.
        Assert.Equal("test-lobby", _host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void UnknownSceneFailsWithoutThrowing()
    {
        var op = (SceneLoadOperation)_host.World.Scenes.LoadSceneAsync("no-such-scene");
        // A failed load is reported as done straight away, so callers must look at Failed and not
        // take IsDone for success.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
    }

    [Fact]
    public void CopiesRewireInnerReferencesAndShareNoListsOrListeners()
    {
        var root = new GameObject("Row");
        var label = new GameObject("Label", root.Transform);
        var outside = new GameObject("Outside");
        var a = root.AddComponent<Marker>();
        var b = label.AddComponent<Marker>();
        a.Value = 7;
        a.Partner = b;
        a.Target = outside;
        a.Numbers.Add(1);
        a.Listen();

        var parent = new GameObject("List");
        // The copy goes directly under the given parent, and its root's name gains "(Clone)".
        var copy = EngineObject.Instantiate(root, parent.Transform);
        var ca = copy.GetComponent<Marker>()!;
        var cb = copy.Transform.Find("Label")!.GameObject.GetComponent<Marker>();
        Assert.Equal("Row(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(7, ca.Value);
        // A reference to something inside the copied tree is redirected to the matching copy,
        // whereas one that points outside, like Target, keeps its object.
        Assert.Same(cb, ca.Partner);
        Assert.Same(outside, ca.Target);
        // A shared list would let a change to the copy reach the original, so the copy needs its
        // own list with equal contents.
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal([1], ca.Numbers);
        Assert.False(ca.HasListeners);
    }

    [Fact]
    public void TemplatesAreBuiltFreshUnderTheirParent()
    {
        // The function runs anew for each Instantiate call and must attach its object to the
        // parent it is handed.
        Resources.RegisterTemplate("Test/UI/Bar", parent =>
        {
            var go = new GameObject("Bar", parent, ui: true);
            go.AddComponent<Marker>().Value = 3;
            return go;
        });
        var holder = GameObject.CreateUI("Holder");
        var a = Resources.Instantiate("Test/UI/Bar", holder.Transform)!;
        var b = Resources.Instantiate("Test/UI/Bar", holder.Transform)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, holder.Transform.ChildCount);
        // Passing ui: true in the template is what gives the object a RectTransform in place of a
        // plain Transform.
        Assert.IsType<RectTransform>(a.Transform);
        Assert.Null(Resources.Instantiate("Test/UI/Missing"));
    }

    [Fact]
    public void TextResourcesLoadByPathWithoutExtensionAndRefuseEscapes()
    {
        var dir = Directory.CreateTempSubdirectory("res");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ORVEL", "Data"));
            File.WriteAllText(Path.Combine(dir.FullName, "ORVEL", "Data", "dialog.json"), "{\"a\":1}");
            // The root is static, so the old value is kept and put back at the end, where the
            // cache is emptied too; otherwise later tests could be served this folder's files.
            var before = Resources.RootFolder;
            Resources.RootFolder = dir.FullName;
            try
            {
                // The path is relative to the root and leaves out ".json".
                Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("ORVEL/Data/dialog")!.Text);
                Assert.Null(Resources.Load<TextAsset>("ORVEL/Data/missing"));
                Assert.Null(Resources.Load<TextAsset>("../etc/passwd"));
            }
            finally { Resources.RootFolder = before; Resources.UnloadUnusedAssets(); }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void UnloadingOneAssetDropsOnlyThatOneFromTheCache()
    {
        var dir = Directory.CreateTempSubdirectory("res");
        var before = Resources.RootFolder;
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "a.txt"), "a");
            File.WriteAllText(Path.Combine(dir.FullName, "b.txt"), "b");
            Resources.RootFolder = dir.FullName;
            // Registered from memory with no file behind it, so it could not be loaded again if
            // unloading dropped it.
            var registered = new TextAsset("r", [1]);
            Resources.Register("Test/registered", registered);
            var a = Resources.Load<TextAsset>("a")!;
            var b = Resources.Load<TextAsset>("b")!;
            Resources.UnloadAsset(a);
            Resources.UnloadAsset(registered);
            Resources.UnloadAsset(null);
            // A new instance proves that a left the cache and was read from disk again, while b is
            // still the cached one. The registered asset survives its unload, and unloading null
            // is accepted.
            Assert.NotSame(a, Resources.Load<TextAsset>("a"));
            Assert.Same(b, Resources.Load<TextAsset>("b"));
            Assert.Same(registered, Resources.Load<TextAsset>("Test/registered"));
        }
        finally { Resources.RootFolder = before; Resources.UnloadUnusedAssets(); dir.Delete(true); }
    }

    [Fact]
    public void SendMessageCallsANamedMethod()
    {
        var go = new GameObject("Native");
        var m = go.AddComponent<MessageTarget>();
        // The method is looked up by name on the object's components, and the result tells whether
        // one was found; a missing name gives false and no exception.
        Assert.True(go.SendMessage("OnAnswer", "yes"));
        Assert.False(go.SendMessage("NoSuchMethod"));
        Assert.Equal("yes", m.Last);
    }

    public class MessageTarget : Component
    {
        public string? Last;
        public void OnAnswer(string value) => Last = value;
    }
}

public class RectTransformTests
{
    /// <summary>
    /// In the third row the anchor (0, 1) is the parent's top left corner, (-100, 50). Adding (10,
    /// -5) puts the pivot at (-90, 45), and as that pivot is the child's own top left corner, its
    /// lower edge lies at 45 − 30 = 15. In the fourth row the anchors span the full width, so the
    /// size delta is added to it: 200 − 20 = 180.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in parent space (parent 200 x 100 centred)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new Rect(-20, -10, 40, 20) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-100, -50, 200, 100) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -5), new(30, 30), new Rect(-90, 15, 30, 30) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(-20, 16), new Rect(-90, -42, 180, 16) },
        { new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-4, 0), new(50, 10), new Rect(46, -5, 50, 10) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotAndSizePlaceTheRect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var host = new HeadlessHost();
        var parent = GameObject.CreateUI("parent").RectTransform!;
        // The parent has no rectangle above it to take a size from, so its size is set directly.
        parent.RootSize = new Vector2(200, 100);
        var rt = GameObject.CreateUI("child", parent.Transform).RectTransform!;
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;

        var corners = rt.GetWorldCorners();
        // Corners 0 and 2 are the opposite minimum and maximum corners, which is enough to rebuild
        // an unrotated rectangle.
        var actual = Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void OffsetsAndSizeKeepingAnchors()
    {
        using var host = new HeadlessHost();
        var parent = GameObject.CreateUI("parent").RectTransform!;
        parent.RootSize = new Vector2(300, 600);
        var bar = GameObject.CreateUI("bar", parent.Transform).RectTransform!;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 1);
        bar.OffsetMin = new Vector2(0, 40);   // bottom inset
        bar.OffsetMax = new Vector2(0, -40);  // top inset
        // The anchors stretch over the whole parent, so the height is 600 less 40 at each end, or
        // 520, and the width stays 300.
        Assert.Equal(new Vector2(300, 520), bar.Size);
        Assert.Equal(new Vector2(0, 40), bar.OffsetMin);

        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 120);
        Assert.Equal(120, bar.Size.X, 3);
        // The anchors stay stretched and already provide a width of 300, so the size delta must
        // make up the difference: 120 − 300 = −180.
        Assert.Equal(-180, bar.SizeDelta.X, 3);
    }
}
