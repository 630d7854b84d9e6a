using Tessera.Engine;

namespace Tessera;

/// <summary>The promotional banner: it removes its own object as soon as it is created, so none is shown.</summary>
public sealed class PromoBanner : Behaviour
{
    protected override void Awake() => GameObject.Destroy(gameObject);
}
