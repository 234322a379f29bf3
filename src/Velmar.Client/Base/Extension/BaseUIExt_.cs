using System.Collections;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>Fading of UI parts for the forms and the game code.</summary>
public static class BaseUIExt_
{
    /// <summary>
    /// A routine (the caller starts it) that fades the group's alpha from its current value to <paramref name="alpha"/>
    /// over <paramref name="duration"/> seconds of unscaled time, one step per frame at the end of the frame, and ends
    /// on the target exactly. Its first step already counts the current frame's time; a duration of 0 or less sets
    /// the target at once. Resetting it raises <see cref="NotSupportedException"/>.
    /// </summary>
    public static IEnumerator FadeToAlpha(this UiGroup canvasGroup, float alpha, float duration)
    {
        float t = 0f;
        float from = canvasGroup.Alpha;
        while (t < duration)
        {
            t += FrameTime.UnscaledDeltaTime;
            canvasGroup.Alpha = from + (alpha - from) * Math.Clamp(t / duration, 0f, 1f);
            yield return WaitEndOfFrame.Instance;
        }
        canvasGroup.Alpha = alpha;
    }
}
