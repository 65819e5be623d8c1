/*
 * Builds the widget gallery in a headless 540 by 960 window and checks what it draws, where its
 * list lies and how it answers clicks.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using ORVEL.Samples;

namespace Client.Tests.Samples;

public class GalleryTests
{
    [Fact]
    public void The_gallery_builds_draws_and_reacts()
    {
        using var host = new HeadlessHost(540, 960);
        var root = WidgetGallery.Build();
        host.Step(2);
        Assert.True(host.Recorder.ShowsText("Widget gallery"));
        Assert.Contains(host.Recorder.LastFrame, c => c.Kind == DrawKind.PushClip);
        Assert.Contains(host.Recorder.LastFrame, c => c.Kind == DrawKind.Triangles);
        var clicks = 0;
        GameObject.Find("PlayButton")!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        Assert.True(host.ClickObject("PlayButton"));
        Assert.Equal(1, clicks);
        var list = host.ScreenRectOf(GameObject.Find("ScrollView")!);
        var title = host.ScreenRectOf(GameObject.Find("Title")!);
        // Y grows downwards: the title must end above the list, and the list within the window's
        // 960 height.
        Assert.True(title.YMax < list.Y && list.YMax <= 960);
        var toggle = GameObject.Find("RememberToggle")!.GetComponent<Toggle>()!;
        host.ClickObject(toggle.GameObject);
        // Holds only if the toggle starts on, since the one click must leave it off.
        Assert.False(toggle.IsOn);
    }
}
