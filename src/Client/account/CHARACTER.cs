namespace ORVEL;

/// <summary>The characters in list order.</summary>
public enum CHARACTER
{
    Roduzaz = 0,
    Flora = 1,
    Boady = 2,
    George = 3,
    Ayce = 4,
    Luna = 5,
    Pops = 6,
    Celeste = 7,
    Phil = 8,
    Nolyc = 9,
    Doge = 10,
}
