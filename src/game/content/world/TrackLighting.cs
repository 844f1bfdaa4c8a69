using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Content.World;

/// <summary>
/// Puts a track scene's light on its camera: the lighting's sky colours and fog, the painted sky dome (above
/// low quality, where the plain gradient is all a software renderer should pay for) and, at night, lamps on
/// every car that drives in the scene, remote ones included.
/// </summary>
public static class TrackLighting
{
    public static void Apply(GameEngine engine, Camera camera)
    {
        var lighting = engine.RenderSet.Lighting;
        lighting.Apply(engine, camera);
        if (engine.RenderSet.Quality.Level != QualityLevel.Low) SkyDome.Build(engine, lighting, camera.Transform);
        if (lighting.LampsOn) engine.CreateObject("NightCarLights").AddComponent<NightCarLights>();
    }

    /// <summary>Gives every car that appears its lamps (cars join a room at any time).</summary>
    public sealed class NightCarLights : Behaviour
    {
        private float _next;

        protected override void OnFrame()
        {
            if (Time.Time < _next) return;
            _next = Time.Time + 0.5f;
            foreach (var car in Engine.FindComponents<DriftController>())
                if (car.GetComponent<CarLamps>() is null) car.SceneObject.AddComponent<CarLamps>();
        }
    }
}
