/*
 * Keeps a pool of BattlePassFrame rows and fills it from the player's pass states. Activation
 * subscribes to three events of the battle-pass module and loads; each event loads again, and
 * deactivation unsubscribes. Load hides the old rows at once, and the answer then shows and
 * redraws as many as it needs.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The list of battle passes the player is in (running ones, and those coming or just ended). It
/// reads the states again whenever experience, a reward or premium access changes one.
/// </summary>
public sealed class BattlePassFrameLoader : Behaviour
{
    /// <summary>
    /// Keyed by the row's position in the answer, not by pass id, so row 0 may draw a different
    /// pass after a reload.
    /// </summary>
    private readonly Dictionary<int, BattlePassFrame> framePool_ = new();
    private IBattlePass? module_;
    /// <summary>
    /// Number of the latest request; an answer that carries an older number is dropped.
    /// </summary>
    private int request_;

    public bool IncludeNotStarted { get; set; } = true;
    public bool IncludeOutdated { get; set; } = true;
    public Transform? Root { get; set; }
    public Label? EmptyLabel { get; set; }
    public IReadOnlyDictionary<int, BattlePassFrame> FramePool => framePool_;
    public bool Loaded { get; private set; }

    protected override void OnActivated()
    {
        module_ = OrvikModule.Get<OrvikBattlePass>();
        module_.OnExpirienceAdded += OnExp;
        module_.OnRewardRecived += OnReward;
        module_.OnPremiumAccessGranted += OnPremium;
        Load();
    }

    protected override void OnDeactivated()
    {
        if (module_ is null) return;
        module_.OnExpirienceAdded -= OnExp;
        module_.OnRewardRecived -= OnReward;
        module_.OnPremiumAccessGranted -= OnPremium;
    }

    private void OnExp(string _, int __) => Load();
    private void OnReward(PrizeObject _) => Load();
    private void OnPremium(string _) => Load();

    private void Load()
    {
        Loaded = false;
        // Hiding the whole pool first matters when the list shrinks: going from three passes to
        // one would otherwise leave rows 1 and 2 showing old data.
        foreach (var f in framePool_.Values) f.SceneObject.SetActive(false);
        EmptyLabel?.SceneObject.SetActive(false);
        int mine = ++request_;
        module_?.GetPlayerStates(new BattlePassPlayerStateRequest { IncludeNotStarted = IncludeNotStarted, IncludeOutdated = IncludeOutdated }, r =>
        {
            // A failed read ends here too, leaving the rows and the empty label hidden and Loaded
            // false.
            if (mine != request_ || IsDestroyed || !r.IsSuccess) return;
            var states = r.PlayerStates ?? new List<BattlePassUserInfo>();
            for (int i = 0; i < states.Count; i++)
            {
                if (!framePool_.TryGetValue(i, out var frame))
                {
                    if (OrvikScriptable.Get<BattlePassPrefabs>().BattlePassFrame is not { } template) return;
                    frame = Engine.Instantiate(template, Root ?? Transform).GetComponent<BattlePassFrame>()!;
                    framePool_[i] = frame;
                }
                frame.SceneObject.SetActive(true);
                frame.Draw(states[i]);
            }
            EmptyLabel?.SceneObject.SetActive(states.Count == 0);
            Loaded = true;
        });
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
