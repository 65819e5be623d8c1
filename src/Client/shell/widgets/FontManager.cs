/*
 * Gives callers one shared component, reached through Instance and kept across scene loads, from
 * which they read a font that is null until something assigns it.
 */
using Engine;
using Engine.Rendering;

namespace ORVEL;

/// <summary>Holds the bold title font.</summary>
public class FontManager : Component
{
    static FontManager() => StaticState.Register(typeof(FontManager));

    private static FontManager? _instance;
    public Font? MonsterratBoldDynamicFont;

    public static FontManager Instance => SingleInstance.FindOrCreate(ref _instance, "FontManager");

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    public Font? GetBoldDynamicFont() => MonsterratBoldDynamicFont;
}
