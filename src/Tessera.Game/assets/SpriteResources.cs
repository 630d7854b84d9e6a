using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Pictures by resource path ("loca_images/de/title"). The game makes its pictures in code, so the
/// resources are the ones registered at start-up; nothing is read from disk.
/// </summary>
public static class SpriteResources
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static Dictionary<string, Sprite> sprites => Ctx.sprites;

    public static void Register(string path, Sprite sprite) => sprites[path] = sprite;

    public static Sprite? Load(string path) => sprites.TryGetValue(path, out var s) ? s : null;

    public static void Clear() => sprites.Clear();
}
