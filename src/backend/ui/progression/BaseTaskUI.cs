using System.Globalization;
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// One achievement or daily task: title, description, progress, and the one button that fits its
/// state (lock, add a point, pick up the reward, done). A pickup is sent once: the button stays off
/// until the backend answered, and a picked-up task never offers its reward again.
/// </summary>
public abstract class BaseTaskUI : Behaviour, IScrollableItem<OrvikTask>
{
    private bool busy_;

    public Label? Title { get; set; }
    public Label? Description { get; set; }
    public Label? StepsLabel { get; set; }
    public Label? NotifyLabel { get; set; }
    public Image? IconImage { get; set; }
    public Slider? StepsSlider { get; set; }
    public SceneObject? IconLock { get; set; }
    public SceneObject? CompleteBtn { get; set; }
    public SceneObject? LockBtn { get; set; }
    public SceneObject? AddPointBt { get; set; }
    public SceneObject? RewardBt { get; set; }
    public OrvikTask? Task { get; private set; }
    /// <summary>True while a point or pickup request is out.</summary>
    public bool Busy => busy_;

    protected abstract string LockText { get; }
    protected abstract string NotCompleteText { get; }
    protected abstract string CompleteText { get; }

    public void Display(OrvikTask task)
    {
        Task = task;
        foreach (var l in new[] { Title, Description, StepsLabel, NotifyLabel }) if (l is not null) l.Text = "";
        foreach (var o in new[] { IconImage?.SceneObject, StepsSlider?.SceneObject, IconLock, CompleteBtn, LockBtn, AddPointBt, RewardBt }) o?.SetActive(false);

        if (Title is not null) LabelFit.Fit(Title, RichText.Escape(task.Title), Title.Rect.Rect.Width, 21, 15);
        if (Description is not null) Description.Text = RichText.Escape(task.Description);
        if (IconImage is not null && Engine.Content.Exists(new TasksIcons().ResourcePath) && OrvikScriptable.Get<TasksIcons>().GetSprite(task.ID) is { } sprite)
        {
            IconImage.Texture = sprite;
            IconImage.SceneObject.SetActive(true);
        }

        bool complete = task.IsComplete, rewarded = task.Rewarded, available = task.IsAvailable;
        LockBtn?.SetActive(!available);
        IconLock?.SetActive(!available);
        if (available)
        {
            if (task.Type == TaskType.STEPS)
            {
                if (StepsSlider is not null)
                {
                    StepsSlider.SceneObject.SetActive(!complete);
                    ScreenKit.SetProgress(StepsSlider, task.CurrentStep, task.Steps);
                }
                if (StepsLabel is not null)
                {
                    StepsLabel.SceneObject.SetActive(true);
                    StepsLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(task.CurrentStep, Math.Max(task.Steps, 0)), task.Steps);
                }
            }
            else if (NotifyLabel is not null) NotifyLabel.Text = NotCompleteText;
        }
        else if (NotifyLabel is not null) NotifyLabel.Text = LockText;
        if (complete && NotifyLabel is not null) NotifyLabel.Text = CompleteText;

        // Adding points by hand is a developer's tool; players complete tasks by playing.
        AddPointBt?.SetActive(available && !complete && DevTools.Enabled);
        LockBtn?.SetActive(!available && !complete);
        RewardBt?.SetActive(available && complete && !rewarded && !busy_);
        CompleteBtn?.SetActive(available && complete && rewarded);
    }

    /// <summary>Whether the row offers its reward now (the reward button's state).</summary>
    public bool CanPickUp => Task is { IsAvailable: true, IsComplete: true, Rewarded: false } && !busy_;

    public void ShowRewards()
    {
        if (Task?.Reward is { } prize) new PopupViewer().ShowRewardPopup(prize);
    }

    public void AddPoint()
    {
        if (Task is null || busy_ || !Task.IsAvailable || Task.IsComplete) return;
        busy_ = true;
        OnAddPoint(Task.ID);
    }

    public void PickUp()
    {
        if (Task is null || !CanPickUp) return;
        busy_ = true;
        RewardBt?.SetActive(false);
        GetRewards(Task.ID);
    }

    protected abstract void OnAddPoint(string id);
    protected abstract void GetRewards(string id);

    /// <summary>The backend's answer to a point or pickup: the returned task is shown, a reward announced.</summary>
    protected void Answered(bool success, OrvikTask? task, PrizeObject? reward, SimpleError error)
    {
        busy_ = false;
        if (IsDestroyed) return;
        if (!success)
        {
            new PopupViewer().ShowFabError(error);
            if (Task is not null) Display(Task);
            return;
        }
        if (task is not null) Display(task);
        else if (Task is not null) Display(Task);
        if (reward is not null && !IsEmpty(reward)) new PopupViewer().ShowRewardPopup(reward);
    }

    internal static bool IsEmpty(PrizeObject p) =>
        (p.BundledItems?.Count ?? 0) == 0 && (p.Lootboxes?.Count ?? 0) == 0 && (p.BundledVirtualCurrencies?.Count ?? 0) == 0;

    protected override void OnDeactivated() => busy_ = false;
}
