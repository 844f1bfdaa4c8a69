namespace Orvik.UI;

public enum ClanTabType { GENERAL = 0, INVITATIONS = 1, SEARCH = 2, MEMBERS = 3, CHAT = 4 }

/// <summary>A page of the clan window that shows one clan.</summary>
public interface ISetClan
{
    void SetClanID(string clanID);
}
