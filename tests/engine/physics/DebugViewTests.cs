/*
 * Exercises the physics debug view without a renderer, and a car's contact with a character. The
 * first test builds a scene with PhysicsFixture, lets it settle, then passes the view a painter
 * that counts calls and compares the counts with minimums for that scene. The second sets a
 * walker's transform directly in front of a car and checks how far the car gets.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class DebugViewTests
{
    private sealed class CountingPainter : IPainter3D
    {
        public int Lines, Boxes, Spheres;
        /// <summary>
        /// Summing the six coordinates needs one check only: a NaN or infinity in either end point
        /// makes the sum non-finite.
        /// </summary>
        public void Line(Vector3 a, Vector3 b, Color c) { Assert.True(float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)); Lines++; }
        public void WireBox(Matrix4x4 localToWorld, Vector3 size, Color c) => Boxes++;
        public void WireSphere(Vector3 centre, float radius, Color c) => Spheres++;
        public void Sphere(Vector3 centre, float radius, Color c) => Spheres++;
        public void Strip(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colors, Texture? texture = null) { }
        public void Billboard(Texture? texture, Vector3 centre, float size, float rotationDeg, Color tint) { }
        public Vector3 CameraPosition => Vector3.Zero;
    }

    [Fact]
    public void The_view_draws_colliders_wheels_and_walkers_only_while_shown()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.MakeCar(Vector3.Zero);
        var walker = f.Engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(5, 0.05f, 0);
        walker.AddComponent<CharacterController>();
        f.Box("Crate", new Vector3(-5, 0.6f, 0), Vector3.One, 5f);
        // The crate starts with its underside 0.1 m above the ground, so it must fall before there
        // are contacts to draw.
        f.Run(1f);
        var view = new PhysicsDebugView(f.Engine);
        view.Toggle();
        Assert.Contains(view, f.Engine.RenderSet.Drawers3D);
        var p = new CountingPainter();
        view.Draw(p);
        Assert.True(p.Boxes >= 2, "colliders not drawn");
        Assert.True(p.Lines >= 4 * 4, "wheel rays and slips not drawn");
        Assert.True(p.Spheres >= 4 + 2 + 1, "wheels, the walker and the crate's contacts not drawn");
        view.Toggle();
        Assert.DoesNotContain(view, f.Engine.RenderSet.Drawers3D);
    }

    [Fact]
    public void A_car_driving_into_a_walker_is_stopped_by_it_even_one_placed_by_game_code()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.MakeCar(Vector3.Zero);
        var walker = f.Engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 0.02f, 40f);
        walker.AddComponent<CharacterController>();
        f.Run(0.2f);
        // Moved as a remote avatar is, by setting its position, never through Move.
        walker.Transform.Position = new Vector3(0, 0.02f, 6f);
        f.Run(0.3f);
        car.Body.Velocity = new Vector3(0, 0, 3f);
        f.Run(3f);
        // The car's nose is 2 m ahead of its origin, so the origin must stay below z = 4.
        // Unhindered, 3 m/s for 3 s would take it to about 9.
        Assert.True(car.Position.Z < 6f - 2f, $"drove through the walker to {car.Position.Z}");
    }
}
