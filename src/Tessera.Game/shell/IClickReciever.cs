using Tessera.Engine;

namespace Tessera;

/// <summary>Base of every component that receives named clicks from controls.</summary>
public abstract class IClickReciever : Behaviour
{
    public virtual void OnClick(string _id) { }
}
