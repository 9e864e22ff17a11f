/*
 * Checks tweens on a panel with an image and a child label, moved frame by frame by a
 * HeadlessHost. xUnit creates a new instance of the class for each case, so host, elements and
 * running tweens are not shared between tests. A test starts a tween on an element, may chain an
 * ease or a completion callback, steps the host and reads the element back. Together the cases
 * cover end values, completion, killing by target, overlapping tweens, the direction of rotation
 * and destroyed targets.
 */
using System.Numerics;
using Baraholka.Engine.Hosting;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.Tweens;
using Baraholka.Engine.UI;

namespace Baraholka.Engine.Tests.Tweens;

public sealed class TweenTests
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _rect;
    private readonly Image _image;
    private readonly Text _text;

    public TweenTests()
    {
        var obj = new SceneObject("Panel", _host.CreateCanvas().SceneObject);
        _rect = obj.Transform;
        _image = obj.AddComponent<Image>();
        _text = new SceneObject("Label", obj).AddComponent<Text>();
    }

    /// <summary>
    /// Built from the enum itself, so a newly added easing is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Exact equality is intended at both ends. In the middle a curve may leave the 0 to 1
        // range, but by no more than half on either side.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }

    public static TheoryData<string, Ease> Operations()
    {
        var data = new TheoryData<string, Ease>();
        // These names are keys for the two switches in the test and the one in Read, so a new name
        // needs an arm in each; unmatched names fall through to the default. Seven names and four
        // eases give 28 cases.
        foreach (var op in new[] { "x", "y", "move", "scale", "rotate", "image", "text" })
        {
            foreach (var ease in new[] { Ease.Linear, Ease.OutBack, Ease.InOutElastic, Ease.OutBounce })
                data.Add(op, ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_moves_every_frame_and_ends_exactly_at_its_end_value(string operation, Ease ease)
    {
        // The start is off zero on both axes so that a one-axis move can be seen to leave the
        // other alone: MoveX ends at (101.3, 4) and MoveY at (3, -77.7).
        _rect.AnchoredPosition = new Vector2(3, 4);
        var target = new Color(10, 200, 30, 40);
        Tween tween = operation switch
        {
            "x" => _rect.MoveX(101.3f, 0.5f),
            "y" => _rect.MoveY(-77.7f, 0.5f),
            "move" => _rect.MoveTo(new Vector3(12.5f, 99.25f, 0), 0.5f),
            "scale" => _rect.ScaleTo(new Vector3(1.37f, 0.3f, 1), 0.5f),
            "rotate" => _rect.RotateTo(new Vector3(0, 0, 123.4f), 0.5f),
            "image" => _image.ColorTo(target, 0.5f),
            _ => _text.ColorTo(target, 0.5f),
        };
        tween.SetEase(ease);
        var seen = new HashSet<string>();

        // 29 frames of 1/60 s make about 0.483 s, just short of the 0.5 s duration, so the tween
        // must still be playing. The two frames after the loop bring it to about 0.517 s, past the
        // end.
        for (var i = 0; i < 29; i++)
        {
            _host.Step(1, 1f / 60);
            seen.Add(Read(operation));
        }

        Assert.True(tween.IsPlaying);
        // Asking for more than 10 distinct values out of 29 proves movement while tolerating
        // frames that print the same value.
        Assert.True(seen.Count > 10, $"value changed on only {seen.Count} frames");
        _host.Step(2, 1f / 60);

        Assert.True(tween.IsComplete);
        var expected = operation switch
        {
            "x" => new Vector2(101.3f, 4).ToString(),
            "y" => new Vector2(3, -77.7f).ToString(),
            "move" => new Vector2(12.5f, 99.25f).ToString(),
            "scale" => new Vector3(1.37f, 0.3f, 1).ToString(),
            "rotate" => new Vector3(0, 0, 123.4f).ToString(),
            _ => target.ToString(),
        };
        // Both sides are compared as text, which lets one assertion serve vectors and colours
        // alike.
        Assert.Equal(expected, Read(operation));
    }

    private string Read(string operation) => operation switch
    {
        "x" or "y" or "move" => _rect.AnchoredPosition.ToString(),
        "scale" => _rect.LocalScale.ToString(),
        "rotate" => _rect.LocalEulerAngles.ToString(),
        "image" => _image.Color.ToString(),
        _ => _text.Color.ToString(),
    };

    [Fact]
    public void Completion_runs_once_and_can_start_the_way_back()
    {
        var completions = 0;
        var atPeak = Vector3.Zero;
        _rect.ScaleTo(1.2f, 0.1f).OnComplete(() =>
        {
            completions++;
            atPeak = _rect.LocalScale;
            // Adds 10 rather than 1 so that the total tells the callbacks apart: 1 after the
            // growth, 11 once both have run exactly once.
            _rect.ScaleTo(1f, 0.1f).OnComplete(() => completions += 10);
        });

        // 0.15 s is past the end of the first tween at 0.1 s but too early for the second, which
        // starts inside that callback and needs another 0.1 s.
        _host.StepSeconds(0.15f);
        Assert.Equal(1, completions);
        // The scale was read inside the callback, so this shows that the end value is applied
        // before completion is reported.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), atPeak);

        _host.StepSeconds(1f);
        Assert.Equal(11, completions);
        Assert.Equal(Vector3.One, _rect.LocalScale);
    }

    [Fact]
    public void Kill_without_completion_leaves_the_value_and_runs_no_callback()
    {
        var completed = false;
        _rect.MoveY(100, 1f).OnComplete(() => completed = true);
        _image.ColorTo(Color.Black, 1f);
        _host.StepSeconds(0.5f);
        var halfway = _rect.AnchoredPosition;

        // Killing goes by target. The image's tween belongs to a different component of the same
        // object, so the count is 1 and the image still reaches black.
        var killed = Tween.Kill(_rect);
        _host.StepSeconds(1f);

        Assert.Equal(1, killed);
        Assert.False(completed);
        Assert.Equal(halfway, _rect.AnchoredPosition);
        Assert.InRange(halfway.Y, 1, 99);
        Assert.Equal(Color.Black, _image.Color);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_runs_the_callback()
    {
        var completed = 0;
        _rect.MoveX(50, 1f).OnComplete(() => completed++);
        _host.Step();

        Tween.Kill(_rect, complete: true);
        // Runs well past the original duration, so a callback fired a second time would show in
        // the count.
        _host.StepSeconds(2f);

        Assert.Equal(50, _rect.AnchoredPosition.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_new_animation_on_the_same_element_does_not_stop_the_earlier_one()
    {
        var first = false;
        var second = false;
        _rect.MoveY(-500, 0.3f).OnComplete(() => first = true);
        _host.StepSeconds(0.1f);
        // Both tweens write Y from 0.1 s to 0.3 s. The earlier ends at 0.3 s and the later at
        // about 0.4 s, so the later one writes last and leaves 0.
        _rect.MoveY(0, 0.3f).OnComplete(() => second = true);

        _host.StepSeconds(1f);

        Assert.True(first);
        Assert.True(second);
        Assert.Equal(0, _rect.AnchoredPosition.Y);
    }

    /// <summary>
    /// The third value is the signed shorter turn: 350 to 10 is +20 through 360, and 90 to -270 is
    /// the same direction, so 0. The tie from 0 to 180 is expected to go the positive way.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void Rotation_turns_the_short_way(float from, float to, float turn)
    {
        _rect.LocalEulerAngles = new Vector3(0, 0, from);
        _rect.RotateTo(new Vector3(0, 0, to), 1f).SetEase(Ease.Linear);

        _host.Step(30, 1f / 60);

        // 30 frames of 1/60 s are half the duration, so a linear tween has made half the turn.
        // From 350 with a turn of 20 that is 360, which is expected as such and not wrapped to 0.
        Assert.Equal(from + (turn / 2), _rect.LocalEulerAngles.Z, 0.5f);
    }

    [Fact]
    public void Animation_of_a_destroyed_element_ends_quietly()
    {
        var completed = false;
        _image.ColorTo(Color.Black, 0.2f).OnComplete(() => completed = true);
        _host.Step();

        _image.SceneObject.Destroy();
        _host.StepSeconds(1f);

        Assert.False(completed);
        // The tween must also leave the host's list, not just stay silent.
        Assert.Equal(0, _host.Tweens.Count);
    }
}
