using Tessera.Engine;

namespace Tessera;

/// <summary>Finds the current language's version of a picture among the game's picture resources.</summary>
public sealed class LocaSpriteManager : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public LocaSpriteManager? instance;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public string resourceDir = "loca_images";

    public static LocaSpriteManager? instance { get => Ctx.instance; private set => Ctx.instance = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The picture at resourceDir/code/name, or null (with a warning) when there is none.</summary>
    public static Sprite? GetSprite(string _name)
    {
        string dir = instance?.resourceDir ?? "loca_images";
        string path = dir + "/" + LocaManager.GetLocale() + "/" + _name;
        var sprite = SpriteResources.Load(path);
        if (sprite is null) Debug.LogWarning("LocaSprite " + path + " not found!");
        return sprite;
    }
}
