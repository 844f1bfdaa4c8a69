using Sideways.Engine;
using Sideways.Game.Driving.Cameras;

namespace Sideways.Game.Run;

/// <summary>Holds the chase camera at the player's chosen distance and look sensitivity, following the Settings as they change.</summary>
public sealed class CameraPreference : Behaviour
{
    private HelicopterCamera? camera_;
    private PerfectMouseLook? look_;
    private float distance_, height_;
    private System.Numerics.Vector2 sensitivity_;

    protected override void OnStart()
    {
        camera_ = GetComponent<HelicopterCamera>();
        look_ = GetComponent<PerfectMouseLook>();
        if (camera_ is not null) { distance_ = camera_.distance; height_ = camera_.height; }
        if (look_ is not null) sensitivity_ = look_.sensitivity;
    }

    protected override void OnFrame()
    {
        var s = GameSettings.Of(Engine);
        if (camera_ is not null) { camera_.distance = distance_ * s.CameraDistance; camera_.height = height_ * s.CameraDistance; }
        if (look_ is not null) look_.sensitivity = sensitivity_ * s.LookSensitivity;
    }
}
