using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Over the duel hub, while an opponent's rematch invitation waits: who asks, Accept (the rematch's round starts)
/// and Later (the banner goes until another invitation comes). It follows <see cref="DuelUpdates.Pending"/>, which
/// the pushed invitations and the match list keep.
/// </summary>
public sealed class RematchBanner : Behaviour
{
    public GameObject? Panel;
    public Text? Body;
    public string InvitedLocaId = "Multiplayer.REMATCH_INVITATION";

    protected override void Update()
    {
        var pending = Game.actScreen is MultiplayerGame ? DuelUpdates.Pending : null;
        if (Panel is null) return;
        if (Panel.activeSelf != pending is not null) Panel.SetActive(pending is not null);
        if (pending is { } p && Body is not null)
        {
            var text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(InvitedLocaId), p.From);
            if (Body.text != text) Body.text = text;
        }
    }

    public void Accept()
    {
        if (DuelUpdates.Pending is not { } p) return;
        Game.PlaySound(SoundType.button);
        DuelUpdates.SendRematch(p.RematchOf);
    }

    public void Later()
    {
        Game.PlaySound(SoundType.button);
        DuelUpdates.Dismiss();
    }
}
