using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>The game-over screen hides the stopped game completely: read from the frame's draw list as the
/// renderer draws it, in a phone-shaped window and after a resize to a wide one.</summary>
[Collection("AppState")]
public sealed class GameoverBackdropRoadTests
{
    [Fact]
    public async Task Nothing_of_the_board_shows_between_or_beside_the_game_over_cards()
    {
        await using var f = await AppRoadFixture.StartAsync();
        f.App.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        f.SignInAsGuest();
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        f.Click("PlayButton");
        f.PlayThenMiss(1f);
        f.AnswerDialogs();
        var over = f.GameoverPanel;
        f.Until(() => over.ButtonsShown, "the game-over buttons never came");
        f.Until(() => over.overlay!.GetCurrentAnimatorStateInfo(0).IsName("Open"), "the game-over backdrop never finished opening");

        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            f.Host.Resize(width, height);
            f.RunFor(0.5f);
            var frame = f.Host.Recorder.LastFrame;
            var lastBoard = frame.FindLastIndex(c => c.Source is Camera or Renderer);
            Assert.True(lastBoard >= 0, "the board was not drawn at all, so this shows nothing");
            var firstPanel = frame.FindIndex(c => c.Source is Component s && s.Transform.IsChildOf(over.Transform));
            Assert.True(firstPanel > lastBoard, $"{width}x{height}: the board's command {lastBoard} comes after the game-over screen's first, {firstPanel}");

            // How much of the board's light reaches each point of a grid over the window: what solid fills
            // drawn after the board let through.
            var worst = (Light: 0f, At: Vector2.Zero);
            for (var y = 10f; y < height; y += 20f)
                for (var x = 10f; x < width; x += 20f)
                {
                    var p = new Vector2(x, y);
                    var light = 1f;
                    for (var i = lastBoard + 1; i < frame.Count && light > 0f; i++)
                        if (frame[i] is { Kind: DrawKind.Quad, Texture: null } c && c.Bounds.Contains(p)) light *= 1f - c.Color.A;
                    if (light > worst.Light) worst = (light, p);
                }
            Assert.True(worst.Light < 1f / 255f, $"{width}x{height}: {worst.Light:P1} of the board shows at {worst.At}");
        }
    }
}
