using System.Numerics;
using Engine;
using Engine.UI;

namespace ReplayMaker;

/// <summary>
/// Plays the app as a patient player: waits until a screen has stood still for a while, then clicks the
/// button a player on that screen would; in a play it keeps a finger on the screen and slides the paddle
/// under the ball until the play has brought its tickets, then lets the ball go. Every input goes into the
/// recording at the frame it is given.
/// </summary>
internal sealed class PlayerBot(HeadlessHost host, int playsWanted, bool deposit, int seed, bool wholeGame = false)
{
    /// <summary>Frames a screen must stand unchanged before the bot clicks on it: the slack a replay has
    /// when the window reaches that screen a little later than the bot did.</summary>
    public const int Patience = 90;

    private readonly List<(int Frame, InputEvent Event)> _scheduled = [];
    private int _frame;
    private string _seen = "";
    private int _seenSince;

    public bool Done { get; private set; }
    public int EndFrame { get; private set; }
    public string Summary => $"replay maker: frame {_frame}, plays {playsWanted}, deposit {deposit}";

    public void BeforeFrame(int frame)
    {
        _frame = frame;
        for (var i = 0; i < _scheduled.Count && _scheduled[i].Frame <= frame;)
        {
            Give(_scheduled[i].Event);
            _scheduled.RemoveAt(i);
        }
        if (_scheduled.Count > 0) return;
        if (Play(frame)) return;
        var buttons = Reachable();
        var seen = string.Join(",", buttons.Select(b => b.GameObject.Name));
        if (seen != _seen)
        {
            Console.WriteLine($"frame {frame}: {seen}");
            _seen = seen;
            _seenSince = frame;
        }
        if (frame - _seenSince < Patience) return;
        if (Next(buttons) is { } chosen)
        {
            Console.WriteLine($"frame {frame}: click {chosen.Name}");
            Click(chosen);
            _seen = "";
        }
    }

    private bool _depositSent;

