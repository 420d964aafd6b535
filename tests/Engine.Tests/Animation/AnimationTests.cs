/*
 * Drives value animations on a headless host whose frame lasts 0.1 s, so an elapsed time stands
 * for a known number of frames. The tests let an animation write the _value field through its
 * setter lambda, advance the host with RunFor or Step, and compare the field with the value due at
 * that moment. Completion is checked apart from the value, since an awaiter resumes through the
 * main-thread queue.
 */
using Engine;

namespace Engine.Tests.Animation;

public class AnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);

    public void Dispose() => _host.Dispose();

    private float _value;

    [Fact]
    public void ASequenceFadesInHoldsAndFadesOutAndItsAwaitEndsAfterThreeSeconds()
    {
        _value = 0;
        // Stays -1 until the await resumes, which lets the checks below tell a pending wait from a
        // finished one.
        double endedAt = -1;
        _host.Start(() =>
        {
            var seq = Animations.Sequence()
                .Append(Animations.To(() => _value, v => _value = v, 1f, 1f))
                .AppendInterval(1f)
                .Append(Animations.To(() => _value, v => _value = v, 0f, 1f));
            async Task Wait()
            {
                await seq;
                endedAt = Time.Now;
            }
            Wait().Forget();
        });

        // The checks fall at 0.5, 1.5, 2.5 and 3.0 s: halfway up the fade-in, inside the hold,
        // halfway down the fade-out, and at its end.
        _host.RunFor(0.5);
        Assert.Equal(EaseCurves.Evaluate(EaseCurves.Default, 0.5f), _value, 3);
        _host.RunFor(1.0);
        Assert.Equal(1f, _value);
        _host.RunFor(1.0);
        Assert.Equal(1f - EaseCurves.Evaluate(EaseCurves.Default, 0.5f), _value, 3);
        Assert.Equal(-1, endedAt);
        _host.RunFor(0.5);
        Assert.Equal(0f, _value);
        Assert.Equal(0, Animations.PlayingCount);
        // The awaiter never runs inside the animation step that ended it: it resumes when the next frame,
        // the one that starts at 3 s, drains the main-thread queue.
        Assert.Equal(-1, endedAt);
        _host.Step();
        Assert.Equal(3.0, endedAt, 3);
    }

    [Fact]
    public void AnAnimationStartsFromThePresentValueAndStoppingWithCompletionAppliesTheEnd()
    {
        _value = 0.4f;
        var a = Animations.To(() => _value, v => _value = v, 1f, 6f);
        a.Ease = Ease.Linear;
        _host.RunFor(3);
        // Halfway through 6 s the linear value is 0.4 + (1 - 0.4) * 0.5 = 0.7; a start from 0
        // would give 0.5.
        Assert.Equal(0.7f, _value, 3);
        a.Stop(complete: true);
        Assert.Equal(1f, _value);
        Assert.True(a.Completion.IsCompletedSuccessfully);

        _value = 0.2f; // stopping an ended animation changes nothing
        a.Stop(complete: true);
        Assert.Equal(0.2f, _value);
        _host.RunFor(1);
        Assert.Equal(0.2f, _value);
    }

    [Fact]
    public void StoppingWithoutCompletionLeavesTheValueWhereItStood()
    {
        _value = 0f;
        var a = Animations.To(() => _value, v => _value = v, 1f, 1f);
        _host.RunFor(0.5);
        float mid = _value;
        a.Stop();
        _host.RunFor(1);
        Assert.Equal(mid, _value);
        Assert.True(a.IsEnded);
    }

    [Fact]
    public void TheSameStepsGiveTheSameValuesEveryTime()
    {
        float Run()
        {
            _value = 0;
            var a = Animations.To(() => _value, v => _value = v, 10f, 2f);
            _host.RunFor(1.3);
            a.Stop();
            return _value;
        }
        // Run sets _value back to 0, so both runs start alike although the host's clock has moved
        // on; the comparison is exact, with no tolerance.
        Assert.Equal(Run(), Run());
    }
}
