using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>Lights the tail lights while braking (vertical axis pulled back) or with Space held.</summary>
public sealed class BrakeLights : Behaviour
{
    public SceneObject? TailLightObject;
    public Material? Toff, Ton, ToffSecondary, TonSecondary;
    public int indexMaterial, indexMaterialSecondary;
    public MeshRenderer? mrender;
    public Material[] m = [];
    public DriftController? dc;

    protected override void OnStart()
    {
        mrender = TailLightObject?.GetComponent<MeshRenderer>();
        dc = Transform.Root.Owner.GetComponent<DriftController>();
        if (mrender is not null) m = mrender.Materials;
    }

    /// <summary>The player's keys on the player's car; whoever else drives a car (another player, an autopilot) lights it with their own inputs.</summary>
    public bool IsOn => dc is null || dc.ActiveControls is LocalCarInput
        ? Input.GetAxisRaw("Vertical") < 0f || Input.GetButtonKey("Space")
        : dc.verticalInput < 0f || dc.isBreaking;

    protected override void OnFrame()
    {
        if (mrender is null) return;
        bool on = IsOn;
        Set(indexMaterial, on ? Ton : Toff);
        if (on ? TonSecondary is not null : ToffSecondary is not null) Set(indexMaterialSecondary, on ? TonSecondary : ToffSecondary);
        mrender.Materials = m;
    }

    private void Set(int slot, Material? mat)
    {
        if (mat is not null && slot >= 0 && slot < m.Length) m[slot] = mat;
    }
}
