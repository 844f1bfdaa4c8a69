using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>Exhaust flames while the controller's back-fire is on (after gear changes).</summary>
public sealed class BackFire : Behaviour
{
    public DriftController? driftController;
    private ParticleEmitter? _ps;

    protected override void OnStart()
    {
        driftController = Transform.Root.Owner.GetComponent<DriftController>();
        _ps = GetComponent<ParticleEmitter>();
        // Flames give light of their own: they bloom, and no night darkens them.
        if (_ps is not null) _ps.Glows = true;
    }

    protected override void OnFrame()
    {
        if (driftController is null || _ps is null) return;
        if (driftController.backfire) _ps.Play();
        else _ps.Stop();
    }
}
