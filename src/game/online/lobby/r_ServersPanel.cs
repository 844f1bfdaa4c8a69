/*
 * Shows the lobby's open rooms as a list of entries built from a template. PopulateRooms takes a
 * new list, removes the old entries and instantiates one per room, and each entry then handles its
 * own Join button. The entries are not stored in a field: Entries reads them back from the
 * children of m_Content, and OnFrame uses their count to choose the message. One panel is current
 * at a time, so a newly created one destroys the panel that held the claim before it.
 */
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>The room browser: one entry per open room of the lobby, replaced whenever the list changes.</summary>
public sealed class r_ServersPanel : r_MenuPanelBase
{
    public static r_ServersPanel? Instance { get; private set; }

    public ObjectTemplate? m_RoomItem;
    public Transform? m_Content;
    public Button? m_RefreshButton, m_BackButton;
    /// <summary>"No rooms yet" and the like, and why a join failed.</summary>
    public Label? m_MessageText;

    public static r_ServersPanel? Of(GameEngine? engine) => RoomSingletons.Of<r_ServersPanel>(engine);

    protected override void OnCreated()
    {
        if (RoomSingletons.Claim(this) is { } earlier) Destroy(earlier.SceneObject);
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        // The check matters when a newer panel has replaced this one: Instance already points to
        // the newer panel and must keep doing so.
        if (Instance == this) Instance = null;
    }

    protected override void Wire()
    {
        m_RefreshButton?.Clicked.AddListener(() => { Helper?.RefreshRooms(); Click(); });
        m_BackButton?.Clicked.AddListener(() => { Click(); if (Helper is { } h) h.m_LastMessage = null; Menu?.ChangeMenu(MenuState.MainMenu); });
    }

    /// <summary>The entries shown now, in order.</summary>
    public IReadOnlyList<r_ServerInformationPanel> Entries =>
        m_Content is null ? [] : m_Content.Children.Select(c => c.Owner).Where(o => !o.IsDestroyed)
            .Select(o => o.GetComponent<r_ServerInformationPanel>()).OfType<r_ServerInformationPanel>().ToList();

    public void PopulateRooms(IReadOnlyList<RoomInfo> _rooms)
    {
        if (m_Content is null || m_RoomItem is null) return;
        // Iterates over a copy, because SetParent(null) below takes the child out of the
        // collection being walked.
        foreach (var child in m_Content.Children.ToList())
        {
            // Gone at once, so the new entries lay out alone this frame.
            child.Owner.SetActive(false);
            child.SetParent(null);
            Destroy(child.Owner);
        }
        foreach (var room in _rooms)
        {
            var entry = Engine.Instantiate(m_RoomItem, m_Content);
            entry.Transform.LocalScale = System.Numerics.Vector3.One;
            entry.GetComponent<r_ServerInformationPanel>()?.Setup(room);
        }
    }

    protected override void OnFrame()
    {
        if (m_MessageText is null) return;
        // A message from the helper wins over the hint. The ?? tests for null only, so code that
        // clears the message must set null; an empty string would hide the hint.
        m_MessageText.Text = Helper?.m_LastMessage
            ?? (Entries.Count == 0 ? "No open rooms yet. Make one from the main menu, or refresh." : "");
    }

    public static void ResetInstance() => Instance = null;
}
