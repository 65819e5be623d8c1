namespace ORVEL;

/// <summary>The app's scenes; <see cref="WORLDMAP"/> is never entered in the single-game build.</summary>
public enum SCENE
{
    INTRO = 0,
    MAIN = 1,
    GAME = 2,
    DAILY = 3,
    WORLDMAP = 4,
}
