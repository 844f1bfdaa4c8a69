using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

public sealed partial class RoomNetwork
{
    /// <summary>Network-instantiated objects by each of their view ids.</summary>
    private readonly Dictionary<int, SceneObject> networkObjects = new();
    private readonly HashSet<string> allowedTemplates = new(StringComparer.Ordinal);

    /// <summary>
    /// Resource names of the templates that may be network-instantiated. A member builds only these,
    /// whatever name a peer sends: a name off the list is refused and logged.
    /// </summary>
    public IReadOnlyCollection<string> AllowedTemplates => allowedTemplates;

    public void AllowTemplate(string resourceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        allowedTemplates.Add(Content.Normalize(resourceName));
    }

    public void AllowTemplates(IEnumerable<string> resourceNames)
    {
        foreach (var name in resourceNames) AllowTemplate(name);
    }

    public void ClearAllowedTemplates() => allowedTemplates.Clear();

    public bool IsTemplateAllowed(string resourceName) => allowedTemplates.Contains(Content.Normalize(resourceName));

    /// <summary>
    /// Creates the template at <paramref name="resourceName"/> here and, in a room, on every member, owned
    /// by this player; its network views take the view ids the room gives them. Outside a room (offline)
    /// the copy is local and its views count as this player's. Null when the template is not allowed or
    /// not found.
    /// </summary>
    public SceneObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation, byte group = 0,
        IReadOnlyList<object?>? data = null)
    {
        var template = FindTemplate(resourceName, "this player");
        if (template is null) return null;
        if (!InRoom) return engine.Instantiate(template, position, rotation);

        using (engine.MakeCurrent())
        using (engine.Lifecycle.Defer())
        {
            var root = engine.Instantiate(template, position, rotation);
            var views = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
            var instantiation = client.Instantiate(Content.Normalize(resourceName), position, rotation, group, data, Math.Max(1, views.Length));
            if (instantiation is null)
            {
                Log.Warning($"rooms: '{resourceName}' stays local: not in a room");
                return root;
            }
            Attach(root, instantiation, views);
            return root;
        }
    }

    /// <summary>Removes an object this player network-instantiated, here and on every member.</summary>
    public bool Destroy(SceneObject root)
    {
        var ids = networkObjects.Where(kv => kv.Value == root).Select(kv => kv.Key).ToList();
        if (ids.Count == 0) return false;
        var view = root.GetComponentInChildren<NetworkView>(includeInactive: true);
        if (view is not null && !view.IsMine)
        {
            Log.Warning($"rooms: only the owner removes '{root.Name}'");
            return false;
        }
        client.Destroy(ids[0]);
        foreach (int id in ids) networkObjects.Remove(id);
        engine.Destroy(root);
        return true;
    }

    /// <summary>The object network-instantiated with <paramref name="viewId"/>, if it is here.</summary>
    public SceneObject? FindNetworkObject(int viewId) => networkObjects.GetValueOrDefault(viewId);

    /// <summary>The network-instantiated objects here, once each.</summary>
    public IReadOnlyList<SceneObject> NetworkObjects => networkObjects.Values.Distinct().ToList();

    private ObjectTemplate? FindTemplate(string resourceName, string forWhom)
    {
        if (string.IsNullOrEmpty(resourceName) || !IsTemplateAllowed(resourceName))
        {
            Log.Warning($"rooms: refused to create '{resourceName}' for {forWhom}: not a template this game allows online");
            return null;
        }
        var template = engine.Content.TryLoad<ObjectTemplate>(Content.Normalize(resourceName));
        if (template is null) Log.Warning($"rooms: no template '{resourceName}' to create for {forWhom}");
        return template;
    }

    private void BuildRemote(NetworkInstantiation instantiation)
    {
        var template = FindTemplate(instantiation.ResourceName, $"player #{instantiation.OwnerActorNumber}");
        if (template is null) return;
        if (instantiation.ViewIds.Any(networkObjects.ContainsKey))
        {
            Log.Warning($"rooms: '{instantiation.ResourceName}' of player #{instantiation.OwnerActorNumber} is already here");
            return;
        }
        using (engine.MakeCurrent())
        using (engine.Lifecycle.Defer())
        {
            var root = engine.Instantiate(template, instantiation.Position, instantiation.Rotation);
            var views = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
            if (views.Length != instantiation.ViewIds.Count)
                Log.Warning($"rooms: '{instantiation.ResourceName}' has {views.Length} views here and {instantiation.ViewIds.Count} at its owner");
            Attach(root, instantiation, views);
        }
    }

    private void Attach(SceneObject root, NetworkInstantiation instantiation, NetworkView[] views)
    {
        for (int i = 0; i < instantiation.ViewIds.Count; i++)
        {
            int id = instantiation.ViewIds[i];
            networkObjects[id] = root;
            if (i < views.Length) views[i].AssignNetworkId(this, id, instantiation);
        }
    }

    private void RemoveNetworkObject(int viewId)
    {
        if (!networkObjects.Remove(viewId, out var root)) return;
        foreach (var id in networkObjects.Where(kv => kv.Value == root).Select(kv => kv.Key).ToList()) networkObjects.Remove(id);
        engine.Destroy(root);
    }

    /// <summary>The room's objects belong to the room: leaving it (or losing the connection) removes them.</summary>
    private void RemoveAllNetworkObjects()
    {
        foreach (var root in networkObjects.Values.Distinct().ToList()) engine.Destroy(root);
        networkObjects.Clear();
    }

    /// <summary>The views registered with the client, so a view going away never unregisters a newer one with its id.</summary>
    private readonly Dictionary<int, NetworkView> registeredViews = new();

    internal void RegisterView(int viewId, NetworkView view)
    {
        registeredViews[viewId] = view;
        client.RegisterView(viewId, view);
    }

    internal void ForgetView(int viewId, NetworkView view)
    {
        if (!registeredViews.TryGetValue(viewId, out var current) || current != view) return;
        registeredViews.Remove(viewId);
        client.UnregisterView(viewId);
        networkObjects.Remove(viewId);
    }
}
