using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Scripted camera moves: "ontest1" and "ontest2" ask for the close-up placement (1) or the start placement (2),
/// reached by smooth chasing (<see cref="type2"/> 1) or by a timed blend of 1 / <see cref="speed"/> seconds.
/// </summary>
public sealed class camera : Behaviour
{
    public float speed = 1f;
    public int type = 0;
    public Vector3 finalPos = new(0, 20, -18);
    public Vector3 finalAngle = new(20, 0, 0);
    public Vector3 startPos;
    public Vector3 startAngle;
    public int type2 = 1;
    public Vector3 recordPos = Vector3.Zero;
    public Vector3 recordAngle = Vector3.Zero;
    public float recordTime = 0f;

    protected override void Start()
    {
        startPos = transform.position;
        startAngle = transform.localEulerAngles;
        App.EventManager.on("ontest1", ontest1);
        App.EventManager.on("ontest2", ontest2);
    }

    public void ontest1(object? obj) => Request(obj);

    public void ontest2(object? obj) => Request(obj);

    private void Request(object? obj)
    {
        type = obj is int t ? t : 0;
        recordPos = transform.position;
        recordAngle = transform.localEulerAngles;
        recordTime = 0f;
    }

    protected override void Update()
    {
        Vector3 pos, angle;
        if (type == 1) { pos = finalPos; angle = finalAngle; }
        else if (type == 2) { pos = startPos; angle = startAngle; }
        else return;
        if (type2 == 1)
        {
            float t = Math.Clamp(deltaTime * speed, 0f, 1f);
            transform.localEulerAngles = Lerp(transform.localEulerAngles, angle, t);
            transform.position = Lerp(transform.position, pos, t);
            return;
        }
        recordTime += deltaTime * speed;
        float k = Math.Clamp(recordTime, 0f, 1f);
        transform.localEulerAngles = Lerp(recordAngle, angle, k);
        transform.position = Lerp(recordPos, pos, k);
    }

    // Per component, on the Euler values as read back: no wrapping across 0/360.
    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
