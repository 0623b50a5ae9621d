using Hexhold.Engine;

namespace Hexhold.Game.Menu;

/// <summary>How every pop-up of the game opens and closes: a springy scale with a fade, over a dimming image.</summary>
public static class PopUpAnim
{
    public const float DimAlpha = 0.5f;
    public const float DimSeconds = 0.3f;

    static readonly Func<CanvasGroup, float> GetAlpha = static g => g.alpha;
    static readonly Action<CanvasGroup, float> SetAlpha = static (g, v) => g.alpha = v;
    static readonly Func<Graphic, float> GetColorAlpha = static g => g.color.a;
    static readonly Action<Graphic, float> SetColorAlpha = static (g, v) => g.color = g.color.WithAlpha(v);

    // A pop-up opened while it is still closing (or the other way round) must not be switched off by the old
    // animation's end, so each start first stops what runs on the same pieces. The sequences carry the transform
    // as their target so that stopping kills them whole, end callback included.

    /// <summary>Shows the pop-up and springs it to full size; it takes touches at once and fades in.</summary>
    public static void Open(Transform transform, CanvasGroup canvas)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(canvas);
        Tween.Kill(transform);
        Tween.Kill(canvas);
        transform.gameObject.SetActive(true);
        Tween.Sequence()
            .Append(transform.TweenScale(1.02f, 0.2f))
            .Append(transform.TweenScale(0.98f, 0.1f))
            .Append(transform.TweenScale(1f, 0.1f))
            .SetTarget(transform);
        canvas.interactable = true;
        Tween.To(canvas, GetAlpha, SetAlpha, 1f, 0.2f);
    }

    /// <summary>Bounces the pop-up out to nothing; at the end it is inactive, transparent and takes no touches.</summary>
    public static void Close(Transform transform, CanvasGroup canvas)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(canvas);
        Tween.Kill(transform);
        Tween.Kill(canvas);
        Tween.Sequence()
            .Append(transform.TweenScale(0.99f, 0.1f))
            .Append(transform.TweenScale(1.1f, 0.1f))
            .Append(transform.TweenScale(0f, 0.2f))
            .SetTarget(transform)
            .OnComplete(() =>
            {
                transform.gameObject.SetActive(false);
                canvas.alpha = 0f;
                canvas.interactable = false;
            });
    }

    /// <summary>Dims the screen behind the pop-up and opens it.</summary>
    public static void OpenPopUp(Graphic BlackScreen, CanvasGroup cgPopup)
    {
        ArgumentNullException.ThrowIfNull(BlackScreen);
        ArgumentNullException.ThrowIfNull(cgPopup);
        Tween.Kill(BlackScreen);
        BlackScreen.gameObject.SetActive(true);
        Tween.To(BlackScreen, GetColorAlpha, SetColorAlpha, DimAlpha, DimSeconds);
        Open(cgPopup.transform, cgPopup);
    }

    /// <summary>Closes the pop-up and lifts the dimming, hiding the image at the end.</summary>
    public static void ClosePopUp(Graphic BlackScreen, CanvasGroup cgPopup)
    {
        ArgumentNullException.ThrowIfNull(BlackScreen);
        ArgumentNullException.ThrowIfNull(cgPopup);
        Close(cgPopup.transform, cgPopup);
        Tween.Kill(BlackScreen);
        Tween.To(BlackScreen, GetColorAlpha, SetColorAlpha, 0f, DimSeconds)
            .OnComplete(() => BlackScreen.gameObject.SetActive(false));
    }
}
