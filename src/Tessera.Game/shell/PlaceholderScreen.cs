namespace Tessera;

/// <summary>A screen that is not built yet: it names itself and offers the way back.</summary>
public sealed class PlaceholderScreen : IScreen
{
}
