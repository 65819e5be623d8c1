namespace Engine;

/// <summary>Scene-wide render values of the running engine: the ambient light lit meshes take.</summary>
public static class RenderSettings
{
    /// <summary>The ambient light colour of the running engine's scenes.</summary>
    public static Color AmbientLight
    {
        get => World.HasCurrent ? World.Current.AmbientLight : DefaultAmbient;
        set
        {
            if (World.HasCurrent) World.Current.AmbientLight = value;
        }
    }

    public static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.2f, 1f);
}
