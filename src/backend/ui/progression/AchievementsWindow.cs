using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The achievements in three tabs (all, still open, completed). Every opening and every tab change
/// reads the table again, so a pickup made elsewhere is never shown stale. A failed read closes the
/// window after the error.
/// </summary>
public sealed class AchievementsWindow : Behaviour
{
    private int request_;

    public TasksScroller? Scroller { get; set; }
    /// <summary>The tab toggles, in the order of <see cref="AchievementsTabType"/>.</summary>
    public List<Toggle> Tabs { get; } = new();
    public AchievementsTabType ActiveTab { get; private set; }
    public Label? EmptyLabel { get; set; }
    public bool Loaded { get; private set; }

    protected override void OnCreated()
    {
        for (int i = 0; i < Tabs.Count; i++)
        {
            var type = (AchievementsTabType)i;
            Tabs[i].ValueChanged.AddListener(on => { if (on) Select(type); });
        }
    }

    protected override void OnActivated() => Load();

    public void Select(AchievementsTabType tab)
    {
        if (Tabs.Count > (int)tab && !Tabs[(int)tab].IsOn) { Tabs[(int)tab].IsOn = true; return; }
        ActiveTab = tab;
        Load();
    }

    private void Load()
    {
        // The first tab that is on decides, as the player sees it.
        for (int i = 0; i < Tabs.Count; i++) if (Tabs[i].IsOn) { ActiveTab = (AchievementsTabType)i; break; }
        Loaded = false;
        Scroller?.HideAll();
        EmptyLabel?.SceneObject.SetActive(false);
        int mine = ++request_;
        var module = OrvikModule.Get<OrvikAchievements>();
        Action<GetAchievementsTableResult> done = r =>
        {
            // A reply to an older tab (the player clicked on) is dropped; the newest request wins.
            if (mine != request_ || IsDestroyed) return;
            if (!r.IsSuccess)
            {
                new PopupViewer().ShowFabError(r.Error);
                ScreenKit.CloseOwnWindow(this);
                return;
            }
            var list = r.AchievementsData?.Achievements ?? new List<OrvikTask>();
            if (OrvikScriptable.Get<AchievementsPrefabs>().AchievementsSlot is { } slot) Scroller?.Spawn(slot, list);
            if (EmptyLabel is not null)
            {
                EmptyLabel.SceneObject.SetActive(list.Count == 0);
                EmptyLabel.Text = ActiveTab == AchievementsTabType.COMPLETED ? "Nothing completed yet. Keep drifting!" : "No achievements here.";
            }
            Loaded = true;
        };
        switch (ActiveTab)
        {
            case AchievementsTabType.ACTIVE: module.GetActiveAchievementsTable(done); break;
            case AchievementsTabType.COMPLETED: module.GetCompletedAchievementsTable(done); break;
            default: module.GetAchievementsTable(done); break;
        }
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
