namespace Engine.Rendering;

/// <summary>Keeps a copy of the last frame's commands for tests to read.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public List<DrawCommand> LastFrame { get; } = [];
    public int FramesRendered { get; private set; }

    public void Render(DrawList list)
    {
        LastFrame.Clear();
        LastFrame.AddRange(list.Commands);
        FramesRendered++;
    }

    public IEnumerable<DrawCommand> Texts => LastFrame.Where(c => c.Kind == DrawKind.Text);
    public bool ShowsText(string text) => Texts.Any(c => c.Text == text);
}
