using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>Swaps the rim picture for a blurred one as the car speeds up.</summary>
public sealed class BlurTyre : Behaviour
{
    public Material? rimTexture;
    /// <summary>The pictures of <see cref="BlurAmount"/>, by how hard the rim is blurred.</summary>
    public const int NoBlur = 0, MediumBlur = 1, StrongBlur = 2;

    /// <summary>The rim starts to blur at this share of the controller's speed threshold, and blurs fully at the threshold.</summary>
    public const float MediumBlurShare = 0.5f;

    /// <summary>No blur, medium blur, strong blur.</summary>
    public Texture?[] BlurAmount = new Texture?[3];
    public DriftController? driftController;
    public RigidBody? rb;

    protected override void OnStart()
    {
        driftController = GetComponent<DriftController>();
        rb = GetComponent<RigidBody>();
    }

    protected override void OnFrame()
    {
        if (driftController is null || rb is null || rimTexture is null) return;
        int? pick = Choose(rb.Velocity.Length(), driftController.SpeedThreshold, Braking(driftController));
        if (pick is { } i && BlurAmount.Length > i && BlurAmount[i] is { } tex) rimTexture.SetTexture(Material.MainTexProperty, tex);
    }

    /// <summary>The player's brake keys on the player's car; the streamed or autopilot throttle on any other.</summary>
    private bool Braking(DriftController dc) => dc.ActiveControls is LocalCarInput
        ? Input.GetKey(Key.B) || Input.GetAxis("Vertical") < 0f
        : dc.verticalInput < 0f;

    /// <summary>The picture for speed <paramref name="s"/> and threshold <paramref name="t"/>; null keeps the current one.</summary>
    public static int? Choose(float s, float t, bool braking)
    {
        float medium = t * MediumBlurShare;
        if (braking) return NoBlur;
        if (s < medium) return NoBlur;
        if (s > medium && s < t) return MediumBlur;
        if (s > t) return StrongBlur;
        // Exactly on a threshold the rim keeps the picture it has.
        return null;
    }
}
