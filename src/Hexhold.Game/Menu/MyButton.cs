using Hexhold.Engine;

namespace Hexhold.Game.Menu;

/// <summary>
/// A button that shrinks while pressed; a locked one shakes and flashes red with the lock sound instead, and takes
/// no further press until that is over.
/// </summary>
public class MyButton : Button
{
    public const string LockSound = "Lock";
    public const float PressedScale = 0.8f;
    public const int ShakeLoops = 5;

    /// <summary>Ready for a press animation; cleared while one runs.</summary>
    public bool doc = true;
    /// <summary>How far the locked shake moves the button along x, in world units.</summary>
    public float shakeDistance = 0.5f;

    [NonSerialized] Vector3 restPosition;
    [NonSerialized] readonly Action ready, shakeEnd;

    public MyButton()
    {
        ready = () => doc = true;
        shakeEnd = ShakeEnd;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!doc) return;
        doc = false;
        restPosition = transform.position;
        if (IsInteractable())
        {
            transform.TweenScale(PressedScale, 0.1f).OnComplete(ready);
            return;
        }
        SoundManager.Instance?.PlayMenuSoundEffect(LockSound);
        var move = transform.TweenMoveX(restPosition.X + shakeDistance, 0.1f).SetLoops(ShakeLoops, LoopType.Yoyo);
        if (image is { } face)
            Tween.To(face, static i => i.color, static (i, c) => i.color = c, Color.red, 0.1f)
                .SetLoops(ShakeLoops, LoopType.Yoyo)
                .OnComplete(shakeEnd);
        else
            move.OnComplete(shakeEnd);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsInteractable()) transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack, 10f);
    }

    void ShakeEnd()
    {
        transform.position = restPosition;
        if (image is { } face) face.color = Color.white;
        doc = true;
    }
}
