using System.Numerics;

namespace Korvane.Engine;

/// <summary>How a rotation tween gets to its end angles.</summary>
public enum RotateMode
{
    /// <summary>The short way round on each axis (never more than 180°).</summary>
    Fast,
    /// <summary>Through the whole difference: 0 to 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>Tweens of a transform's position, scale and rotation. Each tween's target is the transform.</summary>
public static class TransformTweens
{
    /// <summary>World position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.position, v => t.position = v, end, duration, t);

    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration, t);

    // one axis only, so other tweens may drive the other two at the same time
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, end, duration, t);

    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, end, duration, t);

    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Tween.To(() => t.localPosition.Z, z => t.localPosition = t.localPosition with { Z = z }, end, duration, t);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, end, duration, t);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Pushes the local scale by <paramref name="punch"/> and lets it swing back and forth
    /// <paramref name="vibrato"/> times, dying out, to end exactly on the scale it started from.
    /// <paramref name="elasticity"/> (0..1) is how far the swings go past the start.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(() => t.localScale, v => t.localScale = v, punch, vibrato, elasticity, duration, t)
            .RefuseUnless(Tween.IsFinite(punch) && float.IsFinite(elasticity), punch).SetEase(Ease.Linear);

    /// <summary>
    /// Shakes the local Euler angles <paramref name="vibrato"/> times by up to <paramref name="strength"/>
    /// degrees per axis and ends exactly on the start rotation. <paramref name="randomness"/> (0..180
    /// degrees) is how far each shake may stray from swinging straight back; <paramref name="fadeOut"/>
    /// makes the shakes smaller towards the end; <paramref name="fullRandom"/> draws every shake freely.
    /// </summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool fullRandom = false) =>
        new ShakeTween(() => t.localEulerAngles, v => t.localEulerAngles = v,
            ShakeTween.Draw(strength, vibrato, randomness, fadeOut, fullRandom), duration, t)
            .RefuseUnless(Tween.IsFinite(strength) && float.IsFinite(randomness), strength).SetEase(Ease.Linear);

    /// <summary>World Euler angles.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotateTween(() => t.eulerAngles, v => t.eulerAngles = v, endEuler, mode, duration, t).RefuseUnless(Tween.IsFinite(endEuler), endEuler);

    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotateTween(() => t.localEulerAngles, v => t.localEulerAngles = v, endEuler, mode, duration, t).RefuseUnless(Tween.IsFinite(endEuler), endEuler);

    /// <summary>
    /// Moves to the world position <paramref name="end"/> in <paramref name="jumps"/> hops, each an arc
    /// <paramref name="power"/> high on y; lands exactly on the end.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        new JumpTween(() => t.position, v => t.position = v, end, power, jumps, duration, t).RefuseUnless(Tween.IsFinite(end) && float.IsFinite(power), end);

    /// <summary>Like <see cref="TweenJump"/>, in the parent's coordinates.</summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        new JumpTween(() => t.localPosition, v => t.localPosition = v, end, power, jumps, duration, t).RefuseUnless(Tween.IsFinite(end) && float.IsFinite(power), end);

    /// <summary>A UI element's anchored position.</summary>
    public static Tween TweenAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration, t);
}
