/*
 * Builds tweens for the position, rotation, scale and rectangle of transforms. Each public method
 * picks a getter and setter pair and hands it, with the transform, to a TargetTween or a
 * ShakeTween. Creating the tween reads nothing: the getter runs in Startup, when the tween begins,
 * so moves made before then shift the start value. From then on Apply writes through the setter on
 * each step. The delegates are the only state held here, and they are shared by all the tweens.
 */
namespace Hexhold.Engine;

/// <summary>
/// Picks the end angles that Startup computes. From 350 to 10, Fast adds the shortest difference of
/// 20 and runs up to 370, while FastBeyond360 runs down through 340 degrees to 10. A relative tween
/// ignores the mode, because its end is simply start plus the given angles.
/// </summary>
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
    static readonly Func<Transform, Vector3> GetPos = static t => t.position;
    static readonly Action<Transform, Vector3> SetPos = static (t, v) => t.position = v;
    static readonly Func<Transform, float> GetPosX = static t => t.position.X;
    /// <summary>
    /// Changes one axis on a copy and stores the whole vector. The other axes are read afresh at
    /// every write, so an X tween and a Y tween can run on the same transform without undoing each
    /// other.
    /// </summary>
    static readonly Action<Transform, float> SetPosX = static (t, v) => { var p = t.position; p.X = v; t.position = p; };
    static readonly Func<Transform, float> GetPosY = static t => t.position.Y;
    static readonly Action<Transform, float> SetPosY = static (t, v) => { var p = t.position; p.Y = v; t.position = p; };
    static readonly Func<Transform, Vector3> GetLocalPos = static t => t.localPosition;
    static readonly Action<Transform, Vector3> SetLocalPos = static (t, v) => t.localPosition = v;
    static readonly Func<Transform, float> GetLocalPosX = static t => t.localPosition.X;
    static readonly Action<Transform, float> SetLocalPosX = static (t, v) => { var p = t.localPosition; p.X = v; t.localPosition = p; };
    static readonly Func<Transform, float> GetLocalPosY = static t => t.localPosition.Y;
    static readonly Action<Transform, float> SetLocalPosY = static (t, v) => { var p = t.localPosition; p.Y = v; t.localPosition = p; };
    static readonly Func<Transform, Vector3> GetScale = static t => t.localScale;
    /// <summary>
    /// TweenPunchScale writes through this too. Since it sets all three axes, a punch and a scale
    /// tween running together on one transform overwrite each other, and the later write in a frame
    /// stays.
    /// </summary>
    static readonly Action<Transform, Vector3> SetScale = static (t, v) => t.localScale = v;
    static readonly Func<Transform, float> GetScaleX = static t => t.localScale.X;
    static readonly Action<Transform, float> SetScaleX = static (t, v) => { var s = t.localScale; s.X = v; t.localScale = s; };
    static readonly Func<Transform, float> GetScaleY = static t => t.localScale.Y;
    static readonly Action<Transform, float> SetScaleY = static (t, v) => { var s = t.localScale; s.Y = v; t.localScale = s; };
    static readonly Func<Transform, Vector3> GetEuler = static t => t.eulerAngles;
    /// <summary>
    /// Rebuilds the whole rotation from three angles in degrees. Values outside 0..360 are fine
    /// here: 370 gives the same orientation as 10, which lets Fast pass through a full turn without
    /// a jump.
    /// </summary>
    static readonly Action<Transform, Vector3> SetEuler = static (t, v) => t.rotation = Rotation.Euler(v);
    static readonly Func<Transform, Vector3> GetLocalEuler = static t => t.localEulerAngles;
    static readonly Action<Transform, Vector3> SetLocalEuler = static (t, v) => t.localRotation = Rotation.Euler(v);
    static readonly Func<RectTransform, Vector2> GetAnchor = static t => t.anchoredPosition;
    static readonly Action<RectTransform, Vector2> SetAnchor = static (t, v) => t.anchoredPosition = v;
    static readonly Func<RectTransform, float> GetAnchorX = static t => t.anchoredPosition.X;
    static readonly Action<RectTransform, float> SetAnchorX = static (t, v) => { var p = t.anchoredPosition; p.X = v; t.anchoredPosition = p; };
    static readonly Func<RectTransform, float> GetAnchorY = static t => t.anchoredPosition.Y;
    static readonly Action<RectTransform, float> SetAnchorY = static (t, v) => { var p = t.anchoredPosition; p.Y = v; t.anchoredPosition = p; };
    static readonly Func<RectTransform, Vector2> GetSize = static t => t.sizeDelta;
    static readonly Action<RectTransform, Vector2> SetSize = static (t, v) => t.sizeDelta = v;

    /// <summary>
    /// The math type argument fixes the arithmetic at compile time, so values are not boxed. A null
    /// transform throws ArgumentNullException here, at creation, not on a later frame.
    /// </summary>
    static Tween V3(Transform t, Func<Transform, Vector3> g, Action<Transform, Vector3> s, Vector3 to, float d) =>
        new TargetTween<Transform, Vector3, Vector3Math>(t, g, s, to, d);
    static Tween F(Transform t, Func<Transform, float> g, Action<Transform, float> s, float to, float d) =>
        new TargetTween<Transform, float, FloatMath>(t, g, s, to, d);
    /// <summary>
    /// RectTransform needs its own helpers because a delegate that takes a RectTransform cannot be
    /// passed where one taking any Transform is expected.
    /// </summary>
    static Tween V2R(RectTransform t, Func<RectTransform, Vector2> g, Action<RectTransform, Vector2> s, Vector2 to, float d) =>
        new TargetTween<RectTransform, Vector2, Vector2Math>(t, g, s, to, d);
    static Tween FR(RectTransform t, Func<RectTransform, float> g, Action<RectTransform, float> s, float to, float d) =>
        new TargetTween<RectTransform, float, FloatMath>(t, g, s, to, d);

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => V3(t, GetPos, SetPos, to, duration);
    /// <summary>
    /// If the tween is made relative, the value is an offset: starting at x = 3 with 5 given, it
    /// ends at 8 instead of 5.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float to, float duration) => F(t, GetPosX, SetPosX, to, duration);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => F(t, GetPosY, SetPosY, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => V3(t, GetLocalPos, SetLocalPos, to, duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => F(t, GetLocalPosX, SetLocalPosX, to, duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => F(t, GetLocalPosY, SetLocalPosY, to, duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => V3(t, GetScale, SetScale, to, duration);
    /// <summary>
    /// Copies the number to all three axes, so 2 ends at (2, 2, 2). A scale of (1, 2, 1) therefore
    /// loses its proportions on the way.
    /// </summary>
    public static Tween TweenScale(this Transform t, float to, float duration) => V3(t, GetScale, SetScale, new Vector3(to), duration);
    public static Tween TweenScaleX(this Transform t, float to, float duration) => F(t, GetScaleX, SetScaleX, to, duration);
    public static Tween TweenScaleY(this Transform t, float to, float duration) => F(t, GetScaleY, SetScaleY, to, duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, GetEuler, SetEuler, euler, duration, mode);

    /// <summary>
    /// Angles are in degrees and act on the local rotation. In Fast mode, going from 0 to 270 ends
    /// at -90, a quarter turn backwards.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, GetLocalEuler, SetLocalEuler, euler, duration, mode);

    static Tween Rotate(Transform t, Func<Transform, Vector3> g, Action<Transform, Vector3> s, Vector3 euler, float duration, RotateMode mode)
    {
        // Built directly instead of through V3, which returns a plain Tween, because
        // shortestAngles is declared on ValueTween. It must be set before the tween begins, as
        // Startup reads it once to fix the end angles.
        var tw = new TargetTween<Transform, Vector3, Vector3Math>(t, g, s, euler, duration);
        // Beyond 360 the angles run straight to the values given, so 0 to 360 is one whole turn.
        tw.shortestAngles = mode == RotateMode.Fast;
        return tw;
    }

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration) => V2R(t, GetAnchor, SetAnchor, to, duration);
    public static Tween TweenAnchorPosX(this RectTransform t, float to, float duration) => FR(t, GetAnchorX, SetAnchorX, to, duration);
    public static Tween TweenAnchorPosY(this RectTransform t, float to, float duration) => FR(t, GetAnchorY, SetAnchorY, to, duration);
    public static Tween TweenSizeDelta(this RectTransform t, Vector2 to, float duration) => V2R(t, GetSize, SetSize, to, duration);

    /// <summary>Kicks the local scale by <paramref name="punch"/> and lets it spring back to where it was.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new ShakeTween(t, GetScale, SetScale, punch, duration, vibrato, elasticity, false);

    /// <summary>
    /// Writes start + punch * sin(eased * vibrato * pi) * (1 - eased). With vibrato 10, eased 0.05
    /// gives 0.95 of the punch, and eased 0.15 gives -0.85 of it times the elasticity, so
    /// elasticity 0 removes the backward swings. Vibrato is raised to at least 1 and elasticity
    /// clamped to 0..1. Other changes to the local position are overwritten while it runs.
    /// </summary>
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
