namespace Hexhold.Engine;

public enum RotateMode
{
    /// <summary>Each angle turns the shortest way to its end value.</summary>
    Fast,
    /// <summary>Angles run straight to the values given (from the current angles in 0..360), so 360 spins once.</summary>
    FastBeyond360,
}

/// <summary>Tweens of transforms; each uses the component as its target, so killing the component's tweens stops them.</summary>
public static class TweenExtensions
{
    // Cached static accessors: a transform tween costs one object, no closure.
    static readonly Func<object, Vector3> GetPos = static o => ((Transform)o).position;
    static readonly Action<object, Vector3> SetPos = static (o, v) => ((Transform)o).position = v;
    static readonly Func<object, float> GetPosX = static o => ((Transform)o).position.X;
    static readonly Action<object, float> SetPosX = static (o, v) => { var t = (Transform)o; var p = t.position; p.X = v; t.position = p; };
    static readonly Func<object, float> GetPosY = static o => ((Transform)o).position.Y;
    static readonly Action<object, float> SetPosY = static (o, v) => { var t = (Transform)o; var p = t.position; p.Y = v; t.position = p; };
    static readonly Func<object, Vector3> GetLocalPos = static o => ((Transform)o).localPosition;
    static readonly Action<object, Vector3> SetLocalPos = static (o, v) => ((Transform)o).localPosition = v;
    static readonly Func<object, float> GetLocalPosX = static o => ((Transform)o).localPosition.X;
    static readonly Action<object, float> SetLocalPosX = static (o, v) => { var t = (Transform)o; var p = t.localPosition; p.X = v; t.localPosition = p; };
    static readonly Func<object, float> GetLocalPosY = static o => ((Transform)o).localPosition.Y;
    static readonly Action<object, float> SetLocalPosY = static (o, v) => { var t = (Transform)o; var p = t.localPosition; p.Y = v; t.localPosition = p; };
    static readonly Func<object, Vector3> GetScale = static o => ((Transform)o).localScale;
    static readonly Action<object, Vector3> SetScale = static (o, v) => ((Transform)o).localScale = v;
    static readonly Func<object, float> GetScaleX = static o => ((Transform)o).localScale.X;
    static readonly Action<object, float> SetScaleX = static (o, v) => { var t = (Transform)o; var s = t.localScale; s.X = v; t.localScale = s; };
    static readonly Func<object, float> GetScaleY = static o => ((Transform)o).localScale.Y;
    static readonly Action<object, float> SetScaleY = static (o, v) => { var t = (Transform)o; var s = t.localScale; s.Y = v; t.localScale = s; };
    static readonly Func<object, Vector3> GetEuler = static o => ((Transform)o).eulerAngles;
    static readonly Action<object, Vector3> SetEuler = static (o, v) => ((Transform)o).rotation = Rotation.Euler(v);
    static readonly Func<object, Vector3> GetLocalEuler = static o => ((Transform)o).localEulerAngles;
    static readonly Action<object, Vector3> SetLocalEuler = static (o, v) => ((Transform)o).localRotation = Rotation.Euler(v);
    static readonly Func<object, Vector2> GetAnchor = static o => ((RectTransform)o).anchoredPosition;
    static readonly Action<object, Vector2> SetAnchor = static (o, v) => ((RectTransform)o).anchoredPosition = v;
    static readonly Func<object, float> GetAnchorX = static o => ((RectTransform)o).anchoredPosition.X;
    static readonly Action<object, float> SetAnchorX = static (o, v) => { var t = (RectTransform)o; var p = t.anchoredPosition; p.X = v; t.anchoredPosition = p; };
    static readonly Func<object, float> GetAnchorY = static o => ((RectTransform)o).anchoredPosition.Y;
    static readonly Action<object, float> SetAnchorY = static (o, v) => { var t = (RectTransform)o; var p = t.anchoredPosition; p.Y = v; t.anchoredPosition = p; };
    static readonly Func<object, Vector2> GetSize = static o => ((RectTransform)o).sizeDelta;
    static readonly Action<object, Vector2> SetSize = static (o, v) => ((RectTransform)o).sizeDelta = v;

    static Tween V3(Transform t, Func<object, Vector3> g, Action<object, Vector3> s, Vector3 to, float d) =>
        new ValueTween<Vector3, Vector3Math>(t, g, s, to, d);
    static Tween V2(Transform t, Func<object, Vector2> g, Action<object, Vector2> s, Vector2 to, float d) =>
        new ValueTween<Vector2, Vector2Math>(t, g, s, to, d);
    static Tween F(Transform t, Func<object, float> g, Action<object, float> s, float to, float d) =>
        new ValueTween<float, FloatMath>(t, g, s, to, d);

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => V3(t, GetPos, SetPos, to, duration);
    public static Tween TweenMoveX(this Transform t, float to, float duration) => F(t, GetPosX, SetPosX, to, duration);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => F(t, GetPosY, SetPosY, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => V3(t, GetLocalPos, SetLocalPos, to, duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => F(t, GetLocalPosX, SetLocalPosX, to, duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => F(t, GetLocalPosY, SetLocalPosY, to, duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => V3(t, GetScale, SetScale, to, duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => V3(t, GetScale, SetScale, new Vector3(to), duration);
    public static Tween TweenScaleX(this Transform t, float to, float duration) => F(t, GetScaleX, SetScaleX, to, duration);
    public static Tween TweenScaleY(this Transform t, float to, float duration) => F(t, GetScaleY, SetScaleY, to, duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, GetEuler, SetEuler, euler, duration, mode);

    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, GetLocalEuler, SetLocalEuler, euler, duration, mode);

    static Tween Rotate(Transform t, Func<object, Vector3> g, Action<object, Vector3> s, Vector3 euler, float duration, RotateMode mode)
    {
        var tw = new ValueTween<Vector3, Vector3Math>(t, g, s, euler, duration);
        // Beyond 360 the angles run straight to the values given, so 0 to 360 is one whole turn.
        tw.shortestAngles = mode == RotateMode.Fast;
        return tw;
    }

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration) => V2(t, GetAnchor, SetAnchor, to, duration);
    public static Tween TweenAnchorPosX(this RectTransform t, float to, float duration) => F(t, GetAnchorX, SetAnchorX, to, duration);
    public static Tween TweenAnchorPosY(this RectTransform t, float to, float duration) => F(t, GetAnchorY, SetAnchorY, to, duration);
    public static Tween TweenSizeDelta(this RectTransform t, Vector2 to, float duration) => V2(t, GetSize, SetSize, to, duration);

    /// <summary>Kicks the local scale by <paramref name="punch"/> and lets it spring back to where it was.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new ShakeTween(t, GetScale, SetScale, punch, duration, vibrato, elasticity, false);

    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new ShakeTween(t, GetLocalPos, SetLocalPos, punch, duration, vibrato, elasticity, false);

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new ShakeTween(t, GetLocalEuler, SetLocalEuler, punch, duration, vibrato, elasticity, false);

    /// <summary>
    /// Jolts the local position in the view plane (x and y) to random points up to <paramref name="strength"/> away,
    /// dying out and ending where it started. Draws from the runtime's own random source.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10) =>
        new ShakeTween(t, GetLocalPos, SetLocalPos, new Vector3(strength, strength, 0), duration, vibrato, 1f, true);

    /// <summary>Kills every tween of this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);
}
