using System.Collections;
using Engine;
using Engine.Rendering;

namespace ORVEL;

/// <summary>
/// Where the dialogs' illustrations and the pause panel's character art come from. The single-game edition
/// has them built in and asks its flow manager's dialog-bundle loader only for a picture it lacks (that
/// loader delivers nothing). The multi-game edition takes them from its dialog-picture bundle, by the
/// picture's name, through <see cref="SceneManager.LoadDialogBundleWithCache{T}"/>; when the bundle lacks
/// the picture or cannot be had, the built-in picture is shown instead. A picture is asked for a bounded
/// number of times, never once a frame without end.
/// </summary>
public static class DialogPictures
{
    /// <summary>The name a picture has in the dialog-picture bundle: the last segment of its built-in path.</summary>
    public static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The picture this edition has at hand without waiting: the built-in one in the single-game
    /// edition; none in the multi-game edition, whose pictures come from its bundle first.</summary>
    public static Sprite? AtHand(string path) =>
        ExclusiveConstants.SINGLE_GAME_PLATFORM && path.Length > 0 ? Resources.Load<Sprite>(path) : null;

    /// <summary>
    /// Asks the edition's dialog-bundle loader for the picture of <paramref name="path"/> up to
    /// <paramref name="attempts"/> times and hands what it found to <paramref name="done"/> (none when
    /// nothing came). The multi-game edition stops asking once its bundle cannot be had and then hands over
    /// the built-in picture.
    /// </summary>
    public static IEnumerator Fetch(string path, int attempts, Action<Sprite?> done)
    {
        var name = NameOf(path);
        Sprite? sprite = null;
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM)
        {
            for (var i = 0; i < attempts && sprite is null; i++)
            {
                yield return PlatformPanelManager.Instance.LoadDialogBundleWithCache(name);
                sprite = Resources.Load<Sprite>(path);
            }
        }
        else if (name.Length > 0)
        {
            var flow = SceneManager.Instance;
            for (var i = 0; i < attempts && sprite is null; i++)
            {
                yield return flow.LoadDialogBundleWithCache<Sprite>(name);
                sprite = AssetBundleManager.LoadedObject as Sprite;
                if (sprite is null && !flow.HasDialogBundle) break;
            }
            if (sprite is null)
            {
                Log.Warn($"the dialog pictures' bundle gave no '{name}': the built-in picture shows");
                sprite = Resources.Load<Sprite>(path);
            }
        }
        done(sprite);
    }
}
