/*
 * Checks that a playing animation writes its curves' values to the transforms they name, and that
 * a curve edited during play takes effect on the next frame. The test steps a World by hand and
 * compares each transform with the curve evaluated at the animation's own currentTime, so rounding
 * in the summed frame times cannot upset the equality checks.
 */
using System.Numerics;

namespace FreeKick.Engine.Tests.Animations;

public class AnimationTests
{
    private static AnimationCurve Curve(string path, string property, Vector3 from, Vector3 to) => new()
    {
        path = path, property = property, times = [0f, 1f], values = [from, to],
    };

    [Fact]
    public void Curves_key_position_rotation_and_scale_and_follow_a_property_renamed_while_playing()
    {
        var world = new World();
        var root = world.CreateObject("figure");
        var arm = world.CreateObject("arm", root.transform);
        // An empty path keys the object that holds the Animation; "arm" keys the child of that
        // name.
        var move = Curve("", "position", Vector3.Zero, new Vector3(2, 0, 0));
        var turn = Curve("arm", "rotation", Vector3.Zero, new Vector3(0, 90, 0));
        var grow = Curve("arm", "scale", Vector3.One, new Vector3(3, 3, 3));
        var clip = new AnimationClip { name = "walk", length = 1f, wrapMode = WrapMode.Loop, curves = [move, turn, grow] };
        var anim = root.AddComponent<Animation>();
        anim.clips = [clip];
        Assert.True(anim.Play("walk"));
        for (int i = 0; i < 25; i++) world.Frame(0.02f); // half way through
        float t = anim.currentTime;
        Assert.InRange(t, 0.45f, 0.55f);
        Assert.Equal(move.Evaluate(t), root.transform.localPosition);
        // The curve holds Euler angles, so it is evaluated as a vector first and converted to a
        // quaternion afterwards.
        Assert.Equal(Quaternion.Normalize(MathUtil.FromEuler(turn.Evaluate(t))), arm.transform.localRotation);
        Assert.Equal(grow.Evaluate(t), arm.transform.localScale);

        // The same curve now keys the scale; a curve of no known property keys nothing.
        move.property = "scale";
        grow.property = null!;
        // Taken after the edits but before the next frame, so any write by a curve to its former
        // target would show.
        var scaleBefore = arm.transform.localScale;
        var placeBefore = root.transform.localPosition;
        world.Frame(0.02f);
        t = anim.currentTime;
        Assert.Equal(placeBefore, root.transform.localPosition);
        Assert.Equal(move.Evaluate(t), root.transform.localScale);
        Assert.Equal(scaleBefore, arm.transform.localScale);
    }
}
