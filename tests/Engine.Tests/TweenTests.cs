/*
 * Checks tween timing, cancelling and the easing curves. Tweens advance only as the host runs
 * frames, so tests count frames or seconds to reach a known point; easing is evaluated directly,
 * without a host.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void DelayedTweenStartsFromTheValueAtItsStartAndCompletes()
    {
        using var host = new HeadlessHost();
        host.Step = 0.05f;
        var o = new SceneObject("o");
        int done = 0;
        // At 0.05 s a frame the delay takes two frames and the tween six. Frame 5 is halfway: 0.5
        // + 1.5 * 0.5 = 1.25, where starting from the original scale of 1 would give 1.5.
        o.transform.TweenScale(new Vector3(2, 2, 2), 0.3f).SetDelay(0.1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Frames(1);
        o.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f); // changed during the delay
        host.Frames(1);
        Assert.Equal(0.5f, o.transform.localScale.X, 3);
        host.Frames(3);
        Assert.Equal(1.25f, o.transform.localScale.X, 2);
        host.Frames(4);
        Assert.Equal(2f, o.transform.localScale.X, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KilledTweensNeverCompleteAndDieWithTheirObject()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", null, ui: true);
        bool completed = false;
        var t = a.transform.TweenScale(Vector3.Zero, 1f).OnComplete(() => completed = true);
        b.rect.TweenAnchorX(300, 1f).OnComplete(() => completed = true);
        host.Frames(5);
        t.Kill();
        SceneObject.Destroy(b);
        host.Run(2f);
        Assert.False(completed);
        Assert.True(t.isDone);
        Assert.Equal(0, Tweens.Count);
        a.transform.TweenScale(Vector3.Zero, 1f);
        Tweens.KillAll();
        host.Run(2f);
        // KillAll leaves the scale where it was instead of jumping to the end value.
        Assert.NotEqual(Vector3.Zero, a.transform.localScale);
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75; OutBack overshoots 1 before settling.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Flash, 0.25f, 0.25f)]
    [InlineData(Ease.Flash, 1f, 1f)]
    public void EaseValues(Ease e, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(e, t), 3);

    [Fact]
    public void FlashAlternatesAndAnEvenCountEndsAtTheStart()
    {
        // A count of 3 splits the time into three legs, up, down and up, so thirds land on 1, 0
        // and 1.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f / 3, 3), 3);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 2f / 3, 3), 3);
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f, 3), 3);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 1f, 2), 3);
    }
}
