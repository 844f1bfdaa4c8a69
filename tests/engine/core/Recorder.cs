/*
 * Turns the engine's lifecycle calls into lines such as "r.created", which tests compare as lists;
 * Id, Log and OnFrameDo can be set in the AddComponent callback, before the first line is written.
 */
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

/// <summary>A behaviour that writes every call it gets into a shared log.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Log = new();
    public string Id = "r";
    public Action<Recorder>? OnFrameDo;

    private void Add(string what) => Log.Add($"{Id}.{what}");
    protected override void OnCreated() => Add("created");
    protected override void OnActivated() => Add("activated");
    protected override void OnStart() => Add("start");
    protected override void OnPhysicsStep() => Add("physics");
    /// <summary>
    /// Logged first, so the line is there even if the callback throws.
    /// </summary>
    protected override void OnFrame() { Add("frame"); OnFrameDo?.Invoke(this); }
    protected override void OnLateFrame() => Add("late");
    protected override void OnDeactivated() => Add("deactivated");
    protected override void OnDestroyed() => Add("destroyed");
}