    /// <summary>The button a player clicks next on what shows, or none.</summary>
    private GameObject? Next(List<Button> buttons)
    {
        GameObject? Named(string name) => buttons.FirstOrDefault(b => b.GameObject.Name == name)?.GameObject;
        // A robot bubble is tapped away once it may be; a dialog is answered with its first button, an ad closed.
        if (EngineObject.FindObjectsByType<ORVEL.PopupFirstTutorial>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.IsClickAble) is { closeButton: { } close }
            && buttons.Contains(close)) return close.GameObject;
        if ((Named("NextButton") ?? Named("Button1") ?? Named("AdClose") ?? Named("SkipButton")) is { } answer) return answer;
        var bank = EngineObject.FindFirstObjectByType<ORVEL.Bank>() is { GameObject.ActiveInHierarchy: true } open ? open : null;
        if (_plays < playsWanted)
        {
            if ((Named("LoginGuestButton") ?? Named("LoginButton") ?? Named("PlayButton") ?? Named("RestartButton")) is { } go) return go;
            // The lobby's game icon, once it may start a play.
            var icon = EngineObject.FindObjectsByType<ORVEL.GameIconButton>().FirstOrDefault(i => i.IsLoaded && i.IsReady && i.HitArea is not null);
            if (icon?.HitArea is not { } area) return null;
            var hit = UiRaycaster.RaycastTop(RectTransformUtility.ScreenRect(area).Center);
            return hit is not null && hit.Transform.IsChildOf(area) ? area.GameObject : null;
        }
        if (deposit && bank is null && !_depositSent) return Named("BankButton") ?? Named("HomeButton");
        if (deposit && bank is not null && !_depositSent)
        {
            if (!bank.ModeChosen) return Named("Deposit");
            _depositSent = Named("N10K") is not null;
            return Named("N10K");
        }
        if (deposit && bank is not null)
        {
            // The session ends on the bank with the deposit made, so its last picture shows the new balance.
            if (bank.IsHandling || Done) return null;
            Console.WriteLine($"frame {_frame}: deposit done");
            Finish();
            return null;
        }
        // No deposit: the last play's game-over screen is the end.
        if (!deposit && Named("HomeButton") is not null) Finish();
        return null;
    }

    private void Finish()
    {
        if (Done) return;
        Console.WriteLine($"frame {_frame}: done");
        Done = true;
        EndFrame = _frame + 60;
    }

    private void Give(InputEvent e) => host.Input.Post(e);

    /// <summary>Tickets a play collects before the bot lets the ball go; the most game time it follows the ball.</summary>
    public const int TicketsPerPlay = 1;
    public const float MostSecondsPerPlay = 60f;

    private Client.Tests.Brickball.PaddleBot? _paddle;
    private PellixGameManager? _game;
    private int _playFrames, _plays, _tutorialStep = -1, _tutorialSince;
    private bool _lettingGo, _fingerDown;

    /// <summary>The bot's part in a running play; false when no play runs.</summary>
    private bool Play(int frame)
    {
        var game = PellixGameManager.Instance;
        var platform = EngineObject.FindFirstObjectByType<ORVEL.MiniGame.GameManager>();
        if (game is not { GameState: PellixGameManager.GameStates.Playing } || platform is not { IsPlaying: true })
        {
            if (_fingerDown) Lift();
            if (_game is not null)
            {
                Console.WriteLine($"frame {frame}: play {_plays} over, score {_game.Score}, tickets {Tickets}, row {_game.CurrentSpawnRow}, {(_game.ballHitBottom ? "by the ball" : "by the board")}");
                _game = null;
            }
            return false;
        }
        if (_game != game)
        {
            _game = game;
            _plays++;
            _playFrames = 0;
            _lettingGo = false;
            _paddle = new Client.Tests.Brickball.PaddleBot(host, game, seed + _plays, aimAtTickets: true);
            Console.WriteLine($"frame {frame}: play {_plays} started");
        }
        if (platform.InTutorialMode)
        {
            var step = platform.GetTutorialStep();
            if (step != _tutorialStep) (_tutorialStep, _tutorialSince) = (step, frame);
            if (frame - _tutorialSince < Patience) return true;
            var at = new Vector2(host.ScreenWidth / 2f, host.ScreenHeight * 0.885f);
            Console.WriteLine($"frame {frame}: tutorial step {step}");
            Give(new InputEvent(InputEventKind.PointerMove, at));
            Give(new InputEvent(InputEventKind.PointerDown, at));
            if (step == 0)
                for (var i = 1; i <= 10; i++) _scheduled.Add((frame + i, new InputEvent(InputEventKind.PointerMove, at + new Vector2(2f * i, 0f))));
            _scheduled.Add((frame + 12, new InputEvent(InputEventKind.PointerUp, at + new Vector2(step == 0 ? 20f : 0f, 0f))));
            _tutorialSince = frame;
            return true;
        }
        if (!game.ballShot) return true;
        _playFrames++;
        // A whole game is played on until the game itself ends it.
        if (!wholeGame && !_lettingGo && (Tickets >= TicketsPerPlay || _playFrames * Program.FrameTime > MostSecondsPerPlay))
        {
            Console.WriteLine($"frame {frame}: letting the ball go with {Tickets} tickets");
            _lettingGo = true;
        }
        if (_lettingGo)
        {
            if (_fingerDown) Lift();
            return true;
        }
        _paddle!.BeforeFrame();
        _fingerDown = true;
        return true;
    }

    private static long Tickets => ORVEL.ForegroundManager.Instance.ingameUI?.inGameTicket ?? 0;

    private void Lift()
    {
        host.PointerUp(host.Input.PointerPosition);
        _fingerDown = false;
    }

    private void Click(GameObject go)
    {
        var p = host.ScreenRectOf(go).Center;
        Give(new InputEvent(InputEventKind.PointerMove, p));
        Give(new InputEvent(InputEventKind.PointerDown, p));
        _scheduled.Add((_frame + 3, new InputEvent(InputEventKind.PointerUp, p)));
    }

    private static List<Button> Reachable()
    {
        var list = new List<Button>();
        if (!World.HasCurrent || Screen.Width <= 0) return list;
        foreach (var b in EngineObject.FindObjectsByType<Button>())
        {
            if (!b.GameObject.ActiveInHierarchy || !b.Interactable || b.RectTransform is not { } rt) continue;
            var r = RectTransformUtility.ScreenRect(rt);
            var hit = UiRaycaster.RaycastTop(r.Center);
            if (hit is not null && hit.Transform.IsChildOf(b.Transform)) list.Add(b);
        }
        return list;
    }
}
