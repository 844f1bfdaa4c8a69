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

    protected override void OnStart()
    {
        mrender = TailLightObject?.GetComponent<MeshRenderer>();
        if (mrender is not null) m = mrender.Materials;
    }

    public bool IsOn => Input.GetAxisRaw("Vertical") < 0f || Input.GetKey(Key.Space);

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
