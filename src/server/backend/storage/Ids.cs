using System.Security.Cryptography;

namespace Sideways.Server.Backend.Storage;

/// <summary>Random ids. Player and entity ids are public; they are random so they reveal nothing about order or count.</summary>
public static class Ids
{
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    public static string NewEntityId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    public static string NewInstanceId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    public static string NewRowId() => Guid.NewGuid().ToString("N");
}
