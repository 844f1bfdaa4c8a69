/*
 * Holds avatar display settings, which keep the defaults below when the stored asset is absent or
 * omits them.
 */
using Sideways.Engine;

namespace Orvik.Scriptable;

public enum AvatarDisplayOptions
{
    ONLY_DEFAULT = 0,
    LOAD_AVATAR_URL = 1,
}

/// <summary>How the example screens show avatars.</summary>
public sealed class ExamplesConfig : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/Core/ExamplesConfig";

    public AvatarDisplayOptions AvatarDisplay { get; set; } = AvatarDisplayOptions.ONLY_DEFAULT;
    public bool UseCacheForAvatars { get; set; } = true;
    /// <summary>
    /// Follows UseCacheForAvatars and has no setter, so a JSON value for it is ignored.
    /// </summary>
    public bool UseImageCache => UseCacheForAvatars;
    public Texture? DefaultAvatar { get; set; }
    public Texture? DefaultClanAvatar { get; set; }
}
