using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.UI;
using ORVEL.MiniGame;

namespace ORVEL;

/// <summary>
/// The built-in game's object template "Prefab/MiniGame": a host with its orthographic camera and a still
/// board of blocks that shows behind the lobby. A game registers its own builder at the same path (usually
/// through <see cref="Build"/> with its manager); this one is registered only when none is.
/// </summary>
public static class MiniGameTemplates
{
    /// <summary>Seconds between game over and the score's hand-over.</summary>
    public const float GameOverDelay = 2f;

    /// <summary>World units from the camera's centre to the top of the view.</summary>
    public const float CameraSize = 5f;

    private static readonly Color Background = new(0.09f, 0.09f, 0.11f);
    private static readonly Color[] Rows =
    [
        new(0.95f, 0.42f, 0.36f), new(0.98f, 0.70f, 0.28f), new(0.45f, 0.80f, 0.42f), new(0.30f, 0.62f, 0.95f),
    ];

    public static void EnsureRegistered()
    {
        if (!Resources.TemplateExists(GameParentController.MiniGameTemplate))
            Resources.RegisterTemplate(GameParentController.MiniGameTemplate, parent => Build(parent, static go => go.AddComponent<OrvelMiniGameManager>()));
        if (!Resources.TemplateExists(MultiGameBundles.TitleTemplate)) MultiGameBundles.RegisterTemplates();
    }

    /// <summary>The game's root "Game" with the manager <paramref name="addManager"/> puts on it and its camera.</summary>
    public static GameObject Build(Transform? parent, Func<GameObject, OrvelMiniGameManager> addManager)
    {
        var root = new GameObject("Game");
        if (parent is not null) root.Transform.SetParent(parent, false);

        var cameraObject = new GameObject("GameCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Depth = -10;
        camera.BackgroundColor = Background;

        var board = new GameObject("Board");
        board.Transform.SetParent(root.Transform, false);
        var block = SpriteFactory.RoundedRect(6);
        for (var row = 0; row < Rows.Length; row++)
            for (var column = 0; column < 6; column++)
            {
                if ((row + column) % 5 == 4) continue;
                var piece = new GameObject("Block");
                piece.Transform.SetParent(board.Transform, false);
                piece.Transform.LocalPosition = new Vector3(-2.5f + column, 3.5f - row * 1.05f, 0);
                var sprite = piece.AddComponent<SpriteRenderer>();
                sprite.Sprite = block;
                sprite.Color = Rows[row];
                var size = sprite.Size;
                piece.Transform.LocalScale = size.X > 0 ? new Vector3(0.9f / size.X, 0.9f / size.Y, 1) : Vector3.One;
            }
        var paddle = new GameObject("Paddle");
        paddle.Transform.SetParent(board.Transform, false);
        paddle.Transform.LocalPosition = new Vector3(0, -4f, 0);
        var paddleSprite = paddle.AddComponent<SpriteRenderer>();
        paddleSprite.Sprite = block;
        paddleSprite.Color = new Color(0.9f, 0.9f, 0.95f);
        var paddleSize = paddleSprite.Size;
        paddle.Transform.LocalScale = paddleSize.X > 0 ? new Vector3(1.6f / paddleSize.X, 0.25f / paddleSize.Y, 1) : Vector3.One;

        var host = addManager(root);
        host._camera = camera;
        host.GameOverDelay = GameOverDelay;
        return root;
    }
}
