/*
 * Shows the player's daily tasks in a scroller. Activation loads the current set, ResetTasks asks
 * for a new one, and both pass their answer to Show. They share request_, so whichever was started
 * last decides what is drawn.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>Today's tasks. A failed read closes the window after the error; "New tasks" draws a fresh set.</summary>
public sealed class DailyTasksWindow : Behaviour
{
    private int request_;

    public TasksScroller? Scroller { get; set; }
    public SceneObject? ResetButton { get; set; }
    public bool Loaded { get; private set; }

    protected override void OnActivated()
    {
        ResetButton?.SetActive(DevTools.Enabled);
        Load();
    }

    private void Load()
    {
        Loaded = false;
        Scroller?.HideAll();
        int mine = ++request_;
        OrvikModule.Get<OrvikDailyTasks>().GetPlayerDailyTasks(r =>
        {
            if (mine != request_ || IsDestroyed) return;
            if (!r.IsSuccess)
            {
                new PopupViewer().ShowFabError(r.Error);
                ScreenKit.CloseOwnWindow(this);
                return;
            }
            Show(r.CurrentTasks);
        });
    }

    private void Show(List<OrvikTask>? tasks)
    {
        // A missing list becomes an empty one, so Spawn still runs.
        if (OrvikScriptable.Get<DailyTasksPrefabs>().TaskSlot is { } slot) Scroller?.Spawn(slot, tasks ?? new List<OrvikTask>());
        Loaded = true;
    }

    public void ResetTasks()
    {
        Scroller?.HideAll();
        // Also makes a load that is still running stale, so its old tasks cannot replace the new
        // set.
        int mine = ++request_;
        OrvikModule.Get<OrvikDailyTasks>().ResetAndGetNewTasks(r =>
        {
            if (mine != request_ || IsDestroyed) return;
            // The list was hidden before the request, so a failed reset reads the current tasks
            // again instead of leaving the window empty.
            if (!r.IsSuccess) { Log.Warning(r.Error.Message); Load(); return; }
            Show(r.CurrentTasks);
        });
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
