/*
 * Checks the registries behind OrvikModule.Get, FabExecuter.Get and OrvikScriptable.Get, which
 * create or load an object on first request and return the same one afterwards. Because creating
 * one object may request others, the order of the registered lists shows which parts depend on
 * which. The registries are static, so each test gets its own TestWorld and counts on finding no
 * modules from an earlier test. The probe modules at the end record the logout walk in a shared
 * list.
 */
using Orvik.Fab;
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.Tests;

[Collection(BackendModulesCollection.Name)]
public sealed class RegistryTests(BackendServiceFixture service) : IDisposable
{
    private readonly TestWorld _world = new(service);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_module_is_registered_after_the_modules_and_adapters_its_creation_takes()
    {
        var profile = OrvikModule.Get<OrvikProfile>();

        Assert.Same(profile, OrvikModule.Get<OrvikProfile>());
        // Only the profile was requested, but its creation asks for OrvikAuth, which is therefore
        // complete and listed first.
        Assert.Equal([typeof(OrvikAuth), typeof(OrvikProfile)], OrvikModule.Modules.Select(m => m.GetType()));
        // The auth adapter takes the account, inventory and items adapters while it is created; the profile takes the title adapter last.
        Assert.Equal([typeof(FabAccount), typeof(FabInventory), typeof(FabItems), typeof(FabAuth), typeof(FabTitleData)], FabExecuter.Modules.Select(m => m.GetType()));
        Assert.Same(OrvikModule.Get<OrvikAuth>(), profile.Auth);
        Assert.Same(FabExecuter.Get<FabAccount>(), profile.FabAccount);
    }

    [Fact]
    public void A_subclass_instance_does_not_answer_for_its_base_class()
    {
        // The subclass has to be requested first: a lookup that accepted any compatible type would
        // then find it when ProbeModule is requested and return the wrong instance.
        var derived = OrvikModule.Get<DerivedProbe>();
        var baseProbe = OrvikModule.Get<ProbeModule>();

        Assert.NotSame(derived, baseProbe);
        Assert.Equal(2, OrvikModule.Modules.Count);
    }

    [Fact]
    public void Logout_walk_runs_every_module_in_order_even_when_one_fails()
    {
        var log = new List<string>();
        OrvikModule.Get<ProbeModule>().Calls = log;
        // The failing module is registered between the other two, so the last entry in the log
        // proves that the walk went on after the exception.
        OrvikModule.Get<FailingModule>().Calls = log;
        OrvikModule.Get<DerivedProbe>().Calls = log;

        // The exception must also stay inside the walk, since the test would otherwise end on this
        // line.
        OrvikModule.LogoutPrecces();

        Assert.Equal(["ProbeModule", "FailingModule", "DerivedProbe"], log);
    }

    [Fact]
    public void Logout_walk_with_no_modules_does_nothing() => OrvikModule.LogoutPrecces();

    [Fact]
    public void An_asset_is_loaded_once_from_its_path_and_a_missing_one_falls_back_to_its_defaults()
    {
        var auth = OrvikScriptable.Get<AuthData>();
        Assert.Same(_world.Auth, auth);
        Assert.Same(auth, OrvikScriptable.Get<AuthData>());
        Assert.False(auth.IsBuiltInDefault);

        var chat = OrvikScriptable.Get<ChatConfig>();
        // There is no file for ChatConfig, so an object with the values from code is supplied. It
        // is registered like a loaded one, as the list below shows.
        Assert.True(chat.IsBuiltInDefault);
        Assert.Equal(256, chat.MaxMessageLength);
        Assert.Equal([typeof(AuthData), typeof(ChatConfig)], OrvikScriptable.Scribtables.Select(s => s.GetType()));
    }

    [Fact]
    public void A_json_asset_keeps_code_defaults_for_the_fields_it_omits_and_resolves_templates_by_path()
    {
        var root = Path.Combine(_world.Engine.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Scriptable", "Core"));
        File.WriteAllText(Path.Combine(root, "Scriptable", "Core", "ExamplesConfig.json"), """{ "AvatarDisplay": "LOAD_AVATAR_URL" }""");
        File.WriteAllText(Path.Combine(root, "Scriptable", "AuthPrefabs.json"), """{ "LoginForm": "UI/Login", "Background": null }""");
        // The files are written and the root added before the first Get, because an asset is
        // loaded once and later changes would not be seen.
        _world.Engine.Content.AddRoot(root);
        // The template is registered before AuthPrefabs is requested, since the path UI/Login in
        // the JSON is resolved to this object.
        var login = _world.Engine.Content.RegisterTemplate("UI/Login", _ => { });

        var examples = OrvikScriptable.Get<ExamplesConfig>();
        var prefabs = OrvikScriptable.Get<AuthPrefabs>();

        Assert.Equal(AvatarDisplayOptions.LOAD_AVATAR_URL, examples.AvatarDisplay);
        Assert.True(examples.UseImageCache);
        Assert.Same(login, prefabs.LoginForm);
        // An explicit null and an omitted field both end as null, here for Background and
        // RegisterForm.
        Assert.Null(prefabs.Background);
        Assert.Null(prefabs.RegisterForm);
    }

    [Fact]
    public void An_icon_is_found_by_exact_id_and_the_first_entry_wins()
    {
        var first = Texture.Solid(Color.White);
        var icons = new ItemsIcons
        {
            AllSprites = [new IconData { ID = "Wheel", Sprite = first }, new IconData { ID = "Wheel", Sprite = Texture.Solid(Color.Black) }],
        };

        Assert.Same(first, icons.GetSprite("Wheel"));
        // The id is compared with case, so "wheel" does not find "Wheel"; unknown, empty and null
        // ids give null without an exception.
        Assert.Null(icons.GetSprite("wheel"));
        Assert.Null(icons.GetSprite(""));
        Assert.Null(icons.GetSprite(null));
        Assert.Null(new CurrencyIcons().GetSprite("VM"));
        Assert.Equal("ItemsIcons.asset", icons.EditorAssetName);
    }

    public class ProbeModule : OrvikModule
    {
        public List<string>? Calls { get; set; }
        /// <summary>
        /// Uses the runtime type's name, so DerivedProbe logs under its own name through this
        /// inherited method. Without a list the call does nothing.
        /// </summary>
        public override void OnLogout() => Calls?.Add(GetType().Name);
    }

    public sealed class DerivedProbe : ProbeModule;

    public sealed class FailingModule : OrvikModule
    {
        public List<string>? Calls { get; set; }
        public override void OnLogout()
        {
            // Logs before throwing, so the list shows that the module was reached.
            Calls?.Add(nameof(FailingModule));
            throw new InvalidOperationException("drop failed");
        }
    }
}
