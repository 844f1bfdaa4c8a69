using System.Collections;
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Garage;

/// <summary>
/// A car's tuning mount points. Fits parts, saves the choice per car and kind, and puts the car's parts on as
/// it appears, before its first frame is drawn (loading the part templates itself when no tuning shop has loaded
/// them); a second pass a second later catches choices that arrived late. The stock part is kept hidden under
/// its mount while a part is fitted, so part 0 puts it back. Another player's car wears that player's parts,
/// sent with the car, not this machine's choices.
/// </summary>
public sealed class TuningCarSystem : Behaviour
{
    public const float RestoreDelay = 1f;

    public string nameCar = "";
    public List<CarTuningParts> tuningInCar = new();
    public WheelTuning wheelTuning = new();
    public int indexDetail;

    /// <summary>Set when the late restore pass has run (tests and the shop wait on it).</summary>
    public bool Restored { get; private set; }

    /// <summary>The parts the car wears now.</summary>
    public FittedParts Fitted { get; private set; }

    private readonly Dictionary<Transform, SceneObject?> _stock = new();
    private readonly Dictionary<Transform, SceneObject> _fitted = new();
    private bool _stockKnown;

    public static string KeyFor(string car, TuningTypes type) => "Tuning_" + car + "_" + type;

    protected override void OnActivated()
    {
        Log.Debug("Tuning restore scheduled for " + nameCar);
        Restored = false;
        Refresh();
        StartRoutine(Restore());
    }

    /// <summary>The parts this car should wear: its owner's when it is another player's car, else the saved ones.</summary>
    public FittedParts Wanted()
    {
        if (GetComponent<Tarvo.NetworkView>() is { IsMine: false } view)
            return FittedParts.FromData(view.InstantiationData.Count > 0 ? view.InstantiationData[0] : null);
        return FittedParts.Saved(Engine.ProtectedPreferences, nameCar);
    }

    /// <summary>Makes the car wear <see cref="Wanted"/> now, touching only what differs.</summary>
    public void Refresh() => Wear(Wanted());

    private IEnumerator Restore()
    {
        yield return new WaitSeconds(RestoreDelay);
        indexDetail = -1;
        Log.Debug("Tuning in car count: " + tuningInCar.Count + "_" + SceneObject.Name);
        Refresh();
        Restored = true;
    }

    /// <summary>Puts exactly these parts on the car (0 or an unknown number: the stock part).</summary>
    public void Wear(FittedParts wanted)
    {
        KnowStock();
        TuningParts? parts = null;
        foreach (var type in new[] { TuningTypes.fBump, TuningTypes.bBump, TuningTypes.wheels })
        {
            int n = wanted[type];
            if (n == Fitted[type]) continue;
            if (n > 0) parts ??= PartsFor(Engine, nameCar);
            Apply(parts, type, n);
        }
    }

    /// <summary>The stock models, as the car was built, before anything is fitted.</summary>
    private void KnowStock()
    {
        if (_stockKnown) return;
        _stockKnown = true;
        foreach (var mount in tuningInCar)
            if (mount.positionFind is { } at) _stock[at] = at.ChildCount > 0 ? at.GetChild(0).Owner : null;
        foreach (var at in wheelTuning.wheelPosition) _stock[at] = at.ChildCount > 0 ? at.GetChild(0).Owner : null;
    }

    /// <summary>
    /// The part list to restore from: the tuning shop's when it has loaded this car's parts, otherwise the
    /// folders of the content (the same folders the shop reads).
    /// </summary>
    public static TuningParts PartsFor(GameEngine engine, string car)
    {
        if (TuningManager.instance is { } shop && shop.nameCar == car && shop.allParts.IsLoaded) return shop.allParts;
        var parts = new TuningParts();
        foreach (var type in new[] { TuningTypes.fBump, TuningTypes.bBump })
        {
            string patch = TuningLoad.instance?.GetPatchForType(type) is { } p && p != "null" ? p : type.ToString();
            parts.parts.Add(new CarParts { Type = type, ResourceNamed = patch });
        }
        parts.parts.Add(new CarParts { Type = TuningTypes.wheels, ResourceNamed = "Wheel" });
        parts.LoadAllParts(engine, car);
        return parts;
    }

    /// <summary>Fits part number <paramref name="n"/> of a kind (0: the stock part) and saves it.</summary>
    public void Fit(TuningParts parts, TuningTypes type, int n)
    {
        KnowStock();
        Apply(parts, type, n);
        Save(type, n);
    }

    public void Save(TuningTypes type, int n)
    {
        Engine.ProtectedPreferences.SetInt(KeyFor(nameCar, type), n);
        Engine.ProtectedPreferences.Save();
        SavedPartsChanged?.Invoke(nameCar);
    }

    /// <summary>Raised with the car's name whenever a choice is saved on this machine.</summary>
    public static event Action<string>? SavedPartsChanged;

    private void Apply(TuningParts? parts, TuningTypes type, int n)
    {
        var template = n > 0 ? parts?.GetPartGO(type, n - 1) : null;
        if (type == TuningTypes.wheels)
        {
            var dc = GetComponent<DriftController>();
            for (int i = 0; i < wheelTuning.wheelPosition.Count; i++)
            {
                var wheel = Put(wheelTuning.wheelPosition[i], template);
                if (wheel is null) continue;
                Log.Debug("Wheel: " + template!.Name);
                // The controller poses the wheel holder above this mount; the new model turns with the collider.
                if (dc is not null && i < dc.m_WheelColliders.Length && dc.m_WheelColliders[i] is { } wc && wheel.GetComponent<WheelSpin>() is null)
                {
                    bool left = i == 1 || i == 3;
                    wheel.AddComponent<WheelSpin>(w => { w.wheel = wc; w.direction = left ? -1f : 1f; });
                }
            }
        }
        else if (tuningInCar.Find(m => m.type == type)?.positionFind is { } at)
        {
            Log.Debug("Mount: " + PathOf(at));
            Put(at, template);
        }
        Fitted = Fitted.With(type, template is null ? 0 : n);
    }

    /// <summary>Hangs a copy of <paramref name="template"/> under the mount, or shows the stock model again for none.</summary>
    private SceneObject? Put(Transform mount, ObjectTemplate? template)
    {
        if (_fitted.Remove(mount, out var old) && EngineObject.Exists(old))
        {
            old.SetActive(false);
            old.Transform.SetParent(null, true);
            Engine.Destroy(old);
        }
        var stock = _stock.GetValueOrDefault(mount);
        if (stock is not null && EngineObject.Exists(stock)) stock.SetActive(template is null);
        if (template is null) return null;
        var copy = Attach(template, mount);
        _fitted[mount] = copy;
        return copy;
    }

    /// <summary>
    /// Removes the model hanging under a mount point: the child that holds the first mesh renderer of its
    /// hierarchy (a model made of several meshes goes as a whole). True when one was found.
    /// </summary>
    public static bool DestroyModel(Transform mount)
    {
        var renderer = mount.Owner.GetComponentInChildren<MeshRenderer>();
        if (renderer is null) return false;
        var t = renderer.Transform;
        while (t.Parent is { } p && p != mount) t = p;
        if (t == mount) return false;
        t.Owner.SetActive(false);
        t.SetParent(null, true);
        mount.Owner.Engine.Destroy(t.Owner);
        return true;
    }

    public static SceneObject Attach(ObjectTemplate template, Transform mount)
    {
        var copy = mount.Owner.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity, mount);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    private static string PathOf(Transform t) => t.Parent is { } p ? PathOf(p) + "/" + t.Owner.Name : t.Owner.Name;
}
