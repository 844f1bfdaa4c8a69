/*
 * Checks the scenery, lamps, sun and sky around the tracks in day and night light. Most tests load
 * whole scenes through LoadTrack, which sets quality and lighting first and then runs some frames;
 * others call TrackSurroundings or SkyDome directly. The chosen light lives in the static
 * DrivingSession and the light in use in the engine's RenderSet, and several tests check how one
 * follows the other between track and menu. Because that choice and the HUD and scorer instances
 * outlive an engine, they are reset around each test.
 */
using Sideways.Engine;
using Sideways.Game.Content.World;
using Sideways.Game.Driving.Effects;
using Sideways.Game.Scenes;
using Sideways.Game.Track;

namespace Sideways.Game.Tests.World;

/// <summary>The world round the tracks: merged into few meshes, lit as the session asks, and never leaking its night into the garage.</summary>
[Collection(SingletonCollection.Name)]
public sealed class TrackWorldTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public TrackWorldTests()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        GameScenes.Register(_engine);
    }

    public void Dispose()
    {
        // The session's light is static, so a night chosen here would otherwise carry on into the
        // next test.
        DrivingSession.Lighting = LightingDescription.Day;
        _engine.Dispose();
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
    }

    /// <summary>
    /// Both settings must be in place before LoadNow, because the scene is built to suit them. The
    /// 40 frames let the new scene settle before it is inspected.
    /// </summary>
    private void LoadTrack(QualityLevel quality, LightingDescription lighting)
    {
        _engine.RenderSet.Quality = QualityProfile.For(quality);
        DrivingSession.Lighting = lighting;
        _engine.Scenes.LoadNow(GameScenes.TestTrack);
        _engine.Run(40);
    }

    [Theory]
    [InlineData(QualityLevel.Low, 60, 8)]
    [InlineData(QualityLevel.High, 500, 48)]
    public void Hundreds_of_pieces_of_scenery_cost_a_few_dozen_meshes(QualityLevel quality, int minPieces, int maxMeshes)
    {
        _engine.RenderSet.Quality = QualityProfile.For(quality);
        var built = TrackSurroundings.Build(_engine, LightingDescription.Night, _engine.RenderSet.Quality);
        // The two limits work together: at high quality, 500 pieces in at most 48 meshes means
        // more than ten pieces to a mesh on average.
        Assert.True(built.NearPieces + built.FarPieces >= minPieces, $"{built.NearPieces + built.FarPieces} pieces");
        Assert.InRange(built.Renderers.Count, 1, maxMeshes);
        // Every joined mesh stays within what 16-bit indices can address.
        Assert.All(built.Renderers, r => Assert.True(r.Mesh!.Vertices.Length <= StaticBatch.MaxVertices));
    }

    [Fact]
    public void Night_lights_the_lamps_and_every_car_and_day_lights_none()
    {
        LoadTrack(QualityLevel.Medium, LightingDescription.Night);
        Assert.Same(LightingDescription.Night, _engine.RenderSet.Lighting);
        // Spots are left out so that car headlights do not count as street lamps. The daylight
        // check further down allows no point light of either kind.
        var lamps = _engine.FindComponents<PointLight>().Where(l => !l.IsSpot).ToList();
        Assert.True(lamps.Count >= 10, $"{lamps.Count} lamps");
        var car = _engine.FindComponent<Sideways.Game.Driving.DriftController>()!;
        var carLamps = car.GetComponent<CarLamps>();
        Assert.NotNull(carLamps);
        // The beam points the way the car does.
        Assert.True(System.Numerics.Vector3.Dot(carLamps!.Beam!.Transform.Forward, car.Transform.Forward) > 0.9f);
        var camera = Camera.Main(_engine)!;
        Assert.Equal(LightingDescription.Night.SkyTop, camera.SkyTop);

        // Loading over the night track, and not into a new engine, shows that its lamps and the
        // car's lights go away with the scene.
        LoadTrack(QualityLevel.Medium, LightingDescription.Day);
        Assert.Empty(_engine.FindComponents<PointLight>());
        Assert.Null(_engine.FindComponent<Sideways.Game.Driving.DriftController>()!.GetComponent<CarLamps>());
    }

    [Fact]
    public void Night_picked_on_the_play_page_is_the_light_of_the_next_track_and_is_remembered()
    {
        _engine.Scenes.LoadNow(GameScenes.Menu);
        _engine.Run(5);
        Click("Play");
        _engine.RunFor(1f); // the page slides in
        Click("TimeNight");
        Assert.Same(LightingDescription.Night, DrivingSession.Lighting);
        _engine.Scenes.LoadNow(GameScenes.TestTrack);
        _engine.Run(3);
        Assert.Same(LightingDescription.Night, _engine.RenderSet.Lighting);

        // The session is put back to day by hand, so the night found after the menu loads can only
        // come from the remembered choice.
        DrivingSession.Lighting = LightingDescription.Day;
        _engine.Scenes.LoadNow(GameScenes.Menu);
        _engine.Run(3);
        Assert.Same(LightingDescription.Night, DrivingSession.Lighting);
    }

    /// <summary>
    /// Works like a player's mouse: the pointer moves to the middle of the element, two frames let
    /// the UI notice it, and two more handle the click. The rectangle is in canvas units and must
    /// be converted to screen pixels first.
    /// </summary>
    private void Click(string name)
    {
        var input = (ScriptedInput)_engine.Input.Source;
        var rect = _engine.FindByName(name)!.GetComponent<Sideways.Engine.UI.UIRect>()!;
        var r = rect.Rect;
        input.MousePosition = rect.Canvas!.CanvasToScreen(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _engine.Run(2);
        input.Click();
        _engine.Run(2);
    }

    [Fact]
    public void The_sun_shines_along_the_lightings_direction_and_the_garage_after_a_night_run_is_in_daylight()
    {
        LoadTrack(QualityLevel.Low, LightingDescription.Night);
        // Single fails unless there is exactly one light, so at low quality the sun is alone even
        // at night. A dot product above 0.999 allows about 2.5° of error.
        var sun = Assert.Single(_engine.RenderSet.Lights);
        Assert.True(System.Numerics.Vector3.Dot(sun.Transform.Forward, LightingDescription.Night.SunDirection) > 0.999f);
        // The plain sky gradient at low quality: no dome for a software renderer to fill.
        Assert.Null(_engine.FindComponent<SkyDome>());

        _engine.Scenes.LoadNow(GameScenes.Menu);
        _engine.Run(3);
        Assert.Same(LightingDescription.Day, _engine.RenderSet.Lighting);
    }

    [Fact]
    public void The_sky_is_painted_with_the_sun_where_the_light_comes_from()
    {
        var day = SkyDome.Paint(LightingDescription.Day);
        var toSun = LightingDescription.Day.TowardSun;
        // Finds the pixel for a direction. v runs from 0 straight up to 1 at BelowHorizonDeg under
        // the horizon; u is the compass turn from +Z towards +X. Subtracting the floor wraps
        // negative turns, so -X goes from -0.25 to 0.75. The limits on both indices keep a value
        // of exactly 1 inside the picture.
        float Luma(System.Numerics.Vector3 d)
        {
            float v = (90f - MathF.Asin(d.Y) * Mathx.Rad2Deg) / (90f + SkyDome.BelowHorizonDeg);
            float u = MathF.Atan2(d.X, d.Z) / MathF.Tau;
            u -= MathF.Floor(u);
            var c = day.GetPixel(Math.Min(day.Width - 1, (int)(u * day.Width)), Math.Clamp((int)(v * day.Height), 0, day.Height - 1));
            return c.R + c.G + c.B;
        }
        // Turned half way round at the same height, so the sky's vertical gradient cannot account
        // for the difference in brightness.
        var away = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-toSun.X, toSun.Y, -toSun.Z));
        // The three channels add up to 3 at most, so 2.8 means nearly white.
        Assert.True(Luma(toSun) > 2.8f, $"sun {Luma(toSun)}");
        Assert.True(Luma(toSun) > Luma(away), $"sun {Luma(toSun)}, the other way {Luma(away)}");
        // Painting the same lighting again must return the same texture object, not an equal copy.
        Assert.Same(day, SkyDome.Paint(LightingDescription.Day));
    }
}
