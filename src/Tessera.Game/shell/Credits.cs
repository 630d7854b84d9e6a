using Tessera.Engine;

namespace Tessera;

/// <summary>The credits screen with its two outside links (each shown only when its address is set).</summary>
public sealed class Credits : IScreen
{
    /// <summary>The privacy policy's address; empty when none is set.</summary>
    public string PrivacyLink = "";

    /// <summary>The product's support page; empty when none is set.</summary>
    public string SupportLink = "";

    public void OpenPrivacyLink() => Links.Open(PrivacyLink);

    public void OpenSupportLink() => Links.Open(SupportLink);
}
