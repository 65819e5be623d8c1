/*
 * Checks when KeptLayers accepts a new frame as equal to the one last given to Keep, comparing
 * from a given layer index upwards. Frame builds each draw list anew from the same picture, font
 * and mesh, so two calls differ only through their arguments or through a change made to those
 * shared objects. The steps run on one KeptLayers and depend on their order, as each Keep replaces
 * what later matches are compared with.
 */
using System.Numerics;
using Engine.MonoGame;
using Engine.Rendering;

namespace Engine.Tests.Desktop;

public class KeptLayersTests
{
    private readonly Texture2D _picture = new(4, 4);
    private readonly Font _face = new("face", []);
    private readonly Vertex[] _mesh = [new(Vector2.Zero, Vector2.Zero, Color.White), new(Vector2.One, Vector2.One, Color.White), new(Vector2.UnitX, Vector2.UnitX, Color.White)];
    private readonly int[] _indices = [0, 1, 2];

    /// <summary>A frame: a backdrop, then (from index 1) the layers over it.</summary>
    private DrawList Frame(int width = 540, Action<DrawList>? change = null, object? source = null)
    {
        var list = new DrawList { Width = width, Height = 960 };
        // The backdrop is command 0 and lies below the compared range. The replacements in the
        // test count on the order that follows: 1 is the clip, 2 the picture and 3 the text.
        list.Rectangle(new Rect(0, 0, width, 960), Color.Black);
        list.PushClip(new Rect(10, 10, 300, 300));
        list.Rectangle(new Rect(20, 20, 64, 64), Color.White, _picture, source: source);
        list.Text("Welcome!", _face, 24f, new Vector2(40, 40), Color.White, source: source);
        list.Triangles(null, _mesh, _indices, source: source);
        list.PopClip();
        change?.Invoke(list);
        return list;
    }

    [Fact]
    public void The_same_layers_match_whoever_drew_them_and_every_change_that_shows_does_not()
    {
        var kept = new KeptLayers();
        Assert.False(kept.Matches(Frame(), 1));
        kept.Keep(Frame(), 1);
        // The source object differs here and the frames must still match, since it does not affect
        // what is drawn.
        Assert.True(kept.Matches(Frame(source: new object()), 1));

        (string, Func<DrawList>)[] changed =
        [
            ("a layer moved", () => Frame(change: l => Replace(l, 2, c => c with { P0 = c.P0 + Vector2.UnitX }))),
            ("a colour changed", () => Frame(change: l => Replace(l, 2, c => c with { Color = Color.Black }))),
            ("a text changed", () => Frame(change: l => Replace(l, 3, c => c with { Text = "Welcome back!" }))),
            ("a clip moved", () => Frame(change: l => Replace(l, 1, c => c with { Clip = new Rect(10, 10, 200, 300) }))),
            ("a layer more", () => Frame(change: l => l.Rectangle(new Rect(0, 0, 8, 8), Color.White))),
            ("the frame's size changed", () => Frame(width: 541)),
        ];
        // None of these frames is kept, so each is compared with the same first one and differs in
        // one respect. The wider frame also widens the backdrop, but that is command 0, so the
        // size itself has to be noticed.
        foreach (var (what, frame) in changed) Assert.False(kept.Matches(frame(), 1), what);

        // Changed in place: the same picture and the same mesh array, other contents.
        _picture.Apply();
        // Apply alone counts as a change, even though the reference is the same.
        Assert.False(kept.Matches(Frame(), 1), "a picture's pixels changed");
        kept.Keep(Frame(), 1);
        // The array stays the same object, so comparing references would miss this; the vertices
        // must be compared with their values at the time of Keep.
        _mesh[1] = _mesh[1] with { Position = new Vector2(2, 2) };
        Assert.False(kept.Matches(Frame(), 1), "a mesh changed in its own array");
        kept.Keep(Frame(), 1);
        Assert.True(kept.Matches(Frame(), 1));
        // A destroyed picture is not drawn: the layers that hold it are drawn again, not laid from the kept picture.
        var gone = new Texture2D(2, 2);
        kept.Keep(Frame(change: l => l.Rectangle(new Rect(0, 0, 8, 8), Color.White, gone)), 1);
        gone.Destroy();
        // Both lists carry equal commands with the same texture, so only its destruction can make
        // them differ.
        Assert.False(kept.Matches(Frame(change: l => l.Rectangle(new Rect(0, 0, 8, 8), Color.White, gone)), 1), "a picture destroyed");

        // Fewer layers kept, then more again.
        kept.Keep(Frame(), 3);
        Assert.True(kept.Matches(Frame(), 3));
        // Layers 1 and 2 were not part of what was kept from index 3, so a request from 1 has to
        // fail.
        Assert.False(kept.Matches(Frame(), 1));
        kept.Clear();
        Assert.False(kept.Matches(Frame(), 3));
    }

    private static void Replace(DrawList list, int index, Func<DrawCommand, DrawCommand> change)
    {
        // The copy is taken first because Clear empties the list that the commands are then added
        // back to, in their old order.
        var commands = list.Commands.ToList();
        commands[index] = change(commands[index]);
        list.Clear();
        foreach (var c in commands) list.Add(c);
    }
}
