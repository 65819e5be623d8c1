/*
 * Writes a level number into a 3D text and plays the "levelup" clip on the same object; Fadeout
 * plays "levelFade" later, and HideObject switches the object off until the next FadeIn.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Effects;

namespace ORVEL;

/// <summary>Shows a level number and plays the level-up clips (called from the scene and clips).</summary>
public class LevelUpAnimation : Component
{
    public TextMesh? level;
    private Animation? _animation;

    protected override void Awake() => _animation = GetComponent<Animation>();

    public void FadeIn(int lv)
    {
        GameObject.SetActive(true);
        if (level is not null) level.Text = lv.ToString(CultureInfo.InvariantCulture);
        _animation?.Play("levelup");
    }

    /// <summary>
    /// Returns at once; the clip starts one second later, when the task resumes.
    /// </summary>
    public void Fadeout() => StartTask(FadeRoutine());

    private IEnumerator FadeRoutine()
    {
        yield return new WaitForSeconds(1f);
        _animation?.Play("levelFade");
    }

    public void HideObject() => GameObject.SetActive(false);
}
