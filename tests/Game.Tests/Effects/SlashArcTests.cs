/*
 * Checks where effects stand as seen from the camera: the points of a slash arc, and a spark drawn
 * toward the eye. Each test sets up the camera first, instantiates an effect from a template, lets
 * the host run and then compares distances from the eye. No battle is loaded.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Effects;

/// <summary>The bright arc a blade's blow cuts across its target.</summary>
public sealed class SlashArcTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tests hand the effects no camera, so this one carries the main camera tag. It looks at
    /// the origin, close to where the effects are placed.
    /// </summary>
    private static Camera Eye(Vector3 at)
    {
        var obj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = at;
        obj.Transform.LookAt(Vector3.Zero);
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void The_arc_shows_in_front_of_the_struck_point_and_is_gone_by_the_end_of_its_life()
    {
        var camera = Eye(new Vector3(0f, 12f, -9f));
        var template = GameObject.CreateTemplate("Blow");
        SlashArc.Add(template);
        var blow = World.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity)!;
        var arc = blow.GetComponent<SlashArc>()!;
        var lines = blow.GetComponentsInChildren<LineRenderer>();
        Assert.Equal(2, lines.Length);

        // Stops at four fifths of the sweep, while both lines are still being drawn.
        _host.RunGameSeconds(arc.sweep * 0.8f);
        // From (0, 12, -9) to (0, 1, 0) is about 14.2, so each point must lie within about 13.2 of
        // the eye.
        float struckDepth = Vector3.Distance(camera.Transform.Position, blow.Transform.Position);
        foreach (var line in lines)
        {
            Assert.True(line.positionCount >= 2, line.GameObject.Name + " is drawn while it sweeps");
            Assert.True(line.endColor.A > 0.5f, line.GameObject.Name + " is bright at its head");
            for (int i = 0; i < line.positionCount; i++)
            {
                var p = line.GetPosition(i);
                // Nearer the eye than the struck point: the body it strikes cannot hide it.
                Assert.True(Vector3.Distance(camera.Transform.Position, p) < struckDepth - 1f);
                // Keeps the arc around the target, neither through its middle nor far away from
                // it.
                Assert.InRange(Vector3.Distance(p, blow.Transform.Position), 0.5f, 3.5f);
            }
        }

        // Comes on top of the part already run, so the arc's life is over by then.
        _host.RunGameSeconds(arc.life);
        Assert.All(lines, l => Assert.Equal(0, l.positionCount));
    }

    [Fact]
    public void An_effect_on_a_body_comes_in_front_of_it_on_the_same_line_of_sight()
    {
        var camera = Eye(new Vector3(3f, 12f, -9f));
        var template = GameObject.CreateTemplate("Spark");
        template.AddComponent<NearerTheEye>();
        var aim = new Vector3(0f, 1.2f, 0f);
        var spark = World.Instantiate(template, aim, Quaternion.Identity)!;
        _host.Step(2);

        var eye = camera.Transform.Position;
        var moved = spark.Transform.Position;
        Assert.True(Vector3.Distance(eye, moved) < Vector3.Distance(eye, aim) - 1f);
        // Where it was on screen: on the ray from the eye through the aim point.
        var along = Vector3.Normalize(aim - eye);
        // The direction has length 1, so the length of the cross product is the distance of the
        // moved point from the ray.
        Assert.True(Vector3.Cross(along, moved - eye).Length() < 1e-3f);
    }
}
