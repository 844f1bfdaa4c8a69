using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// The avatar's set-up: on its owner's machine it tells every member the player's colours and name (buffered,
/// so later joiners hear them too) and switches on the owner-only parts; on every member it paints the body
/// and eyes and names the object.
/// </summary>
/// <remarks>
/// Only the avatar's owner may set its colours or name: a call from anyone else is logged and ignored. The
/// palette indices come from preferences and other players, so one outside the palette paints entry 0.
/// </remarks>
public sealed class r_PlayerConfig : Behaviour
{
    public const string SetColorsCall = "RPCSetColors", SetNameCall = "RPCSetName";
    public const string BodyIndexKey = "_BodyIndex", EyesIndexKey = "_EyesIndex";

    public MeshRenderer? m_BodyRender, m_EyesRenderer;
    public r_CharacterColors m_ColorDatabase = r_CharacterColors.Default;
    public NetworkView? m_View;
    /// <summary>Activated for the owner only (the first-person camera rig).</summary>
    public SceneObject? m_RootGO;
    /// <summary>Enabled for the owner only, in this order (the walker, the mouse look).</summary>
    public Behaviour[] m_Enable = [];

    /// <summary>The colours and the name the avatar shows now.</summary>
    public int BodyIndex { get; private set; }
    public int EyesIndex { get; private set; }
    public string? PlayerName { get; private set; }

    private NetworkView? View => m_View ??= GetComponent<NetworkView>();

    public void OnStartLocalPlayer()
    {
        var prefs = Engine.Preferences;
        var view = View;
        var network = RoomNetwork.Of(Engine);
        view?.Rpc(SetColorsCall, RpcTarget.AllBuffered, prefs.GetInt(EyesIndexKey, 0), prefs.GetInt(BodyIndexKey, 0));
        view?.Rpc(SetNameCall, RpcTarget.AllBuffered, network?.NickName ?? "");
        m_RootGO?.SetActive(true);
        // The owner looks out through the eyes: its own model would only be in the way.
        if (m_BodyRender is not null) m_BodyRender.Enabled = false;
        if (m_EyesRenderer is not null) m_EyesRenderer.Enabled = false;
        foreach (var component in m_Enable) component.Enabled = true;
    }

    [RoomRpc(SetColorsCall)]
    private void RPCSetColors(int _eyesID, int _bodyID, RpcInfo info)
    {
        if (!FromOwner(info, SetColorsCall)) return;
        BodyIndex = m_ColorDatabase.Clamp(_bodyID);
        EyesIndex = m_ColorDatabase.Clamp(_eyesID);
        if (m_BodyRender is not null) m_BodyRender.Material.SetColor(Material.ColorProperty, m_ColorDatabase.Get(BodyIndex).m_Color);
        if (m_EyesRenderer is not null) m_EyesRenderer.Material.SetColor(Material.ColorProperty, m_ColorDatabase.Get(EyesIndex).m_Color);
    }

    [RoomRpc(SetNameCall)]
    private void RPCSetName(string _name, RpcInfo info)
    {
        if (!FromOwner(info, SetNameCall)) return;
        string name = (_name ?? "").Trim();
        if (name.Length > RoomProtocol.MaxNicknameLength) name = name[..RoomProtocol.MaxNicknameLength];
        PlayerName = name;
        SceneObject.Name = name;
    }

    private bool FromOwner(RpcInfo info, string call)
    {
        int owner = View?.OwnerActorNumber ?? 0;
        if (info.SenderActorNumber == owner) return true;
        Log.Warning($"rooms: ignored {call} on the avatar of #{owner} sent by #{info.SenderActorNumber}");
        return false;
    }
}
