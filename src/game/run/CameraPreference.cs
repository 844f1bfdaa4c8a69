/*
 * Scales the camera components found beside it by the player's settings. OnStart records their
 * built-in values, and OnFrame multiplies those, not the current ones, so the factor never
 * compounds: a distance of 6 at 1.5 stays 9 on every frame. Values written to these fields
 * elsewhere are therefore replaced each frame.
 */
using Sideways.Engine;
using Sideways.Game.Driving.Cameras;

namespace Sideways.Game.Run;

/// <summary>Holds the chase camera at the player's chosen distance and look sensitivity, following the Settings as they change.</summary>
public sealed class CameraPreference : Behaviour
{
    private HelicopterCamera? _camera;
    private PerfectMouseLook? _look;
    private float distance_, _height;
    private System.Numerics.Vector2 _sensitivity;

    protected override void OnStart()
    {
        _camera = GetComponent<HelicopterCamera>();
        _look = GetComponent<PerfectMouseLook>();
        if (_camera is not null) { distance_ = _camera.distance; _height = _camera.height; }
        if (_look is not null) _sensitivity = _look.sensitivity;
    }

    protected override void OnFrame()
    {
        var s = GameSettings.Of(Engine);
        if (_camera is not null) { _camera.distance = distance_ * s.CameraDistance; _camera.height = _height * s.CameraDistance; }
        if (_look is not null) _look.sensitivity = _sensitivity * s.LookSensitivity;
    }
}
