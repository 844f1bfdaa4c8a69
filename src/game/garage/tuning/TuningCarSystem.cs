using System.Collections;
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Garage;

/// <summary>
/// A car's tuning mount points. Fits parts, saves the choice per car and kind, and, every time the car
/// appears, puts its saved bumpers and wheels back on (loading the part templates itself when no tuning
/// shop has loaded them), so a player's parts are on the car in the garage, the shop and on every track.
/// </summary>
public sealed class TuningCarSystem : Behaviour
{
    public const float RestoreDelay = 1f;

    public string nameCar = "";
    public List<CarTuningParts> tuningInCar = new();
    public WheelTuning wheelTuning = new();
    public int indexDetail;

    /// <summary>Set when the restore routine has run (tests and the shop wait on it).</summary>
    public bool Restored { get; private set; }

    public static string KeyFor(string car, TuningTypes type) => "Tuning_" + car + "_" + type;

    protected override void OnActivated()
    {
        Log.Debug("Tuning restore scheduled for " + nameCar);
        Restored = false;
        StartRoutine(Restore());
    }

    private IEnumerator Restore()
    {
        yield return new WaitSeconds(RestoreDelay);
        indexDetail = -1;
        Log.Debug("Tuning in car count: " + tuningInCar.Count + "_" + SceneObject.Name);
        var prefs = Engine.ProtectedPreferences;
        // The part templates are loaded only for a car that has something saved: a stock car needs none.
        TuningParts? parts = null;
        foreach (var mount in tuningInCar)
        {
            string key = KeyFor(nameCar, mount.type);
            Log.Debug(key + " Name Car: " + nameCar + "_" + SceneObject.Name);
            if (!prefs.HasKey(key) || mount.positionFind is null) continue;
            indexDetail = prefs.GetInt(key, -1);
            Log.Debug("Detail: " + key + " " + indexDetail);
            if (mount.positionFind.ChildCount > 0 && DestroyModel(mount.positionFind)) Log.Debug("Destroy");
            if (indexDetail > 0 && (parts ??= PartsFor(Engine, nameCar)).GetPartGO(mount.type, indexDetail - 1) is { } template)
                Attach(template, mount.positionFind);
        }
        // Wheels come back too: a saved set above 0 replaces the models on every wheel.
        string wheelKey = KeyFor(nameCar, TuningTypes.wheels);
        if (prefs.HasKey(wheelKey))
        {
            int n = prefs.GetInt(wheelKey, -1);
            if (n > 0) FitWheels(parts ??= PartsFor(Engine, nameCar), n);
        }
        Restored = true;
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

    /// <summary>Fits part number <paramref name="n"/> of a kind (0 removes a bumper; wheels 0 is left alone) and saves it.</summary>
    public void Fit(TuningParts parts, TuningTypes type, int n)
    {
        if (type == TuningTypes.wheels)
        {
            if (n != 0) FitWheels(parts, n);
        }
        else
        {
            var mount = tuningInCar.Find(m => m.type == type);
            if (mount?.positionFind is { } at)
            {
                Log.Debug("Mount: " + PathOf(at));
                if (at.ChildCount > 0) DestroyModel(at);
                if (n != 0 && parts.GetPartGO(type, n - 1) is { } template) Attach(template, at);
            }
        }
        Save(type, n);
    }

    public void Save(TuningTypes type, int n)
    {
        Engine.ProtectedPreferences.SetInt(KeyFor(nameCar, type), n);
        Engine.ProtectedPreferences.Save();
    }

    private void FitWheels(TuningParts parts, int n)
    {
        var template = parts.GetPartGO(TuningTypes.wheels, n - 1);
        var dc = GetComponent<DriftController>();
        for (int i = 0; i < wheelTuning.wheelPosition.Count; i++)
        {
            var at = wheelTuning.wheelPosition[i];
            if (at.ChildCount > 0) DestroyModel(at);
            if (template is null) continue;
            var wheel = Attach(template, at);
            Log.Debug("Wheel: " + template.Name);
            // The controller poses the wheel holder above this mount; the new model turns with the collider.
            if (dc is not null && i < dc.m_WheelColliders.Length && dc.m_WheelColliders[i] is { } wc)
            {
                bool left = i == 1 || i == 3;
                if (wheel.GetComponent<WheelSpin>() is null)
                    wheel.AddComponent<WheelSpin>(w => { w.wheel = wc; w.direction = left ? -1f : 1f; });
                if (left) wheel.Transform.LocalRotation = Quaternion.Identity;
            }
        }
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
