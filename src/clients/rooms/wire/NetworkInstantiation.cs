using System.Numerics;

namespace Sideways.Clients.Rooms;

/// <summary>
/// An object created over the network: which template (by resource name), where, and the view ids its
/// network views take. The owner is the member who created it; its objects go when it leaves.
/// </summary>
public sealed record NetworkInstantiation(
    int OwnerActorNumber,
    string ResourceName,
    Vector3 Position,
    Quaternion Rotation,
    byte Group,
    IReadOnlyList<int> ViewIds,
    IReadOnlyList<object?> Data)
{
    /// <summary>Body shared by the instantiate operation and the instantiated event (without the owner).</summary>
    public static void WriteBody(PacketWriter w, string resource, byte group, Vector3 position, Quaternion rotation,
        IReadOnlyList<int> viewIds, IReadOnlyList<object?>? data)
    {
        w.String(resource).Byte(group).Vector(position).Rotation(rotation).UShort((ushort)viewIds.Count);
        foreach (int id in viewIds) w.Int(id);
        WireValue.WriteList(w, data);
    }

    public static NetworkInstantiation ReadBody(ref PacketReader r, int owner)
    {
        string resource = r.String(RoomProtocol.MaxResourceNameLength);
        if (resource.Length == 0) throw new MalformedPacketException("Empty resource name.");
        byte group = r.Byte();
        var position = r.Vector();
        var rotation = r.Rotation();
        var ids = new int[r.Count(RoomProtocol.MaxViewsPerInstantiation)];
        if (ids.Length == 0) throw new MalformedPacketException("An instantiation needs a view id.");
        for (int i = 0; i < ids.Length; i++) ids[i] = r.Int();
        var data = WireValue.ReadList(ref r);
        return new NetworkInstantiation(owner, resource, position, rotation, group, ids, data);
    }
}
